using Duel;
using IM;
using IM.Config;

namespace Content.Tests;

/// <summary>A match that fails while it is built leaves nothing registered behind it.</summary>
[Collection(ContentCollection.NAME)]
public sealed class FailedBuildTests(DuelFixture fixture) : IClassFixture<DuelFixture>
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void AMatchFailingHalfwayThroughItsPlayersLetsTheNextOneBuild(int failingSlot)
    {
        DuelContent content = fixture.Content;
        var real = new AnimationComponents(content.Table<AnimCtrlDataConfig>()!.Data!, content.Table<SampleData>()!,
            content.Table<KeyEventConfig>()!, new SkillComponents(), SkillComponents.ActionStates);
        var failing = new FailingTriggers(real, failingSlot);

        var error = Assert.Throws<InvalidOperationException>(() => new Match(DuelMatch.TURN_RATE, IM.MatchType.Normal, 1,
            [DuelMatch.Human(0)], [DuelMatch.Human(1)], new Number(90), new Number(30), DuelMatch.GROUND, content.Tables(), failing));
        Assert.Equal("trigger table broken", error.Message);
        Assert.True(failing.Called);

        // The animators of the built players registered RootMotion, MatchTarget and AnimatorSim loggers under
        // the players' names; the next match takes the same names.
        using var good = new DuelMatch(content, 1);
        Assert.True(good.Step([]));
    }

    /// <summary>The real components, except that one slot's trigger manager cannot be made.</summary>
    private sealed class FailingTriggers(ISimulationComponents real, int slot) : ISimulationComponents
    {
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
            if (player.Index != slot)
                return real.CreateTriggerManager(player, triggerIds);
            Called = true;
            throw new InvalidOperationException("trigger table broken");
        }
    }
}
