using System.Text;
using ContentBuilder;
using Duel;
using IM;

namespace Content.Tests;

/// <summary>
/// Triggers that code takes from a skill row by their place in its list: a row too short for a declared read, a
/// Trigger key event past the list of a skill that can play it, or one in a state no skill runs in, refuses the match
/// in its own words before it is built.
/// </summary>
public sealed class SkillTriggerNeedTests
{
    public static TheoryData<string> Needs()
    {
        var data = new TheoryData<string>();
        foreach (SkillTriggerNeed need in SkillTriggerNeed.Declared())
            data.Add(need.ToString());
        return data;
    }

    [Theory]
    [MemberData(nameof(Needs))]
    public void ASkillRowWithoutADeclaredTriggerRefusesTheMatch(string described)
    {
        SkillTriggerNeed need = SkillTriggerNeed.Declared().First(n => n.ToString() == described);
        string states = need.States.Count > 0 ? string.Join("|", need.States) : "Shoot";
        string command = need.Command != Command.None ? need.Command.ToString() : "Shoot";
        string triggers = string.Join("|", Enumerable.Repeat("DoShoot", need.Index));
        string row = $"99,Broken,Natural,,1,1,{states},,,,0,,None,None&{command},,{triggers},,,,";
        string message = Refusal(("SkillData.csv", Table("SkillData.csv") + row + "\n"));
        Assert.StartsWith($"Match refused: table SkillData row 99 has no trigger {need.Index} (it lists {need.Index}), which ", message);
        // Another need of the same place (every skill's first trigger, say) may be the one that speaks.
        Assert.Contains(SkillTriggerNeed.Declared(), n => n.Index == need.Index && message.EndsWith($"which {n.Rows} needs: {n.Use}", StringComparison.Ordinal));
    }

    public static TheoryData<string, string?> TriggerEvents() => new()
    {
        // The shots' skills list one trigger each.
        { "999,pl.shoot,Trigger,0.3,,1", "table KeyEvent row 999 (Trigger event of clip pl.shoot) sets trigger 1 of the skill that state Shoot of the animator controller runs, and table SkillData row 1 lists only 1" },
        // Idle is tagged Move, which no skill lists.
        { "999,pl.idle,Trigger,0.3,,0", "table KeyEvent row 999 (Trigger event of clip pl.idle) sets trigger 0 of the skill that state Idle of the animator controller runs, and no row of table SkillData runs in state Move" },
        // The fadeaway's clip is played in place of the jump shot's by skill 2.
        { "999,pl.fadeaway,Trigger,0.3,,2", "table KeyEvent row 999 (Trigger event of clip pl.fadeaway) sets trigger 2 of the skill that state Shoot of the animator controller, played in place of pl.shoot by skill 2 of table SkillData runs, and table SkillData row 1 lists only 1" },
        { "999,pl.shoot,Trigger,0.3,,0", null },
    };

    [Theory]
    [MemberData(nameof(TriggerEvents))]
    public void ATriggerEventNeedsTheTriggerOfEverySkillThatCanPlayIt(string row, string? refusal)
    {
        string keyEvents = Table("KeyEvent.csv") + row + "\n";
        if (refusal == null)
        {
            string dir = Built(("KeyEvent.csv", keyEvents));
            try
            {
                using var match = new DuelMatch(DuelContent.Load(dir), 1, seconds: 20);
                Assert.True(match.Play(TurnFile.Script(1, DuelMatch.MAX_TURNS)).Ended);
            }
            finally
            {
                Directory.Delete(dir, recursive: true);
            }
            return;
        }
        Assert.Equal("Match refused: " + refusal, Refusal(("KeyEvent.csv", keyEvents)));
    }

    private static string Table(string name)
    {
        string text = Encoding.UTF8.GetString(DefaultContent.Tables().Single(t => t.Name == name).Bytes);
        return text.EndsWith('\n') ? text : text + "\n";
    }

    private static string Built((string Name, string Text) table)
    {
        string dir = Path.Combine(Path.GetTempPath(), "skill-trigger-need-" + Guid.NewGuid().ToString("N"));
        DefaultContent.Build(dir, [(table.Name, Encoding.UTF8.GetBytes(table.Text))], "", "");
        return dir;
    }

    private static string Refusal((string Name, string Text) table)
    {
        string dir = Built(table);
        try
        {
            DuelContent content = DuelContent.Load(dir);
            Assert.Empty(content.Problems);
            return Assert.Throws<MatchSetupException>(() => new DuelMatch(content, 1)).Message;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
