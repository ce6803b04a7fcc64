using System.Globalization;
using Network;
using Tovalia.Engine;
using World.Object;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client;

/// <summary>
/// The enhancement dialog of one equipment item: its name and description, how many materials the bag holds and the
/// chance of success. The server decides the outcome and takes the material; the bag loses it through the server's
/// item event, and only the item's level is raised here, once the server has accepted.
/// </summary>
public sealed partial class ItemEnhanceDialog : Component, IItemEnhanceDialog
{
    /// <summary>Item kind of the enhancement material.</summary>
    public const ushort MaterialID = 16;
    /// <summary>Highest enhancement level.</summary>
    public const int MaxPower = 9;

    public SceneObject? windowObj_;
    public TweenAnimation? openAnime_;
    public Label? itemInfoText_;
    public Label? materialNumText_;
    public Label? perNumText_;
    public Button? yesButton_;
    public Button? noButton_;
    /// <summary>Why the enhance button is disabled; empty while it is usable.</summary>
    public Label? reasonText_;
    public SceneObject? itemIcon_;
    public Item? selectItem;
    public Action callback = static () => { };
    public bool connecting;

    /// <summary>Where the verdict is shown; when unset the interface's common dialog.</summary>
    public CommonDialog? commonDialog;

    /// <summary>The latest enhancement flow (tests await it).</summary>
    public Task? LastEnhance { get; private set; }

    public bool IsOpen => windowObj_.Alive() && windowObj_.ActiveSelf;

    private static ItemBag? Bag => GameManager.Instance?.ItemBag;
    private CommonDialog? Dialog => commonDialog.Alive() ? commonDialog : UIManager.Instance?.CommonDialog.OrNull() ?? Runtime.Current?.FindFirstObjectOfType<CommonDialog>();

    protected override void Awake()
    {
        windowObj_?.SetActive(false);
        openAnime_?.SetUp();
        yesButton_?.OnClick.AddListener(ClickEnhance);
        noButton_?.OnClick.AddListener(Close);
    }

    public void Open(Item target, Action act)
    {
        selectItem = target;
        connecting = false;
        callback = act ?? (static () => { });
        SoundManager.Instance?.PlayeSE(7);
        UpdateItem();
        windowObj_?.SetActive(true);
        openAnime_?.Play();
    }

    public void Close()
    {
        SoundManager.Instance?.PlayeSE(8);
        var done = callback;
        if (openAnime_ is null || !openAnime_.SceneObject.ActiveInHierarchy)
        {
            windowObj_?.SetActive(false);
            done();
            return;
        }
        openAnime_.PlayReverseWait(() =>
        {
            windowObj_?.SetActive(false);
            done();
        });
    }

    /// <summary>The chance shown for a level: 90 % at 0 down to 10 % at 8; none at the cap. The server decides by the same numbers.</summary>
    public static int Percent(int level) => level >= MaxPower ? 0 : 90 - 10 * level;

    public const string AtMaxText = "これ以上強化できません";
    public const string NoMaterialText = "強化石がありません";

    /// <summary>Why enhancing is impossible, or null when it is possible.</summary>
    public static string? Reason(int level, int materials) =>
        level >= MaxPower ? AtMaxText : materials <= 0 ? NoMaterialText : null;

    public void UpdateItem()
    {
        if (selectItem is not { } item) return;
        if (itemInfoText_.Alive()) itemInfoText_.Text = item.Name + "\n" + item.InfomationText;
        int n = Bag?.GetCountById(MaterialID) ?? 0;
        if (materialNumText_.Alive()) materialNumText_.Text = n.ToString(CultureInfo.InvariantCulture);
        bool possible = item.power_ < MaxPower && n > 0;
        if (perNumText_.Alive())
            perNumText_.Text = possible ? Percent(item.power_).ToString(CultureInfo.InvariantCulture) + "%" : "-";
        if (yesButton_ is not null) yesButton_.Interactable = possible;
        if (reasonText_.Alive()) reasonText_.Text = possible ? "" : UIWindows.Translate(Reason(item.power_, n) ?? "");
        ItemIcons.Apply(itemIcon_, item.ItemMaster);
        // The close button stays usable, so a dialog that cannot enhance can still be left.
        if (noButton_ is not null) noButton_.Interactable = true;
    }

    private void ClickEnhance()
    {
        if (connecting) return;
        LastEnhance = ProcEnhance();
    }

    public async Task ProcEnhance()
    {
        if (connecting || selectItem is not { } item) return;
        connecting = true;
        if (NetworkManager.Instance is not { } net)
        {
            Log.Write("Enhancement not sent: no connection.");
            connecting = false;
            return;
        }
        var res = await net.SendPacketResAsync<ItemPowerUpRes>(new ItemPowerUpReq(item.uuid_));
        if (!this.Alive()) return;
        string title, text;
        if (res.result == ResultCode.Success)
        {
            if (item.power_ < byte.MaxValue) item.power_++;
            if (CharacterManager.Instance?.Player.OrNull() is { } player)
            {
                player.UpdateStatus();
                player.AvatarManager?.CheckEnhance();
            }
            title = "Success !!";
            text = "アイテムが強化されました";
        }
        else
        {
            title = "Fail";
            text = "強化に失敗しました";
        }
        ItemSounds.Play(res.result == ResultCode.Success ? ItemSounds.Enhanced : ItemSounds.Refused);
        Dialog?.Open(title, text, [new ButtonParam("OK")]);
        UpdateItem();
        connecting = false;
    }
}
