/*
 * Lists the moderation verbs; OperatorApi lower-cases each name into a POST route, so renaming one
 * changes its URL.
 */
namespace Tovalia.Server.Model;

public enum ModerationAction { Mute, Unmute, Ban, Unban, Kick }
