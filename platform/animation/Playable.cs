namespace Platform.Animation;

public enum PlayState
{
    Paused,
    Playing,
}

/// <summary>
/// A node of a <see cref="PlayableGraph"/>: its own time and speed, and weighted input ports that other playables
/// connect to. A playable feeds at most one port at a time. While paused its time stands still, and so does the
/// time of everything under it.
/// </summary>
public abstract class Playable
{
    private readonly List<Playable?> mInputs = [];
    private readonly List<float> mWeights = [];
    private long mAdvancedAt = -1;

    protected Playable(PlayableGraph graph)
    {
        Graph = graph ?? throw new ArgumentNullException(nameof(graph));
        graph.Register(this);
    }

    public PlayableGraph Graph { get; }

    public bool IsValid => !Graph.IsDestroyed;

    /// <summary>Seconds of own time.</summary>
    public double Time { get; set; }

    public double Speed { get; set; } = 1;

    public PlayState PlayState { get; private set; } = PlayState.Playing;

    /// <summary>The playable this one feeds, or none.</summary>
    public Playable? Output { get; private set; }

    public int InputCount => mInputs.Count;

    public void Play() => PlayState = PlayState.Playing;

    public void Pause() => PlayState = PlayState.Paused;

    /// <summary>Adds a port with the playable (or nothing) at the weight; returns the port.</summary>
    public int AddInput(Playable? input, float weight)
    {
        mInputs.Add(null);
        mWeights.Add(0);
        int port = mInputs.Count - 1;
        if (input != null)
            ConnectInput(port, input, weight);
        else
            mWeights[port] = weight;
        return port;
    }

    /// <summary>Connects into an empty port; the playable must not feed another port.</summary>
    public void ConnectInput(int port, Playable input, float weight)
    {
        ArgumentNullException.ThrowIfNull(input);
        CheckPort(port);
        if (!ReferenceEquals(input.Graph, Graph))
            throw new ArgumentException("playables of different graphs cannot be connected", nameof(input));
        if (mInputs[port] != null)
            throw new InvalidOperationException($"port {port} is already connected");
        if (input.Output != null)
            throw new InvalidOperationException("the playable already feeds another port");
        if (ReferenceEquals(input, this))
            throw new ArgumentException("a playable cannot feed itself", nameof(input));
        mInputs[port] = input;
        mWeights[port] = weight;
        input.Output = this;
    }

    /// <summary>Empties the port; its weight stays.</summary>
    public void DisconnectInput(int port)
    {
        CheckPort(port);
        Playable? input = mInputs[port];
        if (input == null)
            return;
        input.Output = null;
        mInputs[port] = null;
    }

    public Playable? GetInput(int port)
    {
        CheckPort(port);
        return mInputs[port];
    }

    public float GetInputWeight(int port)
    {
        CheckPort(port);
        return mWeights[port];
    }

    public void SetInputWeight(int port, float weight)
    {
        CheckPort(port);
        mWeights[port] = weight;
    }

    /// <summary>Advances own time by dt × speed while playing, then the inputs; once per graph evaluation.</summary>
    internal void Advance(float deltaTime, long evaluation)
    {
        if (mAdvancedAt == evaluation || PlayState != PlayState.Playing)
            return;
        mAdvancedAt = evaluation;
        float own = (float)(deltaTime * Speed);
        Time += own;
        OnAdvance(own);
        foreach (Playable? input in mInputs)
            input?.Advance(deltaTime, evaluation);
    }

    /// <summary>What the playable shows now, written into <paramref name="target"/>.</summary>
    public abstract void Evaluate(Pose target);

    protected virtual void OnAdvance(float deltaTime)
    {
    }

    private void CheckPort(int port)
    {
        if (port < 0 || port >= mInputs.Count)
            throw new ArgumentOutOfRangeException(nameof(port), port, "no such input port");
    }
}

/// <summary>Plays one clip at its own time.</summary>
public sealed class ClipPlayable : Playable
{
    public ClipPlayable(PlayableGraph graph, AnimationClip clip) : base(graph) =>
        Clip = clip ?? throw new ArgumentNullException(nameof(clip));

    public AnimationClip Clip { get; }

    public bool Mirrored { get; set; }

    public override void Evaluate(Pose target) => Clip.Sample((float)Time, Mirrored, target);
}

/// <summary>Blends its connected inputs by their weights, taken as shares of the weights' sum.</summary>
public sealed class MixerPlayable : Playable
{
    private readonly Pose mScratch = new();

    public MixerPlayable(PlayableGraph graph, int inputCount = 0) : base(graph)
    {
        for (int i = 0; i < inputCount; i++)
            AddInput(null, 0);
    }

    public override void Evaluate(Pose target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.Clear();
        float total = 0;
        for (int i = 0; i < InputCount; i++)
        {
            Playable? input = GetInput(i);
            float weight = GetInputWeight(i);
            if (input == null || weight <= 0)
                continue;
            total += weight;
            input.Evaluate(mScratch);
            // A running weighted mean: each input takes its share of the weight seen so far.
            target.BlendToward(mScratch, weight / total);
        }
    }
}

/// <summary>Layers over each other: each input overrides what lies under it by its weight; layer 0 over the rest pose.</summary>
public sealed class LayerMixerPlayable : Playable
{
    private readonly Pose mScratch = new();

    public LayerMixerPlayable(PlayableGraph graph, int inputCount) : base(graph)
    {
        for (int i = 0; i < inputCount; i++)
            AddInput(null, 0);
    }

    public override void Evaluate(Pose target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.Clear();
        for (int i = 0; i < InputCount; i++)
        {
            Playable? input = GetInput(i);
            float weight = GetInputWeight(i);
            if (input == null || weight <= 0)
                continue;
            input.Evaluate(mScratch);
            target.BlendToward(mScratch, Math.Min(weight, 1), missingFromIdentity: true);
        }
    }
}
