using Platform.Timeline;

namespace Client.Fx;

/// <summary>
/// An index of one show's tracks by name and of each track's clips by their text (an event clip's event, an
/// animation clip's animation, a camera clip's shot), so callers bind and look up by name without walking the
/// timeline. Binding goes through the show, so its adapters (actors, camera shots) still apply.
/// </summary>
public sealed class TimelineUtils
{
    private readonly ShowSequence _mDirector;
    private readonly Dictionary<string, TimelineTrack> _bindingDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, TimelineClip>> _clipDic = new(StringComparer.Ordinal);

    public TimelineUtils(ShowSequence director)
    {
        _mDirector = director ?? throw new ArgumentNullException(nameof(director));
        foreach (TimelineTrack track in director.Director.Asset.Tracks)
        {
            _bindingDic[track.Name] = track;
            if (!_clipDic.TryGetValue(track.Name, out Dictionary<string, TimelineClip>? clips))
                _clipDic[track.Name] = clips = new Dictionary<string, TimelineClip>(StringComparer.Ordinal);
            // The first clip of a name wins.
            foreach (TimelineClip clip in track.Clips)
                clips.TryAdd(clip.Value, clip);
        }
    }

    /// <summary>Binds the named track; a name the show does not have is a fault of the caller.</summary>
    public void SetBinding(string trackName, object? o)
    {
        if (!_bindingDic.ContainsKey(trackName))
            throw new KeyNotFoundException($"show {_mDirector.Name} has no track \"{trackName}\"");
        _mDirector.Bind(trackName, o);
    }

    /// <summary>The named track when it exists and is of <paramref name="kind"/>; otherwise null.</summary>
    public TimelineTrack? GetTrack(string trackName, TrackKind kind) =>
        _bindingDic.TryGetValue(trackName, out TimelineTrack? track) && track.Kind == kind ? track : null;

    /// <summary>Null when the track is not indexed or not of <paramref name="kind"/>; otherwise the clip of that
    /// name, which must exist.</summary>
    public TimelineClip? GetClip(string trackName, string clipName, TrackKind kind)
    {
        if (!_clipDic.TryGetValue(trackName, out Dictionary<string, TimelineClip>? clips))
            return null;
        if (!clips.TryGetValue(clipName, out TimelineClip? clip))
            throw new KeyNotFoundException($"show {_mDirector.Name} has no clip \"{clipName}\" on track \"{trackName}\"");
        return _bindingDic[trackName].Kind == kind ? clip : null;
    }
}
