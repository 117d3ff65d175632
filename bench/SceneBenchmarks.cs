using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>Unloading a template with many children: making the object tree, then destroying its root in a frame.
/// Children going with their parent were once removed one by one from its list, which made this quadratic.</summary>
[MemoryDiagnoser]
public class SceneBenchmarks
{
    private GameLoop mLoop = null!;

    [Params(50_000, 100_000, 200_000)]
    public int Children { get; set; }

    private sealed class Still : IClock
    {
        public double Now => 0;
    }

    [GlobalSetup]
    public void Setup() => mLoop = new GameLoop(new Still());

    [Benchmark]
    public void DestroyWideTemplate()
    {
        GameObject root = mLoop.Scene.CreateObject("Template");
        for (int i = 0; i < Children; i++)
            root.CreateChild("Child");
        root.Destroy();
        mLoop.Step();
    }
}
