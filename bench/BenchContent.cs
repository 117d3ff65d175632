using Duel;
using IM;
using IM.Config;

namespace Bench;

/// <summary>
/// The default content, built and parsed once per process: the tables every match benchmark builds on, so the
/// pre-match check accepts their matches as it accepts the game's.
/// </summary>
public static class BenchContent
{
    private static readonly Lazy<DuelContent> CONTENT = new(Load);

    public static DuelContent Content => CONTENT.Value;

    // A table that failed to parse shows later only as a match refused for a row it lacks; its own error says why.
    private static DuelContent Load()
    {
        DuelContent content = DuelContent.BuildAndLoad();
        foreach (string problem in content.Problems)
            Console.Error.WriteLine("content: " + problem);
        return content;
    }

    public static MatchTables Tables() => MatchTables.FromConfigManager(Content.Manager);

    /// <summary>The default tables with other skills.</summary>
    public static MatchTables WithSkills(SkillDataConfig skills)
    {
        MatchTables t = Tables();
        return new MatchTables
        {
            MatchRule = t.MatchRule, Area = t.Area, Body = t.Body, NpcData = t.NpcData, BallSkin = t.BallSkin, SkillStudy = t.SkillStudy,
            BuffAddRatio = t.BuffAddRatio, GoalShow = t.GoalShow, InputDrag = t.InputDrag, RimBoard = t.RimBoard, MatchShow = t.MatchShow,
            MatchGround = t.MatchGround, MatchBase = t.MatchBase, InputDragArea = t.InputDragArea, TalentLevel = t.TalentLevel,
            CommandCondition = t.CommandCondition, ShootSolution = t.ShootSolution, Buff = t.Buff, MatchTrigger = t.MatchTrigger,
            AIAccuracy = t.AIAccuracy, SkillData = skills,
        };
    }

    /// <summary>The default content's animation and skill components.</summary>
    public static AnimationComponents Components() =>
        AnimationComponents.FromConfigManager(Content.Manager, new SkillComponents(), SkillComponents.ActionStates);

    /// <summary>Plain human records of slots 0 .. count - 1, even slots home, odd ones away.</summary>
    public static (List<MatchPlayerInfo> Home, List<MatchPlayerInfo> Away) Sides(int count)
    {
        var home = new List<MatchPlayerInfo>();
        var away = new List<MatchPlayerInfo>();
        for (uint i = 0; i < count; i++) (i % 2 == 0 ? home : away).Add(DuelMatch.Human(i));
        return (home, away);
    }

    /// <summary>A table parsed from the given lines.</summary>
    public static T ReadTable<T>(params string[] lines) where T : ConfigBase, new()
    {
        var table = new T { Loader = new TextLoader(string.Join("\n", lines)) };
        table.Parse();
        return table;
    }

    private sealed class TextLoader(string text) : IConfigLoader
    {
        public TextFileData LoadText(string file) => new(file, text, null);
        public BytesFileData LoadBytes(string file) => throw new NotSupportedException();
        public BytesDirData LoadAllBytes(string dir) => throw new NotSupportedException();
        public TextDirData LoadAllText(string dir) => throw new NotSupportedException();
        public SelectBytesData LoadSelectedBytesData(string[] names) => throw new NotSupportedException();
        public SelectTextData LoadSelectedTextData(string[] names) => throw new NotSupportedException();
        public void Clear() { }
    }
}
