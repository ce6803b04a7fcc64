/*
 * Checks how SkillManager stores experience, derives levels from it and words the gain message.
 * Experience counts in hundredths of a level, so 150 reads as 1.5. Most cases call SetSkillUp
 * directly with no server; the set-up test instead has SetUp fetch the list from a fake one and
 * merge it with the master table.
 */
using Network;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.Field;

public sealed class SkillManagerTests
{
    [Theory]
    [InlineData(1, "x Exp Up 0.01")]
    [InlineData(150, "x Exp Up 1.5")]
    [InlineData(100, "x Exp Up 1")]
    public void The_gain_reads_in_levels_in_its_shortest_form(int gain, string expected)
        => Assert.Equal(expected, SkillManager.UpLogText("x", gain));

    /// <summary>
    /// SetSkillUp takes the new total, not the gain: going from 150 to 151 is a gain of 1, shown as
    /// 0.01, while the level stays at 1. NewHost comes first because the skill's name is read from
    /// the master table it loads.
    /// </summary>
    [Fact]
    public void Skill_ups_show_gains_only_and_always_store_the_new_value()
    {
        TestWorld.NewHost();
        var skills = new SceneObject("Skills").AddComponent<SkillManager>();
        var name = MasterDataManager.Instance!.skillMaster.GetSkillByID(1)!.Name;

        skills.SetSkillUp(1, 150);
        skills.SetSkillUp(1, 151);
        Assert.Equal(name + " Exp Up 0.01", skills.LastUpLog);
        Assert.Equal(1, skills.GetLevel(1));

        skills.SetSkillUp(1, 120);   // lower: stored, nothing shown
        Assert.Equal(name + " Exp Up 0.01", skills.LastUpLog);
        Assert.Equal(120, skills.Skills.Single(s => s.SkillID == 1).Exp);

        skills.SetSkillUp(4242, 300); // not in the master: added, nothing shown
        Assert.Equal(3, skills.GetLevel(4242));
        Assert.Equal(name + " Exp Up 0.01", skills.LastUpLog);
    }

    /// <summary>
    /// The division drops the remainder, so 199 is still level 1. Skill 3 was never set and reads
    /// as level 0.
    /// </summary>
    [Theory]
    [InlineData(199, 1)]
    [InlineData(200, 2)]
    [InlineData(99, 0)]
    public void The_level_is_experience_over_a_hundred(ushort exp, int level)
    {
        TestWorld.NewHost(masters: false);
        var skills = new SceneObject("Skills").AddComponent<SkillManager>();
        skills.SetSkillUp(2, exp);
        Assert.Equal(level, skills.GetLevel(2));
        Assert.Equal(0, skills.GetLevel(3));
    }

    /// <summary>
    /// GameError still takes over the list that came with it; SystemError ignores it, leaving the
    /// master skills at 0.
    /// </summary>
    [Theory]
    [InlineData(ResultCode.Success, 250)]
    [InlineData(ResultCode.GameError, 250)]
    [InlineData(ResultCode.SystemError, 0)]
    public void Set_up_lists_the_master_skills_once_with_the_servers_experience(ResultCode result, int expected)
    {
        using var server = new FakeGameServer();
        server.Answer(PacketID.SkillListInfo, () => new SkillListInfoRes
        {
            result = result,
            skills = [new SkillPacket { skillID_ = 2, exp_ = 250 }, new SkillPacket { skillID_ = 777, exp_ = 5 }],
        });
        var host = TestWorld.NewHost();
        TestWorld.Connect(host, server);
        var skills = new SceneObject("Skills").AddComponent<SkillManager>();
        var setUp = skills.SetUp();
        Assert.True(host.RunReal(() => setUp.IsCompleted));

        // The order is compared too: master skills first, without id 0, then 777, which only the
        // server knows. Skill 2 is in both and must appear once.
        var open = MasterDataManager.Instance!.skillMaster.GetList().Where(s => s.SkillID != 0).Select(s => s.SkillID).ToList();
        var ids = skills.Skills.Select(s => s.SkillID).ToList();
        Assert.Equal(result == ResultCode.SystemError ? open : [.. open, 777], ids);
        Assert.Equal(expected, skills.Skills.Single(s => s.SkillID == 2).Exp);
    }
}
