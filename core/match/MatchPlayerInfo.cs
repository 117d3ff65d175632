namespace IM;

/// <summary>A list of goal-show ids; 0 is no show.</summary>
public sealed class RaceMatchShowData
{
    public List<uint> GoalShows = new();
}

/// <summary>The values of a set-up record's ability list.</summary>
public enum AbilityEnum
{
    NONE = 0,
    /// <summary>Perfect balls count toward the double-score state.</summary>
    DoubleBall = 1,
    /// <summary>The player's chance balls are drawn when it is built.</summary>
    ChanceBall = 2,
}

/// <summary>
/// The set-up record of one player: the simulation's only per-player input. The scripts fill it; the match
/// sorts each side's records by <see cref="Index"/> and builds one player per record.
/// </summary>
public sealed class MatchPlayerInfo
{
    private const ulong NPC_MASK = 0xFFFF;
    private const int NPC_ROW_SHIFT = 35;

    /// <summary>Low 16 bits zero for a computer-controlled player, whose NPC row is in bits 35 and up.</summary>
    public ulong RoleID { get; set; }
    public uint PlayerID { get; set; }
    /// <summary>Carried; every simulated player has job 1.</summary>
    public uint JobID { get; set; }
    public uint Gender { get; set; }
    /// <summary>Centimetres.</summary>
    public uint Height { get; set; }
    public uint BodyType { get; set; }
    public string? Name { get; set; }
    /// <summary>The player's slot: 0-based and unique over both sides.</summary>
    public uint Index { get; set; }
    public int BallLevel { get; set; }
    /// <summary>0 means skin 1.</summary>
    public int BallSkinID { get; set; }
    public int MedalId { get; set; }
    public int WarmUpNum { get; set; }
    public string? WarmUpInfo { get; set; }
    public int RankScore { get; set; }
    public string? SkinOverrides { get; set; }
    /// <summary>Learned skill-study ids; zeros and repeats are ignored.</summary>
    public List<uint> SkillList { get; } = new();
    public List<uint> SuperSkillList { get; } = new();
    /// <summary>Attribute id to value: hundredths for ids up to 100, whole above.</summary>
    public Dictionary<uint, uint> Attributes { get; } = new();
    public Dictionary<uint, uint> AddAttrs { get; } = new();
    public List<uint> AbilityList { get; } = new();
    public Dictionary<int, int> TalentAdd { get; set; } = new();
    public Dictionary<int, int> BallSkinAdd { get; set; } = new();

    // Raw bonus points, converted through their bonus-conversion rows when the player is built.
    public int ShootCenterAreaLenthADD { get; set; }
    public int ChanceBallExtarGetScore { get; set; }
    public int BuffAddChanceBallProbability { get; set; }
    public int BuffAddDoubleScoreBuffScoreNum { get; set; }
    public int BuffAddBuleAreaNum { get; set; }
    public int ShootProbAdd { get; set; }
    public int HollowBallExtarGetScore { get; set; }
    public int PunchBallExtarGetScore { get; set; }

    /// <summary>Position k is the show of the command Show1 + k.</summary>
    public RaceMatchShowData GoalShowData = new();
    /// <summary>The pool of the random show command.</summary>
    public RaceMatchShowData RandomShow = new();

    public bool IsNpc => (RoleID & NPC_MASK) == 0;

    /// <summary>The NPC table row of a computer-controlled player.</summary>
    public int NpcRowID => unchecked((int)(RoleID >> NPC_ROW_SHIFT));
}
