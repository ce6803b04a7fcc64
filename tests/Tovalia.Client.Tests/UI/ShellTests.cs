/*
 * Exercises the HUD's status bar and main menu. The text formatting is tested on static functions
 * alone; the other tests build a HudWorld, press buttons or call OpenMainMenu, and advance frames
 * with Host.Step, because refreshes and panel animations need time to pass. Scene objects that the
 * interface has to find while it is being built are created in the callback given to HudWorld.
 * RecordingContent logs its open and close calls, so the menu tests can compare exact call
 * sequences.
 */
using Network;
using Tovalia.Engine;
using Tovalia.Shared;

namespace Tovalia.Client.Tests.UI;

public class StatusBarTextTests
{
    /// <summary>
    /// The rows below are built from these units, except the one spelling a year as 3600000 * 365,
    /// which ties the constants to a fixed number.
    /// </summary>
    private const long Y = GameDefine.YEAR_MAX, D = GameDefine.DAY_MAX, H = GameDefine.HOUR_MAX, M = GameDefine.MIN_MAX;

    /// <summary>
    /// Days count from 0 and nothing is rounded up: Y - 1, one unit short of a year, reads day 364
    /// at 23:59.
    /// </summary>
    [Theory]
    [InlineData(0L, "   0 年  0 日", " 00 : 00")]
    [InlineData(3600000L * 365, "   1 年  0 日", " 00 : 00")]
    [InlineData(2 * Y + 5 * D + 12 * H + 34 * M, "   2 年  5 日", " 12 : 34")]
    [InlineData(Y - 1, "   0 年 364 日", " 23 : 59")]
    [InlineData(7 * H + 2 * M + M - 1, "   0 年  0 日", " 07 : 02")]   // a minute not yet complete is not counted
    [InlineData(12345 * Y + 99 * D, "12345 年 99 日", " 00 : 00")]      // wider than the padding: shown whole
    public void World_time_reads_as_year_day_hour_and_minute(long t, string date, string time)
        => Assert.Equal((date, time), (MenuStatusBar.DateText(t), MenuStatusBar.TimeText(t)));

    /// <summary>
    /// The instant is the same in each row, so only the format differs. Index 2 lies past the two
    /// values a date has, year and day, and must lead to the default text instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("Year {0}, day {1}", "Year 2, day 5")]          // the English record
    [InlineData("{0, 4} 年 {1, 2} 日", "   2 年  5 日")]
    [InlineData("Year {0} {2}", "   2 年  5 日")]               // a broken record falls back to the Japanese text
    public void The_date_reads_in_the_translated_format(string format, string expected)
        => Assert.Equal(expected, MenuStatusBar.DateText(2 * Y + 5 * D, format));
}

public class StatusBarTests
{
    [Fact]
    public void The_bar_shows_at_once_and_then_refreshes_once_a_second()
    {
        var clock = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var w = new HudWorld(() =>
        {
            var world = new SceneObject("World").AddComponent<WorldManager>();
            // The clock variable is never changed, so the displayed time can only move through
            // SetInfo, however long the test really takes.
            world.UtcNow = () => clock;
            world.SetInfo(new WorldInfoEvent { worldTime = 6 * GameDefine.HOUR_MAX, worldExp = 0 });
        });
        var bar = w.Menu.statusBar_!;
        Assert.True(bar.SceneObject.ActiveSelf);
        Assert.Equal(" 06 : 00", bar.textTime!.Text);
        Assert.Equal("   0 年  0 日", bar.textDate!.Text);

        WorldManager.Instance!.SetInfo(new WorldInfoEvent { worldTime = 9 * GameDefine.HOUR_MAX + 30 * GameDefine.MIN_MAX });
        w.Host.Step(20);                                   // 0.67 s: not yet
        Assert.Equal(" 06 : 00", bar.textTime.Text);
        // 20 + 12 = 32 steps of 1/30 s make about 1.07 s, so one refresh has fallen due.
        w.Host.Step(12);                                   // past one second
        Assert.Equal(" 09 : 30", bar.textTime.Text);
        // Compared with the manager's own level, so the test does not depend on how experience
        // maps to levels.
        Assert.Equal(WorldManager.Instance.WorldLevel.ToString(), bar.textLevel!.Text);
    }
}

public class MainMenuTests
{
    /// <summary>
    /// 0 hides the whole row, 6 fills it, and 5 leaves just the last button hidden.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(6)]
    public void Buttons_beyond_the_contents_are_hidden_and_the_rest_carry_their_names(int count)
    {
        var w = new HudWorld();
        var contents = Enumerable.Range(0, count).Select(i => new RecordingContent("c" + i)).ToList();
        foreach (var c in contents) c.MenuContentData.MenuName = c.Name;
        w.Menu.SetUpMenuContent(contents.Cast<IMenuContent>().ToList());

        Assert.Equal(GameUIBuilder.MenuButtonCount, w.Menu.menuButtons_.Length);
        var shown = w.Menu.menuButtons_.Select(b => b.ActiveSelf).ToArray();
        // For a count of 5 this expects five true and then one false, so the shown buttons must
        // also come first, without gaps.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => i < count).ToArray(), shown);
        var captions = w.Menu.menuButtons_.Take(count).Select(b => b.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.Equal(contents.Select(c => c.Name), captions);
    }

    [Fact]
    public void A_content_button_opens_its_content_and_setting_up_again_replaces_the_handler()
    {
        var w = new HudWorld();
        var a = new RecordingContent("a");
        var b = new RecordingContent("b");
        w.Menu.SetUpMenuContent([a]);
        w.Menu.OpenMenu();
        w.Menu.SetUpMenuContent([b]);
        w.Menu.menuButtons_[0].GetComponent<Button>()!.Press();
        // Had the second setup added its handler to the first one, this press would have logged an
        // "open" here too.
        Assert.Empty(a.Calls);
        Assert.Equal(["open"], b.Calls);
        Assert.Same(b, w.Menu.currentContent);
    }

    [Fact]
    public void A_press_while_the_panel_animates_is_ignored()
    {
        var w = new HudWorld();
        var panel = w.Menu.menuObj_!;
        w.UI.OpenMainMenu();
        Assert.True(panel.ActiveSelf);
        // Two steps leave the animation running; the 30 further down let it finish.
        w.Host.Step(2);
        w.UI.OpenMainMenu();                               // during the opening: ignored
        // Had the second press counted as a close, the panel would be inactive after these steps.
        w.Host.Step(30);
        Assert.True(panel.ActiveSelf);
        Assert.True(w.Menu.blurObj_!.ActiveSelf);

        w.UI.OpenMainMenu();                               // closes
        // The blur goes as soon as closing starts, before any step runs, while the panel is
        // checked only after its animation.
        Assert.False(w.Menu.blurObj_.ActiveSelf);
        w.Host.Step(2);
        w.UI.OpenMainMenu();                               // during the closing: ignored
        w.Host.Step(30);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void Closing_the_menu_closes_only_the_content_opened_last()
    {
        var w = new HudWorld();
        var first = new RecordingContent("first");
        var second = new RecordingContent("second");
        // The buttons pressed below take their contents from this list, so it must be replaced
        // before the menu opens.
        w.UI.mainMenuContens = [first, second];
        w.UI.OpenMainMenu();
        w.Host.Step(30);
        w.Menu.menuButtons_[0].GetComponent<Button>()!.Press();
        w.Menu.menuButtons_[1].GetComponent<Button>()!.Press();
        w.UI.OpenMainMenu();
        w.Host.Step(30);
        // Pressing the second button does not close the first content, and neither does closing
        // the menu: only the latest one is tracked.
        Assert.Equal(["open"], first.Calls);
        Assert.Equal(["open", "close"], second.Calls);

        // Opened again, nothing was chosen yet: closing closes no content.
        w.UI.OpenMainMenu();
        w.Host.Step(30);
        w.UI.OpenMainMenu();
        w.Host.Step(30);
        // A content still remembered from the first opening would have received a second "close"
        // by now.
        Assert.Equal(["open", "close"], second.Calls);
    }

    [Fact]
    public void The_manager_lists_the_scenes_contents_in_menu_order_and_leaves_missing_ones_out()
    {
        CraftMenu? craft = null;
        StatusMenu? status = null;
        var w = new HudWorld(() =>
        {
            // Built before the interface, as their own layers would; the status window sits hidden under a canvas.
            var canvas = UIWindows.Canvas("Windows");
            craft = CraftMenu.Create(canvas.Transform);
            var holder = UIFactory.Element("Status", canvas.Transform).SceneObject;
            status = StatusMenu.Create(holder.Transform);
            holder.SetActive(false);
        });
        // Craft was created before status, so this order cannot come from creation. Status sits
        // under an inactive holder, so the lookup must reach inactive objects as well.
        Assert.Equal<IMenuContent>([status!, craft!], w.UI.mainMenuContens);
        Assert.Equal(["ステータス", "クラフト"], w.UI.mainMenuContens.Select(c => c.MenuContentData.MenuName));
        w.UI.OpenMainMenu();
        Assert.Equal([true, true, false, false, false, false], w.Menu.menuButtons_.Select(b => b.ActiveSelf));
    }
}
