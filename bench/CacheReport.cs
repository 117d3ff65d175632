using System.Globalization;

namespace Bench;

/// <summary>
/// Where a step's first-level data-cache misses fall, from valgrind's cache simulation of the probe (the host's perf
/// has no hardware counters). The runtime's code has no symbols, so the report names it from the runtime's perf map
/// (PID is the one valgrind prints). Without PGO and with tiering at once, the step's methods are optimised after a
/// match, as alike in each run as the simulation allows:
/// <code>
/// export DOTNET_TieredPGO=0 DOTNET_TC_CallCountingDelayMs=0 DOTNET_ReadyToRun=0 DOTNET_PerfMapEnabled=1
/// valgrind --tool=callgrind --cache-sim=yes --dump-instr=yes --callgrind-out-file=40.cg \
///   dotnet bench/bin/Release/net10.0/Bench.dll --sim-probe 40 90 computer    # and the same with 10 -> 10.cg
/// dotnet bench/bin/Release/net10.0/Bench.dll --cache-report 40.cg /tmp/perf-PID40.map 10.cg /tmp/perf-PID10.map
/// </code>
/// With a shorter run of the same probe the report is the difference: the longer run's extra matches, without the
/// content build and without the first calls of a step's rare paths, which are compiled inside the step and in one
/// run would count as its own. Per call of the optimised STEP method (by default the runner's step): the
/// product's optimised methods that run at least every other step, with their callees, most misses first; then
/// each method's own instructions and misses a step. With <c>callees=METHOD</c> (part of a name, as
/// <c>callees=AnimatorSim::StartTransition</c>) it also lists what each call of that method spent in each of its direct
/// callees.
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

    // A run's costs by method name (addresses differ between runs): with callees, the calls counted, and its own.
    private sealed class Profile
    {
        public readonly Dictionary<string, (long Calls, long[] Costs)> Inclusive = new();
        public readonly Dictionary<string, long[]> Own = new();
        // By caller and callee: what each call site cost with its callees, and how often it ran.
        public readonly Dictionary<(string Caller, string Callee), (long Calls, long[] Costs)> Calls = new();

        public Profile(string callgrind, string map)
        {
            var symbols = new Symbols(map);
            bool cacheEvents = false;
            ulong last = 0;
            (ulong Target, long Calls)? pending = null;
            foreach (string line in File.ReadLines(callgrind))
            {
                if (line.StartsWith("events:", StringComparison.Ordinal))
                {
                    string[] events = line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1..];
                    if (events.Length != EVENTS || events[D1_READ] != "D1mr")
                        throw new InvalidDataException("expected the cache simulation's nine events, got " + line);
                    cacheEvents = true;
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
                    // The line after a call is the call's cost with its callees, at the calling instruction.
                    pending = null;
                    if (symbols.At(callee.Target) is { } target)
                    {
                        var (calls, sum) = Inclusive.GetValueOrDefault(target, (0, new long[EVENTS]));
                        Add(sum, costs, 1);
                        Inclusive[target] = (calls + callee.Calls, sum);
                        if (symbols.At(last) is { } caller)
                        {
                            var (siteCalls, siteSum) = Calls.GetValueOrDefault((caller, target), (0, new long[EVENTS]));
                            Add(siteSum, costs, 1);
                            Calls[(caller, target)] = (siteCalls + callee.Calls, siteSum);
                        }
                    }
                    continue;
                }
                if (symbols.At(last) is not { } name)
                    continue;
                if (!Own.TryGetValue(name, out long[]? mine))
                    Own[name] = mine = new long[EVENTS];
                Add(mine, costs, 1);
            }
            if (!cacheEvents)
                throw new InvalidDataException(callgrind + " is no callgrind output with --cache-sim=yes");
        }

        // This run less a shorter one of the same probe: what the extra matches cost, their first calls left out.
        public void Subtract(Profile shorter)
        {
            foreach (var (name, (calls, costs)) in shorter.Inclusive)
            {
                if (Inclusive.TryGetValue(name, out var mine))
                {
                    Add(mine.Costs, costs, -1);
                    Inclusive[name] = (mine.Calls - calls, mine.Costs);
                }
            }
            foreach (var (name, costs) in shorter.Own)
            {
                if (Own.TryGetValue(name, out long[]? mine))
                    Add(mine, costs, -1);
            }
            foreach (var (site, (calls, costs)) in shorter.Calls)
            {
                if (Calls.TryGetValue(site, out var mine))
                {
                    Add(mine.Costs, costs, -1);
                    Calls[site] = (mine.Calls - calls, mine.Costs);
                }
            }
        }
    }

    public static void Run(string[] args)
    {
        if (args.Length < 3)
        {
            Console.Error.WriteLine("usage: --cache-report CALLGRIND.out PERF.map [SHORTER.out SHORTER.map] [STEP] [callees=METHOD]");
            return;
        }
        string? callees = args.FirstOrDefault(a => a.StartsWith("callees=", StringComparison.Ordinal))?["callees=".Length..];
        args = [.. args.Where(a => !a.StartsWith("callees=", StringComparison.Ordinal))];
        var profile = new Profile(args[1], args[2]);
        int next = 3;
        if (args.Length > 4 && File.Exists(args[3]))
        {
            profile.Subtract(new Profile(args[3], args[4]));
            next = 5;
        }
        string step = args.Length > next ? args[next] : "Duel.DuelMatch::Step(";

        var named = profile.Inclusive.Where(p => p.Key.EndsWith(OPTIMIZED, StringComparison.Ordinal))
            .Select(p => (Name: p.Key, p.Value.Calls, p.Value.Costs)).ToList();
        var root = named.Where(p => p.Name.Contains(step, StringComparison.Ordinal)).OrderByDescending(p => p.Calls).FirstOrDefault();
        if (root.Name == null || root.Calls <= 0)
        {
            Console.Error.WriteLine("no optimised method named like " + step + " was called");
            return;
        }
        double steps = root.Calls;
        Console.WriteLine(FormattableString.Invariant(
            $"{root.Name}: {steps} calls, {root.Costs[IR] / steps:F0} instructions and {(root.Costs[D1_READ] + root.Costs[D1_WRITE]) / steps:F1} first-level misses a call"));
        Console.WriteLine("with callees, per step: instructions, first-level misses (read + write), calls a step");
        // The product's methods only: a content load's parser is called as often, outside the step.
        foreach (var (name, calls, costs) in named.Where(p => p.Calls >= steps / 2 && p.Costs[IR] <= root.Costs[IR] && PRODUCT.Any(p.Name.Contains))
                     .OrderByDescending(p => p.Costs[D1_READ] + p.Costs[D1_WRITE]).Take(30))
            Console.WriteLine(FormattableString.Invariant(
                $"{costs[IR] / steps,8:F0} {(costs[D1_READ] + costs[D1_WRITE]) / steps,7:F1} {calls / steps,5:F2}  {Short(name)}"));

        // State changes and key events run once in some steps and cost more than a quiet step: by instructions.
        Console.WriteLine("with callees, per step, run in fewer than half the steps: instructions, misses, calls a step, instructions a call");
        foreach (var (name, calls, costs) in named.Where(p => p.Calls < steps / 2 && p.Calls >= steps / 100 && PRODUCT.Any(p.Name.Contains))
                     .OrderByDescending(p => p.Costs[IR]).Take(30))
            Console.WriteLine(FormattableString.Invariant(
                $"{costs[IR] / steps,8:F0} {(costs[D1_READ] + costs[D1_WRITE]) / steps,7:F1} {calls / steps,5:F2} {costs[IR] / (double)calls,8:F0}  {Short(name)}"));

        if (callees != null)
            PrintCallees(profile, callees, steps);

        Console.WriteLine("own, per step: instructions, first-level misses (read + write); optimised code and stubs");
        foreach (var (name, costs) in profile.Own.Where(p => p.Key.EndsWith(OPTIMIZED, StringComparison.Ordinal) || p.Key.StartsWith("stub", StringComparison.Ordinal))
                     .OrderByDescending(p => p.Value[D1_READ] + p.Value[D1_WRITE]).Take(40))
            Console.WriteLine(FormattableString.Invariant(
                $"{costs[IR] / steps,8:F0} {(costs[D1_READ] + costs[D1_WRITE]) / steps,7:F2}  {Short(name)}"));
    }

    // What a rare part is made of: for each optimised method named like the text, its direct callees a call of it.
    // A callee reached through a stub or a delegate counts in the stub; a method only a delegate calls has no count of
    // its own calls, and its callees are given a step instead.
    private static void PrintCallees(Profile profile, string method, double steps)
    {
        foreach (string name in profile.Calls.Keys.Select(c => c.Caller).Distinct()
                     .Where(n => n.EndsWith(OPTIMIZED, StringComparison.Ordinal) && n.Contains(method, StringComparison.Ordinal)))
        {
            (long calls, long[] costs) = profile.Inclusive.GetValueOrDefault(name, (0, new long[EVENTS]));
            double per = calls > 0 ? calls : steps;
            Console.WriteLine(calls > 0
                ? FormattableString.Invariant(
                    $"callees a call of {Short(name)}: {calls} calls, {costs[IR] / per:F0} instructions and {(costs[D1_READ] + costs[D1_WRITE]) / per:F1} misses a call")
                : FormattableString.Invariant($"callees a step of {Short(name)}, called only through stubs or delegates"));
            foreach (var ((_, callee), (siteCalls, site)) in profile.Calls.Where(c => c.Key.Caller == name && c.Value.Costs[IR] >= (calls > 0 ? per * 50 : steps))
                         .OrderByDescending(c => c.Value.Costs[IR]))
                Console.WriteLine(FormattableString.Invariant(
                    $"{site[IR] / per,8:F0} {(site[D1_READ] + site[D1_WRITE]) / per,7:F1} {siteCalls / per,5:F2}  {Short(callee)}"));
        }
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

    private static void Add(long[] sum, long[] costs, int sign)
    {
        for (int i = 0; i < EVENTS; i++)
            sum[i] += sign * costs[i];
    }

    private static string Short(string name) => name.Length > 140 ? name[..140] : name;
}
