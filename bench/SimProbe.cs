using System.Diagnostics;
using System.Globalization;
using Duel;

namespace Bench;

/// <summary>
/// The default duel without BenchmarkDotNet, split into its parts: building a match, its steps with the computer
/// playing slot 1, and the same steps from the script for both slots; each match is built before its clock starts,
/// and the measured matches follow a warm-up that plays until the runtime's tiers have settled.
/// `--sim-probe [matches] [seconds] [computer|script|double|players|steps [from turn]|retained]`.
/// </summary>
internal static class SimProbe
{
    // What BenchmarkDotNet does between an iteration's setup and its timed call: the match just built is collected
    // over and compacted first, which makes its steps some 5 % slower than those of a match never collected.
    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    public static void Run(string[] args)
    {
        int matches = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 100;
        uint seconds = args.Length > 2 ? uint.Parse(args[2], CultureInfo.InvariantCulture) : 90;
        string who = args.Length > 3 ? args[3] : "both";
        using var ticks = new AllocationTicks();
        DuelContent content = BenchContent.Content;
        if (who == "retained")
        {
            // What a long match keeps: the live heap after full collections at points of its play.
            using var m = new DuelMatch(content, 1, seconds: seconds);
            TurnFile script = TurnFile.Script(1, 20000);
            long first = 0;
            foreach (int at in new[] { 1200, 4000, 7000, 10000 })
            {
                while (m.Turn < at && !m.Match.Ended) m.Step(script.Inputs(m.Turn + 1));
                long live = GC.GetTotalMemory(forceFullCollection: true);
                if (at == 1200) first = live;
                Console.WriteLine(FormattableString.Invariant($"turn {m.Turn}: {live / 1024.0:F1} KB live, {(m.Turn > 1200 ? (live - first) / (double)(m.Turn - 1200) : 0):F1} B kept a step since turn 1200"));
            }
            return;
        }
        if (who == "double")
        {
            // The double-precision baseline of the benchmarks alone: what it played, and its time a step.
            TurnFile script = TurnFile.Script(1, 20000);
            int count = (int)(seconds * DuelMatch.TURN_RATE) + 90;
            var times = new double[matches];
            var walls = new double[matches];
            DoubleDuel? last = null;
            // Warmed up as the benchmark's baseline is, until the runtime's tiers have settled.
            TierWarmUp.Run(() => DuelBenchmarks.Play(new DoubleDuel(1, seconds), script, count));
            for (int i = 0; i < matches; i++)
            {
                var duel = new DoubleDuel(1, seconds);
                Collect();
                long w0 = Stopwatch.GetTimestamp();
                double t0 = ThreadClock.Milliseconds();
                DuelBenchmarks.Play(duel, script, count);
                double t1 = ThreadClock.Milliseconds();
                times[i] = (t1 - t0) * 1000 / count;
                walls[i] = Stopwatch.GetElapsedTime(w0).TotalMicroseconds / count;
                last = duel;
            }
            Array.Sort(times);
            Array.Sort(walls);
            Console.WriteLine(FormattableString.Invariant(
                $"double {seconds} s, {count} steps: {last!.Shots} shots, {last.Goals} goals, {last.HomeScore}:{last.AwayScore}; step median {times[matches / 2]:F3} us, best {times[0]:F3} us ({1e6 / 30 / times[matches / 2]:F0}x real time); wall clock median {walls[matches / 2]:F3} us, best {walls[0]:F3} us"));
            return;
        }
        if (who == "players")
        {
            // The per-player benchmark's own matches, warmed up as it is: each count's step and its share a player.
            foreach (int players in new[] { 2, 4, 6 })
            {
                var bench = new DuelPlayersBenchmarks { Players = players };
                bench.Setup();
                var times = new double[matches];
                var walls = new double[matches];
                for (int i = 0; i < matches; i++)
                {
                    bench.Build();
                    Collect();
                    long w0 = Stopwatch.GetTimestamp();
                    double t0 = ThreadClock.Milliseconds();
                    bench.StepsOfAMatch();
                    times[i] = (ThreadClock.Milliseconds() - t0) * 1000 / DuelPlayersBenchmarks.STEPS;
                    walls[i] = Stopwatch.GetElapsedTime(w0).TotalMicroseconds / DuelPlayersBenchmarks.STEPS;
                    bench.Cleanup();
                }
                Array.Sort(times);
                Array.Sort(walls);
                Console.WriteLine(FormattableString.Invariant(
                    $"{players} players: step median {times[matches / 2]:F3} us, best {times[0]:F3} us, {times[matches / 2] / players:F3} us a player; wall clock median {walls[matches / 2]:F3} us, best {walls[0]:F3} us"));
            }
            return;
        }
        if (who == "steps")
        {
            // Which steps allocate outside their events, and how much: of a match after a first one, so what the
            // process does once (types, statics, compiled code) is left out.
            TurnFile script = TurnFile.Script(1, 20000);
            using (var first = new DuelMatch(content, 1, seconds: seconds))
            {
                while (!first.Match.Ended) first.Step(script.Inputs(first.Turn + 1));
            }
            using var m = new DuelMatch(content, 1, seconds: seconds);
            int shown = 0;
            long once = 0;
            int from = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 1200;
            while (!m.Match.Ended && shown < 60)
            {
                long e0 = IM.EventPool.Instance.AllocatedBytes, b0 = GC.GetAllocatedBytesForCurrentThread();
                m.Step(script.Inputs(m.Turn + 1));
                long bytes = GC.GetAllocatedBytesForCurrentThread() - b0 - (IM.EventPool.Instance.AllocatedBytes - e0);
                if (m.Turn > from && bytes > 0)
                {
                    shown++;
                    once += bytes;
                    Console.WriteLine(FormattableString.Invariant($"turn {m.Turn}: {bytes} B; ball {m.Match.Balls[0].State}/{m.Match.Balls[1].State}; anim {(m.Match.Players[0]!.AnimatorSim as IM.AnimatorSim)?.GetCurrentStateInfo(0).Data?.Name}/{(m.Match.Players[1]!.AnimatorSim as IM.AnimatorSim)?.GetCurrentStateInfo(0).Data?.Name}"));
                }
            }
            Console.WriteLine(FormattableString.Invariant($"{once} B outside events after turn {from}"));
            if (matches < 2) return;
            // What those bytes are: the allocation ticks (one per ~100 KB) over that many more matches, events included.
            for (int i = 0; i < matches; i++)
            {
                using var again = new DuelMatch(content, 1, seconds: seconds);
                ticks.On = true;
                while (!again.Match.Ended) again.Step(script.Inputs(again.Turn + 1));
                ticks.On = false;
            }
            foreach (var (type, n) in ticks.Take().OrderByDescending(p => p.Value).Take(40)) Console.WriteLine($"  {n} {type}");
            return;
        }
        int steps = (int)(seconds * DuelMatch.TURN_RATE) + 90;
        TurnFile turns = TurnFile.Script(1, steps + 600);
        foreach (bool computer in new[] { true, false })
        {
            if (who == "computer" && !computer || who == "script" && computer) continue;
            var build = new double[matches];
            var step = new double[matches];
            var wall = new double[matches];
            long bytes = 0;
            double steady = 0;
            TierWarmUp.Run(() =>
            {
                using var warm = new DuelMatch(content, 1, computerPlays: computer, seconds: seconds);
                for (int s = 0; s < steps && !warm.Match.Ended; s++) warm.Step(turns.Inputs(warm.Turn + 1));
            });
            for (int i = 0; i < matches; i++)
            {
                double t0 = ThreadClock.Milliseconds();
                var match = new DuelMatch(content, 1, computerPlays: computer, seconds: seconds);
                build[i] = ThreadClock.Milliseconds() - t0;
                Collect();
                double t1 = ThreadClock.Milliseconds();
                long w1 = Stopwatch.GetTimestamp();
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                for (int s = 0; s < 1200; s++) match.Step(turns.Inputs(match.Turn + 1));
                ticks.On = true;
                long e0 = IM.EventPool.Instance.AllocatedBytes, b0 = GC.GetAllocatedBytesForCurrentThread();
                for (int s = 1200; s < steps && !match.Match.Ended; s++) match.Step(turns.Inputs(match.Turn + 1));
                ticks.On = false;
                steady = (GC.GetAllocatedBytesForCurrentThread() - b0 - (IM.EventPool.Instance.AllocatedBytes - e0)) / (double)(steps - 1200);
                double t2 = ThreadClock.Milliseconds();
                wall[i] = Stopwatch.GetElapsedTime(w1).TotalMicroseconds / steps;
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                match.Dispose();
                step[i] = (t2 - t1) * 1000 / steps;
                bytes = (a1 - a0) / steps;
            }
            foreach (var (type, n) in ticks.Take().OrderByDescending(p => p.Value).Take(25)) Console.WriteLine($"  {n} {type}");
            Array.Sort(build);
            Array.Sort(step);
            Array.Sort(wall);
            Console.WriteLine(FormattableString.Invariant(
                $"{(computer ? "computer" : "script  ")} {seconds} s, {steps} steps: build median {build[matches / 2]:F2} ms; step median {step[matches / 2]:F3} us, best {step[0]:F3} us ({1e6 / 30 / step[matches / 2]:F0}x real time); {bytes} B a step, {steady:F1} B a steady step outside events; wall clock median {wall[matches / 2]:F3} us, best {wall[0]:F3} us"));
        }
    }
}

/// <summary>
/// Which types the measured steps allocate: the runtime's allocation ticks (one per ~100 KB) by type name. The ticks
/// arrive late on a thread of their own, so only those of the measuring thread within a time it was on count.
/// </summary>
internal sealed class AllocationTicks : System.Diagnostics.Tracing.EventListener
{
    private readonly List<(DateTime From, DateTime To)> mWindows = [];
    private readonly List<(DateTime At, long Thread, string Type)> mTicks = [];
    private readonly long mThread = ThreadId();
    private DateTime mFrom;
    private bool mOn;

    public bool On
    {
        set
        {
            if (value == mOn) return;
            mOn = value;
            if (value) mFrom = DateTime.UtcNow;
            else lock (mWindows) mWindows.Add((mFrom, DateTime.UtcNow));
        }
    }

    /// <summary>The ticks counted so far by type, forgotten once read.</summary>
    public Dictionary<string, int> Take()
    {
        Thread.Sleep(1500);
        var types = new Dictionary<string, int>();
        lock (mWindows)
        {
            foreach (var (at, thread, type) in mTicks)
            {
                if (thread == mThread && mWindows.Any(w => at >= w.From && at <= w.To))
                    types[type] = types.GetValueOrDefault(type) + 1;
            }
            mTicks.Clear();
            mWindows.Clear();
        }
        return types;
    }

    private static long ThreadId() => OperatingSystem.IsLinux() ? Syscall() : Environment.CurrentManagedThreadId;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int Syscall();

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName != "GCAllocationTick_V4" || e.Payload == null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        string name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (mWindows) mTicks.Add((e.TimeStamp.ToUniversalTime(), e.OSThreadId, name));
    }
}
