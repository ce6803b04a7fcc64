using Tovalia.Client;
using Tovalia.Engine;

namespace Network;

// The server's events and where each one goes. Every handler receives a freshly decoded event and hands it to
// the manager that owns the state; the receivers and how they are found are described in EventReceivers.cs.
public sealed partial class NetworkManager
{
    /// <summary>Registers one handler per event class, once, when the object is created. The order is the lookup order.</summary>
    private void SetUpEvents()
    {
        Register<OtherMoveEvent>(RecvOtherMoveEvent);
        Register<OtherAvatarChangeEvent>(RecvOtherAvatarChangeEvent);
        Register<OtherEquipChangeEvent>(RecvOtherEquipChangeEvent);
        Register<OtherPlayerActionStartEvent>(RecvOtherPlayerActionStartEvent);
        Register<PlayerEquipChangeEvent>(RecvPlayerEquipChangeEvent);
        Register<SkillUseEvent>(RecvSkillUseEvent);
        Register<FieldMapInfoEvent>(RecvFieldMapInfoEvent);
        Register<FieldTileChangeEvent>(RecvFieldTileChangeEvent);
        Register<FieldObjectGenerateEvent>(RecvFieldObjectGenerateEvent);
        Register<FieldObjectHPEvent>(RecvFieldObjectHPEvent);
        Register<ItemAddEvent>(RecvItemAdd);
        Register<ItemRemoveEvent>(RecvItemRemove);
        Register<EnemyMoveEvent>(RecvEnemyMoveEvent);
        Register<WorldInfoEvent>(RecvWorldInfoEvent);
        Register<ChatSayEvent>(RecvChatSayEvent);
        Register<SkillUpEvent>(RecvSkillUpEvent);
        Register<PlayerHPEvent>(RecvPlayerHpEvent);
        Register<OtherPlayerLogoutEvent>(RecvOtherPlayerLogoutEvent);
        Register<TownInviteEvent>(RecvTownInviteEvent);
        Register<SessionEndEvent>(RecvSessionEndEvent);
        // BuffAddEvent (51000) is deliberately not handled: it is logged as unreceived and dropped.
    }

    private void Register<T>(Action<Packet> handler) where T : Packet, new() => recieveEvents.Add(RecieveSender.ForEvent<T>(handler));

    private static T? Find<T>() where T : class => EventReceivers.Find<T>();

    private static ILocalPlayerEventReceiver? LocalPlayer() => Find<ICharacterEventReceiver>()?.Player;

    private static void RecvOtherMoveEvent(Packet packet)
        => Find<ICharacterEventReceiver>()?.RecvOtherMove((OtherMoveEvent)packet);

    private static void RecvOtherAvatarChangeEvent(Packet packet)
        => Find<ICharacterEventReceiver>()?.RecvOtherAvatarChange((OtherAvatarChangeEvent)packet);

    private static void RecvOtherEquipChangeEvent(Packet packet)
        => Find<ICharacterEventReceiver>()?.RecvOtherEquipChange((OtherEquipChangeEvent)packet);

    private static void RecvOtherPlayerActionStartEvent(Packet packet)
        => Find<ICharacterEventReceiver>()?.RecvOtherPlayerActionStart((OtherPlayerActionStartEvent)packet);

    private static void RecvPlayerEquipChangeEvent(Packet packet)
        => LocalPlayer()?.SetupEquip(((PlayerEquipChangeEvent)packet).equip);

    private static void RecvSkillUseEvent(Packet packet)
        => Find<ICharacterEventReceiver>()?.RecvOtherPlayerSkillUse((SkillUseEvent)packet);

    private static void RecvFieldMapInfoEvent(Packet packet)
        => Find<IFieldEventReceiver>()?.RecvFieldMap((FieldMapInfoEvent)packet);

    private static void RecvFieldTileChangeEvent(Packet packet)
        => Find<IFieldEventReceiver>()?.RecvTileChange((FieldTileChangeEvent)packet);

    private static void RecvFieldObjectGenerateEvent(Packet packet)
        => Find<IFieldEventReceiver>()?.RecvObjectGenerate((FieldObjectGenerateEvent)packet);

    /// <summary>An object the client does not hold is ignored.</summary>
    private static void RecvFieldObjectHPEvent(Packet packet)
    {
        var e = (FieldObjectHPEvent)packet;
        Find<IFieldEventReceiver>()?.GetObjectByUUID(e.uuid)?.ChangeHP(e.hp);
    }

    /// <summary>Adds each item to the bag with a chat line for each named kind, then refreshes the shortcut bar once.</summary>
    private static void RecvItemAdd(Packet packet)
    {
        var e = (ItemAddEvent)packet;
        var bag = Find<IItemBagEventReceiver>();
        var items = MasterDataManager.Instance?.itemMaster;
        var chat = Find<IChatEventReceiver>();
        foreach (var item in e.items)
        {
            bag?.AddItem(item);
            var name = items?.GetItemByID(item.itemID)?.name;
            if (string.IsNullOrEmpty(name)) continue;
            chat?.AddMessage(Translate("{0}を取得しました").Replace("{0}", name));
        }
        Find<IShortcutEventReceiver>()?.UpdateShortcut();
    }

    private static void RecvItemRemove(Packet packet)
    {
        var e = (ItemRemoveEvent)packet;
        var bag = Find<IItemBagEventReceiver>();
        foreach (var item in e.items)
        {
            bag?.Remove(item.uuid);
            Log.Write("ItemRemove uuid = " + item.uuid);
        }
        Find<IShortcutEventReceiver>()?.UpdateShortcut();
    }

    private static void RecvEnemyMoveEvent(Packet packet)
        => Find<IEnemyEventReceiver>()?.RecvEnemyMove((EnemyMoveEvent)packet);

    private static void RecvWorldInfoEvent(Packet packet)
        => Find<IWorldEventReceiver>()?.SetInfo((WorldInfoEvent)packet);

    private static void RecvChatSayEvent(Packet packet)
    {
        var e = (ChatSayEvent)packet;
        Find<IChatEventReceiver>()?.AddMessage(e.playerName + " : " + e.message);
    }

    private static void RecvSkillUpEvent(Packet packet)
    {
        var e = (SkillUpEvent)packet;
        Find<ISkillEventReceiver>()?.SetSkillUp(e.id, e.exp);
    }

    /// <summary>The event's uuid is not consulted: it is always the local player's.</summary>
    private static void RecvPlayerHpEvent(Packet packet)
        => LocalPlayer()?.ChangeHP(((PlayerHPEvent)packet).hp);

    private static void RecvOtherPlayerLogoutEvent(Packet packet)
        => Find<ICharacterEventReceiver>()?.OtherLogout(((OtherPlayerLogoutEvent)packet).uuid);

    /// <summary>Offers to join the town, unless there is no local player yet or it already belongs to a town.</summary>
    private static void RecvTownInviteEvent(Packet packet)
    {
        var e = (TownInviteEvent)packet;
        var player = LocalPlayer();
        if (player is null || player.TownUUID > 0) return;
        // The template is the translation key; the names come from players and are filled in afterwards.
        var text = Fill(Translate(TownInviteText), TownInviteText, e.inviteName, e.townName);
        int townUUID = e.townUUID;
        string townName = e.townName;
        Find<IDialogEventReceiver>()?.Open("", text,
        [
            ("YES", () => Find<ITownEventReceiver>()?.ProcTownJoin(townUUID, townName)),
            ("No", null),
        ]);
    }

    private static string Translate(string text) => LocalizeSystem.Instance?.GetTranslate(text) ?? text;

    public const string TownInviteText = "{0}さんから\n街「{1}」へ\n勧誘されました\n加入しますか?";

    /// <summary>A translated template with its blanks filled; a template the table spoiled falls back to the original.</summary>
    private static string Fill(string template, string original, params object[] args)
    {
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, template, args); }
        catch (FormatException)
        {
            Log.Write("Translation of \"" + original.Replace("\n", "") + "\" has broken blanks; shown in Japanese.");
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, original, args);
        }
    }
}
