using System.Globalization;
using Microsoft.Diagnostics.Tracing.Etlx;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;

namespace Bench;

/// <summary>
/// Where a run allocates, from an event-pipe trace of the runtime's sampled object allocations taken from the
/// process start (the allocation helpers that report every object are chosen only then):
/// <code>
/// dotnet-trace collect --providers 'Microsoft-Windows-DotNETRuntime:0x280000:5' -o steps.nettrace -- \
///   dotnet bench/bin/Release/net10.0/Bench.dll --sim-probe 20 90 steps 0
/// dotnet bench/bin/Release/net10.0/Bench.dll --alloc-report steps.nettrace [FRAME]
/// </code>
/// Only the allocations whose stack passes through a method whose name holds FRAME count (by default the
/// runner's step), grouped by the type's id and the seven frames above the allocation, largest first. The runtime
/// samples a type it sees often: such an event stands for the objects of its type since the last one, wherever
/// they were made, so its bytes and count are the type's, not the stack's; "events" says how many the stack had.
/// A type made once a match shows as many events as the trace played matches.
/// </summary>
internal static class AllocReport
{
    private const int FRAMES = 7;

    public static void Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: --alloc-report TRACE.nettrace [FRAME]");
            return;
        }
        string filter = args.Length > 2 ? args[2] : "DuelMatch.Step";
        using var log = new TraceLog(TraceLog.CreateFromEventPipeDataFile(args[1]));
        var sums = new Dictionary<string, (long Events, long Objects, long Bytes)>();
        foreach (var data in log.Events)
        {
            if (data is not GCSampledObjectAllocationTraceData sample || data.CallStack() is not { } stack)
                continue;
            var frames = new List<string>(FRAMES);
            bool passes = false;
            for (TraceCallStack? call = stack; call != null; call = call.Caller)
            {
                string method = call.CodeAddress.FullMethodName ?? string.Empty;
                if (method.Contains(filter, StringComparison.Ordinal))
                {
                    passes = true;
                    break;
                }
                if (frames.Count < FRAMES && method.Length > 0)
                    frames.Add(method.Length > 110 ? method[..110] : method);
            }
            if (!passes)
                continue;
            // The trace's type records carry no names here; the id keeps two types made at one place apart.
            string key = "type " + sample.TypeID.ToString("x", CultureInfo.InvariantCulture) + "\n      " + string.Join("\n      ", frames);
            var (events, objects, bytes) = sums.GetValueOrDefault(key);
            sums[key] = (events + 1, objects + sample.ObjectCountForTypeSample, bytes + sample.TotalSizeForTypeSample);
        }
        foreach (var (key, (events, objects, bytes)) in sums.OrderByDescending(p => p.Value.Bytes))
        {
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,9} B {1,6} objects {2,5} events  {3}",
                bytes, objects, events, key));
        }
    }
}
