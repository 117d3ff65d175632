/*
 * Builds small config tables from comma-separated text and runs matches over them. SkillTables
 * turns arguments into rows and parses them under fixed title lines, and With joins the results to
 * the tables of a TableSet. SkillMatch passes that bundle to a Match and gives typed access to its
 * players' skill parts. The title lines and the row builders depend on each other by column
 * position.
 */
using Core.Tests.config;
using Core.Tests.match;
using IM;
using IM.Config;

namespace Core.Tests.skills;

/// <summary>Skill, drag-area and AI tables as text, and matches built over them with the skill components.</summary>
public static class SkillTables
{
    /// <summary>
    /// Skill writes its fields in exactly this order, twenty in number, so a column added or moved
    /// here must change there too.
    /// </summary>
    public const string SKILL_TITLES =
        "%ID,Name,Type,SkillOverrides,Priority,Weight,PlayerStates,Areas,Parameters,Conditions,StaminaCost,Attributes,PreCommand," +
        "Inputs,Interruptions,Triggers,ClipOverrides,EffectsSelf,EffectsOuter,ShowScore";

    public const string BAND_TITLES = "%ID,AreaID,Distance,Distancef,Aug,Augf,Shoot,SucSulo,FiledSulo,TipId";

    public const string AI_TITLES =
        "%Id,Shootarea,Shootweight,Doubletimearea,DoubleTimeWeight,ChanceBallArea,ChanceBallWeight,LeftBoardArea," +
        "LeftBoardWeight,RightBoardArea,RightBoardWeight,AIShootattr,AIShootcut,AIWaitShoot,WaitTime";

    /// <summary>
    /// Stamina cost is fixed at 0, and the attributes and last four columns stay blank. A comma
    /// inside an argument would shift the later columns, so lists use a bar instead.
    /// </summary>
    public static string Skill(int id, int priority, string weight, string type = "Basic", string states = "Shoot",
        string inputs = "None&Shoot", string conditions = "", string overrides = "", string interruptions = "", string areas = "",
        string parameters = "", string triggers = "", string preCommand = "None") =>
        $"{id},S{id},{type},{overrides},{priority},{weight},{states},{areas},{parameters},{conditions},0,,{preCommand},{inputs}," +
        $"{interruptions},{triggers},,,,";

    public static SkillDataConfig Skills(params string[] rows) => Tables.Read<SkillDataConfig>("SkillData", [SKILL_TITLES, .. rows]);

    public static InputDragAreaConfig Bands(params string[] rows) => Tables.Read<InputDragAreaConfig>("InputDragArea", [BAND_TITLES, .. rows]);

    /// <summary>
    /// The two arguments fill AIShootattr and AIShootcut. The row gets ID 1 because it is fetched
    /// by that ID straight afterwards.
    /// </summary>
    public static AIAccuracy Ai(string behind, string ahead) =>
        Tables.Read<AIAccuracyConfig>("AIAccuracy", AI_TITLES, $"1,,0,,0,,0,,0,,0,{behind},{ahead},0,0").GetRowData(1)!;

    /// <summary>The match tables of a table set, with the skill and drag-area tables added.</summary>
    public static MatchTables With(TableSet set, SkillDataConfig? skills, InputDragAreaConfig? bands)
    {
        // Tables are carried over one by one, so a table missing from this list does not reach the
        // match.
        MatchTables t = set.Build();
        return new MatchTables
        {
            MatchRule = t.MatchRule, Area = t.Area, Body = t.Body, NpcData = t.NpcData, BallSkin = t.BallSkin, SkillStudy = t.SkillStudy,
            BuffAddRatio = t.BuffAddRatio, GoalShow = t.GoalShow, MatchShow = t.MatchShow, InputDrag = t.InputDrag, RimBoard = t.RimBoard,
            MatchGround = t.MatchGround, MatchBase = t.MatchBase, TalentLevel = t.TalentLevel, CommandCondition = t.CommandCondition,
            ShootSolution = t.ShootSolution, SkillData = skills, InputDragArea = bands,
        };
    }
}

/// <summary>A duel over given skill and drag tables, with the skill components over the test fakes; destroyed on dispose.</summary>
public sealed class SkillMatch : IDisposable
{
    /// <summary>
    /// Runs once, before the first instance is constructed, so the animator names are collected by
    /// the time a Match is created.
    /// </summary>
    static SkillMatch() => MatchScope.CollectAnimatorNames();

    /// <summary>
    /// A fixed default seed makes runs repeatable. The "Free" rule is overwritten even in a set
    /// passed by the caller. Begin is not called here, so a test that needs a started match must
    /// call it.
    /// </summary>
    public SkillMatch(SkillDataConfig? skills = null, InputDragAreaConfig? bands = null, TableSet? set = null, int seed = 12345,
        List<MatchPlayerInfo>? home = null, List<MatchPlayerInfo>? away = null, ISimulationComponents? components = null)
    {
        set ??= new TableSet();
        set.Rules["Free"] = "<MatchTime>90</MatchTime><InitMatchState>Playing</InitMatchState>";
        // Created even when the caller supplies components, but then not connected to them here.
        Fakes = new FakeComponents();
        Match = new Match(30, MatchType.Free, seed, home ?? [Records.Human(0)], away ?? [Records.Human(1)], new Number(90), new Number(20),
            TableSet.GROUND, SkillTables.With(set, skills ?? SkillTables.Skills(SkillTables.Skill(1, 1, "1")), bands),
            components ?? new SkillComponents(Fakes));
    }

    public FakeComponents Fakes { get; }
    public Match Match { get; }

    public Player P(int index) => Match.Players[index]!;

    /// <summary>
    /// The cast fails if custom components supply another skill system type.
    /// </summary>
    public SkillSystem Skills(int index) => (SkillSystem)P(index).SkillSystem!;

    public ConditionValidator Validator(int index) => (ConditionValidator)P(index).ConditionValidator!;

    public void Dispose() => Match.OnDestroy();
}
