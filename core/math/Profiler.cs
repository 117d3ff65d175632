namespace IM;

public interface IProfilerHandler
{
    void Begin(string name);
    void End();
}

/// <summary>Forwards named profiling marks to the application's handler, when one is set.</summary>
public static class Profiler
{
    public static IProfilerHandler? Handler { get; set; }

    public static void Begin(string name) => Handler?.Begin(name);

    public static void End() => Handler?.End();
}

/// <summary>A named sampled section; the application installs the factory that makes samplers.</summary>
public abstract class Sampler
{
    public static Func<string, Sampler>? Creator { get; set; }

    public static void SetCreator(Func<string, Sampler>? creator) => Creator = creator;

    public static Sampler Create(string name)
    {
        var creator = Creator ?? throw new InvalidOperationException("Sampler creator is not set.");
        return creator(name);
    }

    public abstract void Begin();

    public abstract void End();
}
