namespace Platform.Animation;

public enum TimeUpdateMode
{
    /// <summary>Scaled frame time.</summary>
    GameTime,
    UnscaledGameTime,
    /// <summary>Only explicit evaluations with a chosen time.</summary>
    Manual,
}

/// <summary>
/// A graph of playables feeding animation outputs. Whoever owns the graph evaluates it once a frame, with the time
/// of its <see cref="TimeUpdateMode"/>: each playable reachable from an output advances, then every output's source
/// is sampled into its animator. A stopped graph neither advances nor samples.
/// </summary>
public sealed class PlayableGraph
{
    private readonly List<Playable> mPlayables = [];
    private readonly List<AnimationOutput> mOutputs = [];
    private readonly Pose mScratch = new();
    private long mEvaluations;

    public PlayableGraph(string name) => Name = name ?? throw new ArgumentNullException(nameof(name));

    public string Name { get; }

    public TimeUpdateMode TimeUpdateMode { get; set; } = TimeUpdateMode.GameTime;

    public bool IsPlaying { get; private set; }

    public bool IsDestroyed { get; private set; }

    public IReadOnlyList<Playable> Playables => mPlayables;

    public IReadOnlyList<AnimationOutput> Outputs => mOutputs;

    public void Play()
    {
        CheckAlive();
        IsPlaying = true;
    }

    public void Stop() => IsPlaying = false;

    public AnimationOutput CreateAnimationOutput(string name, Animator? target)
    {
        CheckAlive();
        var output = new AnimationOutput(this, name, target);
        mOutputs.Add(output);
        return output;
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds and applies the outputs.</summary>
    public void Evaluate(float deltaTime)
    {
        CheckAlive();
        if (!IsPlaying)
            return;
        long evaluation = ++mEvaluations;
        foreach (AnimationOutput output in mOutputs)
            output.Source?.Advance(deltaTime, evaluation);
        foreach (AnimationOutput output in mOutputs)
        {
            if (output.Source == null || output.Target == null || output.Weight <= 0)
                continue;
            output.Source.Evaluate(mScratch);
            output.Target.ApplyPose(mScratch, output.Weight, deltaTime);
        }
    }

    public void Destroy()
    {
        IsDestroyed = true;
        IsPlaying = false;
        mPlayables.Clear();
        mOutputs.Clear();
    }

    internal void Register(Playable playable)
    {
        CheckAlive();
        mPlayables.Add(playable);
    }

    private void CheckAlive()
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"the graph {Name} was destroyed");
    }
}

/// <summary>Where a graph's result goes: an animator, fed by a source playable at a weight.</summary>
public sealed class AnimationOutput
{
    internal AnimationOutput(PlayableGraph graph, string name, Animator? target)
    {
        Graph = graph;
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Target = target;
    }

    public PlayableGraph Graph { get; }

    public string Name { get; }

    /// <summary>None: the output is unbound and applies nothing.</summary>
    public Animator? Target { get; set; }

    public Playable? Source { get; set; }

    public float Weight { get; set; } = 1;

    public bool IsValid => !Graph.IsDestroyed;
}
