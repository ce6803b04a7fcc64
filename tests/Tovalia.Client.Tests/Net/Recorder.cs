/*
 * Collects the calls that network events cause, in arrival order, so that a test can check them
 * after stepping frames. NetHarness puts it on an object that survives scene loads, which keeps
 * one record across them. Tests set up the local player and field objects in advance; those fakes
 * write to the same list through their owner, so the order between managers, player and objects is
 * kept.
 */
using Network;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.Net;

/// <summary>Stands in for every manager an event can reach and records each call with its argument.</summary>
internal sealed class Recorder : Component, ICharacterEventReceiver, IFieldEventReceiver, IEnemyEventReceiver,
    IWorldEventReceiver, IChatEventReceiver, ISkillEventReceiver, IItemBagEventReceiver, IShortcutEventReceiver, ITownEventReceiver, IDialogEventReceiver
{
    public readonly List<(string call, object? arg)> Calls = [];
    /// <summary>
    /// Keyed by the uuid that GetObjectByUUID is asked for; an absent key gives null, as for an
    /// unknown object.
    /// </summary>
    public readonly Dictionary<int, FakeHP> FieldObjects = [];
    public FakePlayer? LocalPlayer { get; set; }
    /// <summary>
    /// Holds the buttons of the latest Open, apart from Calls, so a test can invoke their actions.
    /// </summary>
    public IReadOnlyList<(string text, Action? action)> DialogButtons = [];

    public IEnumerable<string> Names => Calls.Select(c => c.call);

    private void Add(string call, object? arg) => Calls.Add((call, arg));

    public void RecvOtherMove(OtherMoveEvent e) => Add(nameof(RecvOtherMove), e);
    public void RecvOtherAvatarChange(OtherAvatarChangeEvent e) => Add(nameof(RecvOtherAvatarChange), e);
    public void RecvOtherEquipChange(OtherEquipChangeEvent e) => Add(nameof(RecvOtherEquipChange), e);
    public void RecvOtherPlayerActionStart(OtherPlayerActionStartEvent e) => Add(nameof(RecvOtherPlayerActionStart), e);
    public void RecvOtherPlayerSkillUse(SkillUseEvent e) => Add(nameof(RecvOtherPlayerSkillUse), e);
    public void OtherLogout(int uuid) => Add(nameof(OtherLogout), uuid);
    /// <summary>
    /// Null until a test sets LocalPlayer. Reading it is a lookup and adds nothing to Calls.
    /// </summary>
    public ILocalPlayerEventReceiver? Player => LocalPlayer;
    public void RecvFieldMap(FieldMapInfoEvent e) => Add(nameof(RecvFieldMap), e);
    public void RecvTileChange(FieldTileChangeEvent e) => Add(nameof(RecvTileChange), e);
    public void RecvObjectGenerate(FieldObjectGenerateEvent e) => Add(nameof(RecvObjectGenerate), e);
    public IHPReceiver? GetObjectByUUID(int uuid) => FieldObjects.GetValueOrDefault(uuid);
    public void RecvEnemyMove(EnemyMoveEvent e) => Add(nameof(RecvEnemyMove), e);
    public void SetInfo(WorldInfoEvent info) => Add(nameof(SetInfo), info);
    public void AddMessage(string message) => Add(nameof(AddMessage), message);
    /// <summary>
    /// The tuple is boxed as (ushort, ushort), so an expected value must have ushort elements too:
    /// a boxed (int, int) with equal numbers is not equal.
    /// </summary>
    public void SetSkillUp(ushort skillId, ushort exp) => Add(nameof(SetSkillUp), (skillId, exp));
    /// <summary>
    /// Keeps only the uuid, so the packet's other fields can't be checked from Calls.
    /// </summary>
    public void AddItem(ItemPacket packet) => Add(nameof(AddItem), packet.uuid);
    public void Remove(int uuid) => Add(nameof(Remove), uuid);
    public void UpdateShortcut() => Add(nameof(UpdateShortcut), null);
    public void ProcTownJoin(int townUUID, string townName) => Add(nameof(ProcTownJoin), (townUUID, townName));

    public void Open(string titleText, string mainText, IReadOnlyList<(string text, Action? action)> buttons)
    {
        DialogButtons = buttons;
        Add(nameof(Open), (titleText, mainText));
    }

    /// <summary>
    /// The name prefixes the entry: "Tree" gives "Tree.ChangeHP", which tells several objects
    /// apart.
    /// </summary>
    public sealed class FakeHP(Recorder owner, string name) : IHPReceiver
    {
        public void ChangeHP(int hp) => owner.Add(name + ".ChangeHP", hp);
    }

    public sealed class FakePlayer(Recorder owner) : ILocalPlayerEventReceiver
    {
        public int TownUUID { get; set; }
        public void ChangeHP(int hp) => owner.Add("Player.ChangeHP", hp);
        /// <summary>
        /// Recorded as an array, so a test can compare the elements.
        /// </summary>
        public void SetupEquip(PlayerEquipData equip) => owner.Add("Player.SetupEquip", equip.ToArray());
    }
}
