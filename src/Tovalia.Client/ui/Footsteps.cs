using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// The local player's steps: one footstep per stride, sounding of the ground it lands on (sand, grass or stone),
/// and splashes while swimming. Played through the scene's <see cref="SEPlayer"/> a little under the interface's
/// effects, so walking never drowns a window sound.
/// </summary>
public sealed class Footsteps : Component
{
    /// <summary>World units walked between two steps (about three a second at walking speed).</summary>
    public const float Stride = 0.7f;

    /// <summary>World units swum between two splashes.</summary>
    public const float Stroke = 1.0f;

    /// <summary>A jump further than this in one frame is the origin moving or a teleport, not a walk.</summary>
    private const float Jump = 2f;

    public SEPlayer? player;

    private Vector2? last_;
    private float walked_;
    private bool swimming_;

    public enum Ground { Sand, Grass, Stone }

    /// <summary>The step sound of a ground tile kind: hard floors and rock ring, plants brush, the rest is soft earth.</summary>
    public static Ground GroundOf(ushort tileID) => tileID switch
    {
        1 or 4 or 5 or 9 or 12 or 14 => Ground.Stone,
        2 or 6 or 7 or 10 or 13 or 15 or 16 => Ground.Grass,
        _ => Ground.Sand,
    };

    public static int SoundOf(Ground ground) => ground switch
    {
        Ground.Grass => SE.StepGrass,
        Ground.Stone => SE.StepStone,
        _ => SE.StepSand,
    };

    protected override void Awake() => player ??= GetComponent<SEPlayer>() ?? AddComponent<SEPlayer>();

    protected override void Update()
    {
        var me = World.Object.CharacterManager.Instance?.Player.OrNull();
        if (me is null || me.IsDead || FieldManager.Instance is not { } field)
        {
            last_ = null;
            return;
        }
        var at = me.Position;
        var moved = last_ is { } from ? Vector2.Distance(from, at) : 0f;
        last_ = at;
        if (moved > Jump) return;
        // Standing still: the next step comes a full stride after setting off.
        if (moved <= 0f) walked_ = 0f;
        // Until the server has described the chunk underfoot, the ground is unknown, not water.
        var cell = field.GetCurrentTilePosByWorldPos(at);
        if (field.GetMapByTilePos(cell.X, cell.Y) is null) return;
        var tile = field.GetCurrentTileByWorldPos(at);
        var swimming = tile is null;
        if (swimming && !swimming_) Play(SE.Splash);   // into the water
        swimming_ = swimming;
        walked_ += moved;
        var stride = swimming ? Stroke : Stride;
        if (walked_ < stride) return;
        walked_ %= stride;
        Play(swimming ? SE.Splash : SoundOf(GroundOf(tile!.TileID)));
    }

    private void Play(int index) => player?.PlaySE(index);
}
