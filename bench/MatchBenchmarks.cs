using BenchmarkDotNet.Attributes;
using IM;
using IM.Config;
using MatchType = IM.MatchType;

namespace Bench;

/// <summary>
/// A two-player duel stepped for a whole 90 s match (5400 steps at 30 per second) with a swipe every second,
/// over the components that exist: clock, flow machine, input dispatch, movement, distances and modifiers.
/// </summary>
[MemoryDiagnoser]
public class MatchBenchmarks
{
    private const int STEPS = 5400;

    private MatchTables mTables = null!;
    private Match? mMatch;

    [GlobalSetup]
    public void Setup()
    {
        HashMapper.Generator = name => name.Length * 7919 + name[0];
        mTables = DuelTables.Build();
    }

    [IterationSetup]
    public void BuildMatch()
    {
        var home = new List<MatchPlayerInfo> { DuelTables.Record(0) };
        var away = new List<MatchPlayerInfo> { DuelTables.Record(1) };
        mMatch = new Match(30, MatchType.Normal, 12345, home, away, new Number(90), new Number(20), 1, mTables,
            NoSimulationComponents.Instance);
        mMatch.Begin();
        foreach (Player player in mMatch.Players)
            player.CanGetDispatcher = true;
    }

    [IterationCleanup]
    public void DestroyMatch() => mMatch?.OnDestroy();

    [Benchmark(OperationsPerInvoke = STEPS)]
    public int StepDuel()
    {
        Match match = mMatch!;
        for (int id = 1; id <= STEPS; id++)
        {
            Turn turn = Turn.GetPooled();
            turn.TurnID = id;
            if (id % 30 == 0)
            {
                turn.AddInput(0, new ClientInput(DragInputType.Down, 100, 250));
                turn.AddInput(1, new ClientInput(DragInputType.Up, 130, 200));
            }
            match.Update(turn);
            turn.Dispose();
        }
        return match.FrameID;
    }
}

/// <summary>
/// A whole shooting duel: Begin, 90 s of play in which each player shoots its ball whenever it holds it (home
/// scores, away misses), the flights, goals, loose balls and returns, then Over and Result.
/// </summary>
[MemoryDiagnoser]
public class MatchShootingBenchmarks
{
    // 5 s of Begin, 90 s of play, a ball still in flight, 2 s of Over: Result comes before this.
    private const int STEPS = 3000;

    private static readonly Vector3 SHOOT_POS = new(Number.zero, new Number(2), new Number(6));

    private MatchTables mTables = null!;
    private Match? mMatch;

    [GlobalSetup]
    public void Setup()
    {
        HashMapper.Generator = name => name.Length * 7919 + name[0];
        mTables = DuelTables.Build(DuelTables.Solutions());
    }

    [IterationSetup]
    public void BuildMatch()
    {
        var home = new List<MatchPlayerInfo> { DuelTables.Record(0) };
        var away = new List<MatchPlayerInfo> { DuelTables.Record(1) };
        mMatch = new Match(30, MatchType.Normal, 12345, home, away, new Number(90), new Number(20), 1, mTables,
            NoSimulationComponents.Instance);
        mMatch.Begin();
    }

    [IterationCleanup]
    public void DestroyMatch() => mMatch?.OnDestroy();

    [Benchmark(OperationsPerInvoke = STEPS)]
    public int PlayDuel()
    {
        Match match = mMatch!;
        var stm = new ShootNum(Number.zero, 1, 2, 0);
        for (int id = 1; id <= STEPS; id++)
        {
            match.Update(null);
            if (match.StateMachine.CurState != MatchStateType.Playing)
                continue;
            foreach (Player player in match.Players)
            {
                if (player.WithBall && !player.ActionRestriction.Contains(ActionRestriction.Disabled) && id % 20 == player.Index * 10)
                    player.Shoot(SHOOT_POS, ShootType.Shoot, player.Index == 0, DisturbType.None, null, AODZone.WideOpen, stm, 1);
            }
        }
        if (!match.Ended)
            throw new InvalidOperationException("The duel did not reach its result");
        return match.Team(TeamCamp.Home).Score;
    }
}

/// <summary>The smallest tables a duel on ground 1 needs.</summary>
public static class DuelTables
{
    private sealed class Loader : IConfigLoader
    {
        private readonly string mText;

        public Loader(string text) => mText = text;

        public TextFileData LoadText(string file) => new(file, mText, null);
        public BytesFileData LoadBytes(string file) => throw new NotSupportedException();
        public BytesDirData LoadAllBytes(string dir) => throw new NotSupportedException();
        public TextDirData LoadAllText(string dir) => throw new NotSupportedException();
        public SelectBytesData LoadSelectedBytesData(string[] names) => throw new NotSupportedException();
        public SelectTextData LoadSelectedTextData(string[] names) => throw new NotSupportedException();
        public void Clear() { }
    }

    internal static T Read<T>(params string[] lines) where T : ConfigBase, new()
    {
        var table = new T { Loader = new Loader(string.Join("\n", lines)) };
        table.Parse();
        return table;
    }

    public static MatchPlayerInfo Record(uint index) => new()
    {
        RoleID = 0x10001UL + index,
        PlayerID = 1000 + index,
        Index = index,
        Height = 190,
        BodyType = 1,
    };

    /// <summary>A made (1) and a missed (2) half-second shot of sector 0.</summary>
    public static ShootSolutionDataConfig Solutions()
    {
        var config = new ShootSolutionDataConfig();
        var group = new SolutionGroup();
        group.SuccessList.Add(Solution(1, true, BallEvent.Goal));
        group.FailList.Add(Solution(2, false, BallEvent.CollRim));
        group.CacheByShootType();
        config.Data.SolutionGroups[0] = group;
        return config;
    }

    private static ShootSolution Solution(int id, bool success, BallEvent end)
    {
        var start = new Vector3(Number.zero, new Number(2), new Number(6));
        ParaCurve arc = CurveCalcTools.BuildParaCurveByPoint(start, Court.RIM_CENTER, new Number(4), new Number(0, 800000));
        arc.Time = Number.half;
        var solution = new ShootSolution(id)
        {
            Type = ShootType.Shoot, Time = Number.half, FinPos = Court.RIM_CENTER, FinVel = Vector3.down, InitPos = start,
        };
        solution.InitParams.IsSuccess = success;
        solution.CurveList.Add(arc);
        solution.Events.Add(new EventInfo { StartTime = Number.half, EndTime = Number.half, Event = end });
        return solution;
    }

    public static MatchTables Build(ShootSolutionDataConfig? solutions = null) => new()
    {
        ShootSolution = solutions,
        InputDragArea = Read<InputDragAreaConfig>("%ID,AreaID,Distance,Distancef,Aug,Augf,Shoot,SucSulo,FiledSulo,TipId", "1,1,0,0,0,0,0,1,2,0"),
        MatchRule = Read<MatchRuleConfig>(
            "<Rules><MatchRule matchType=\"Normal\"><MatchTime>90</MatchTime><InitMatchState>Begin</InitMatchState></MatchRule></Rules>"),
        Area = Read<AreaConfig>(
            "<Areas>",
            "<Constant name=\"Radius3PT\" value=\"6.75\"/><Constant name=\"Basket\" value=\"(0, 12.17)\"/>",
            "<Constant name=\"BounceBoardPointFront\" value=\"(0, 3.05, 12.4)\"/><Constant name=\"BounceBoardPointRight\" value=\"(0.5, 3.05, 12.4)\"/>",
            "<Area id=\"3\" type=\"Circle\" center=\"0,12.17\" radius=\"3\"/>",
            "<Area id=\"4\" type=\"Circle\" center=\"0,12.17\" radius=\"6.75\"/>",
            "<Area id=\"6\" type=\"Rectangle\" center=\"0,7\" size=\"40,40\"/>",
            "</Areas>"),
        Body = Read<BodyConfig>("1,Model,"),
        NpcData = Read<NpcDataConfig>("%Id,JobId,PlayerId,PlayerLevel,SkinId,Name,Attr,AttrRatio,Level,SkillLibId,MatchSkillC,AiRole,AiNpc,VoiceTypeId,HeadFrame,Head,RankScore,RankScoreRange,AILibrary,AIBuffAttr,Countryid,AgainDesire,BallskinId,EquipmentId,FashionId"),
        BallSkin = Read<BallSkinDataConfig>("%Id,UnlockCondition,UnlockNeed,Name,SkinPath,Model,Des", "1,0,,Basic,,balls^mat,"),
        SkillStudy = Read<SkillStudyConfig>(),
        BuffAddRatio = Read<BuffAddRatioConfig>("%ID,Name,Ratio,AttrNeedNum,AttrIncrease",
            "4,a,1,1,1", "6,a,1,1,1", "7,a,1,1,1", "8,a,1,1,1", "9,a,1,1,1", "10,a,1,1,1", "11,a,1,1,1", "12,a,1,1,1"),
        GoalShow = Read<GoalShowConfig>(),
        MatchShow = Read<MatchShowConfig>(
            "<MatchShow><Opening><Id>1</Id><Track>o</Track><Duration>0</Duration></Opening>",
            "<Ending><Id>1</Id><Track>e</Track><Duration>2</Duration></Ending><GoalKilling><Id>1</Id><Track>k</Track><Duration>2</Duration></GoalKilling>",
            "<Replay><Duration>6</Duration><ScoreLimit>40</ScoreLimit><CamGroup/><ReplayCams/><ReplayCamsLinkUp/>",
            "<BulletTime><Duration>1</Duration><Speed>1</Speed></BulletTime><ConditionScore>",
            string.Concat(Enum.GetNames<ConditionScoreType>().Select(c => "<ConScore condition=\"" + c + "\" score=\"5\"/>")),
            "</ConditionScore></Replay></MatchShow>"),
        InputDrag = Read<InputDragConfig>(
            "%ID,PointID,AreaID,CenterArea,DragArea,Player1x,Player1y,Postype,Startdraglength,Startdraglength2,Startdraglength3,Startdraglength4,HidePupurarea",
            "1,28,1,0,1,-2,6,1,0,0,0,,0", "2,29,1,0,1,2,6,1,0,0,0,,0", "3,5,1,0,1,1,7,1,0,0,0,,0", "4,12,1,0,1,4,5,2,0,0,0,,0"),
        RimBoard = Read<MatchRimBoardDataConfig>("%Id,Name,Bufftype,Path,Cond,Prob,Award,Addscore,Libground", "0,a,0,p,99,0:99,0,1,1"),
    };
}
