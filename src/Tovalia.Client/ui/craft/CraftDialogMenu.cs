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
    /// <summary>A deep red: a missing material reads as missing on the slot's mid tone.</summary>
    public static readonly Color MissingColor = new(140, 24, 24);
    public const string PercentTextName = "per_num_text";

    public SceneObject? windowObj_;
    public TweenAnimation? openAnime_;
    public Label? itemText;
    public List<SceneObject> itemObjects_ = new();
    public Button? craftButton_;
    public Button? craftPowerButton_;
    public Label? craftInformation_;
    public Button? buttonClose_;
    public SceneObject? productIcon_;
    /// <summary>The quality a success is expected to give.</summary>
    public Label? estimateText_;
    /// <summary>Why the craft buttons are disabled; empty while they are usable.</summary>
    public Label? reasonText_;
    /// <summary>Shown while the craft plays; made on first use when unset.</summary>
    public CraftProgress? progress_;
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
    private IRewardedAd? Ads => rewardedAd ?? AppManager.Instance?.RewardedAd ?? Runtime.Current?.FindFirstObjectOfType<IRewardedAd>();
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

    /// <summary>The recipe against the bag, the worn items and the player's skill level now.</summary>
    public static CraftCheck Check(ItemCraftMasterData recipe)
    {
        var player = CharacterManager.Instance?.Player.OrNull();
        return CraftCheck.Of(recipe, Bag?.Items ?? new List<Item>(), uuid => player?.IsEquip(uuid) == true,
            SkillManager.Instance?.GetLevel(recipe.skillID) ?? 0);
    }

    /// <summary>The last check the dialog showed.</summary>
    public CraftCheck? LastCheck { get; private set; }

    public void UpdateMaterial()
    {
        if (currentCraft is not { } recipe) return;
        var check = Check(recipe);
        LastCheck = check;
        itemsClone_.Clear();
        selectItems.Clear();
        itemsClone_ = (Bag?.Clone() ?? new List<Item>()).OrderByDescending(i => i.itemID_).ToList();
        foreach (var pick in check.Picks) SelectItem(pick);
        var items = MasterDataManager.Instance?.itemMaster;
        var product = items?.GetItemByID(recipe.createItemID);
        if (itemText.Alive()) itemText.Text = product?.name ?? "";
        if (craftInformation_.Alive()) craftInformation_.Text = product?.StatusText ?? "";
        ItemIcons.Apply(productIcon_, product);

        // One slot per kind of material, with what the bag holds against what the recipe needs.
        for (int k = 0; k < itemObjects_.Count; k++)
        {
            var slot = itemObjects_[k];
            if (!slot.Alive()) continue;
            if (k >= check.Needs.Count)
            {
                slot.SetActive(false);
                continue;
            }
            slot.SetActive(true);
            var need = check.Needs[k];
            var kind = items?.GetItemByID(need.ItemId);
            var colour = need.Enough ? FoundColor : MissingColor;
            if (slot.Transform.Find("Text")?.SceneObject.GetComponent<Label>() is { } label)
            {
                label.Text = kind?.name ?? "";
                label.Color = colour;
            }
            if (slot.Transform.Find(HaveTextName)?.SceneObject.GetComponent<Label>() is { } have)
            {
                have.Text = HaveText(need);
                have.Color = colour;
            }
            ItemIcons.Apply(slot.Transform.Find("icon")?.SceneObject, kind);
        }

        bool found = check.HasMaterials;
        SetPercentText(craftButton_, found ? PercentText(GetPercent(false)) : "-");
        SetPercentText(craftPowerButton_, found ? PercentText(GetPercent(true)) : "-");
        if (estimateText_.Alive())
            estimateText_.Text = found ? string.Format(CultureInfo.InvariantCulture, UIWindows.Translate(EstimateText), check.QualityEstimate) : "";
        if (craftButton_ is not null) craftButton_.Interactable = check.CanMake;
        // Without an advertising layer the boost cannot be paid for, so it is shown but unavailable.
        if (craftPowerButton_ is not null) craftPowerButton_.Interactable = check.CanMake && Ads is not null;
        if (reasonText_.Alive())
            reasonText_.Text = check.Reason() is { } why ? UIWindows.Translate(why) : Ads is null ? UIWindows.Translate(NoAdsText) : "";
    }

    public const string HaveTextName = "have";
    public const string EstimateText = "完成品の品質: 約{0}";
    public const string NoAdsText = "ブーストは今は使えません";

    /// <summary>"have / need" of one material.</summary>
    public static string HaveText(MaterialNeed need) =>
        need.Have.ToString(CultureInfo.InvariantCulture) + " / " + need.Need.ToString(CultureInfo.InvariantCulture);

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
        var progress = progress_.Alive() ? progress_ : progress_ = CraftProgress.Create();
        progress.Begin(CraftSeconds);
        try
        {
            if (CharacterManager.Instance?.Player.OrNull() is { } player) await player.CraftEffect(power);
        }
        finally
        {
            if (progress.Alive()) progress.Hide();
            SetAlpha(group, own, 1);
        }
        if (!this.Alive()) return;
        var used = MaterialSummary(selectItems);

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
            try { Verdict(res, used); }
            finally { done.TrySetResult(); }
        });
        await done.Task;
    }

    private static void SetAlpha(CanvasGroup? a, CanvasGroup? b, float alpha)
    {
        if (a.Alive()) a.Alpha = alpha;
        if (b.Alive()) b.Alpha = alpha;
    }

    /// <summary>Seconds the crafting effect plays (the player's craft effect).</summary>
    public const float CraftSeconds = 4f;
    public const string UsedText = "使った素材: {0}";
    public const string LostText = "失った素材: {0}";
    public const string RefusedText = "作成できませんでした。素材は減っていません";

    /// <summary>The materials by name with their count, in the order first used ("木材 ×2, 薬草").</summary>
    public static string MaterialSummary(IEnumerable<Item> items) =>
        string.Join(", ", items.GroupBy(i => i.Name).Select(g => g.Count() > 1 ? g.Key + " ×" + g.Count().ToString(CultureInfo.InvariantCulture) : g.Key));

    private void Verdict(CraftItemRes res, string used)
    {
        if (!this.Alive()) return;
        string title, text;
        if (res.item.itemID != 0)
        {
            var name = MasterDataManager.Instance?.itemMaster.GetItemByID(res.item.itemID)?.name ?? "";
            title = "Success !!";
            text = string.Format(CultureInfo.InvariantCulture, UIWindows.Translate("{0} を作成しました"), name) + "\n"
                + UIWindows.Translate("品質:") + res.item.quality.ToString(CultureInfo.InvariantCulture) + "\n"
                + string.Format(CultureInfo.InvariantCulture, UIWindows.Translate(UsedText), used);
            ItemSounds.Play(ItemSounds.Crafted);
        }
        else if (res.result == ResultCode.Success)
        {
            // A failed roll: the server has used the materials up.
            title = "Fail";
            text = UIWindows.Translate("合成に失敗しました") + "\n" + string.Format(CultureInfo.InvariantCulture, UIWindows.Translate(LostText), used);
            ItemSounds.Play(ItemSounds.Refused);
        }
        else
        {
            // Refused before anything was taken (a stale bag, the level, a dead player).
            title = "Fail";
            text = UIWindows.Translate(RefusedText);
            ItemSounds.Play(ItemSounds.Refused);
        }
        Dialog?.Open(title, text, [new ButtonParam("OK")]);
        UpdateMaterial();
        connecting = false;
    }
}
