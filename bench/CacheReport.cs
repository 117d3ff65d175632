using System.Globalization;

namespace Bench;

/// <summary>
/// Where a run's first-level data-cache misses fall, from valgrind's cache simulation of a probe (the host's perf
/// has no hardware counters). The runtime's code has no symbols, so the report names it from the runtime's perf map:
/// <code>
/// DOTNET_TieredPGO=0 DOTNET_TC_CallCountingDelayMs=0 DOTNET_ReadyToRun=0 DOTNET_PerfMapEnabled=1 \
///   valgrind --tool=callgrind --cache-sim=yes --dump-instr=yes --callgrind-out-file=steps.cg \
///   dotnet bench/bin/Release/net10.0/Bench.dll --sim-probe 12 90 computer
/// dotnet bench/bin/Release/net10.0/Bench.dll --cache-report steps.cg /tmp/perf-PID.map [STEP]
/// </code>
/// Per call of the optimised STEP method (by default the runner's step): its instructions and misses with its
/// callees, the same for the optimised methods it leads to that cost the most, then the methods' own misses a
/// step, most first. Zero the counters once the warm-up is over (`callgrind_control -z PID`), or the first
/// calls of a step's rare paths, compiled inside the step, count as the step's.
/// </summary>
internal static class CacheReport
{
    private const int IR = 0;
    private const int D1_READ = 4;
    private const int D1_WRITE = 5;
    private const int EVENTS = 9;
    private const string OPTIMIZED = "[OptimizedTier1]";
    private static readonly string[] PRODUCT = ["[Core]", "[Duel]", "[Client]", "[Platform]"];

    private sealed class Symbols
    {
        private readonly ulong[] mStarts;
        private readonly ulong[] mEnds;
        private readonly string[] mNames;

        public Symbols(string path)
        {
            var rows = new List<(ulong Start, ulong Size, string Name)>();
            foreach (string line in File.ReadLines(path))
            {
                string[] parts = line.Split(' ', 3);
                if (parts.Length == 3)
                    rows.Add((Hex(parts[0]), Hex(parts[1]), parts[2]));
            }
            rows.Sort((a, b) => a.Start.CompareTo(b.Start));
            mStarts = [.. rows.Select(r => r.Start)];
            mEnds = [.. rows.Select(r => r.Start + r.Size)];
            mNames = [.. rows.Select(r => r.Name)];
        }

        // The map writes some addresses with "0x", some without.
        private static ulong Hex(string text) =>
            ulong.Parse(text.StartsWith("0x", StringComparison.Ordinal) ? text.AsSpan(2) : text, NumberStyles.HexNumber, CultureInfo.InvariantCulture);

        public string? At(ulong address)
        {
            int i = Array.BinarySearch(mStarts, address);
            if (i < 0)
                i = ~i - 1;
            return i >= 0 && address < mEnds[i] ? mNames[i] : null;
        }
    }

    public static void Run(string[] args)
    {
        if (args.Length < 3)
        {
            Console.Error.WriteLine("usage: --cache-report CALLGRIND.out PERF.map [STEP]");
            return;
        }
        var symbols = new Symbols(args[2]);
        string step = args.Length > 3 ? args[3] : "Duel.DuelMatch::Step(";
        string[]? events = null;
        // Inclusive costs by callee address, the calls counted; own costs by instruction address.
        var inclusive = new Dictionary<ulong, (long Calls, long[] Costs)>();
        var own = new Dictionary<ulong, long[]>();
        ulong last = 0;
        (ulong Target, long Calls)? pending = null;
        foreach (string line in File.ReadLines(args[1]))
        {
            if (line.StartsWith("events:", StringComparison.Ordinal))
            {
                events = line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1..];
                if (events.Length != EVENTS || events[D1_READ] != "D1mr")
                    throw new InvalidDataException("expected the cache simulation's nine events, got " + line);
                continue;
            }
            if (line.StartsWith("calls=", StringComparison.Ordinal))
            {
                string[] call = line[6..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                pending = (ParseNumber(call[1], 0), long.Parse(call[0], CultureInfo.InvariantCulture));
                continue;
            }
            if (line.Length == 0 || !(char.IsAsciiDigit(line[0]) || line[0] is '+' or '-' or '*'))
                continue;
            string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            last = ParseNumber(parts[0], last);
            // Positions are the instruction and its line; the costs follow, trailing zeros left out.
            var costs = new long[EVENTS];
            for (int i = 2; i < parts.Length && i - 2 < EVENTS; i++)
                costs[i - 2] = long.Parse(parts[i], CultureInfo.InvariantCulture);
            if (pending is { } callee)
            {
                pending = null;
                var (calls, sum) = inclusive.GetValueOrDefault(callee.Target, (0, new long[EVENTS]));
                Add(sum, costs);
                inclusive[callee.Target] = (calls + callee.Calls, sum);
                continue;
            }
            if (!own.TryGetValue(last, out long[]? mine))
                own[last] = mine = new long[EVENTS];
            Add(mine, costs);
        }
        if (events == null)
            throw new InvalidDataException(args[1] + " is no callgrind output with --cache-sim=yes");

        var named = inclusive.Select(p => (Name: symbols.At(p.Key), p.Value.Calls, p.Value.Costs))
            .Where(p => p.Name != null && p.Name.EndsWith(OPTIMIZED, StringComparison.Ordinal)).ToList();
        var root = named.Where(p => p.Name!.Contains(step, StringComparison.Ordinal)).OrderByDescending(p => p.Calls).FirstOrDefault();
        if (root.Name == null)
        {
            Console.Error.WriteLine("no optimised method named like " + step + " was called");
            return;
        }
        double steps = root.Calls;
        Console.WriteLine(FormattableString.Invariant($"{root.Name}: {steps} calls"));
        Console.WriteLine("with callees, per step: instructions, first-level misses (read + write), calls a step");
        // The product's methods only: a content load's parser is called as often, outside the step.
        foreach (var (name, calls, costs) in named.Where(p => p.Calls >= steps / 2 && p.Costs[IR] <= root.Costs[IR] && PRODUCT.Any(p.Name!.Contains))
                     .OrderByDescending(p => p.Costs[D1_READ] + p.Costs[D1_WRITE]).Take(30))
            Console.WriteLine(FormattableString.Invariant(
                $"{costs[IR] / steps,8:F0} {(costs[D1_READ] + costs[D1_WRITE]) / steps,7:F1} {calls / steps,5:F2}  {Short(name!)}"));

        var byMethod = new Dictionary<string, long[]>();
        foreach (var (address, costs) in own)
        {
            string? name = symbols.At(address);
            if (name == null)
                continue;
            if (!byMethod.TryGetValue(name, out long[]? sum))
                byMethod[name] = sum = new long[EVENTS];
            Add(sum, costs);
        }
        Console.WriteLine("own, per step: instructions, first-level misses (read + write); optimised code and stubs");
        foreach (var (name, costs) in byMethod.Where(p => p.Key.EndsWith(OPTIMIZED, StringComparison.Ordinal) || p.Key.StartsWith("stub", StringComparison.Ordinal))
                     .OrderByDescending(p => p.Value[D1_READ] + p.Value[D1_WRITE]).Take(40))
            Console.WriteLine(FormattableString.Invariant(
                $"{costs[IR] / steps,8:F0} {(costs[D1_READ] + costs[D1_WRITE]) / steps,7:F2}  {Short(name)}"));
    }

    // An absolute address, or one relative to the last ("+3", "-0x10"), or the last itself ("*").
    private static ulong ParseNumber(string text, ulong last)
    {
        if (text == "*")
            return last;
        if (text[0] is '+' or '-')
        {
            ulong delta = ParseNumber(text[1..], 0);
            return text[0] == '+' ? last + delta : last - delta;
        }
        return text.StartsWith("0x", StringComparison.Ordinal)
            ? ulong.Parse(text.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture)
            : ulong.Parse(text, CultureInfo.InvariantCulture);
    }

    private static void Add(long[] sum, long[] costs)
    {
        for (int i = 0; i < EVENTS; i++)
            sum[i] += costs[i];
    }

    private static string Short(string name) => name.Length > 140 ? name[..140] : name;
}
