using System.Globalization;
using Microsoft.Xna.Framework;
using Network;
using Tovalia.Engine;
using Tovalia.Shared;
using Tovalia.Shared.Master;
using World.Object;

namespace Tovalia.Client;

/// <summary>
/// The crafting dialog of one recipe: it picks the materials from the bag by itself (the first item of each kind in
/// the bag's order, highest kind first), shows the estimated chances of a normal and a boosted craft, plays the
/// crafting effect with the interface hidden, sends the request and reports the server's verdict. The bag itself
/// changes only through the server's item events.
/// </summary>
public sealed partial class CraftDialogMenu : Component
{
    public static readonly Color FoundColor = Color.White;
    public static readonly Color MissingColor = Color.Black;
    public const string PercentTextName = "per_num_text";

    public SceneObject? windowObj_;
    public TweenAnimation? openAnime_;
    public Label? itemText;
    public List<SceneObject> itemObjects_ = new();
    public Button? craftButton_;
    public Button? craftPowerButton_;
    public Label? craftInformation_;
    public Button? buttonClose_;
    public List<Item> itemsClone_ = new();
    public List<Item> selectItems = new();
    public ItemCraftMasterData? currentCraft;
    public bool connecting;

    /// <summary>
    /// The rewarded video behind the boosted craft; when unset the application's <see cref="AdsShow"/>, else the
    /// scene's first one, and with none the boost is unavailable.
    /// </summary>
    public IRewardedAd? rewardedAd;
    /// <summary>Where the verdict is shown; when unset the interface's common dialog.</summary>
    public CommonDialog? commonDialog;

    /// <summary>The crafting windows' own layer, hidden with the interface while the craft plays.</summary>
    public CanvasGroup? hideGroup;

    /// <summary>The latest craft flow (tests await it).</summary>
    public Task? LastCraft { get; private set; }

    public bool IsOpen => windowObj_.Alive() && windowObj_.ActiveSelf;

    private static ItemBag? Bag => GameManager.Instance?.ItemBag;
    private IRewardedAd? Ads => rewardedAd ?? AppManager.Instance?.AdsShow.OrNull() ?? Runtime.Current?.FindFirstObjectOfType<IRewardedAd>();
    private CommonDialog? Dialog => commonDialog.Alive() ? commonDialog : UIManager.Instance?.CommonDialog.OrNull() ?? Runtime.Current?.FindFirstObjectOfType<CommonDialog>();

    protected override void Awake()
    {
        windowObj_?.SetActive(false);
        openAnime_?.SetUp();
        buttonClose_?.OnClick.AddListener(Close);
    }

    public void Open(ItemCraftMasterData recipe)
    {
        currentCraft = recipe;
        connecting = false;
        UpdateMaterial();
        if (craftButton_ is not null)
        {
            craftButton_.OnClick.RemoveAllListeners();
            craftButton_.OnClick.AddListener(ClickCraft);
        }
        if (craftPowerButton_ is not null)
        {
            craftPowerButton_.OnClick.RemoveAllListeners();
            craftPowerButton_.OnClick.AddListener(ClickPowerCraft);
        }
        SoundManager.Instance?.PlayeSE(7);
        windowObj_?.SetActive(true);
        openAnime_?.Play();
    }

    public void Close()
    {
        SoundManager.Instance?.PlayeSE(8);
        if (openAnime_ is null || !openAnime_.SceneObject.ActiveInHierarchy) windowObj_?.SetActive(false);
        else openAnime_.PlayReverseWait(() => windowObj_?.SetActive(false));
    }

    // ------------------------------------------------------------------ materials

    public void UpdateMaterial()
    {
        if (currentCraft is not { } recipe) return;
        itemsClone_.Clear();
        selectItems.Clear();
        itemsClone_ = (Bag?.Clone() ?? new List<Item>()).OrderByDescending(i => i.itemID_).ToList();
        var items = MasterDataManager.Instance?.itemMaster;
        var product = items?.GetItemByID(recipe.createItemID);
        if (itemText.Alive()) itemText.Text = product?.name ?? "";
        if (craftInformation_.Alive()) craftInformation_.Text = product?.StatusText ?? "";

        bool allFound = true;
        for (int k = 0; k < itemObjects_.Count; k++)
        {
            var slot = itemObjects_[k];
            if (!slot.Alive()) continue;
            if (k >= recipe.materials.Count)
            {
                slot.SetActive(false);
                continue;
            }
            slot.SetActive(true);
            var id = recipe.materials[k];
            var label = slot.GetComponentInChildren<Label>(true);
            if (label is not null) label.Text = items?.GetItemByID(id)?.name ?? "";
            var found = itemsClone_.FirstOrDefault(i => i.itemID_ == id);
            if (found is not null)
            {
                if (label is not null) label.Color = FoundColor;
                SelectItem(found);
            }
            else
            {
                if (label is not null) label.Color = MissingColor;
                allFound = false;
            }
        }

        SetPercentText(craftButton_, allFound ? PercentText(GetPercent(false)) : "-");
        SetPercentText(craftPowerButton_, allFound ? PercentText(GetPercent(true)) : "-");
        if (craftButton_ is not null) craftButton_.Interactable = allFound;
        // Without an advertising layer the boost cannot be paid for, so it is shown but unavailable.
        if (craftPowerButton_ is not null) craftPowerButton_.Interactable = allFound && Ads is not null;
    }

    public static string PercentText(int percent) => percent.ToString(CultureInfo.InvariantCulture) + " %";

    private static void SetPercentText(Button? button, string text)
    {
        if (button?.SceneObject.Transform.FindDeep(PercentTextName)?.SceneObject.GetComponent<Label>() is { } l) l.Text = text;
    }

    public void SelectItem(Item item)
    {
        if (!itemsClone_.Remove(item)) return;
        selectItems.Add(item);
    }

    public void RemoveItem(Item item)
    {
        if (!selectItems.Remove(item)) return;
        itemsClone_.Add(item);
    }

    /// <summary>The estimate in percent; the server decides a normal craft by the same numbers.</summary>
    public int GetPercent(bool powerUp)
    {
        if (currentCraft is not { } recipe) return 0;
        int level = SkillManager.Instance?.GetLevel(recipe.skillID) ?? 0;
        int sum = 0;
        foreach (var item in selectItems)
            if (Bag?.GetItemByUUID(item.uuid_) is { } held) sum += held.quality_;
        int average = selectItems.Count == 0 ? 0 : sum / selectItems.Count;
        return CraftMath.Percent(average, level, recipe.skillLevel, powerUp);
    }

    // ------------------------------------------------------------------ crafting

    private void ClickCraft()
    {
        if (connecting || currentCraft is null) return;
        LastCraft = ProcCraft(false, currentCraft.id);
    }

    private void ClickPowerCraft()
    {
        if (connecting || currentCraft is null) return;
        var ads = Ads;
        if (ads is null || !ads.ShowReady())
        {
            Dialog?.Open("Error", "しばらく時間を置いてください", [new ButtonParam("YES")]);
            return;
        }
        var recipeId = currentCraft.id;
        ads.ShowRewardedAd(result =>
        {
            // A skipped or failed video pays for nothing.
            if (result == RewardedAdResult.Finished && this.Alive()) LastCraft = ProcCraft(true, recipeId);
        });
    }

    public async Task ProcCraft(bool power, ushort itemID)
    {
        if (connecting) return;
        connecting = true;
        var group = UIManager.Instance?.CanvasGroup.OrNull();
        var own = hideGroup.OrNull();
        SetAlpha(group, own, 0);
        if (CharacterManager.Instance?.Player.OrNull() is { } player) await player.CraftEffect(power);
        SetAlpha(group, own, 1);
        if (!this.Alive()) return;

        var req = new CraftItemReq
        {
            craftID = itemID,
            powerUp = (byte)(power ? 1 : 0),
            materials = selectItems.Select(i => new CraftMaterialPacket { itemUUID = i.uuid_ }).ToList(),
        };
        if (craftButton_ is not null) craftButton_.Interactable = false;
        if (craftPowerButton_ is not null) craftPowerButton_.Interactable = false;
        if (NetworkManager.Instance is not { } net)
        {
            Log.Write("Craft not sent: no connection.");
            UpdateMaterial();
            connecting = false;
            return;
        }
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        net.SendPacketRes<CraftItemRes>(req, res =>
        {
            try { Verdict(res); }
            finally { done.TrySetResult(); }
        });
        await done.Task;
    }

    private static void SetAlpha(CanvasGroup? a, CanvasGroup? b, float alpha)
    {
        if (a.Alive()) a.Alpha = alpha;
        if (b.Alive()) b.Alpha = alpha;
    }

    private void Verdict(CraftItemRes res)
    {
        if (!this.Alive()) return;
        string title, text;
        if (res.item.itemID != 0)
        {
            var name = MasterDataManager.Instance?.itemMaster.GetItemByID(res.item.itemID)?.name ?? "";
            title = "Success !!";
            SoundManager.Instance?.PlayeSE(SE.Craft);
            text = string.Format(CultureInfo.InvariantCulture, UIWindows.Translate("{0} を作成しました"), name) + "\n"
                + UIWindows.Translate("品質:") + res.item.quality.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            title = "Fail";
            text = "合成に失敗しました";
            SoundManager.Instance?.PlayeSE(SE.Miss);
        }
        Dialog?.Open(title, text, [new ButtonParam("OK")]);
        UpdateMaterial();
        connecting = false;
    }
}
