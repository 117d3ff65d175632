using System.Text;
using ContentBuilder;
using Duel;
using IM;

namespace Content.Tests;

/// <summary>
/// One row of a simulation table deleted, or a key event given another type: the content either fails to load, or the
/// match is refused before it is built, or a short match plays to its end. None may load and then stop the match.
/// </summary>
[Collection(MatchCollection.NAME)]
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

    public static TheoryData<string, int, string> Edits()
    {
        var data = new TheoryData<string, int, string>();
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
            DuelContent content = DuelContent.Load(dir);
            if (content.Problems.Count > 0)
                return;
            DuelMatch match;
            try
            {
                match = new DuelMatch(content, 1, seconds: 20);
            }
            catch (MatchSetupException)
            {
                return;
            }
            using (match)
            {
                DuelResult result = match.Play(TurnFile.Script(1, DuelMatch.MAX_TURNS));
                Assert.True(result.Ended, $"{table} line {line + 1} ({edit}): the match did not end");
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

    private static string[] Lines(string table) =>
        Encoding.UTF8.GetString(DefaultContent.Tables().Single(t => t.Name == table).Bytes).ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');

    private static bool IsRow(string line) => line.Length > 0 && line[0] is not ('#' or '%' or '$');
}
