using System.Text.Json;
using System.Text.Json.Nodes;
using ReportCheck;

// Checks the run report of a scripted match: exit 0 when every check passes, 1 listing the failures, 2 on bad use.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: ReportCheck REPORT.json");
    return 2;
}
JsonObject? report;
try
{
    report = JsonNode.Parse(File.ReadAllText(args[0])) as JsonObject;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
{
    Console.Error.WriteLine($"ReportCheck: {args[0]}: {e.Message}");
    return 2;
}
if (report == null)
{
    Console.Error.WriteLine($"ReportCheck: {args[0]} is not a JSON object");
    return 2;
}
IReadOnlyList<string> failures = ReportChecks.Check(report);
foreach (string failure in failures)
    Console.Error.WriteLine("ReportCheck: " + failure);
if (failures.Count > 0)
    return 1;
Console.WriteLine($"report ok: {args[0]}");
return 0;
