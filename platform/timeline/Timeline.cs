using System.Globalization;
using System.Numerics;

namespace Platform.Timeline;

/// <summary>The kinds of track a timeline can hold; each expects its own kind of bound object.</summary>
public enum TrackKind
{
    /// <summary>Bound <see cref="ITimelineAnimated"/>: each clip plays its named animation.</summary>
    Animation,
    /// <summary>Bound <see cref="GameObject"/>: active inside the track's clips, inactive outside.</summary>
    Activation,
    /// <summary>Bound <see cref="ITimelineCamera"/>: each clip takes the camera for its named shot.</summary>
    Camera,
    /// <summary>Bound <see cref="Audio.AudioSource"/>: each clip plays its clip ("bundle^asset") from its start.</summary>
    Sound,
    /// <summary>Bound <see cref="ITimelineEvents"/>: each clip fires its named event once when reached in play.</summary>
    Event,
    /// <summary>Bound <see cref="ITimelineBlend"/>: each clip moves the blend weight linearly from one value to another.</summary>
    PositionBlend,
    /// <summary>Bound <see cref="GameObject"/>: shown under a node of the clip's root during each clip (see
    /// <see cref="TimelineDirector.NodeRoot"/>), hidden outside.</summary>
    NodeBinding,
}

public interface ITimelineAnimated
{
    void PlayAnimation(string clip);
}

public interface ITimelineCamera
{
    void TakeShot(string shot);

    void ReleaseShot(string shot);
}

public interface ITimelineEvents
{
    void OnTimelineEvent(string name);
}

public interface ITimelineBlend
{
    float BlendWeight { get; set; }
}

/// <summary>One clip: where it starts and ends on the timeline, and its text (animation, shot, sound, event or
/// "from>to" weights).</summary>
public sealed record TimelineClip
{
    public TimelineClip(float start, float end, string value)
    {
        Start = start;
        End = end;
        Value = value ?? "";
        (Weights, HasWeights) = ParseWeights(Value);
    }

    public float Start { get; }

    public float End { get; }

    public string Value { get; }

    public float Length => End - Start;

    /// <summary>For blends: the weights at the clip's start and end, read once; (0, 0) when the text holds none.</summary>
    public (float From, float To) Weights { get; }

    /// <summary>True when the text reads as "from>to" (or one weight).</summary>
    public bool HasWeights { get; }

    private static ((float, float), bool) ParseWeights(string text)
    {
        string[] parts = text.Split('>');
        if (parts.Length > 2 || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float from)) return ((0, 0), false);
        float to = from;
        if (parts.Length == 2 && !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out to)) return ((0, 0), false);
        return float.IsFinite(from) && float.IsFinite(to) ? ((from, to), true) : ((0, 0), false);
    }
}

/// <summary>A named track of one kind with its clips in start order.</summary>
public sealed class TimelineTrack(TrackKind kind, string name, IReadOnlyList<TimelineClip> clips)
{
    public TrackKind Kind { get; } = kind;

    public string Name { get; } = name;

    public IReadOnlyList<TimelineClip> Clips { get; } = clips;

    /// <summary>The type an object bound to this track must have.</summary>
    public Type BindingType => Kind switch
    {
        TrackKind.Animation => typeof(ITimelineAnimated),
        TrackKind.Activation or TrackKind.NodeBinding => typeof(GameObject),
        TrackKind.Camera => typeof(ITimelineCamera),
        TrackKind.Sound => typeof(Audio.AudioSource),
        TrackKind.Event => typeof(ITimelineEvents),
        _ => typeof(ITimelineBlend),
    };
}

/// <summary>
/// A timeline asset in the content's own text form: a header line "timeline NAME LENGTH", then per track a line
/// "track KIND NAME" followed by its clips, "clip START END [VALUE]" (seconds; the value is the rest of the line).
/// Empty lines and lines starting with "#" are skipped. Example:
/// <code>
/// timeline goal_default 2.5
/// track Animation Player
/// clip 0 2.5 celebrate
/// track Event Events
/// clip 1.2 1.2 OnCrowdCheer
/// </code>
/// </summary>
public sealed class TimelineAsset
{
    /// <summary>Longest timeline accepted, and most tracks and clips; a bigger file is refused as damaged.</summary>
    public const float MAX_LENGTH = 600;
    public const int MAX_ITEMS = 4096;

    public TimelineAsset(string name, float length, IReadOnlyList<TimelineTrack> tracks)
    {
        Name = name;
        Length = length;
        Tracks = tracks;
    }

    public string Name { get; }

    public float Length { get; }

    public IReadOnlyList<TimelineTrack> Tracks { get; }

    /// <summary>Reads the text form; throws <see cref="FormatException"/> naming the line for bad input.</summary>
    public static TimelineAsset Parse(string text, string source = "timeline")
    {
        ArgumentNullException.ThrowIfNull(text);
        string? name = null;
        float length = 0;
        var tracks = new List<TimelineTrack>();
        (TrackKind Kind, string Name, List<TimelineClip> Clips)? open = null;
        var names = new HashSet<string>(StringComparer.Ordinal);
        int items = 0;
        string[] lines = text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            string[] f = line.Split(' ', 4, StringSplitOptions.RemoveEmptyEntries);
            FormatException Bad(string why) => new($"{source} line {i + 1}: {why}: \"{line}\"");
            if (++items > MAX_ITEMS) throw Bad("too many items");
            switch (f[0])
            {
                case "timeline" when name == null && f.Length == 3:
                    name = f[1];
                    length = Seconds(f[2]) ?? throw Bad("bad length");
                    if (length <= 0 || length > MAX_LENGTH) throw Bad("length out of range");
                    break;
                case "track" when name != null && f.Length >= 3:
                    if (!Enum.TryParse(f[1], false, out TrackKind kind) || !Enum.IsDefined(kind)) throw Bad("unknown track kind");
                    string trackName = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries)[2];
                    if (!names.Add(trackName)) throw Bad("track name used twice");
                    if (open is { } done) tracks.Add(new TimelineTrack(done.Kind, done.Name, done.Clips));
                    open = (kind, trackName, []);
                    break;
                case "clip" when open != null && f.Length >= 3:
                    float start = Seconds(f[1]) ?? throw Bad("bad start");
                    float end = Seconds(f[2]) ?? throw Bad("bad end");
                    if (start < 0 || end < start || end > length) throw Bad("clip outside the timeline");
                    var clip = new TimelineClip(start, end, f.Length > 3 ? f[3] : "");
                    if (open.Value.Kind == TrackKind.PositionBlend && !clip.HasWeights) throw Bad("blend clip needs FROM>TO weights");
                    open.Value.Clips.Add(clip);
                    break;
                default:
                    throw Bad(name == null ? "expected \"timeline NAME LENGTH\"" : "expected a track or clip line");
            }
        }
        if (name == null) throw new FormatException($"{source}: no timeline header");
        if (open is { } last) tracks.Add(new TimelineTrack(last.Kind, last.Name, last.Clips));
        foreach (TimelineTrack track in tracks)
            ((List<TimelineClip>)track.Clips).Sort((a, b) => a.Start.CompareTo(b.Start));
        return new TimelineAsset(name, length, tracks);
    }

    private static float? Seconds(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : null;
}
