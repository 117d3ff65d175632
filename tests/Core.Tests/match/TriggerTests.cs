/*
 * Drives TriggerManager with goals, passes, player state events and plain update steps, and checks
 * which triggers fire. A test makes a Setup, which builds a two-player match from the trigger and
 * buff rows below, and adds managers by trigger id. Results are read in two ways: the buff stacks
 * on a player show that a trigger fired, and a change in the match's random state shows that one
 * was tried, since a try draws even at probability 0. The tests step managers by hand, or through
 * the player's late update, so the match itself is not run.
 */
using Core.Tests.config;
using Core.Tests.math;
using IM;
using IM.Config;

namespace Core.Tests.match;

public sealed class TriggerTests
{
    /// <summary>
    /// Builds one comma-separated table row. The column order differs from the parameter order:
    /// source is the fourth column but the last parameter. Row(4, "Goal", cd: "2") gives
    /// "4,T4,Goal,All//,,Self//,1,2,1,0". The defaults make a trigger that adds buff 1 to its own
    /// player with probability 1 and no cooldown.
    /// </summary>
    private static string Row(int id, string evt, string conditions = "", string target = "Self//", string prob = "1", string cd = "",
        string buffs = "1", int extra = 0, string source = "All//") =>
        $"{id},T{id},{evt},{source},{conditions},{target},{prob},{cd},{buffs},{extra}";

    /// <summary>
    /// The tests pick rows by id, so changing one changes the tests that name it. Row 7 can be
    /// tried but not fire, and rows 6 and 14 add no buff, so their effect must be read from events
    /// or from the random state instead of stacks.
    /// </summary>
    private static readonly List<string> TRIGGERS =
    [
        Row(1, "Goal:1"),
        Row(2, "Goal"),
        Row(3, "", conditions: "All^Self//^IsShooter=1"),
        Row(4, "Goal", cd: "2"),
        Row(5, "CycleTrigger:5"),
        Row(6, "Goal", target: "All//", extra: 2, buffs: ""),
        Row(7, "Goal", prob: "0"),
        Row(8, "Goal", source: "Opponent//"),
        Row(9, $"StateEnter:{(int)PlayerStateType.Shoot}"),
        Row(10, $"StateExit:{(int)PlayerStateType.Shoot}"),
        Row(11, "NicePass"),
        Row(12, "PassFailed"),
        Row(13, "PassSuccess"),
        Row(14, "Goal", cd: "2", buffs: ""),
    ];

    /// <summary>
    /// The number only gains a meaning when the state test maps it to PlayerStateType.Shoot through
    /// HashMapper.
    /// </summary>
    private const int SHOOT_TAG = 8201;

    // Buff 2 teaches study 50, whose passive is the condition trigger 3.
    private static readonly List<string> BUFFS = ["1,B1,0,0,0,0,9,,,,,,,,0", "2,B2,0,0,0,0,1,,,,,,50,,0"];

    private sealed class Setup : IDisposable
    {
        public readonly MatchScope Scope;
        public readonly Match Match;
        /// <summary>
        /// The validator lambda reads this field at the moment it is called, so a test can flip the
        /// outcome of the conditions between two updates.
        /// </summary>
        public bool ConditionsHold = true;
        private readonly List<TriggerManager> mManagers = new();

        public Setup(int seed = 12345, IAod? aod = null, IReadOnlyList<int>? playerTriggers = null)
        {
            // The tables and component settings are complete before Duel builds the match from
            // them. Study 50 must be added here because buff 2 refers to it, and its passive "3"
            // leads on to the condition trigger.
            var tables = new TableSet { Buffs = BUFFS, Triggers = TRIGGERS };
            tables.SkillStudy.Add(TableSet.Study(50, "", "3"));
            Scope = new MatchScope(tables);
            Scope.Components.RealManagers = true;
            Scope.Components.TriggerIds = playerTriggers;
            Scope.Components.Aod = aod;
            Scope.Components.Validator = (_, _) => ConditionsHold;
            Match = Scope.Duel(seed: seed);
        }

        /// <summary>
        /// Adds a manager for the player beside the one the player may own. Nothing steps it but
        /// the test, yet it reacts to match events as soon as Initialize has run: the goal tests
        /// never call Update on it. One player can have several, as in the nice pass test.
        /// </summary>
        public TriggerManager Manager(int player, params int[] ids)
        {
            var manager = new TriggerManager(Match.Players[player]!, ids);
            manager.Initialize();
            mManagers.Add(manager);
            return manager;
        }

        /// <summary>
        /// Sums the stacks of whatever buffs the player has, not just buff 1. Tests that also add
        /// buff 2 must filter by id instead.
        /// </summary>
        public int Stacks(int player) => ((BuffManager)Match.Players[player]!.BuffManager!).Buffs.Sum(b => b.StackNum);

        public void Goal(ShootType type, int shooter = 0)
        {
            Ball ball = Match.Balls[shooter];
            Player player = Match.Players[shooter]!;
            // OnGoal takes no arguments, so the shooter and the shot type reach the triggers
            // through this context, which therefore has to be set first. The shooter index selects
            // the ball as well, so two shooters do not share a context.
            ball.InitShootContext(player, null, type, Vector3.Zero, null);
            ball.OnGoal();
        }

        /// <summary>The home player passes its ball to the away player.</summary>
        public Ball Pass()
        {
            Ball ball = Match.Balls[0];
            Player passer = Match.Players[0]!, target = Match.Players[1]!;
            // The assertion stops a test whose pass was not accepted, which could otherwise report
            // zero stacks for the wrong reason. The ball is returned still in flight, and the
            // caller decides whether it is caught or lost.
            Assert.True(ball.Pass(passer, target, passer.Movement.Position + Vector3.Up, target.Movement.Position + Vector3.Up,
                new Number(8), PassType.Middle, PassResult.Success, Number.Half));
            return ball;
        }

        /// <summary>
        /// Publishes the enter or exit event straight into the subject of the player's state
        /// machine, without making the machine change state. The tag hash is what tells the
        /// triggers which state is meant.
        /// </summary>
        public void RaiseState(int player, bool enter, int tagHash)
        {
            Player p = Match.Players[player]!;
            var observer = (IObserver<Event>)p.StateMachine!.Subject;
            var info = new StateInfo { Data = new AnimCtrlData.State { Name = "S", TagHash = tagHash } };
            if (enter)
                RxAdaptation.Fire(observer, Witness<PlayerStateEnterEvent>.Default, p, 0, info, 0,
                    new StaticArray<(AnimCtrlData.Parameter, Number)>(0), Number.Zero, 0);
            else
                RxAdaptation.Fire(observer, Witness<PlayerStateExitEvent>.Default, p, 0, info, 0, 0);
        }

        public void Dispose() => Scope.Dispose();
    }

    [Theory]
    [InlineData(1, ShootType.Shoot, 1)]
    [InlineData(1, ShootType.Dunk, 0)]
    [InlineData(2, ShootType.Dunk, 1)]
    [InlineData(7, ShootType.Shoot, 0)]
    [InlineData(8, ShootType.Shoot, 0)]
    public void AnEventTriggerFiresOnItsArgumentAndSourceWithOneDrawPerTry(int trigger, ShootType type, int stacks)
    {
        using var s = new Setup();
        s.Manager(0, trigger);
        // Read after the manager is set up and just before the goal, so a difference can only come
        // from the goal.
        int before = s.Match.Random._curState;
        s.Goal(type);
        Assert.Equal(stacks, s.Stacks(0));
        // A wrong argument or a wrong source rules a trigger out before the draw. Trigger 7 still
        // counts as tried: its stacks stay 0, but the random state moves.
        bool tried = !(trigger == 1 && type == ShootType.Dunk) && trigger != 8;
        Assert.Equal(tried, s.Match.Random._curState != before);
    }

    [Fact]
    public void ManagersEarlierInThePlayerListDrawFirst()
    {
        using var s = new Setup(seed: 5);
        // Has the seed of the match, so two reads here end in the same state as the match only if
        // the goal caused exactly two draws and the setup caused none.
        var reference = new IM.Random(5);
        s.Manager(0, 2);
        s.Manager(1, 2);
        s.Goal(ShootType.Shoot);
        // Probability 1 fires both; each drew once, home first.
        Assert.Equal((1, 1), (s.Stacks(0), s.Stacks(1)));
        // Reading value advances the generator; ToString merely turns the read into a statement.
        reference.value.ToString();
        reference.value.ToString();
        Assert.Equal(reference._curState, s.Match.Random._curState);
    }

    [Fact]
    public void AConditionTriggerFiresOnceUntilItsConditionsFailForAStep()
    {
        using var s = new Setup();
        TriggerManager manager = s.Manager(0, 3);
        // Five steps with the conditions holding give one stack, because the trigger fires when
        // they start to hold, not while they hold. The single failing step below arms it again,
        // and of the two steps after it only one fires, which makes 2.
        for (int i = 0; i < 5; i++)
            manager.Update(s.Match.DeltaTime);
        Assert.Equal(1, s.Stacks(0));
        s.ConditionsHold = false;
        manager.Update(s.Match.DeltaTime);
        s.ConditionsHold = true;
        manager.Update(s.Match.DeltaTime);
        manager.Update(s.Match.DeltaTime);
        Assert.Equal(2, s.Stacks(0));
    }

    [Fact]
    public void ACooldownHoldsOffTheNextTryAndItsDraw()
    {
        using var s = new Setup();
        TriggerManager manager = s.Manager(0, 4);
        s.Goal(ShootType.Shoot);
        int state = s.Match.Random._curState;
        s.Goal(ShootType.Shoot);
        // The second goal falls inside the cooldown: the stack count stays at 1 and no random
        // number is drawn.
        Assert.Equal((1, state), (s.Stacks(0), s.Match.Random._curState));
        // Steps run at 30 per second, so 60 of them use up the cooldown of 2.
        for (int i = 0; i < 60; i++)
            manager.Update(s.Match.DeltaTime);
        s.Goal(ShootType.Shoot);
        Assert.Equal(2, s.Stacks(0));
    }

    [Fact]
    public void ACooldownRunsOutOnAManagerThatHadNothingToTryBefore()
    {
        // The trigger adds no buff, so nothing but its cooldown tells the manager it has work.
        using var s = new Setup();
        TriggerManager manager = s.Manager(0, 14);
        // These idle steps let the manager find that it has nothing to do before the cooldown
        // begins.
        for (int i = 0; i < 3; i++)
            manager.Update(s.Match.DeltaTime);
        int state = s.Match.Random._curState;
        s.Goal(ShootType.Shoot);
        Assert.NotEqual(state, s.Match.Random._curState);
        // Taken again after the first goal, so the next comparison covers the second goal alone.
        state = s.Match.Random._curState;
        s.Goal(ShootType.Shoot);
        Assert.Equal(state, s.Match.Random._curState);
        for (int i = 0; i < 60; i++)
            manager.Update(s.Match.DeltaTime);
        s.Goal(ShootType.Shoot);
        Assert.NotEqual(state, s.Match.Random._curState);
    }

    [Fact]
    public void APlayersStepsRunItsManagerAgainWhenACooldownStartsOrABuffGrantsATrigger()
    {
        // The player's own manager, stepped only through the player's late update, which skips it while it has
        // nothing to do: the cooldown of trigger 14 must still run out, and the trigger buff 2 grants be tried.
        using var s = new Setup(playerTriggers: [14]);
        Player player = s.Match.Players[0]!;
        // This is the player's own manager, made from playerTriggers, so the test initializes it
        // here instead of calling Setup.Manager.
        player.TriggerManager!.Initialize();
        void Steps(int count)
        {
            for (int i = 0; i < count; i++)
                player.LateUpdate(s.Match.DeltaTime);
        }

        // Idle steps come first, so that the player has had the chance to start skipping its
        // manager.
        Steps(3);
        s.Goal(ShootType.Shoot);
        int state = s.Match.Random._curState;
        s.Goal(ShootType.Shoot);
        Assert.Equal(state, s.Match.Random._curState);
        Steps(60);
        s.Goal(ShootType.Shoot);
        Assert.NotEqual(state, s.Match.Random._curState);

        var buffs = (BuffManager)player.BuffManager!;
        // Runs out the cooldown started by the third goal, so the manager is idle again when buff
        // 2 arrives.
        Steps(60);
        buffs.Add(2);
        Steps(1);
        // Buff 1 can only come from trigger 3 here, reached through buff 2, study 50 and its
        // passive. The filter leaves out buff 2 itself, which is in the same list.
        Assert.Equal(1, buffs.Buffs.Where(b => b.Data.ID == 1).Sum(b => b.StackNum));
    }

    [Fact]
    public void ATriggerABuffGrantsIsTriedByAManagerThatHadNothingToTry()
    {
        using var s = new Setup();
        // Trigger 2 waits for goals, so the steps before the buff have nothing to try. The update
        // after buffs.Add must pick up the granted trigger 3, whose conditions hold by default.
        TriggerManager manager = s.Manager(0, 2);
        for (int i = 0; i < 3; i++)
            manager.Update(s.Match.DeltaTime);
        var buffs = (BuffManager)s.Match.Players[0]!.BuffManager!;
        buffs.Add(2);
        manager.Update(s.Match.DeltaTime);
        Assert.Equal(1, buffs.Buffs.Where(b => b.Data.ID == 1).Sum(b => b.StackNum));
    }

    [Fact]
    public void ACyclicTriggerTriesOnTheFirstPlayingStepThenEveryPeriodOfPlay()
    {
        using var s = new Setup();
        TriggerManager manager = s.Manager(0, 5);
        // Steps taken before play starts must neither fire the trigger nor count towards its
        // period.
        s.Match.StateMachine.SetState(MatchStateType.Begin);
        for (int i = 0; i < 30; i++)
            manager.Update(s.Match.DeltaTime);
        Assert.Equal(0, s.Stacks(0));
        s.Match.StateMachine.SetState(MatchStateType.Playing);
        var fired = new List<int>();
        // Covers 11 seconds at 30 steps each. With a period of 5 the trigger fires near steps 1,
        // 151 and 301, and the next would be past step 330, hence three. Counting from 1 makes the
        // first playing step read as 1.
        for (int step = 1; step <= 11 * 30; step++)
        {
            int before = s.Stacks(0);
            manager.Update(s.Match.DeltaTime);
            if (s.Stacks(0) > before)
                fired.Add(step);
        }
        Assert.Equal(3, fired.Count);
        Assert.Equal(1, fired[0]);
        // A period is 150 steps; the range leaves up to two more for the rounding of the step
        // time.
        Assert.InRange(fired[1] - fired[0], 150, 152);
    }

    [Fact]
    public void DunkEnableIsAnnouncedOncePerTarget()
    {
        using var s = new Setup();
        TriggerManager manager = s.Manager(0, 6);
        int raised = 0;
        manager.Subject.Subscribe(e => raised += e is DunkEnableEvent ? 1 : 0);
        s.Goal(ShootType.Shoot);
        // One goal gives two events because the target "All//" covers both players of the duel.
        Assert.Equal(2, raised);
    }

    [Fact]
    public void TheInstanceListIsASnapshotSoANestedFireCannotRebuildIt()
    {
        using var s = new Setup();
        TriggerManager manager = s.Manager(0, 6, 2);
        IReadOnlyList<TriggerInstance> outer = manager.Instances(TriggerEventType.Goal);
        Assert.NotSame(outer, manager.Instances(TriggerEventType.Goal));
        // The first trigger's event raises a second goal while the outer loop runs: both loops try both triggers.
        int dunks = 0;
        manager.Subject.Subscribe(e =>
        {
            // The counter lets just the first event raise a goal, which keeps the nesting one
            // level deep. Player 1 shoots with its own ball, so the outer shot context is
            // untouched.
            if (e is DunkEnableEvent && dunks++ == 0)
                s.Goal(ShootType.Shoot, 1);
        });
        s.Goal(ShootType.Shoot);
        // The outer goal's first event starts the nested goal, which raises two events and adds
        // one stack. The outer loop then raises its second event and adds its own stack: 1 + 2 + 1
        // events and 1 + 1 stacks.
        Assert.Equal((4, 2), (dunks, s.Stacks(0)));
    }

    [Theory]
    [InlineData(9, true, SHOOT_TAG, 0, 1)]
    [InlineData(9, true, SHOOT_TAG, 1, 1)]
    [InlineData(9, false, SHOOT_TAG, 0, 0)]
    [InlineData(9, true, 0, 0, 0)]
    [InlineData(10, false, SHOOT_TAG, 0, 1)]
    [InlineData(10, true, SHOOT_TAG, 0, 0)]
    public void StateTriggersFireOnTheStateOfTheEnteredOrLeftTag(int trigger, bool enter, int tagHash, int player, int stacks)
    {
        // Must come before the event, which carries the hash and not the state type.
        HashMapper.Collect(PlayerStateType.Shoot, SHOOT_TAG);
        using var s = new Setup();
        s.Manager(0, trigger);
        s.RaiseState(player, enter, tagHash);
        Assert.Equal(stacks, s.Stacks(0));
    }

    [Theory]
    [InlineData(AODZone.WideOpen, 0, 1, 1)]
    [InlineData(AODZone.None, 0, 1, 1)]
    [InlineData(AODZone.Weak, 0, 1, 0)]
    // Only the passer's own manager hears of its nice pass; everyone hears of the catch.
    [InlineData(AODZone.WideOpen, 1, 1, 0)]
    public void ANicePassIsACatchByAnOpenReceiver(AODZone zone, int manager, int passSuccess, int nicePass)
    {
        using var s = new Setup(aod: new FakeAod { MaxZone = zone });
        // Both triggers add buff 1, so the stacks are the sum of a plain success and a nice pass:
        // an open receiver gives the passer 2, a weakly guarded zone gives 1.
        s.Manager(manager, 13);
        s.Manager(manager, 11);
        Ball ball = s.Pass();
        // A pass in flight is not yet a success; the catch decides.
        Assert.Equal(0, s.Stacks(manager));
        ball.Catch(s.Match.Players[1]!);
        Assert.Equal(passSuccess + nicePass, s.Stacks(manager));
    }

    [Theory]
    [InlineData(LoseReason.PassFail, 1)]
    [InlineData(LoseReason.Interception, 1)]
    [InlineData(LoseReason.AutoInterception, 1)]
    [InlineData(LoseReason.Steal, 0)]
    [InlineData(LoseReason.Rebound, 0)]
    public void APassFailsWhenItsBallIsLostOrIntercepted(LoseReason reason, int stacks)
    {
        using var s = new Setup();
        s.Manager(0, 12);
        Ball ball = s.Pass();
        ball.Lose(s.Match.Players[0], ball.Position, Vector3.Zero, reason, LoseType.Lose, false);
        Assert.Equal(stacks, s.Stacks(0));
    }
}
