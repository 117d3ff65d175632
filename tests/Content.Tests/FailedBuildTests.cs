/*
 * Breaks match construction at two points and checks that a match under the same player names can
 * still be built and played afterwards. Both tests wrap the real component factory in one that
 * forwards its calls and interferes only with the trigger manager of a chosen slot. In one the
 * factory call itself throws; in the other a manager is made, but throws from Initialize once the
 * match begins. Loggers registered by player name are shared between matches, so the order
 * matters: the failing match comes first, then a sound one that would meet whatever was left over.
 */
using Duel;
using IM;
using IM.Config;

namespace Content.Tests;

/// <summary>A match that fails while it is built leaves nothing registered behind it.</summary>
public sealed class FailedBuildTests(DuelFixture fixture) : IClassFixture<DuelFixture>
{
    /// <summary>
    /// The failure is tried at each of the two players, because how much already exists when the
    /// exception leaves the constructor depends on which one fails.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void AMatchFailingHalfwayThroughItsPlayersLetsTheNextOneBuild(int failingSlot)
    {
        DuelContent content = fixture.Content;
        // The component factory is put together by hand here, since the wrapper goes straight into
        // the Match constructor instead of through DuelMatch.
        var real = new AnimationComponents(content.Table<AnimCtrlDataConfig>()!.Data!, content.Table<SampleData>()!,
            content.Table<KeyEventConfig>()!, new SkillComponents(), SkillComponents.ActionStates);
        var failing = new FailingTriggers(real, failingSlot);

        // A constructor that throws hands no object back, so the test has nothing to dispose:
        // whatever the built players registered has to be released by the failing construction
        // itself.
        var error = Assert.Throws<InvalidOperationException>(() => new Match(DuelMatch.TURN_RATE, IM.MatchType.Normal, 1,
            [DuelMatch.Human(0)], [DuelMatch.Human(1)], new Number(90), new Number(30), DuelMatch.GROUND, content.Tables(), failing));
        // The message tells the planned failure from any other InvalidOperationException the
        // constructor might raise.
        Assert.Equal("trigger table broken", error.Message);
        Assert.True(failing.Called);

        // The animators of the built players registered RootMotion, MatchTarget and AnimatorSim loggers under
        // the players' names; the next match takes the same names.
        using var good = new DuelMatch(content, 1);
        // Names are taken while a match is built, so the construction above already meets any
        // leftovers; one step with an empty input list then shows that the match runs.
        Assert.True(good.Step([]));
    }

    /// <summary>
    /// Covers the later failure, where each component has been created and the exception comes from
    /// starting one of them.
    /// </summary>
    [Fact]
    public void ARunnersMatchWhoseBeginThrowsIsDestroyedAndTheNextMatchPlaysAsIfItHadNotBeen()
    {
        DuelContent content = fixture.Content;
        // The computer's slot fails as it begins, after the first player has begun.
        var error = Assert.Throws<InvalidOperationException>(() =>
            new DuelMatch(content, 1, real => new BeginFailing(real, DuelMatch.COMPUTER_SLOT)));
        Assert.Equal("trigger manager cannot begin", error.Message);

        // Plays a full match with the same seed as the failed one. State leaking out of the failed
        // match could change the play without raising an error, which is why the exact score is
        // compared as well as the end.
        DuelResult result = DuelTests.PlayDefault(content, 1);
        Assert.True(result.Ended);
        Assert.Empty(result.Rejected);
        // The pinned outcome of seed 1.
        Assert.Equal((52, 75), (result.HomeScore, result.AwayScore));
    }

    /// <summary>The real components; one slot's trigger manager throws when the match begins.</summary>
    private sealed class BeginFailing(ISimulationComponents real, int slot) : DelegatingComponents(real)
    {
        /// <summary>
        /// The real manager is made first and wrapped only for the chosen slot. A null result stays
        /// null, so a player without a trigger manager is not given one; were that the chosen slot,
        /// nothing would throw and the test would fail at Assert.Throws.
        /// </summary>
        public override ITriggerManager? CreateTriggerManager(Player player, IReadOnlyList<int> triggerIds)
        {
            ITriggerManager? made = base.CreateTriggerManager(player, triggerIds);
            return player.Index == slot && made != null ? new FailingBegin(made) : made;
        }

        private sealed class FailingBegin(ITriggerManager real) : ITriggerManager
        {
            public IObservable<Event> Subject => real.Subject;
            /// <summary>
            /// Throws without calling the real Initialize, so the wrapped manager stays unstarted,
            /// while Subject and Update still lead to it.
            /// </summary>
            public void Initialize() => throw new InvalidOperationException("trigger manager cannot begin");
            public void Update(Number deltaTime) => real.Update(deltaTime);
        }
    }

    /// <summary>
    /// Forwards each factory call unchanged, nulls included. The methods are virtual so that a
    /// subclass replaces just the one it wants to disturb and reaches the real result through base.
    /// </summary>
    private abstract class DelegatingComponents(ISimulationComponents real) : ISimulationComponents
    {
        public virtual IBuffManager? CreateBuffManager(Player player, Action<NumericType, Number> addNumeric, Logger logger) =>
            real.CreateBuffManager(player, addNumeric, logger);
        public virtual ISampleManager? CreateSampleManager(Player player) => real.CreateSampleManager(player);
        public virtual IAod? CreateAod(Player player) => real.CreateAod(player);
        public virtual IAnimatorSim? CreateAnimator(Player player) => real.CreateAnimator(player);
        public virtual IPlayerStateMachine? CreateStateMachine(Player player, IAnimatorSim? animator) => real.CreateStateMachine(player, animator);
        public virtual IDribbleSim? CreateDribble(Player player) => real.CreateDribble(player);
        public virtual IShootStrength? CreateShootStrength(Player player) => real.CreateShootStrength(player);
        public virtual ISkillSystem? CreateSkillSystem(Player player, IReadOnlyList<int> skillIds, IReadOnlyList<int> superSkillIds) =>
            real.CreateSkillSystem(player, skillIds, superSkillIds);
        public virtual IOrientation? CreateOrientation(Player player) => real.CreateOrientation(player);
        public virtual IConditionValidator? CreateConditionValidator(Player player) => real.CreateConditionValidator(player);
        public virtual IBoxOutHelper? CreateBoxOutHelper(Match match) => real.CreateBoxOutHelper(match);
        public virtual ICatchHelper? CreateCatchHelper(Match match) => real.CreateCatchHelper(match);
        public virtual ITriggerManager? CreateTriggerManager(Player player, IReadOnlyList<int> triggerIds) =>
            real.CreateTriggerManager(player, triggerIds);
    }

    /// <summary>The real components, except that one slot's trigger manager cannot be made.</summary>
    private sealed class FailingTriggers(ISimulationComponents real, int slot) : ISimulationComponents
    {
        /// <summary>
        /// Stays false until the chosen slot asks for its trigger manager, which proves that the
        /// exception came from this factory.
        /// </summary>
        public bool Called { get; private set; }

        public IBuffManager? CreateBuffManager(Player player, Action<NumericType, Number> addNumeric, Logger logger) =>
            real.CreateBuffManager(player, addNumeric, logger);
        public ISampleManager? CreateSampleManager(Player player) => real.CreateSampleManager(player);
        public IAod? CreateAod(Player player) => real.CreateAod(player);
        public IAnimatorSim? CreateAnimator(Player player) => real.CreateAnimator(player);
        public IPlayerStateMachine? CreateStateMachine(Player player, IAnimatorSim? animator) => real.CreateStateMachine(player, animator);
        public IDribbleSim? CreateDribble(Player player) => real.CreateDribble(player);
        public IShootStrength? CreateShootStrength(Player player) => real.CreateShootStrength(player);
        public ISkillSystem? CreateSkillSystem(Player player, IReadOnlyList<int> skillIds, IReadOnlyList<int> superSkillIds) =>
            real.CreateSkillSystem(player, skillIds, superSkillIds);
        public IOrientation? CreateOrientation(Player player) => real.CreateOrientation(player);
        public IConditionValidator? CreateConditionValidator(Player player) => real.CreateConditionValidator(player);
        public IBoxOutHelper? CreateBoxOutHelper(Match match) => real.CreateBoxOutHelper(match);
        public ICatchHelper? CreateCatchHelper(Match match) => real.CreateCatchHelper(match);

        public ITriggerManager? CreateTriggerManager(Player player, IReadOnlyList<int> triggerIds)
        {
            // With slot 1, the player of index 0 gets a real manager, and the request for index 1
            // sets Called and throws.
            if (player.Index != slot)
                return real.CreateTriggerManager(player, triggerIds);
            // Has to be set before the throw, as nothing after it would run.
            Called = true;
            throw new InvalidOperationException("trigger table broken");
        }
    }
}
