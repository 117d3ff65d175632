using IM;

namespace Client.App;

/// <summary>The client's profiling hook for the core; marks are not recorded.</summary>
public sealed class ProfilerAdaptor : IProfilerHandler
{
    public void Begin(string name) { }

    public void End() { }
}

/// <summary>The client's sampler for the core; it keeps its name and records nothing.</summary>
public sealed class SamplerAdaptor : Sampler
{
    private readonly string mName;

    private SamplerAdaptor(string name)
    {
        mName = name;
    }

    /// <summary>The factory to install with <see cref="Sampler.SetCreator"/>.</summary>
    public static new Sampler Create(string name) => new SamplerAdaptor(name);

    public override void Begin() { }

    public override void End() { }

    public override string ToString() => mName;
}
