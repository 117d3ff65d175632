/*
 * Profiles frame stages: Start opens the first interval, each Mark files the milliseconds since
 * the previous call under its name, and Dump prints the figures and empties them.
 */
namespace Platform.Render;

/// <summary>TEMP profiling: GPU-finished time per stage of the frame.</summary>
public static class PassProbe
{
    public static bool On;
    public static bool PerRenderer => On && Environment.GetEnvironmentVariable("PROBE_RENDERERS") != null;
    private static readonly System.Diagnostics.Stopwatch s_watch = new();
    public static readonly Dictionary<string, List<double>> Times = new();

    public static void Start()
    {
        if (!On) return;
        Graphics.Finish();
        s_watch.Restart();
    }

    public static void Mark(string name)
    {
        if (!On) return;
        Graphics.Finish();
        double ms = s_watch.Elapsed.TotalMilliseconds;
        if (!Times.TryGetValue(name, out var list)) Times[name] = list = new();
        list.Add(ms);
        // Restarted after the list work, so that cost is not charged to the next stage.
        s_watch.Restart();
    }

    public static void Dump()
    {
        double total = 0;
        foreach (var (k, v) in Times)
        {
            v.Sort();
            // With an even count this takes the upper middle: of 4 sorted samples, index 2, the
            // third.
            total += v[v.Count / 2];
            Console.WriteLine($"//   {k}: median {v[v.Count / 2]:F2} ms, min {v[0]:F2}");
        }
        Console.WriteLine($"//   sum of medians {total:F2}");
        Times.Clear();
    }
}
