namespace IM;

/// <summary>
/// The duel the client sets up itself against the computer, and the headless runner plays too: the match's
/// numbers and the two players' set-up records (<see cref="MatchFactory"/> builds the match). Kept in one place so
/// that the same seed and turns give the same match in both.
/// </summary>
public static class OfflineDuel
{
    public const int TURN_RATE = 30;
    public const uint GROUND = 1;
    public const uint RIM_BOARD_TIME = 30;
    public const uint MATCH_SECONDS = 90;

    /// <summary>Seconds of a tutorial match: its tree ends it, the clock only stops one left alone.</summary>
    public const uint TUTORIAL_SECONDS = 600;

    /// <summary>The local player's role; the computer's is an NPC role of <see cref="COMPUTER_NPC"/>.</summary>
    public const ulong HUMAN_ROLE = 0x1_0001;
    public const int COMPUTER_NPC = 1;

    /// <summary>
    /// What every offline player's record carries: both abilities (double score, chance balls) and the raw bonus
    /// points of clean and rim-and-board goals, which the bonus-conversion rows turn into points.
    /// </summary>
    public const int HOLLOW_BONUS = 1;
    public const int PUNCH_BONUS = 1;
    public static readonly uint[] ABILITIES = [(uint)AbilityEnum.DoubleBall, (uint)AbilityEnum.ChanceBall];

    /// <summary>A computer-controlled role: the NPC row in bits 35 and up, the index in bits 16 to 34.</summary>
    public static ulong NpcRoleID(int npcID, int index)
    {
        ulong high = (ulong)(uint)(npcID & 0x1FFF_FFFF) << 35;
        ulong middle = unchecked((ulong)(long)(index << 16)) & 0x7_FFFF_0000UL;
        return high | middle;
    }

    public static ulong ComputerRole => NpcRoleID(COMPUTER_NPC, 0);

    /// <summary>The match type of a lobby mode ("normal", "practice", "tutorial").</summary>
    public static MatchType TypeOf(string mode) =>
        mode switch { "practice" => MatchType.Free, "tutorial" => MatchType.Tutorial, _ => MatchType.Normal };

    public static uint SecondsOf(MatchType type) => type == MatchType.Tutorial ? TUTORIAL_SECONDS : MATCH_SECONDS;

    /// <summary>Fills the simulation's half of an offline player's record; the index is set when the match is numbered.</summary>
    public static void FillRecord(MatchPlayerInfo info, ulong roleId, string name)
    {
        ArgumentNullException.ThrowIfNull(info);
        info.RoleID = roleId;
        info.Name = name;
        info.PlayerID = 1000;
        info.Height = 190;
        info.BodyType = 1;
        info.SkillList.Clear();
        info.SkillList.Add(1);
        info.AbilityList.Clear();
        info.AbilityList.AddRange(ABILITIES);
        info.HollowBallExtarGetScore = HOLLOW_BONUS;
        info.PunchBallExtarGetScore = PUNCH_BONUS;
    }

    /// <summary>The record of slot <paramref name="index"/>: 0 the local player, 1 the computer.</summary>
    public static MatchPlayerInfo Record(uint index, string name)
    {
        var info = new MatchPlayerInfo { Index = index };
        FillRecord(info, index == 0 ? HUMAN_ROLE : ComputerRole, name);
        return info;
    }
}
