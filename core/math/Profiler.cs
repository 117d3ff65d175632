namespace IM;

public interface IProfilerHandler
{
    void Begin(string name);
    void End();
}

/// <summary>Forwards named profiling marks to the application's handler, when one is set.</summary>
public static class Profiler
{
    private static readonly ProcessSlot<IProfilerHandler> SLOT = new();

    /// <summary>The flow's own handler while it has one, else the process's; setting it sets the process's.</summary>
    public static IProfilerHandler? Handler
    {
        get => SLOT.Value;
        set => SLOT.Process = value;
    }

    /// <summary>The calling flow's marks go to <paramref name="handler"/> (null: nowhere) until the scope is
    /// disposed.</summary>
    public static IDisposable InFlow(IProfilerHandler? handler) => SLOT.OpenInFlow(handler);

    public static void Begin(string name) => Handler?.Begin(name);

    public static void End() => Handler?.End();
}

/// <summary>A named sampled section; the application installs the factory that makes samplers.</summary>
public abstract class Sampler
{
    private static readonly ProcessSlot<Func<string, Sampler>> SLOT = new();

    /// <summary>The flow's own creator while it has one, else the process's; setting it sets the process's.</summary>
    public static Func<string, Sampler>? Creator
    {
        get => SLOT.Value;
        set => SLOT.Process = value;
    }

    public static void SetCreator(Func<string, Sampler>? creator) => Creator = creator;

    /// <summary>The calling flow's samplers come from <paramref name="creator"/> (null: none is set) until the scope
    /// is disposed.</summary>
    public static IDisposable InFlow(Func<string, Sampler>? creator) => SLOT.OpenInFlow(creator);

    public static Sampler Create(string name)
    {
        var creator = Creator ?? throw new InvalidOperationException("Sampler creator is not set.");
        return creator(name);
    }

    public abstract void Begin();

    public abstract void End();
}
