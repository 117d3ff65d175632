using Platform;

namespace Client.Fx;

/// <summary>
/// A show played as a timed sequence: named tracks bound to the objects that take part, an object that is shown
/// while it plays, and a length after which it stops on its own.
/// </summary>
public sealed class ShowSequence
{
    private readonly Dictionary<string, object> mBindings = new(StringComparer.Ordinal);

    public ShowSequence(GameObject root, IReadOnlyList<string> tracks, float duration)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(tracks);
        Root = root;
        Tracks = tracks;
        Duration = duration;
    }

    public GameObject Root { get; }

    /// <summary>The track names in binding order.</summary>
    public IReadOnlyList<string> Tracks { get; }

    public float Duration { get; }

    public float Time { get; private set; }

    public bool Playing { get; private set; }

    public object? BindingOf(string track) => mBindings.GetValueOrDefault(track);

    /// <summary>Binds a track; null leaves it unbound.</summary>
    public void Bind(string track, object? target)
    {
        if (target == null) mBindings.Remove(track);
        else mBindings[track] = target;
    }

    public void Play()
    {
        Time = 0;
        Playing = true;
    }

    public void Stop() => Playing = false;

    public void Update(float deltaTime)
    {
        if (!Playing) return;
        Time += deltaTime;
        if (Time >= Duration) Playing = false;
    }
}
