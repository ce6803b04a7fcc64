using System.Globalization;
using Microsoft.Xna.Framework;
using Network;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>One proficiency: its experience; the level is experience ÷ 100.</summary>
public sealed class Skill
{
    public ushort SkillID;
    public ushort Exp;

    public Skill(ushort skillID, ushort exp)
    {
        SkillID = skillID;
        Exp = exp;
    }
}

/// <summary>
/// The local player's proficiencies: the master's skills at experience 0, then the server's values, then the
/// server's skill-up events. At most one entry per skill ID.
/// </summary>
public sealed class SkillManager : Singleton<SkillManager>, ISkillEventReceiver
{
    private readonly List<Skill> skills_ = new();

    public IReadOnlyList<Skill> Skills => skills_;

    public async Task SetUp()
    {
        skills_.Clear();
        var master = MasterDataManager.Instance?.skillMaster;
        if (master is not null)
            foreach (var row in master.GetList())
                if (row.SkillID != 0) skills_.Add(new Skill(row.SkillID, 0));

        if (NetworkManager.Instance is not { } net) return;
        var res = await net.SendPacketResAsync<SkillListInfoRes>(new SkillListInfoReq());
        if (res.result == ResultCode.SystemError) return;
        foreach (var p in res.skills)
        {
            var s = Find(p.skillID_) ?? Append(p.skillID_);
            s.SkillID = p.skillID_;
            s.Exp = p.exp_;
        }
    }

    public void SetSkillUp(ushort skillId, ushort exp)
    {
        var s = Find(skillId) ?? Append(skillId);
        var gain = exp - s.Exp;
        if (gain > 0 && MasterDataManager.Instance?.skillMaster.GetSkillByID(skillId) is { } row)
        {
            var text = UpLogText(row.Name, gain);
            var at = CameraManager.Instance?.TargetPosition ?? Vector2.Zero;
            Runtime.Current?.FindFirstObjectOfType<IUpLogReceiver>()?.CreateUpLog(at, text, Color.White);
            LastUpLog = text;
            // A whole level gained (Exp counts hundredths of a level).
            if (exp / 100 > s.Exp / 100) GameSound.Current?.PlayeSE(SE.LevelUp);
        }
        s.Exp = exp;
    }

    /// <summary>The last floating text this manager asked for; what a player would have read.</summary>
    public string? LastUpLog { get; private set; }

    /// <summary>"name Exp Up 0.01": the gain in levels, in its shortest form.</summary>
    public static string UpLogText(string name, int gain)
        => name + " Exp Up " + (gain / 100f).ToString(CultureInfo.InvariantCulture);

    public int GetLevel(ushort id) => Find(id) is { } s ? s.Exp / 100 : 0;

    private Skill? Find(ushort id) => skills_.Find(s => s.SkillID == id);

    private Skill Append(ushort id)
    {
        var s = new Skill(id, 0);
        skills_.Add(s);
        return s;
    }
}
