using System.Diagnostics;
using Platform.Render;

namespace Bench;

/// <summary>
/// A quick look at <see cref="FrameBenchmarks.DrawFrame"/> without BenchmarkDotNet ("--probe [frames]"): the frame's
/// mean, median and 95th percentile, the process's processor time per frame (the work, which a loaded machine's
/// wait does not inflate; set LP_NUM_THREADS=1 for software GL's work alone) and, over further frames that wait for
/// the GPU after each stage, the median time of each stage. PROBE_PNG names a file for the last picture. A third
/// argument draws another frame: "hud" <see cref="FrameBenchmarks.DrawFrameWithHud"/>, "fx"
/// <see cref="FrameBenchmarks.DrawFrameWithEffects"/>. PROBE_QUALITY (1 to 3) draws at that picture quality of the
/// settings (2, medium, is the default); without it every effect is on.
/// </summary>
public static class FrameProbe
{
    public static void Run(string[] args)
    {
        int n = args.Length > 1 && int.TryParse(args[1], out int frames) && frames > 1 ? frames : 100;
        var bench = new FrameBenchmarks();
        bench.Setup();
        string kind = args.Length > 2 ? args[2] : "";
        Action draw = kind switch
        {
            "hud" => bench.DrawFrameWithHud,
            "fx" => bench.DrawFrameWithEffects,
            "" => bench.DrawFrame,
            _ => throw new ArgumentException($"no frame \"{kind}\": hud or fx"),
        };
        if (kind == "fx")
            bench.StartEffects();
        if (int.TryParse(Environment.GetEnvironmentVariable("PROBE_QUALITY"), out int quality))
            bench.UseQuality(quality);
        for (int i = 0; i < 5; i++)
            draw();
        var times = new double[n];
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        TimeSpan cpu = Process.GetCurrentProcess().TotalProcessorTime;
        for (int i = 0; i < n; i++)
        {
            long start = Stopwatch.GetTimestamp();
            draw();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        double work = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / n;
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / n;
        Array.Sort(times);
        Console.WriteLine($"// frame: mean {times.Average():F1} ms, median {times[n / 2]:F1}, p95 {times[(int)(n * 0.95)]:F1}, "
            + $"processor {work:F1} ms, {bytes} B, {RenderStats.DrawCalls} draws; load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");

        var stages = new Dictionary<string, List<double>>();
        var stageWork = new Dictionary<string, double>();
        RenderStats.TimeStages = true;
        for (int i = 0; i < n / 2; i++)
        {
            draw();
            foreach ((string name, double ms) in RenderStats.StageMilliseconds)
            {
                if (!stages.TryGetValue(name, out List<double>? list))
                    stages[name] = list = [];
                list.Add(ms);
                stageWork[name] = stageWork.GetValueOrDefault(name) + RenderStats.StageProcessorMilliseconds.GetValueOrDefault(name);
            }
        }
        RenderStats.TimeStages = false;
        foreach ((string name, List<double> list) in stages)
        {
            list.Sort();
            Console.WriteLine($"//   {name}: {list[list.Count / 2]:F2} ms, processor {stageWork[name] / list.Count:F2} ms");
        }
        if (Environment.GetEnvironmentVariable("PROBE_PNG") is { Length: > 0 } png)
            File.WriteAllBytes(png, PngWriter.Encode(bench.Output.ReadPixels()));
        bench.Dispose();
    }

    /// <summary>The app's frames with each stage timed (waiting for the GPU after each): the median of each.</summary>
    public static void PrintAppStages(AppRun run, int frames)
    {
        var stages = new Dictionary<string, List<double>>();
        var work = new Dictionary<string, double>();
        var rest = new List<double>();
        double restWork = 0;
        RenderStats.TimeStages = true;
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            TimeSpan startWork = Environment.CpuUsage.TotalTime;
            run.Frame();
            double total = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            double totalWork = (Environment.CpuUsage.TotalTime - startWork).TotalMilliseconds;
            foreach ((string name, double ms) in RenderStats.StageMilliseconds)
            {
                if (!stages.TryGetValue(name, out List<double>? list))
                    stages[name] = list = [];
                list.Add(ms);
                total -= ms;
                double stageWork = RenderStats.StageProcessorMilliseconds.GetValueOrDefault(name);
                work[name] = work.GetValueOrDefault(name) + stageWork;
                totalWork -= stageWork;
            }
            rest.Add(total);
            restWork += totalWork;
        }
        RenderStats.TimeStages = false;
        stages["rest"] = rest;
        work["rest"] = restWork;
        // The processor time is each stage's mean over all threads: the work, where the median is the wait.
        foreach ((string name, List<double> list) in stages)
        {
            list.Sort();
            Console.WriteLine($"//   {name}: median {list[list.Count / 2]:F2} ms, p95 {list[(int)(list.Count * 0.95)]:F2} ms, "
                + $"processor {work[name] / frames:F2} ms");
        }
    }
}
