using Platform.Timeline;

namespace Client.Fx;

/// <summary>
/// An index of one show's tracks by name and of each track's clips by their text (an event clip's event, an
/// animation clip's animation, a camera clip's shot), so callers bind and look up by name without walking the
/// timeline. Binding goes through the show, so its adapters (actors, camera shots) still apply.
/// </summary>
public sealed class TimelineUtils
{
    private readonly ShowSequence mDirector;
    private readonly Dictionary<string, TimelineTrack> mBindingDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, TimelineClip>> mClipDic = new(StringComparer.Ordinal);

    public TimelineUtils(ShowSequence director)
    {
        mDirector = director ?? throw new ArgumentNullException(nameof(director));
        foreach (TimelineTrack track in director.Director.Asset.Tracks)
        {
            mBindingDic[track.Name] = track;
            if (!mClipDic.TryGetValue(track.Name, out Dictionary<string, TimelineClip>? clips))
                mClipDic[track.Name] = clips = new Dictionary<string, TimelineClip>(StringComparer.Ordinal);
            // The first clip of a name wins.
            foreach (TimelineClip clip in track.Clips)
                clips.TryAdd(clip.Value, clip);
        }
    }

    /// <summary>Binds the named track; a name the show does not have is a fault of the caller.</summary>
    public void SetBinding(string trackName, object? o)
    {
        if (!mBindingDic.ContainsKey(trackName))
            throw new KeyNotFoundException($"show {mDirector.Name} has no track \"{trackName}\"");
        mDirector.Bind(trackName, o);
    }

    /// <summary>The named track when it exists and is of <paramref name="kind"/>; otherwise null.</summary>
    public TimelineTrack? GetTrack(string trackName, TrackKind kind) =>
        mBindingDic.TryGetValue(trackName, out TimelineTrack? track) && track.Kind == kind ? track : null;

    /// <summary>Null when the track is not indexed or not of <paramref name="kind"/>; otherwise the clip of that
    /// name, which must exist.</summary>
    public TimelineClip? GetClip(string trackName, string clipName, TrackKind kind)
    {
        if (!mClipDic.TryGetValue(trackName, out Dictionary<string, TimelineClip>? clips))
            return null;
        if (!clips.TryGetValue(clipName, out TimelineClip? clip))
            throw new KeyNotFoundException($"show {mDirector.Name} has no clip \"{clipName}\" on track \"{trackName}\"");
        return mBindingDic[trackName].Kind == kind ? clip : null;
    }
}
