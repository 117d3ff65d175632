/*
 * Checks which goals, ball actions and skills the match statistics count for a player, and in
 * which match states. Setup builds a two-player match, puts it in a state, frees the ball and
 * collects the change notices. The tests then fire goal, key or skill events through it and
 * compare the text from Counters, which holds only the non-zero fields. Counters belong to a role
 * id and not to a player object, which matters when two players share one.
 */
using Core;
using Core.Tests.math;
using IM;
using IM.Config;

namespace Core.Tests.match;

public sealed class MatchStatisticsTests
{
    /// <summary>
    /// As the static constructor registers these tags with HashMapper, a key event carrying one is
    /// counted as that action.
    /// </summary>
    private const int STEAL_TAG = 8311;
    private const int REBOUND_TAG = 8312;
    private const int PICK_TAG = 8313;
    /// <summary>
    /// The result the tests pass for a skill that succeeded; 0 serves as the failed one.
    /// </summary>
    private const SkillResult SUCCESS = (SkillResult)0x20000000;

    static MatchStatisticsTests()
    {
        HashMapper.Collect(PlayerStateType.Steal, STEAL_TAG);
        HashMapper.Collect(PlayerStateType.Rebound, REBOUND_TAG);
        HashMapper.Collect(PlayerStateType.Pick, PICK_TAG);
    }

    private sealed class Setup : IDisposable
    {
        public readonly MatchScope Scope = new();
        public readonly Match Match;
        public readonly List<string> Notices = new();

        public Setup(MatchStateType state = MatchStateType.Playing, ulong? sharedRole = null)
        {
            MatchPlayerInfo home = Records.Human(0);
            // A hollow bonus of 1 point.
            home.HollowBallExtarGetScore = 1;
            MatchPlayerInfo away = Records.Human(1);
            // The shared id must be in place before Build, because the counters are kept under the
            // role id.
            if (sharedRole != null)
                home.RoleID = away.RoleID = sharedRole.Value;
            Match = Scope.Build([home], [away]);
            Match.StateMachine.SetState(state);
            // No player may hold a ball at the start, since a steal from a target who still holds
            // the ball does not count.
            foreach (Player player in Match.Players)
                player.ReleaseBall();
            // Subscribed last, so nothing done during the setup can leave a notice. With a shared
            // role id both players' notices read as home's.
            Match.Statistics.OnFieldChanged += (id, field) => Notices.Add(id == Home.RoleID ? field.ToString() : "Away " + field);
        }

        public Player Home => Match.Players[0]!;
        public Player Away => Match.Players[1]!;

        /// <summary>Every non-zero counter of both players, home first, away ones marked.</summary>
        public string Counters()
        {
            var parts = new List<string>();
            foreach (Player player in Match.Players)
            {
                // Total is the exclusive end of the fields. The enum's order fixes the order of
                // the text, so the expected strings must follow it.
                for (var field = MatchStatisticField.Score; field < MatchStatisticField.Total; field++)
                {
                    uint value = Match.Statistics.GetRecord(player.RoleID, field);
                    if (value != 0)
                        parts.Add((player == Home ? "" : "Away ") + field + "=" + value);
                }
            }
            return string.Join(" ", parts);
        }

        /// <summary>A goal of the home player's ball; the event carries the context as given.</summary>
        public void Goal(Func<Ball.ShootContext, Ball.ShootContext> shape)
        {
            Ball ball = Match.Balls[0];
            // Makes the home player the shooter of the ball's context, which shape then alters
            // before the event is fired.
            ball.InitShootContext(Home, null, ShootType.Shoot, Vector3.Zero, null);
            // The event is fired directly with the shaped context, so flags such as a rim hit
            // reach the statistics exactly as the test set them.
            RxAdaptation.Fire(ball.SubjectObserver, Witness<GoalEvent>.Default, ball, shape(ball.ShootCtx));
        }

        /// <summary>
        /// The default instance 5 is the one SkillOf gives its skills, so the event belongs to the
        /// running skill unless a test passes another number.
        /// </summary>
        public void KeyEvent(Player player, int tag, KeyEventType type = KeyEventType.Ball, int instId = 5)
        {
            var info = new StateInfo { Data = new AnimCtrlData.State { Name = "S", TagHash = tag } };
            RxAdaptation.Fire(((FakeStateMachine)player.StateMachine!).Raise, Witness<PlayerKeyEvent>.Default, player, instId, info, 0,
                new KeyEvent { Type = type });
        }

        public static void Running(Player player, Skill skill) => ((FakeStateMachine)player.StateMachine!).PendingSkill = skill;

        public void Dispose() => Scope.Dispose();
    }

    /// <summary>
    /// Builds a skill under the fixed instance 5, the number that KeyEvent and the screen test use
    /// to refer to it.
    /// </summary>
    private static Skill SkillOf(SkillResult result, Player? target = null, Ball? ball = null, params PlayerStateType[] states) =>
        new() { InstID = 5, Data = new SkillData { __ID = 1, __PlayerStates = [.. states] }, Result = result, Target = target, Ball = ball };

    /// <summary>
    /// Each shot is described by words that the test looks for in the text. The clean near goal is
    /// worth 2 plus the hollow bonus of 1, the doubled one 2 x 2 = 4, and the rim-and-board one 2 +
    /// 2 = 4.
    /// </summary>
    public static TheoryData<string, string> Goals => new()
    {
        // A swish with the hollow bonus, from near: 3 points.
        { "clean", "Score=3 Score_2P=1 OpenInGoal=1" },
        { "rim far", "Score=2 Score_3P=1" },
        { "rim double", "Score=4 Score_2P=1 DoubleGoal=1" },
        { "rim chance", "Score=4 Score_2P=1 ChanceBallGoal=1" },
        // Row 1 of the rim-and-board table adds 2.
        { "board rimboard", "Score=4 Score_2P=1 CollRimGoal=1" },
        { "rim assist", "Score=2 Score_2P=1 Away Assist=1" },
    };

    [Theory]
    [MemberData(nameof(Goals))]
    public void AGoalInPlayCountsItsPointsAndKinds(string shot, string counters)
    {
        using var s = new Setup();
        // Picks row 1 for each shot, but only the shot marked as a rim-and-board goal gains its
        // points and entry.
        s.Match.CurRimBoardID = 1;
        s.Home.NextGoalIsChanceBall = shot.Contains("chance");
        s.Goal(c =>
        {
            // The space after the word matters: it keeps "board rimboard" from also counting as a
            // rim hit.
            c.HasCollRim = shot.Contains("rim ");
            c.HasCollBoard = shot.Contains("board");
            c.IsRimBoardGoal = shot.Contains("rimboard");
            c.IsShooterDoubleBuff = shot.Contains("double");
            c.Area = shot.Contains("far") ? Court.Area.Far : Court.Area.Near;
            c.Assistor = shot.Contains("assist") ? s.Away : null;
            return c;
        });
        Assert.Equal(counters, s.Counters());
        // The info maps a row id to its number of goals, so one goal with row 1 gives the pair (1,
        // 1) and other shots leave it empty.
        Assert.Equal(shot.Contains("rimboard") ? [new KeyValuePair<int, int>(1, 1)] : [],
            s.Match.Statistics.GetRimBoardInfo(s.Home.RoleID)!.ToArray());
        Assert.Equal("Score", s.Notices[0]);
    }

    [Fact]
    public void FromTheFirstTipOffAGoalsPointsNoLongerCountButAreStillAnnounced()
    {
        using var s = new Setup();
        s.Match.HasEnterTipOff = true;
        s.Goal(c =>
        {
            // A rim hit rules out the hollow bonus and OpenInGoal, leaving just the score and the
            // two-point field to look at.
            c.HasCollRim = true;
            return c;
        });
        // Score is missing here but present in the notices, so a listener hears of points that the
        // counter does not take in. The goal's kind is still counted.
        Assert.Equal("Score_2P=1", s.Counters());
        Assert.Equal(["Score", "Score_2P"], s.Notices);
    }

    [Theory]
    [InlineData(MatchStateType.Playing, true)]
    [InlineData(MatchStateType.Goal, true)]
    [InlineData(MatchStateType.Begin, false)]
    [InlineData(MatchStateType.Over, false)]
    public void GoalsCountOnlyInPlayOrInTheGoalState(MatchStateType state, bool counted)
    {
        using var s = new Setup(state);
        s.Goal(c => c);
        Assert.Equal(counted ? "Score=3 Score_2P=1 OpenInGoal=1" : "", s.Counters());
        // The three notices are Score, Score_2P and OpenInGoal: one for each field changed, not
        // one for each point.
        Assert.Equal(counted ? 3 : 0, s.Notices.Count);
    }

    [Theory]
    [InlineData("steal", MatchStateType.Playing, "Steal=1")]
    [InlineData("steal", MatchStateType.Begin, "")]
    [InlineData("steal of a holder", MatchStateType.Playing, "")]
    [InlineData("steal failed", MatchStateType.Playing, "")]
    [InlineData("steal other skill", MatchStateType.Playing, "")]
    [InlineData("steal begin key", MatchStateType.Playing, "")]
    [InlineData("rebound", MatchStateType.Playing, "Rebound=1")]
    [InlineData("rebound of a goal", MatchStateType.Playing, "")]
    [InlineData("pick", MatchStateType.Playing, "FloorPick=1")]
    [InlineData("pick", MatchStateType.Goal, "")]
    public void BallKeyEventsOfSuccessfulActionsCountInPlay(string action, MatchStateType state, string counters)
    {
        using var s = new Setup(state);
        Player home = s.Home;
        Ball ball = s.Match.Balls[0];
        SkillResult result = action.Contains("failed") ? 0 : SUCCESS;
        // The first word picks the tag and the later words switch on one condition each, so a row
        // differs from the counted case in a single respect.
        int tag = action.StartsWith("steal") ? STEAL_TAG : action.StartsWith("rebound") ? REBOUND_TAG : PICK_TAG;
        // The steal's target gets the ball back, so the thief's otherwise successful skill takes
        // nothing and is not counted.
        if (action.Contains("holder"))
            s.Away.PossessBall(ball);
        if (action.StartsWith("rebound"))
        {
            // The ball is lost first and then picked up by home, so its last loss tells where it
            // came from. Both rows use the loss type Rebound; only the reason differs, and a ball
            // that comes from a goal gives no rebound.
            ball.Lose(null, Vector3.Up, Vector3.Zero, action.Contains("goal") ? LoseReason.Goal : LoseReason.Rebound, LoseType.Rebound, false);
            home.PossessBall(ball);
        }
        Setup.Running(home, SkillOf(result, s.Away, ball));
        // Instance 6 does not match the running skill's 5, and a key of type BeginShoot is not a
        // ball key; either one keeps the action from counting.
        s.KeyEvent(home, tag, action.Contains("begin key") ? KeyEventType.BeginShoot : KeyEventType.Ball,
            action.Contains("other skill") ? 6 : 5);
        Assert.Equal(counters, s.Counters());
        Assert.Equal(counters == "" ? 0 : 1, s.Notices.Count);
    }

    [Theory]
    [InlineData(PlayerStateType.Screen, true, MatchStateType.Begin, "Screen=1")]
    [InlineData(PlayerStateType.Screen, false, MatchStateType.Playing, "")]
    [InlineData(PlayerStateType.Steal, true, MatchStateType.Playing, "")]
    public void ASuccessfulScreenSkillCounts(PlayerStateType first, bool success, MatchStateType state, string counters)
    {
        using var s = new Setup(state);
        // The skill's own result stays 0, so the count rests on the result that the event carries.
        // The first row counts in Begin, which shows that screens do not need play to be running.
        Setup.Running(s.Home, SkillOf(0, states: [first, PlayerStateType.Move]));
        RxAdaptation.Fire(((FakeStateMachine)s.Home.StateMachine!).Raise, Witness<SkillResultChangedEvent>.Default, s.Home, 5,
            success ? SUCCESS : 0);
        Assert.Equal(counters, s.Counters());
    }

    [Fact]
    public void PlayersWithOneRoleIdShareTheirCounters()
    {
        using var s = new Setup(sharedRole: 0x10009UL);
        s.Goal(c => c);
        // The goal is worth 3 and is stored once under the common id, so asking through either
        // player gives the same 3.
        Assert.Equal(3u, s.Match.Statistics.GetRecord(0x10009UL, MatchStatisticField.Score));
        Assert.Equal(3u, s.Match.Statistics.GetRecord(s.Away.RoleID, MatchStatisticField.Score));
        // A role id that is not in the match reads as 0 and has no rim-and-board info, and neither
        // call throws.
        Assert.Equal(0u, s.Match.Statistics.GetRecord(0x777UL, MatchStatisticField.Score));
        Assert.Null(s.Match.Statistics.GetRimBoardInfo(0x777UL));
    }

    [Fact]
    public void ADestroyedMatchCountsNoMore()
    {
        using var s = new Setup();
        // Disposed before the goal is fired, so the event finds no listener here. The counters can
        // still be read afterwards, and the statistics' logger is gone from the match's domain.
        s.Match.Statistics.Dispose();
        s.Goal(c => c);
        Assert.Equal("", s.Counters());
        Assert.Null(LogManager.GetLogger(s.Match.LogDomain, "MatchStatistics"));
    }
}
