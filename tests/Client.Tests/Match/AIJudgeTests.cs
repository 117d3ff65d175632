/*
 * Tests how the AI picks an action: a weight table read from XML, rules that turn a basic weight
 * into a final one, an observer that samples the conditions those rules ask for, and a judge that
 * draws an action in proportion to the results. The judge reads what the observer last sampled, so
 * CheckCondition has to run before JudgeAction. Interruptions take a second path through the
 * judge: open ids first, then weighted offers, then one draw against an empty weight.
 */
using Client.Match.AI;
using Client.Tests.Net;
using IM;
using IM.Config;
using Platform;
using Platform.BT;

namespace Client.Tests.Match;

public sealed class AIJudgeTests(AIContentFixture fixture) : IClassFixture<AIContentFixture>
{
    /// <summary>
    /// Holds the cases the reader must sort out: a condition and an action given twice, an unknown
    /// condition, an entry with no actions and an element that is not an AIID. The closing quotes
    /// set the indentation that is stripped, which puts the XML declaration at the very start of
    /// the text, where XML requires it.
    /// </summary>
    private const string WEIGHTS = """
        <?xml version="1.0" encoding="utf-8"?>
        <AIActionWeight>
          <AIID id="7">
            <Pass Weight="3">
              <Dis2Basket Check="Greater" Param="2.5"/>
              <HasTeamMates Check="False" Mul="0" Add="1"/>
              <HasTeamMates Check="True" Mul="9"/>
              <Unknown Check="True"/>
            </Pass>
            <Shoot Weight="5"/>
            <Shoot Weight="99"/>
          </AIID>
          <AIID id="8"/>
          <Other id="9"/>
        </AIActionWeight>
        """;

    private static AIActionWeightConfig Parse(string xml)
    {
        var config = new AIActionWeightConfig();
        config.ParseConfigure(xml);
        return config;
    }

    private static ActionWeight Action(float basic, params (AICondition Condition, WeightCondition Rule)[] rules)
    {
        var action = new ActionWeight(basic);
        foreach ((AICondition condition, WeightCondition rule) in rules)
            action.Add(condition, rule);
        return action;
    }

    [Fact]
    public void TheWeightFileReadsEntriesByActionAndConditionOrderWithTheFirstElementOfANameCounting()
    {
        AIActionWeightConfig config = Parse(WEIGHTS);

        Assert.Equal([7, 8], config.ActionWeight.Keys.Order());
        Assert.Empty(config.Get(8)!);
        IReadOnlyDictionary<ActionType, ActionWeight> ai = config.Get(7)!;
        // Pass stands first in the file, yet Shoot is listed first, as the actions come in enum
        // order. Shoot's weight is 5 because the second Shoot element is ignored.
        Assert.Equal([ActionType.Shoot, ActionType.Pass], ai.Keys);
        Assert.Equal(5f, ai[ActionType.Shoot].WeightBasic);
        ActionWeight pass = ai[ActionType.Pass];
        // The same goes for conditions: HasTeamMates moves ahead of Dis2Basket, and the unknown
        // one is dropped.
        Assert.Equal([AICondition.HasTeamMates, AICondition.Dis2Basket], pass.ConditionOrder);
        WeightCondition mates = pass.Conditions[AICondition.HasTeamMates];
        // Taken from the first HasTeamMates element, not the one with Mul 9. A missing Param reads
        // as 0; the basket rule below shows that a missing Mul reads as 1 and a missing Add as 0.
        Assert.Equal((CheckType.False, 0f, 0f, 1f), (mates.Check, mates.Param, mates.Mul, mates.Add));
        WeightCondition basket = pass.Conditions[AICondition.Dis2Basket];
        Assert.Equal((CheckType.Greater, 2.5f, 1f, 0f), (basket.Check, basket.Param, basket.Mul, basket.Add));
    }

    /// <summary>
    /// In turn: an unknown check, a missing check, an id used twice and an id that is not a number.
    /// Each must end in the same exception type, with the file's name in the message.
    /// </summary>
    [Theory]
    [InlineData("<A><AIID id=\"1\"><Shoot Weight=\"1\"><Dis2Basket Check=\"Between\"/></Shoot></AIID></A>")]
    [InlineData("<A><AIID id=\"1\"><Shoot Weight=\"1\"><Dis2Basket/></Shoot></AIID></A>")]
    [InlineData("<A><AIID id=\"1\"/><AIID id=\"1\"/></A>")]
    [InlineData("<A><AIID id=\"x\"/></A>")]
    public void AMalformedWeightFileFailsNamingTheFile(string xml)
    {
        var error = Assert.Throws<ConfigReadException>(() => Parse(xml));
        Assert.Contains(AIActionWeightConfig.FILE_NAME, error.Message);
    }

    public static TheoryData<float, bool, float, float> Chains => new()
    {
        // basic 10; bool True ×2 on the flag; float Less 3 → ×0 + 4 on the value; then a float Greater 0 + 100.
        { 10f, true, 3f, 4f },      // 10 → 20 → 4, and the zeroing rule ends the chain
        { 10f, false, 3f, 4f },     // 10 → 4
        { 10f, true, 3.5f, 120f },  // the zeroing rule does not apply, so the chain goes on: 20 → 120
        { -20f, false, 5f, 80f },   // -20 → 80
        { -200f, false, 5f, 0f },   // -200 + 100 stays below zero: counts as 0
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void RulesApplyInOrderAndAnAppliedZeroMultiplierEndsTheChain(float basic, bool flag, float value, float expected)
    {
        ActionWeight action = Action(basic,
            (AICondition.HasTeamMates, new WeightCondition(CheckType.True, mul: 2f)),
            (AICondition.Dis2Defender, new WeightCondition(CheckType.Less, param: 3f, mul: 0f, add: 4f)),
            (AICondition.Dis2Basket, new WeightCondition(CheckType.Greater, param: 0f, add: 100f)));
        // For splits the action's conditions by value type, keeping their order, so a caller knows
        // which values to fill in before calculating.
        WeightParams @params = WeightParams.For(action);
        Assert.Equal([AICondition.HasTeamMates], @params.BoolConditions);
        Assert.Equal([AICondition.Dis2Defender, AICondition.Dis2Basket], @params.FloatConditions);
        @params.BoolParams[AICondition.HasTeamMates] = flag;
        @params.FloatParams[AICondition.Dis2Defender] = value;
        // One is greater than the rule's 0, so the last rule adds its 100 whenever the chain gets
        // that far.
        @params.FloatParams[AICondition.Dis2Basket] = 1f;

        Assert.Equal(expected, action.CalculateWeight(basic, @params));
    }

    [Theory]
    [InlineData(CheckType.Less, 3f, true)]
    [InlineData(CheckType.Less, 3.01f, false)]
    [InlineData(CheckType.Greater, 3f, false)]
    [InlineData(CheckType.Greater, 3.01f, true)]
    [InlineData(CheckType.Greater, float.MaxValue, true)]
    [InlineData(CheckType.Less, float.MaxValue, false)]
    [InlineData(CheckType.True, 5f, false)] // a bool rule never applies to a float value
    public void FloatRulesIncludeTheirBoundOnlyForLess(CheckType check, float value, bool applies)
    {
        // Starting from 1 with a multiplier of 2, a result of 2 means the rule applied and 1 that
        // it did not. float.MaxValue is what the observer reports for an unlimited time, so such a
        // time passes Greater and fails Less.
        float weight = new WeightCondition(check, param: 3f, mul: 2f).CalculateWeightOfFloat(1f, value, out bool mulZero);
        Assert.Equal(applies ? 2f : 1f, weight);
        Assert.False(mulZero);
    }

    [Fact]
    public void TheObserverSamplesTheDuelAndHoldsItsValuesWhileThePlayerCasts()
    {
        using var duel = new AIDuel(fixture, 1);
        int generator = duel.Match.Random._curState;
        Player npc = duel.Npc, human = duel.Match.Players[1]!;
        var observer = new ConditionObserver(npc);
        // Nothing has been sampled yet, and a value that was never sampled throws instead of
        // reading as false.
        Assert.Throws<KeyNotFoundException>(() => observer.GetBoolCondition(AICondition.BeInWideOpen));

        Assert.True(observer.CheckCondition());
        // The duel is one against one, so both teammate conditions are false and there is no open
        // teammate to name.
        Assert.False(observer.GetBoolCondition(AICondition.HasTeamMates));
        Assert.False(observer.GetBoolCondition(AICondition.BeTeamMatesInWideOpen));
        Assert.Null(observer.TeammateInOpen);
        Assert.Equal(npc.Aod!.MaxZone == AODZone.WideOpen, observer.GetBoolCondition(AICondition.BeInWideOpen));
        Assert.Equal((float)npc.DistTo(human), observer.GetFloatCondition(AICondition.Dis2Defender));
        Assert.Equal((float)npc.DistToBasket(), observer.GetFloatCondition(AICondition.Dis2Basket));
        // Before the clock has run and without a countdown both times sample as "unlimited".
        Assert.Equal(float.MaxValue, observer.GetFloatCondition(AICondition.MatchRemainTime));
        Assert.Equal(float.MaxValue, observer.GetFloatCondition(AICondition.RoundRemainTime));
        Assert.Throws<KeyNotFoundException>(() => observer.GetFloatCondition(AICondition.None));
        // The match's generator must not move: a draw here would shift the later random results of
        // the match.
        Assert.Equal(generator, duel.Match.Random._curState);

        // While the shot runs nothing is sampled.
        AIComponent ai = duel.AddAI(out _);
        ai.StartAI();
        duel.Play(0.8);
        // Replays the inputs the AI sent, one per step, so that the player is casting, which the
        // assertion below confirms.
        foreach ((double _, int _, uint word) in duel.Sent)
            duel.Step(word);
        duel.Step();
        Assert.True(npc.Skill.IsSet);
        float before = observer.GetFloatCondition(AICondition.Dis2Basket);
        // False reports that no sample was taken; the value read before must still be there.
        Assert.False(observer.CheckCondition());
        Assert.Equal(before, observer.GetFloatCondition(AICondition.Dis2Basket));
        int afterShot = duel.Match.Random._curState;

        // Sampling and judging leave the match's generator alone.
        for (int i = 0; i < 20; i++)
        {
            observer.CheckCondition();
            ai.ActionJudge!.JudgeAction();
        }
        Assert.Equal(afterShot, duel.Match.Random._curState);
    }

    [Fact]
    public void TheJudgeDrawsActionsInProportionToTheirWeightsFromTheGeneralGenerator()
    {
        using var duel = new AIDuel(fixture, 1);
        var observer = new ConditionObserver(duel.Npc);
        Assert.True(observer.CheckCondition());
        // Without teammates Pass falls to 1 (×0 + 1, ending its chain), Shoot keeps 5: Shoot about five times in six.
        var judge = new ActionJudge(duel.Npc, observer, Parse(WEIGHTS).Get(7)) { Random = new GeneralRandom(3) };
        var counts = new Dictionary<ActionType, int>();
        for (int i = 0; i < 600; i++)
        {
            judge.JudgeAction();
            counts[judge.TargetAction] = counts.GetValueOrDefault(judge.TargetAction) + 1;
        }
        Assert.Equal(new Dictionary<ActionType, float> { [ActionType.Shoot] = 5f, [ActionType.Pass] = 1f }, judge.ActionWeights);
        Assert.Equal([ActionType.Shoot, ActionType.Pass], counts.Keys.Order());
        // 600 draws at 1 in 6 give about 100 passes; the range allows 40 either way, and the fixed
        // seed makes the count repeatable.
        Assert.InRange(counts[ActionType.Pass], 60, 140);

        // The same seed draws the same choices: nothing but the general generator decides.
        var again = new ActionJudge(duel.Npc, observer, Parse(WEIGHTS).Get(7)) { Random = new GeneralRandom(3) };
        var first = new ActionJudge(duel.Npc, observer, Parse(WEIGHTS).Get(7)) { Random = new GeneralRandom(3) };
        for (int i = 0; i < 50; i++)
        {
            again.JudgeAction();
            first.JudgeAction();
            Assert.Equal(first.TargetAction, again.TargetAction);
        }
    }

    [Fact]
    public void AllWeightsZeroOrAMissingTableKeepThePreviousAction()
    {
        using var duel = new AIDuel(fixture, 1);
        var observer = new ConditionObserver(duel.Npc);
        observer.CheckCondition();
        // Both come to zero: Dunk's -5 is raised to 0, and Pass is multiplied by 0 because there
        // are no teammates. With nothing to draw from, the target stays at its initial Shoot.
        var zero = new Dictionary<ActionType, ActionWeight>
        {
            [ActionType.Dunk] = Action(-5f),
            [ActionType.Pass] = Action(4f, (AICondition.HasTeamMates, new WeightCondition(CheckType.False, mul: 0f))),
        };
        var judge = new ActionJudge(duel.Npc, observer, zero);
        judge.JudgeAction();
        Assert.Equal(ActionType.Shoot, judge.TargetAction);
        // Move differs from the initial value, so this tells keeping the previous action from
        // falling back to Shoot.
        judge.TargetAction = ActionType.Move;
        judge.JudgeAction();
        Assert.Equal(ActionType.Move, judge.TargetAction);

        var none = new ActionJudge(duel.Npc, observer, null);
        none.JudgeAction();
        Assert.Equal(ActionType.Shoot, none.TargetAction);
    }

    private static readonly SkillInput A = new(Dir.None, Command.Shoot);
    private static readonly SkillInput B = new(Dir.None, Command.Block);
    private static readonly SkillInput C = new(Dir.None, Command.Break);

    /// <summary>
    /// Builds a judge without a weight table, as interruptions do not need one. Each entry pairs
    /// ids with the inputs they allow: 3 opens A, 4.7 opens B, and C has no id that could open it.
    /// </summary>
    private static ActionJudge InterruptJudge(Player player, GeneralRandom random)
    {
        var judge = new ActionJudge(player, new ConditionObserver(player), null) { Random = random };
        judge.InitInterruptRefs([
            ([new Number(3)], [A]),
            ([Number.Parse("4.7")], [B]),
            ([], [C]),
        ]);
        return judge;
    }

    [Fact]
    public void InterruptionOffersCountOnlyForOpenIdsAndAreDrawnAgainstTheEmptyWeight()
    {
        using var duel = new AIDuel(fixture, 1);
        for (int seed = 0; seed < 60; seed++)
        {
            ActionJudge judge = InterruptJudge(duel.Npc, new GeneralRandom(seed));
            judge.JudgeInterruption(10);
            Assert.Equal(ActionJudge.NoneInput, judge.InterruptInput); // no offers: none, without drawing

            // Ids lose their fraction on both sides: the 4.7 given at set-up and the 4.2 opened
            // here both become 4.
            judge.SetInterruptionIDs([new Number(3), Number.Parse("4.2")]); // 4.2 truncates to B's id 4
            Assert.Equal([3, 4], judge.InterruptionIDs);
            judge.AddInterruptionWeight(C, 50); // no open id lists it
            judge.AddInterruptionWeight(A, 1);
            judge.AddInterruptionWeight(B, 5);
            judge.AddInterruptionWeight(A, 5); // replaces, keeps its place
            Assert.Equal([(A, 5), (B, 5)], judge.InterruptionWeights);

            // A fresh generator with the same seed predicts the draw, which works only because the
            // first call above drew nothing. The total is 10 for none plus 5 and 5, so 0 to 9 is
            // none, 10 to 14 is A and 15 to 19 is B.
            int c = (int)(new GeneralRandom(seed).Value * 20);
            judge.JudgeInterruption(10);
            SkillInput expected = c < 10 ? ActionJudge.NoneInput : c < 15 ? A : B;
            Assert.Equal(expected, judge.InterruptInput);

            // Null closes the window and has to drop the offers along with the ids, or old offers
            // would count in the next window.
            judge.SetInterruptionIDs(null);
            Assert.Empty(judge.InterruptionIDs);
            Assert.Empty(judge.InterruptionWeights);
        }
    }

    [Fact]
    public void OnlyAnInterruptableKeyEventInAnOpenWindowReachesTheJudgeAndTheTree()
    {
        using var duel = new AIDuel(fixture, 1);
        AIComponent ai = duel.AddAI(out _);
        Assert.NotNull(ai.ConditionObserver);
        Assert.NotNull(ai.ActionJudge);
        int heard = 0;
        ai.Tree.RegisterEvent(AIComponent.INTERRUPTION_EVENT, () => heard++);
        // A known id that must survive both events; if either reached the judge, the list would no
        // longer be just 9.
        ai.ActionJudge!.SetInterruptionIDs([new Number(9)]);

        foreach (KeyEventType type in new[] { KeyEventType.Interruptable, KeyEventType.Blockable })
        {
            var evt = new PlayerBeginKeyEvent();
            ((IEvent<Player, int, StateInfo, int, KeyEvent>)evt).Initialize(duel.Npc, 1, default, 0, new KeyEvent { Type = type });
            ai.OnKeyEventEntered(evt); // the duel's skill state has no interruptable window
        }

        Assert.Equal(0, heard);
        Assert.Equal([9], ai.ActionJudge.InterruptionIDs);
    }

    [Fact]
    public void ActionCompareSucceedsOnlyForTheJudgesChoice()
    {
        using var duel = new AIDuel(fixture, 1);
        AIComponent ai = duel.AddAI(out _);
        BehaviorTree tree = ai.Tree;
        tree.ExternalBehavior = new ExternalBehavior("compare", _ => new ActionCompare { ActionType = ActionType.Pass });
        tree.RestartWhenComplete = true;

        // The judge starts with Shoot, so Pass does not match yet. The tree restarts after
        // completing, which lets the second tick compare again.
        tree.Tick();
        Assert.Equal(TreeStatus.Failure, tree.Status);
        ai.ActionJudge!.TargetAction = ActionType.Pass;
        tree.Tick();
        Assert.Equal(TreeStatus.Success, tree.Status);
    }
}
