using System.Text.Json;
using System.Text.Json.Nodes;
using ReportCheck;

// Checks the run report of a scripted match: exit 0 when every check passes, 1 listing the failures, 2 on bad use.
// With --online, the two windows' reports of one online match; with --same-as, that two runs of one script on the
// fixed frame clock repeated each other.
bool online = args.Length == 3 && args[0] == "--online";
bool same = args.Length == 3 && args[1] == "--same-as";
if (args.Length != 1 && !online && !same)
{
    Console.Error.WriteLine("usage: ReportCheck REPORT.json | ReportCheck --online CLIENT1.json CLIENT2.json"
        + " | ReportCheck REPORT.json --same-as OTHER.json");
    return 2;
}
string[] paths = online ? args[1..] : same ? [args[0], args[2]] : args;
var reports = new List<JsonObject>();
foreach (string path in paths)
{
    JsonObject? report;
    try
    {
        report = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
    {
        Console.Error.WriteLine($"ReportCheck: {path}: {e.Message}");
        return 2;
    }
    if (report == null)
    {
        Console.Error.WriteLine($"ReportCheck: {path} is not a JSON object");
        return 2;
    }
    reports.Add(report);
}
IReadOnlyList<string> failures = online ? ReportChecks.CheckOnline(reports[0], reports[1])
    : same ? ReportChecks.CompareRuns(reports[0], reports[1])
    : ReportChecks.Check(reports[0]);
foreach (string failure in failures)
    Console.Error.WriteLine("ReportCheck: " + failure);
if (failures.Count > 0)
    return 1;
Console.WriteLine(same ? $"runs repeat: {string.Join(", ", paths)}" : $"report ok: {string.Join(", ", paths)}");
// The frame times are printed, not checked: they are the machine's as much as the game's.
if (!same)
    foreach (JsonObject report in reports)
        if (report["frameTime"] is JsonObject frames)
            Console.WriteLine($"frame time over {frames["frames"]} frames: p50 {frames["p50Ms"]} ms, p95 {frames["p95Ms"]} ms,"
                + $" p99 {frames["p99Ms"]} ms, {frames["processorMsPerFrame"]} ms processor time a frame");
return 0;
