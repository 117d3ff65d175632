/*
 * Turns the match's cue table into rows the clock-cue view can look up by id. ReadRow fills one
 * row at a time, handing the "Sound" cell to Sound.Parse, which splits it into clip name and
 * delay. The view loads the clip by that name and passes the delay to the player, while
 * NamedAssets lists the same names with their row ids.
 */
using IM;
using IM.Config;

namespace Client.Fx;

/// <summary>A cue's clip of bundle "ui_match" and its delay, written "name:delay". Equal when the names are.</summary>
public readonly struct Sound : IEquatable<Sound>
{
    public Sound(string name, Number delayTime)
    {
        Name = name;
        this.delayTime = delayTime;
    }

    public string Name { get; }

    public Number delayTime { get; }

    public static Sound Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int colon = text.IndexOf(':');
        if (colon < 0)
            throw new FormatException($"sound '{text}' has no ':' before its delay");
        // The first colon splits: "tick:0.5" has colon = 4, giving name "tick" and delay text
        // "0.5". An empty name passes, and any later colon stays in the delay text.
        return new Sound(text[..colon], Number.Parse(text[(colon + 1)..]));
    }

    public bool Equals(Sound other) => string.Equals(Name, other.Name, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is Sound other && Equals(other);

    /// <summary>
    /// A default Sound has a null Name, which the comparer would reject with an exception.
    /// </summary>
    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Name ?? string.Empty);

    public static bool operator ==(Sound left, Sound right) => left.Equals(right);

    public static bool operator !=(Sound left, Sound right) => !left.Equals(right);

    public override string ToString() => $"{Name}:{delayTime}";
}

public sealed class MatchSound
{
    public int ID { get; set; }

    public Sound Sound { get; set; }
}

/// <summary>The match's clock cues, from the two-column file "MatchSound", keyed by cue id.</summary>
public sealed class MatchSoundConfig : FixedDataConfig<MatchSound>, INamesAssets
{
    public const string __config_file_name = "MatchSound";

    public MatchSoundConfig() : base(__config_file_name, ["ID", "Sound"]) { }

    /// <summary>The cues' clips, all of bundle <see cref="MatchSoundView.BUNDLE"/>.</summary>
    public IEnumerable<NamedAsset> NamedAssets =>
        Rows.Select(row => new NamedAsset(MatchSoundView.BUNDLE, row.Sound.Name, "table " + __config_file_name + " row " + row.ID));

    protected override int ReadRow(MatchSound row, CellReader cells)
    {
        row.ID = cells.Int("ID");
        row.Sound = cells.Parse("Sound", Sound.Parse);
        // The returned id becomes the row's key.
        return row.ID;
    }
}
