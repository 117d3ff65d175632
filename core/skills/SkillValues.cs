using System.Globalization;
using IM.Config;

namespace IM;

public enum InterruptMode : byte
{
    Normal = 0,
    Try = 1,
    Force = 2,
}

public enum SkillType
{
    Basic = 0,
    Natural = 1,
    Equipable = 2,
    Count = 3,
}

/// <summary>Keys of a skill row's action parameters.</summary>
public enum SkillParamType
{
    SkillResult = 0,
    PassType = 1,
    PassSpeed = 2,
    PassTargetRefDir = 3,
    InterceptType = 4,
    PickType = 5,
    ShootSector = 6,
    ShootId = 7,
    PassHitRatio = 8,
    CurveCollectionsId = 9,
}

public static class SkillResultExt
{
    private const int SUCCESS_BIT = 0x20000000;
    private const int FAILED_BITS = 0x18000000;

    public static bool IsSuccess(this SkillResult result) => ((int)result & SUCCESS_BIT) != 0;

    public static bool IsFailed(this SkillResult result) => ((int)result & FAILED_BITS) != 0;

    public static bool IsFailed2(this SkillResult result) => ((int)result & FAILED_BITS) != 0;
}

/// <summary>The key under which skills are found: a direction and a command. The offsets are carried, not compared.</summary>
public readonly struct SkillInput : IEquatable<SkillInput>
{
    public readonly Dir Dir;
    public readonly Command Cmd;
    public readonly short Xoff;
    public readonly short Yoff;

    public SkillInput(Command cmd) : this(Dir.None, cmd, 0, 0)
    {
    }

    public SkillInput(Dir dir, Command cmd) : this(dir, cmd, 0, 0)
    {
    }

    public SkillInput(Dir dir, Command cmd, short x, short y)
    {
        Dir = dir;
        Cmd = cmd;
        Xoff = x;
        Yoff = y;
    }

    /// <summary>A direction command's own direction, else the input's.</summary>
    public Dir SkillDir
    {
        get
        {
            Dir commandDir = CommandEx.Dir(Cmd);
            return commandDir != Dir.None ? commandDir : Dir;
        }
    }

    public bool Equals(SkillInput other) => Dir == other.Dir && Cmd == other.Cmd;

    public override bool Equals(object? obj) => obj is SkillInput other && Equals(other);

    public override int GetHashCode() => (int)Cmd | ((int)Dir << 16);

    public static bool operator ==(SkillInput a, SkillInput b) => a.Equals(b);

    public static bool operator !=(SkillInput a, SkillInput b) => !a.Equals(b);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0} {1}", DirSign(Dir), Cmd);

    public static string DirSign(Dir dir) => dir switch
    {
        Dir.None => " ",
        Dir.Forward => "^",
        Dir.Right => ">",
        Dir.Back => "v",
        Dir.Left => "<",
        _ => "*",
    };

    /// <summary>"Dir&amp;Command", each a member name or decimal value; the offsets are 0.</summary>
    public static SkillInput Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        string[] parts = text.Split('&');
        if (parts.Length < 2)
            throw new FormatException(string.Format(CultureInfo.InvariantCulture, "Illegal skill input:{0}", text));
        return new SkillInput(ParseMember<Dir>(parts[0], text), ParseMember<Command>(parts[1], text));
    }

    private static T ParseMember<T>(string part, string text) where T : struct, Enum
    {
        string name = part.Trim();
        foreach (T member in Enum.GetValues<T>())
        {
            if (string.Equals(member.ToString(), name, StringComparison.Ordinal))
                return member;
        }
        if (name.Length > 0 && int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            return (T)Enum.ToObject(typeof(T), value);
        throw new FormatException(string.Format(CultureInfo.InvariantCulture, "Illegal skill input:{0}", text));
    }
}

/// <summary>
/// One cast of one skill, passed by value. It is set when it has data. Two skills are equal only when both
/// carry the same non-zero instance number, so an uncast candidate equals nothing, not even itself.
/// </summary>
public struct Skill : IEquatable<Skill>
{
    public int InstID;
    public SkillData? Data;
    public SkillInput Input;
    public Player? Target;
    public Ball? Ball;
    public SkillResult Result;
    public SkillCancelType CancelType;
    public SkillCancelState CancelState;

    /// <summary>The interruption window the skill was selected through; empty when none.</summary>
    public InterruptableKeyEvent IntEvt;

    public InterruptMode InterruptMode;
    public bool InterruptionClosed;
    public bool IsUserInput;

    public Skill(Skill ctx)
    {
        this = ctx;
    }

    public readonly bool IsSet => Data != null;

    public static bool operator true(Skill skill) => skill.Data != null;

    public static bool operator false(Skill skill) => skill.Data == null;

    public static bool operator !(Skill skill) => skill.Data == null;

    public readonly bool Equals(Skill other) => InstID != 0 && InstID == other.InstID;

    // Anything that is not a skill is unequal.
    public override readonly bool Equals(object? obj) => obj is Skill other && Equals(other);

    public override readonly int GetHashCode() => InstID;

    public static bool operator ==(Skill a, Skill b) => a.Equals(b);

    public static bool operator !=(Skill a, Skill b) => !a.Equals(b);

    public override readonly string ToString() => Data == null
        ? "NULL"
        : string.Format(CultureInfo.InvariantCulture, "({0} {1} {2})", InstID, Data.ID, Data.Name);
}

public static class SkillDataExt
{
    public static string Desc(this SkillData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return string.Format(CultureInfo.InvariantCulture, "{0} {1}", data.ID, data.Name);
    }
}

/// <summary>The players and ball that a skill's orientation and key positions refer to.</summary>
public readonly struct SkillSubject
{
    public readonly Player? Source;
    public readonly Player? Target;
    public readonly Ball? Ball;

    public SkillSubject(Player? source, Player? target, Ball? ball)
    {
        Source = source;
        Target = target;
        Ball = ball;
    }
}
