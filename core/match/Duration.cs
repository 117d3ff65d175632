using System.Globalization;

namespace IM;

/// <summary>How long a buff lasts: "time" or "type:time".</summary>
public readonly struct Duration
{
    public enum Types
    {
        /// <summary>The time runs also while the match clock is stopped.</summary>
        Natural = 0,

        /// <summary>The time runs only while the match clock runs; any other value is treated the same.</summary>
        Match = 1,
    }

    public Duration(Types type, Number time)
    {
        Type = type;
        Time = time;
    }

    public Types Type { get; }

    /// <summary>Seconds; 0 means the buff does not expire.</summary>
    public Number Time { get; }

    public static Duration Parse(string exp)
    {
        string[] parts = exp.Split(':');
        if (parts.Length == 1) return new Duration(Types.Natural, Number.Parse(parts[0]));
        var type = (Types)int.Parse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
        return new Duration(type, Number.Parse(parts[1]));
    }
}
