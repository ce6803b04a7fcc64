/*
 * Checks how the skill window turns raw experience into a level text and a bar fill, and how its
 * rows follow the player's skill list. The window tests fill World.Skills, open the window with
 * OpenSkill and read the rows back through SkillRows. Changes to an open list are sent as server
 * events over a connection, so those checks wait for a result instead of counting frames. Closing
 * takes several frames, which is why Step(12) follows Close.
 */
using Network;
using Tovalia.Client.Tests.Field;
using Tovalia.Engine;

// Outside the UI tests' namespace, whose stand-in contents carry the real windows' class names.
namespace Tovalia.Client.Tests.Menus;

public sealed class SkillMenuTests
{
    /// <summary>
    /// The bar shows only the part after the whole level: 1234 gives level 12.34 and a fill of
    /// 0.34, while 100 starts level 1 with an empty bar. 65535 is the largest ushort.
    /// </summary>
    [Theory]
    [InlineData(0, "0.00", 0f)]
    [InlineData(1, "0.01", 0.01f)]
    [InlineData(100, "1.00", 0f)]
    [InlineData(199, "1.99", 0.99f)]
    [InlineData(1234, "12.34", 0.34f)]
    [InlineData(65535, "655.35", 0.35f)]
    public void The_level_is_experience_over_a_hundred_with_two_decimals(ushort exp, string text, float progress)
    {
        Assert.Equal(text, SkillMenu.LevelText(exp));
        Assert.Equal(progress, SkillMenu.LevelProgress(exp), 4);
    }

    [Fact]
    public void Every_skill_is_listed_in_list_order_with_its_name_and_level()
    {
        var w = new StatusMenuWorld();
        var skills = w.World.Skills;
        // The IDs are added out of numeric order, so a list sorted by ID would fail the check
        // below.
        skills.SetSkillUp(2, 1234);
        skills.SetSkillUp(1001, 100);
        skills.SetSkillUp(4242, 7);      // not in the master: shown by its number
        skills.SetSkillUp(1, 0);
        w.OpenSkill();
        var master = MasterDataManager.Instance!.skillMaster;
        Assert.Equal(["Skill2", "Skill1001", "Skill4242", "Skill1"], w.SkillRows.Select(r => r.Name));
        Assert.Equal([master.GetSkillByID(2)!.Name, master.GetSkillByID(1001)!.Name, "4242", master.GetSkillByID(1)!.Name],
            w.SkillRows.Select(r => StatusMenuWorld.Text(r, "name")));
        Assert.Equal(["12.34", "1.00", "0.07", "0.00"], w.SkillRows.Select(r => StatusMenuWorld.Text(r, "level")));
        Assert.Equal([0.34f, 0f, 0.07f, 0f], w.SkillRows.Select(r => MathF.Round(StatusMenuWorld.Bar(r), 4)));
        Assert.All(w.SkillRows, r => Assert.True(r.ActiveSelf));
        // This object stays inactive while the rows are shown, so each row has to be activated on
        // its own.
        Assert.False(w.Skill.skillContent_!.ActiveSelf);
        Assert.True(w.Skill.blurObj_!.ActiveSelf);
    }

    [Fact]
    public void A_player_without_skills_gets_an_empty_list_and_reopening_never_doubles_the_rows()
    {
        var w = new StatusMenuWorld();
        w.OpenSkill();
        Assert.Empty(w.SkillRows);

        w.World.Skills.SetSkillUp(5, 300);
        w.Skill.Close();
        w.Host.Step(12);
        Assert.False(w.Skill.IsOpen);
        Assert.False(w.Skill.blurObj_!.ActiveSelf);
        w.OpenSkill();
        w.Skill.Close();
        w.Host.Step(12);
        w.OpenSkill();
        // Skill 5 was listed by two openings; a row left over from the first would make this two
        // entries.
        Assert.Equal(["3.00"], w.SkillRows.Select(r => StatusMenuWorld.Text(r, "level")));
    }

    [Fact]
    public void Skill_up_events_update_the_open_list_in_place_and_a_new_skill_adds_its_row()
    {
        var w = new StatusMenuWorld();
        using var server = new FakeGameServer();
        TestWorld.Connect(w.Host, server);
        w.World.Skills.SetSkillUp(2, 150);
        w.World.Skills.SetSkillUp(4, 990);
        w.OpenSkill();
        // Kept so that Assert.Same can tell an update in place from a rebuilt row with the same
        // text.
        var sword = w.SkillRows[0];

        server.Send(new SkillUpEvent { id = 2, exp = 151 });
        // The event arrives at no fixed frame, so the host runs until the text changes.
        Assert.True(w.Host.RunReal(() => StatusMenuWorld.Text(w.SkillRows[0], "level") == "1.51"));
        // Only the experience changed: the same row, the bar moved with it, the other row untouched.
        Assert.Same(sword, w.SkillRows[0]);
        Assert.Equal(0.51f, StatusMenuWorld.Bar(sword), 4);
        Assert.Equal("9.90", StatusMenuWorld.Text(w.SkillRows[1], "level"));

        // Lower experience from the server is shown as it is.
        server.Send(new SkillUpEvent { id = 4, exp = 20 });
        Assert.True(w.Host.RunReal(() => StatusMenuWorld.Text(w.SkillRows[1], "level") == "0.20"));

        server.Send(new SkillUpEvent { id = 202, exp = 250 });
        Assert.True(w.Host.RunReal(() => w.SkillRows.Count == 3));
        // The new skill goes to the end, and the two earlier rows keep their latest values.
        Assert.Equal(["1.51", "0.20", "2.50"], w.SkillRows.Select(r => StatusMenuWorld.Text(r, "level")));
        Assert.Equal(MasterDataManager.Instance!.skillMaster.GetSkillByID(202)!.Name, StatusMenuWorld.Text(w.SkillRows[2], "name"));
    }

    [Fact]
    public void A_closed_window_does_not_follow_the_skills()
    {
        var w = new StatusMenuWorld();
        w.World.Skills.SetSkillUp(2, 100);
        w.OpenSkill();
        w.Skill.Close();
        w.Host.Step(12);
        // Single also shows that closing leaves the row in existence, so its text can still be
        // read.
        var row = w.SkillRows.Single();
        w.World.Skills.SetSkillUp(2, 300);
        w.Host.Step(3);
        // A window that still followed the skills would read 3.00 here.
        Assert.Equal("1.00", StatusMenuWorld.Text(row, "level"));
    }
}
