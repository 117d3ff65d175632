using BenchmarkDotNet.Attributes;
using IM;
using IM.Config;
using Tools.AnimData;
using MatchType = IM.MatchType;

namespace Bench;

/// <summary>Tables and players for the skill benchmarks: the duel tables plus skills, a drag band and a shot command.</summary>
internal static class SkillTables
{
    public const string SKILL_TITLES =
        "%ID,Name,Type,SkillOverrides,Priority,Weight,PlayerStates,Areas,Parameters,Conditions,StaminaCost,Attributes,PreCommand," +
        "Inputs,Interruptions,Triggers,ClipOverrides,EffectsSelf,EffectsOuter,ShowScore";

    private static T Read<T>(params string[] lines) where T : ConfigBase, new() => DuelTables.Read<T>(lines);

    public static MatchTables Build(ShootSolutionDataConfig? solutions, params string[] skills)
    {
        MatchTables t = DuelTables.Build(solutions);
        return new MatchTables
        {
            MatchRule = Read<MatchRuleConfig>(
                "<Rules><MatchRule matchType=\"Free\"><MatchTime>90</MatchTime><InitMatchState>Playing</InitMatchState></MatchRule></Rules>"),
            Area = t.Area, Body = t.Body, NpcData = t.NpcData, BallSkin = t.BallSkin, SkillStudy = t.SkillStudy, BuffAddRatio = t.BuffAddRatio,
            GoalShow = t.GoalShow, MatchShow = t.MatchShow, RimBoard = t.RimBoard, ShootSolution = solutions,
            InputDrag = Read<InputDragConfig>(
                "%ID,PointID,AreaID,CenterArea,DragArea,Player1x,Player1y,Postype,Startdraglength,Startdraglength2,Startdraglength3,Startdraglength4,HidePupurarea",
                "1,28,1,0,1,-2,6,1,0,0,0,,0", "2,29,1,0,1,2,6,1,0,0,0,,0", "3,0,1,0,1,0,3,0,0,0,0,,0"),
            InputDragArea = Read<InputDragAreaConfig>("%ID,AreaID,Distance,Distancef,Aug,Augf,Shoot,SucSulo,FiledSulo,TipId",
                "1,1,-2000,2000,0,0,100,1,2,1", "2,1,-2000,2000,1,0,100,1,2,1", "3,1,-2000,2000,2,0,100,1,2,1"),
            CommandCondition = Read<CommandConditionConfig>("Shoot", "{", "}"),
            SkillData = Read<SkillDataConfig>([SKILL_TITLES, .. skills]),
        };
    }
}

/// <summary>Selecting a skill among five rows in three priority groups: one draw, no allocation.</summary>
[MemoryDiagnoser]
public class SkillSelectionBenchmarks
{
    private const int CALLS = 1000;
    private Match mMatch = null!;
    private ISkillSystem mSkills = null!;

    [GlobalSetup]
    public void Setup()
    {
        HashMapper.Generator = name => name.Length * 7919 + name[0];
        MatchTables tables = SkillTables.Build(null,
            "1,A,Basic,,5,0.3,Shoot,,,,0,,None,None&Shoot,,,,,,", "2,B,Basic,,5,0.2,Shoot,,,,0,,None,None&Shoot,,,,,,",
            "3,C,Basic,,3,1,Shoot,,,,0,,None,None&Shoot,,,,,,", "4,D,Basic,,3,1,Shoot,,,,0,,None,None&Shoot,,,,,,",
            "5,E,Basic,,1,1,Shoot,,,,0,,None,None&Shoot,,,,,,");
        mMatch = new Match(30, MatchType.Free, 12345, [DuelTables.Record(0)], [DuelTables.Record(1)], new Number(90), new Number(20), 1,
            tables, new SkillComponents());
        mSkills = mMatch.Players[0]!.SkillSystem!;
    }

    [GlobalCleanup]
    public void Cleanup() => mMatch.OnDestroy();

    [Benchmark(OperationsPerInvoke = CALLS)]
    public int GetSkill()
    {
        var input = new ClientInput(DragInputType.Down, 10, 20);
        int sum = 0;
        for (int i = 0; i < CALLS; i++) sum += mSkills.GetSkill(input, false).Data?.ID ?? 0;
        return sum;
    }
}

/// <summary>One whole shot of an animated duel: a Down and an Up, the shoot state, the release, the flight and the landing.</summary>
[MemoryDiagnoser]
public class ShotBenchmarks
{
    private AnimationComponents mComponents = null!;
    private MatchTables mTables = null!;
    private Match? mMatch;

    [GlobalSetup]
    public void Setup()
    {
        var def = new ControllerDef();
        foreach (string name in (string[])["Speed", "MoveAngle", "StrideFreq", "StrideScale", "DisProInSpecial"]) def.Float(name);
        def.Float("PlaySpeed", Number.one);
        foreach (string name in (string[])["Area", "VertArea", "Hand", "PreferHand", "MatchState", "SkillState", "PrimaryState0",
                     "CurrentState0", "NextState0", "PrimaryState1", "CurrentState1", "NextState1", "InputDir", "SkillDir"])
        {
            def.Int(name);
        }
        foreach (string name in (string[])["LeftHand", "MirrorHand", "MirrorPreferHand", "MirrorDir", "MirrorBallDirInPlayerToBasket",
                     "MirrorBallDirInPlayer", "MirrorVertArea", "DoubleDribble", "WithBall"])
        {
            def.Bool(name);
        }
        def.Trigger("DoShoot");
        MachineDef layer = def.Layer("Base");
        StateDef idle = layer.State("Idle", "Move", new ClipMotionDef { Name = "bs.idle", Loop = true });
        StateDef hold = layer.State("Hold", "Hold", new ClipMotionDef { Name = "bs.idle", Loop = true });
        StateDef shoot = layer.State("Shoot", "Shoot", new ClipMotionDef { Name = "bs.shoot" });
        idle.To("Hold").If("WithBall");
        idle.To("Shoot").If("DoShoot");
        hold.To("Idle").When(AnimCtrlData.ConditionMode.IfNot, "WithBall");
        hold.To("Shoot").If("DoShoot");
        shoot.To("Idle", exitTime: Number.one);
        AnimCtrlData data = AnimCtrlData.Read(def.Write(), AnimCtrlData.FILE_NAME);

        var clips = new SampleData();
        var release = new Vector3(Number.zero, Number.Parse("2.5"), Number.Parse("0.3"));
        var shootClip = new ClipDef { Name = "bs.shoot", Length = Number.one, Speed = [Number.zero, Number.zero] }
            .Sampled(_ => (Vector3.zero, Number.zero));
        shootClip.KeyPositions = [(3, MountPoint.RightHand, [release, release])];
        foreach (ClipDef clip in (ClipDef[])[new ClipDef { Name = "bs.idle", Length = Number.one, Speed = [Number.one, Number.one] }, shootClip])
            clips.ParseFile(clip.Name, clip.Write());
        var keyEvents = new KeyEventConfig();
        keyEvents.ParseConfigure(string.Join("\n", "1,bs.shoot,BeginShoot,0.2,,", "2,bs.shoot,TakeOff,0.3,,", "3,bs.shoot,Ball,0.5,,0"));

        // Names the match asks for that this small controller lacks get stand-in hashes.
        var missing = new List<string>();
        AnimHashes.Initialize(name =>
        {
            if (HashMapper.TryGetHash(name) == null) missing.Add(name);
            return 0;
        });
        for (int i = 0; i < missing.Count; i++) HashMapper.Collect(missing[i], 80000 + i);

        mTables = SkillTables.Build(DuelTables.Solutions(), "1,Shot,Basic,,1,1,Shoot,,,,0,,None,None&Shoot,,DoShoot,,,,");
        mComponents = new AnimationComponents(data, clips, keyEvents, new SkillComponents(), SkillComponents.ActionStates);
    }

    [IterationSetup]
    public void BuildMatch()
    {
        mMatch = new Match(30, MatchType.Free, 12345, [DuelTables.Record(0)], [DuelTables.Record(1)], new Number(90), new Number(20), 1,
            mTables, mComponents);
        mMatch.Begin();
        foreach (Player player in mMatch.Players) player.CanGetDispatcher = true;
        Step(mMatch);
    }

    [IterationCleanup]
    public void DestroyMatch() => mMatch?.OnDestroy();

    /// <summary>Turns follow each other, one a step.</summary>
    private static void Step(Match match, params ClientInput[] inputs)
    {
        Turn turn = Turn.GetPooled();
        turn.TurnID = match.TurnID + 1;
        foreach (ClientInput input in inputs) turn.AddInput(0, input);
        match.Update(turn);
        turn.Dispose();
    }

    [Benchmark]
    public int DownToBallLanded()
    {
        Match match = mMatch!;
        Ball ball = match.Players[0]!.Ball!;
        Step(match, new ClientInput(DragInputType.Down, 0, 0), new ClientInput(DragInputType.Up, 0, 250));
        int steps = 1;
        bool released = false;
        while (steps < 300)
        {
            Step(match);
            steps++;
            released |= ball.State != BallState.Possessed;
            if (released && ball.State is BallState.Possessed or BallState.None) break;
        }
        return steps;
    }
}
