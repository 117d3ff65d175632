using System.Text;
using ContentBuilder;
using Duel;
using IM;
using Tests.Shared;

namespace Content.Tests;

/// <summary>
/// One row of a table deleted, a name or id in it changed to another of the same length, or a key event given another
/// type: the content either fails to load naming the file, or the match is refused before it is built naming the
/// table, or a short match plays to its end. None may load and then stop the match.
/// </summary>
public sealed class SingleRowEditTests
{
    /// <summary>The tables whose rows the match looks up by id or name; the drag tables' many rows are covered by
    /// the pre-match check's spot rules (<see cref="BadContentTests"/>).</summary>
    private static readonly string[] TABLES =
    [
        "KeyEvent.csv", "SkillData.csv", "SkillStudy.csv", "Body.csv", "BallSkinData.csv", "NpcData.csv", "AIAccuracy.csv",
        "MatchTrigger.csv", "Buff.csv", "BuffAddRatio.csv", "MatchRimBoardData.csv", "MatchGroundData.csv",
    ];

    /// <summary>Types whose events the states read parameters of, or that the states' code looks for.</summary>
    private static readonly KeyEventType[] SWAPPED_TYPES =
        [KeyEventType.Ball, KeyEventType.Hold, KeyEventType.Orient, KeyEventType.Trigger, KeyEventType.Impact, KeyEventType.Interruptable];

    /// <summary>Deletions taken from each table outside <see cref="TABLES"/>, and edits from each table.</summary>
    private const int SAMPLED_DELETIONS = 12, SAMPLED_EDITS = 16, SEED = 36;

    public static TheoryData<string, int, string> Edits()
    {
        var data = new TheoryData<string, int, string>();
        var random = new System.Random(SEED);
        foreach (string table in TableEdits.TextTables())
            foreach ((int line, string edit) in TableEdits.Draw(random, table, TABLES.Contains(table) ? 0 : SAMPLED_DELETIONS, SAMPLED_EDITS))
                data.Add(table, line, edit);
        foreach (string table in TABLES)
        {
            string[] lines = Lines(table);
            for (int i = 0; i < lines.Length; i++)
            {
                if (!IsRow(lines[i]))
                    continue;
                data.Add(table, i, "delete");
                if (table == "KeyEvent.csv")
                    foreach (KeyEventType type in SWAPPED_TYPES)
                        if (lines[i].Split(',')[2] != type.ToString())
                            data.Add(table, i, "type " + type);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Edits))]
    public void TheEditIsRefusedOrTheMatchPlaysToItsEnd(string table, int line, string edit)
    {
        string[] lines = Lines(table);
        if (edit == "delete")
        {
            lines = [.. lines.Take(line), .. lines.Skip(line + 1)];
        }
        else if (edit.StartsWith("edit ", StringComparison.Ordinal))
        {
            lines = TableEdits.Apply(table, line, edit);
        }
        else
        {
            string[] cells = lines[line].Split(',');
            cells[2] = edit["type ".Length..];
            lines[line] = string.Join(',', cells);
        }
        string dir = Path.Combine(Path.GetTempPath(), "row-edit-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (string file in Directory.GetFiles(BUILT.Value, "*", SearchOption.AllDirectories))
            {
                string copy = Path.Combine(dir, Path.GetRelativePath(BUILT.Value, file));
                Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                File.Copy(file, copy);
            }
            File.WriteAllText(Path.Combine(dir, table), string.Join('\n', lines) + "\n");
            string what = $"{table} line {line + 1} ({edit}: {lines.ElementAtOrDefault(line)})";
            DuelContent content = DuelContent.Load(dir);
            if (content.Problems.Count > 0)
            {
                Assert.True(content.Problems.Any(p => p.Contains(Path.GetFileNameWithoutExtension(table), StringComparison.Ordinal)),
                    what + ": refused at load without naming the file: " + string.Join(" | ", content.Problems));
                return;
            }
            DuelMatch match;
            try
            {
                match = new DuelMatch(content, 1, seconds: 20);
            }
            catch (MatchSetupException e)
            {
                Assert.StartsWith("Match refused: ", e.Message);
                Assert.True(e.Message.Contains("table " + Path.GetFileNameWithoutExtension(table), StringComparison.Ordinal),
                    what + ": refused without naming the table: " + e.Message);
                return;
            }
            using (match)
            {
                DuelResult result = match.Play(TurnFile.Script(1, DuelMatch.MAX_TURNS));
                Assert.True(result.Ended, what + ": the match did not end");
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The default content, built once for every edit; the build's shot solutions depend on none of these tables.</summary>
    private static readonly Lazy<string> BUILT = new(() =>
    {
        string dir = Path.Combine(Path.GetTempPath(), "row-edit-default-" + Guid.NewGuid().ToString("N"));
        DefaultContent.Build(dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        return dir;
    });

    private static string[] Lines(string table) => TableEdits.Lines(table);

    private static bool IsRow(string line) => TableEdits.IsRow(line);
}
