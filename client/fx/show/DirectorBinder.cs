using System.Globalization;
using Platform;
using Platform.Audio;
using Platform.Timeline;

namespace Client.Fx;

/// <summary>Generic binding of a show's tracks: a numbered model list, node roots, audio sources.</summary>
public static class DirectorBinder
{
    /// <summary>Camera tracks take <paramref name="camera"/>; a track named N (1 to the list's length) takes model
    /// N - 1, as an animated actor or as the object itself by the track's kind; null models are skipped.</summary>
    public static void BindModelList(ShowSequence show, IReadOnlyList<GameObject?> modelList, object? camera)
    {
        ArgumentNullException.ThrowIfNull(show);
        ArgumentNullException.ThrowIfNull(modelList);
        foreach (TimelineTrack track in show.Director.Asset.Tracks)
        {
            if (track.Kind == TrackKind.Camera)
            {
                show.Bind(track.Name, camera);
                continue;
            }
            if (!int.TryParse(track.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 1 || n > modelList.Count)
                continue;
            if (modelList[n - 1] is { } model)
                show.Bind(track.Name, model);
        }
    }

    /// <summary>Every node-binding track whose name contains <paramref name="trackName"/> looks its nodes up under
    /// <paramref name="model"/>.</summary>
    public static void BindClipsModel(ShowSequence show, string trackName, GameObject? model)
    {
        ArgumentNullException.ThrowIfNull(show);
        foreach (TimelineTrack track in show.Director.Asset.Tracks)
            if (track.Kind == TrackKind.NodeBinding && track.Name.Contains(trackName, StringComparison.Ordinal))
                show.Director.SetNodeRoot(track.Name, model);
    }

    /// <summary>Every sound track whose name contains <paramref name="trackName"/> plays through
    /// <paramref name="audioSource"/>; tracks of other kinds are left alone.</summary>
    public static void BindAudioSource(ShowSequence show, string trackName, AudioSource? audioSource)
    {
        ArgumentNullException.ThrowIfNull(show);
        foreach (TimelineTrack track in show.Director.Asset.Tracks)
            if (track.Kind == TrackKind.Sound && track.Name.Contains(trackName, StringComparison.Ordinal))
                show.Bind(track.Name, audioSource);
    }
}

/// <summary>A channel lent to the sound tracks of a show: <see cref="TrackName"/> is matched as part of the tracks' names.</summary>
public sealed record AudioDirectorInjection(string TrackName, AudioChannelDef Channel, int TrackId = 0);

/// <summary>
/// Lends channel sources to a show's sound tracks, so timeline sounds follow the channel's volume and mute: each
/// injection takes a source that stays alive while the binder holds it; <see cref="Release"/> lets the channel
/// reuse or clean them.
/// </summary>
public sealed class AudioDirectorBinder
{
    private readonly List<AudioSourcer> mSourcer = [];

    public AudioDirectorBinder(ShowSequence show, AudioManager audio, IReadOnlyList<AudioDirectorInjection> injections)
    {
        ArgumentNullException.ThrowIfNull(show);
        ArgumentNullException.ThrowIfNull(audio);
        Injections = injections ?? throw new ArgumentNullException(nameof(injections));
        foreach (AudioDirectorInjection injection in injections)
        {
            AudioSourcer source = audio.GetChannel(injection.Channel).GetSource(aliveBySelf: true);
            DirectorBinder.BindAudioSource(show, injection.TrackName, source.Source);
            mSourcer.Add(source);
        }
    }

    public IReadOnlyList<AudioDirectorInjection> Injections { get; }

    public IReadOnlyList<AudioSourcer> Sources => mSourcer;

    public void Release()
    {
        foreach (AudioSourcer source in mSourcer) source.AlivingEnable = false;
        mSourcer.Clear();
    }
}
