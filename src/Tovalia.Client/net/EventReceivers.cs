using Tovalia.Engine;

namespace Network;

// What the server announces is applied by the manager that owns the affected state. The handlers in
// NetworkManager.Events.cs reach each manager through one of the small interfaces below and look it up the
// way Singleton<T>.Instance finds a manager: the first active component that implements it. While no such
// component exists (the game scene is not loaded yet, or a test scene leaves a manager out) the event is dropped
// without a word.
//
// To connect a manager, let it implement its interface; nothing in Network has to change:
//
//     public sealed class FieldManager : Singleton<FieldManager>, IFieldEventReceiver { ... }
//
// Receivers that are not components themselves (the local player, a field object) are handed out by the
// manager that owns them (ICharacterEventReceiver.Player, IFieldEventReceiver.GetObjectByUUID).

/// <summary>CharacterManager: other players and the way to the local player.</summary>
public interface ICharacterEventReceiver
{
    void RecvOtherMove(OtherMoveEvent e);
    void RecvOtherAvatarChange(OtherAvatarChangeEvent e);
    void RecvOtherEquipChange(OtherEquipChangeEvent e);
    void RecvOtherPlayerActionStart(OtherPlayerActionStartEvent e);
    void RecvOtherPlayerSkillUse(SkillUseEvent e);
    void OtherLogout(int uuid);

    /// <summary>The local player; null until the login response has been applied.</summary>
    ILocalPlayerEventReceiver? Player { get; }
}

/// <summary>Something whose hit points the server sets (the local player, a field object).</summary>
public interface IHPReceiver
{
    void ChangeHP(int hp);
}

/// <summary>CLPlayer, the local player.</summary>
public interface ILocalPlayerEventReceiver : IHPReceiver
{
    /// <summary>The full new equipment record, twelve item UUIDs in slot order.</summary>
    void SetupEquip(PlayerEquipData equip);

    /// <summary>The player's town; 0 or less when the player belongs to none.</summary>
    int TownUUID { get; }
}

/// <summary>FieldManager: chunks, tiles and field objects.</summary>
public interface IFieldEventReceiver
{
    void RecvFieldMap(FieldMapInfoEvent e);
    void RecvTileChange(FieldTileChangeEvent e);
    void RecvObjectGenerate(FieldObjectGenerateEvent e);

    /// <summary>The field object with that UUID, or null when the client does not hold it.</summary>
    IHPReceiver? GetObjectByUUID(int uuid);
}

/// <summary>EnemyManager.</summary>
public interface IEnemyEventReceiver
{
    void RecvEnemyMove(EnemyMoveEvent e);
}

/// <summary>WorldManager: clock, level and weather.</summary>
public interface IWorldEventReceiver
{
    void SetInfo(WorldInfoEvent info);
}

/// <summary>The chat window (ChatMenu, or whoever holds it).</summary>
public interface IChatEventReceiver
{
    void AddMessage(string message);
}

/// <summary>SkillManager.</summary>
public interface ISkillEventReceiver
{
    void SetSkillUp(ushort skillId, ushort exp);
}

/// <summary>The item bag, reached through GameManager.</summary>
public interface IItemBagEventReceiver
{
    void AddItem(ItemPacket packet);
    void Remove(int uuid);
}

/// <summary>The action shortcut bar.</summary>
public interface IShortcutEventReceiver
{
    void UpdateShortcut();
}

/// <summary>TownManager.</summary>
public interface ITownEventReceiver
{
    void ProcTownJoin(int townUUID, string townName);
}

/// <summary>The common dialog. A button whose action is null only closes the dialog.</summary>
public interface IDialogEventReceiver
{
    void Open(string titleText, string mainText, IReadOnlyList<(string text, Action? action)> buttons);
}

/// <summary>
/// Keeps the server's reason for ending a session (a <see cref="SessionEndEvent"/> constant) until the title tells
/// the player; while one is pending the bare "connection lost" notice is left out.
/// </summary>
public interface ISessionEndNotice
{
    void Post(byte reason);
    bool Pending { get; }
}

/// <summary>Finds the receiver of an event.</summary>
internal static class EventReceivers
{
    public static T? Find<T>() where T : class => Runtime.Current?.FindFirstObjectOfType<T>();
}
