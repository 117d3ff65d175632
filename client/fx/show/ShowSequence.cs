using Platform;
using Platform.Timeline;

namespace Client.Fx;

/// <summary>
/// A show: a timeline played by its director, the object that is shown while it plays, and what the binder bound to
/// each track. The binder binds the match's own objects (player models, the camera object, the basket); the
/// sequence hands the director what each track kind takes, through <see cref="Adapt"/> where the two differ (a
/// model for an animation track becomes a <see cref="ShowActor"/>).
/// </summary>
public sealed class ShowSequence
{
    private readonly Dictionary<string, object> mBindings = new(StringComparer.Ordinal);
    private readonly List<ShowActor> mActors = [];

    public ShowSequence(GameObject root, TimelineDirector director)
    {
        Root = root ?? throw new ArgumentNullException(nameof(root));
        Director = director ?? throw new ArgumentNullException(nameof(director));
        Director.Owner = root;
        var tracks = new string[director.Asset.Tracks.Count];
        for (int i = 0; i < tracks.Length; i++) tracks[i] = director.Asset.Tracks[i].Name;
        Tracks = tracks;
    }

    /// <summary>A show of event tracks only, of that length: for callers that only bind and time it.</summary>
    public ShowSequence(GameObject root, IReadOnlyList<string> tracks, float duration)
        : this(root, new TimelineDirector(new TimelineAsset("show", duration,
            [.. (tracks ?? throw new ArgumentNullException(nameof(tracks))).Select(t => new TimelineTrack(TrackKind.Event, t, []))])))
    {
    }

    public GameObject Root { get; }

    public TimelineDirector Director { get; }

    public string Name => Director.Asset.Name;

    /// <summary>The track names in binding order.</summary>
    public IReadOnlyList<string> Tracks { get; }

    public float Duration => Director.Duration;

    public float Time => Director.Time;

    public bool Playing => Director.IsPlaying;

    /// <summary>Turns a bound object into what a track of that kind takes, or null to leave the track unbound.</summary>
    public Func<TrackKind, object, object?>? Adapt { get; set; }

    /// <summary>What the binder bound to the track (before adapting).</summary>
    public object? BindingOf(string track) => mBindings.GetValueOrDefault(track);

    public TrackKind? KindOf(string track) => Director.TrackIndex(track) is int i and >= 0 ? Director.Asset.Tracks[i].Kind : null;

    /// <summary>Binds a track; null leaves it unbound.</summary>
    public void Bind(string track, object? target)
    {
        if (target == null) mBindings.Remove(track);
        else mBindings[track] = target;
        int index = Director.TrackIndex(track);
        if (index < 0) return;
        TimelineTrack kind = Director.Asset.Tracks[index];
        object? bound = target == null ? null
            : kind.BindingType.IsInstanceOfType(target) ? target
            : Adapt?.Invoke(kind.Kind, target) ?? DefaultAdapt(kind.Kind, target);
        if (Director.BindingOf(track) is ShowActor old) mActors.Remove(old);
        if (bound is ShowActor actor) mActors.Add(actor);
        Director.Bind(index, bound);
    }

    public void Play()
    {
        RunReport.Add("shows", Name);
        Director.Play();
    }

    public void Stop()
    {
        Director.Stop();
        foreach (ShowActor actor in mActors) actor.Restore();
    }

    public void Update(float deltaTime)
    {
        if (!Director.IsPlaying) return;
        Director.Update(deltaTime);
        foreach (ShowActor actor in mActors)
        {
            if (Director.IsPlaying) actor.Step(deltaTime);
            else actor.Restore();
        }
    }

    private static object? DefaultAdapt(TrackKind kind, object target) => kind switch
    {
        TrackKind.Animation when target is GameObject model => new ShowActor(model),
        _ => null,
    };
}
