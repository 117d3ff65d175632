using Core.Tests.animation;
using Core.Tests.config;
using Core.Tests.match;
using IM;
using IM.Config;
using Tools.AnimData;
using static Core.Tests.skills.SkillTables;

namespace Core.Tests.skills;

/// <summary>
/// A headless duel whose players run the animation and skill components over the locomotion controller plus a
/// shot: from Idle or Hold the trigger DoShoot enters Shoot (1 s clip: BeginShoot 0.2, TakeOff 0.3, Ball 0.5, interruption window 5 from 0.6 to 0.9).
/// Every swipe selects skill 1; sector 0 (no grid) uses drag area 1, whose bands name made flights 1 and 3 and missed
/// flights 2 and 4, each 0.5 s long. The home player holds the first ball; the meter's perfect band is 0.4 to 0.6.
/// </summary>
public sealed class ShotMatch : IDisposable
{
    public const int BALL_EVENT = 303;
    public static readonly Vector3 RELEASE = new(Number.Zero, Number.Parse("2.5"), Number.Parse("0.3"));
    private int mTurn;

    public static readonly string[] BANDS =
    [
        "1,1,-2000,2000,0,0,0,1|3,2|4,1", "2,1,-2000,2000,1,0,100,1|3,2|4,1", "3,1,-2000,2000,2,0,0,1|3,2|4,1",
    ];

    public ShotMatch(int seed = 12345, string[]? bands = null, string conditions = "", params string[] moreSkills)
    {
        MatchScope.CollectAnimatorNames();
        ControllerDef spec = AnimatedMatch.Locomotion();
        spec.Trigger("DoShoot");
        MachineDef layer = spec.Layers[0].Machine;
        StateDef shoot = layer.State("Shoot", "Shoot", new ClipMotionDef { Name = "pl.shoot" });
        layer.States.First(s => s.Name == "Idle").To("Shoot").If("DoShoot");
        layer.States.First(s => s.Name == "Hold").To("Shoot").If("DoShoot");
        shoot.To("Idle", exitTime: Number.One);
        AnimCtrlData data = AnimFixtures.Controller(spec);

        ClipDef clip = AnimFixtures.Moving("pl.shoot", "1", "0");
        clip.KeyPositions = [(BALL_EVENT, MountPoint.RightHand, [RELEASE, RELEASE])];
        SampleData clips = AnimFixtures.Clips([.. AnimatedMatch.LocomotionClips(), clip]);
        KeyEventConfig events = AnimFixtures.KeyEvents(
            [.. AnimatedMatch.LOCOMOTION_EVENTS, "301,pl.shoot,BeginShoot,0.2,,", "302,pl.shoot,TakeOff,0.3,,", $"{BALL_EVENT},pl.shoot,Ball,0.5,,0",
             "304,pl.shoot,Interruptable,0.6,0.9,0|0|5|5"]);

        var set = new TableSet { Solutions = Solutions() };
        set.InputDrag.Add(TableSet.Spot(20, 0, 0, 0, 3));
        set.Rules["Free"] = "<MatchTime>90</MatchTime><InitMatchState>Playing</InitMatchState>";
        MatchTables t = With(set, Skills([Skill(1, 1, "1", triggers: "DoShoot", conditions: conditions), .. moreSkills]), Bands(bands ?? BANDS));
        var tables = new MatchTables
        {
            MatchRule = t.MatchRule, Area = t.Area, Body = t.Body, NpcData = t.NpcData, BallSkin = t.BallSkin, SkillStudy = t.SkillStudy,
            BuffAddRatio = t.BuffAddRatio, GoalShow = t.GoalShow, MatchShow = t.MatchShow, InputDrag = t.InputDrag, RimBoard = t.RimBoard, MatchGround = t.MatchGround,
            ShootSolution = t.ShootSolution, SkillData = t.SkillData, InputDragArea = t.InputDragArea,
            CommandCondition = Tables.Read<CommandConditionConfig>(CommandConditionConfig.FILE_NAME, "Shoot", "{", "}"),
        };

        Fakes.BuffAttr = id => id == (int)Attr.ShootGreenLow ? Number.Parse("0.4") : id == (int)Attr.ShootGreenUp ? Number.Parse("0.6") : Number.Zero;
        var components = new AnimationComponents(data, clips, events, new SkillComponents(Fakes), SkillComponents.ActionStates);
        Match = new Match(30, MatchType.Free, seed, [Records.Human(0)], [Records.Human(1)], new Number(90), new Number(20), TableSet.GROUND,
            tables, components);
        Match.Begin();
        foreach (Player player in Match.Players)
        {
            player.CanGetDispatcher = true;
            player.Ball?.Owner?.ReleaseBall();
        }
        Ball ball = Match.Balls[0];
        ball.Owner?.ReleaseBall();
        Shooter.PossessBall(ball);
        // The shooter at the court's centre, beyond the middle area; the opponent off to its side.
        Shooter.Movement.Position = Vector3.Zero;
        Match.Players[1]!.Movement.Position = new Vector3(new Number(3), Number.Zero, Number.Zero);
        Shooter.UpdateDirAndDist();
        // Settles the holder in Hold before any swipe.
        Step();
    }

    public FakeComponents Fakes { get; } = new();
    public Match Match { get; }
    public Player Shooter => Match.Players[0]!;
    public string State => Shooter.AnimatorSim!.GetCurrentStateInfo(0).Data!.Name;

    /// <summary>Made flights 1 and 3 end in a goal at 0.5 s, missed 2 and 4 on the rim.</summary>
    private static ShootSolutionDataConfig Solutions()
    {
        var config = new ShootSolutionDataConfig();
        var group = new SolutionGroup();
        group.SuccessList.Add(Flight(1, true));
        group.SuccessList.Add(Flight(3, true));
        group.FailList.Add(Flight(2, false));
        group.FailList.Add(Flight(4, false));
        group.CacheByShootType();
        config.Data.SolutionGroups[0] = group;
        return config;
    }

    private static ShootSolution Flight(int id, bool made)
    {
        Vector3 from = new(Number.Zero, Number.Two, Number.One);
        ParaCurve arc = CurveCalcTools.BuildParaCurveByPoint(from, TableSet.RIM, new Number(4), new Number(0, 800000));
        arc.Time = Number.Half;
        var solution = new ShootSolution(id) { Type = ShootType.Shoot, Time = Number.Half, FinPos = TableSet.RIM, FinVel = Vector3.Down };
        solution.InitParams.IsSuccess = made;
        solution.InitParams.IsCleanShot = made;
        solution.InitPos = from;
        solution.CurveList.Add(arc);
        solution.Events.Add(new EventInfo { StartTime = Number.Half, EndTime = Number.Half, Event = made ? BallEvent.Goal : BallEvent.CollRim });
        return solution;
    }

    /// <summary>One turn with the home player's inputs, in order.</summary>
    public void Step(params ClientInput[] inputs)
    {
        var turn = new Turn { TurnID = ++mTurn };
        foreach (ClientInput input in inputs) turn.AddInput(0, input);
        Match.Update(turn);
    }

    public void Steps(int count)
    {
        for (int i = 0; i < count; i++) Step();
    }

    public static ClientInput Down(short x, short y) => new(DragInputType.Down, x, y, 0);

    public static ClientInput Up(short x, short y) => new(DragInputType.Up, x, y, 0);

    public void Dispose() => Match.OnDestroy();
}
