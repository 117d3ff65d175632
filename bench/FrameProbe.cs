using Platform.Render;

namespace Bench;

/// <summary>TEMP: per-stage timing of DrawFrame.</summary>
public static class FrameProbe
{
    public static void Run(string[] args)
    {
        var b = new FrameBenchmarks();
        b.Setup();
        int n = args.Length > 1 ? int.Parse(args[1]) : 100;
        if (Environment.GetEnvironmentVariable("MICRO") is { } micro)
        {
            b.DrawFrame();
            string[] names = micro.Split(',');
            var mats = names.Select(x => new Material(x)).ToArray();
            using var target = new RenderTexture(1280, 720);
            var lists = names.Select(_ => new List<double>()).ToArray();
            for (int r = 0; r < 30; r++)
                for (int k = 0; k < names.Length; k++)
                {
                    Graphics.Finish();
                    long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                    Graphics.Blit(b.Output, target, mats[k]);
                    Graphics.Finish();
                    lists[k].Add(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
            for (int k = 0; k < names.Length; k++)
            {
                lists[k].Sort();
                Console.WriteLine($"// {names[k]}: min {lists[k][0]:F2} median {lists[k][15]:F2}");
            }
            Console.WriteLine($"// load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
            b.Cleanup();
            return;
        }
        for (int round = 0; round < 2; round++)
        {
            var times = new double[n];
            long before = GC.GetAllocatedBytesForCurrentThread();
            TimeSpan cpu0 = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
            for (int i = 0; i < n; i++)
            {
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                b.DrawFrame();
                times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            long alloc = (GC.GetAllocatedBytesForCurrentThread() - before) / n;
            double cpu = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / n;
            Array.Sort(times);
            Console.WriteLine($"// frame: mean {times.Average():F1} ms, p50 {times[n / 2]:F1}, p95 {times[(int)(n * 0.95)]:F1}, {alloc} B, {RenderStats.DrawCalls} draws, cpu {cpu:F1} ms/frame; load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
            PassProbe.On = true;
            for (int i = 0; i < n / 2; i++) b.DrawFrame();
            PassProbe.On = false;
            PassProbe.Dump();
        }
        if (Environment.GetEnvironmentVariable("PROBE_PNG") is { } png)
            File.WriteAllBytes(png, PngWriter.Encode(b.Output.ReadPixels()));
        b.Cleanup();
    }
}
