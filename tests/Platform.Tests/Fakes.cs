namespace Platform.Tests;

internal sealed class FakeClock : IClock
{
    public double Now { get; set; }
}

/// <summary>Loop on a fake clock; each <see cref="Frame"/> advances the clock, then steps and draws.</summary>
internal sealed class TestLoop
{
    public readonly FakeClock Clock = new();
    public readonly GameLoop Loop;

    public TestLoop() => Loop = new GameLoop(Clock);

    public GameTime Time => Loop.Time;
    public Scene Scene => Loop.Scene;

    public void Frame(double seconds = 0)
    {
        Clock.Now += seconds;
        Loop.Step();
        Loop.Draw();
    }
}

/// <summary>Writes each hook it receives as "name.Hook" to a shared log; per-hook actions script behaviour.</summary>
internal sealed class Probe(string name, List<string> log) : Component
{
    public Action<Probe>? OnUpdate;
    public Action<Probe>? OnFixedUpdate;
    public Action<Probe>? OnDestroyed;

    public string Name { get; } = name;

    protected override void Awake() => Log("Awake");
    protected override void OnEnable() => Log("OnEnable");
    protected override void Start() => Log("Start");
    protected override void Update() { Log("Update"); OnUpdate?.Invoke(this); }
    protected override void FixedUpdate() { Log("FixedUpdate"); OnFixedUpdate?.Invoke(this); }
    protected override void LateUpdate() => Log("LateUpdate");
    protected override void Draw() => Log("Draw");
    protected override void OnDisable() => Log("OnDisable");
    protected override void OnDestroy() { Log("OnDestroy"); OnDestroyed?.Invoke(this); }

    private void Log(string hook) => log.Add($"{Name}.{hook}");
}

/// <summary>Counts fixed steps and records the frame's time values as seen from inside the hooks.</summary>
internal sealed class StepCounter : Component
{
    public int FixedSteps;
    public readonly List<int> StepsPerFrame = [];
    private int mAtFrameStart;

    protected override void Update() => mAtFrameStart = FixedSteps;
    protected override void FixedUpdate() => FixedSteps++;
    protected override void LateUpdate() => StepsPerFrame.Add(FixedSteps - mAtFrameStart);
}
