using System.Globalization;
using Tovalia.Engine;
using Tovalia.Shared;

namespace Tovalia.Client;

/// <summary>
/// The world's date, time of day and level at the top of the game screen. The clock runs on between the server's
/// updates, so the bar refreshes itself once a second while it is shown.
/// </summary>
public sealed class MenuStatusBar : Component
{
    public Label? textDate;
    public Label? textTime;
    public Label? textLevel;
    public TweenAnimation? openAnime;
    public float waitTime;

    protected override void Awake() => openAnime?.SetUp();

    protected override void Update()
    {
        waitTime += Time.DeltaTime;
        if (waitTime <= 1f) return;
        waitTime = 0f;
        UpdateText();
    }

    public void Open()
    {
        UpdateText();
        SceneObject.SetActive(true);
        openAnime?.Play();
    }

    public void Close()
    {
        if (openAnime is null || !openAnime.SceneObject.ActiveInHierarchy)
        {
            SceneObject.SetActive(false);
            return;
        }
        openAnime.PlayReverseWait(() => SceneObject.SetActive(false));
    }

    public void UpdateText()
    {
        var world = WorldManager.Instance;
        var t = world?.WorldTime ?? 0L;
        if (textDate.Alive()) textDate.Text = DateText(t, UIWindows.Translate(DateFormat));
        if (textTime.Alive()) textTime.Text = TimeText(t);
        if (textLevel.Alive()) textLevel.Text = (world?.WorldLevel ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The date's fixed text: year right-aligned in four characters, the day of the year in two.</summary>
    public const string DateFormat = "{0, 4} 年 {1, 2} 日";

    /// <summary>Year and day of the year, both counted from 0, in <paramref name="format"/> (the translated date text).</summary>
    public static string DateText(long worldTime, string format = DateFormat)
    {
        var year = worldTime / GameDefine.YEAR_MAX;
        var day = worldTime % GameDefine.YEAR_MAX / GameDefine.DAY_MAX;
        try { return string.Format(CultureInfo.InvariantCulture, format, year, day); }
        catch (FormatException)
        {
            // A broken translation record must not take the status bar down.
            return string.Format(CultureInfo.InvariantCulture, DateFormat, year, day);
        }
    }

    /// <summary>Hour and minute of the day with two digits each, after a leading space.</summary>
    public static string TimeText(long worldTime)
    {
        var hour = worldTime % GameDefine.DAY_MAX / GameDefine.HOUR_MAX;
        var minute = worldTime % GameDefine.HOUR_MAX / GameDefine.MIN_MAX;
        return string.Format(CultureInfo.InvariantCulture, " {0:D2} : {1:D2}", hour, minute);
    }
}
