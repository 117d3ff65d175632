using System.Text.Json;
using System.Text.Json.Nodes;
using ReportCheck;

// Checks the run report of a scripted match: exit 0 when every check passes, 1 listing the failures, 2 on bad use.
// With --same-as it checks instead that two runs of one script repeated each other.
if (args.Length is not (1 or 3) || (args.Length == 3 && args[1] != "--same-as"))
{
    Console.Error.WriteLine("usage: ReportCheck REPORT.json [--same-as OTHER.json]");
    return 2;
}
if (Read(args[0]) is not { } report)
    return 2;
IReadOnlyList<string> failures;
if (args.Length == 3)
{
    if (Read(args[2]) is not { } other)
        return 2;
    failures = ReportChecks.CompareRuns(report, other);
}
else
{
    failures = ReportChecks.Check(report);
}
foreach (string failure in failures)
    Console.Error.WriteLine("ReportCheck: " + failure);
if (failures.Count > 0)
    return 1;
Console.WriteLine(args.Length == 3 ? $"runs repeat: {args[0]} {args[2]}" : $"report ok: {args[0]}");
return 0;

static JsonObject? Read(string path)
{
    try
    {
        if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject report)
            return report;
        Console.Error.WriteLine($"ReportCheck: {path} is not a JSON object");
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
    {
        Console.Error.WriteLine($"ReportCheck: {path}: {e.Message}");
    }
    return null;
}
