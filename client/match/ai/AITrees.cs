using IM;
using Platform.BT;

namespace Client.Match.AI;

/// <summary>The computer-controlled players' trees, built in code.</summary>
public static class AITrees
{
    /// <summary>Name of the tree variable holding the acting input reader.</summary>
    public const string INPUT_READER_VARIABLE = "InputReader";

    /// <summary>Name of the tree variable holding the player index of the tree's own player.</summary>
    public const string PLAYER_INDEX_VARIABLE = "PlayerIndex";

    /// <summary>
    /// The shooting duel's tree, one shot for each "EnterAIonlyshoot": while the match plays and the player holds
    /// its ball, the observer samples the situation and the judge draws an action from the player's row of
    /// "AIActionWeight". After a goal of its own the player takes a breath; while the first ball is in the air and
    /// the player is one of the road path's rebound detectors for it, it watches the ball a moment; when the judge
    /// chose to hold (<see cref="ActionType.Move"/>) it takes its time (the longer the lower the NPC row's level);
    /// then it shoots.
    /// </summary>
    public static ExternalBehavior AIonlyshoot { get; } = new(AIComponent.TREE_ASSET, tree =>
    {
        SharedAIInputReader reader = tree.Variable<SharedAIInputReader>(INPUT_READER_VARIABLE);
        SharedInt playerIndex = tree.Variable<SharedInt>(PLAYER_INDEX_VARIABLE);
        return new Sequence(
            new HasReceivedEvent(AIComponent.AI_ONLY_SHOOT_EVENT),
            new BindPlayerIndex { PlayerIndex = playerIndex },
            new CheckMatchState { MatchState = MatchStateType.Playing },
            new CheckWithBall(),
            new JudgeAction(),
            Optional(new Sequence(new HasScored { PlayerIndex = playerIndex }, new WaitAction { MinTime = 0.2f, MaxTime = 0.5f, InputReader = reader })),
            Optional(new Sequence(new CheckRebound(), new WaitAction { MinTime = 0.1f, MaxTime = 0.3f, InputReader = reader })),
            Optional(new Sequence(new ActionCompare { ActionType = ActionType.Move }, new ThinkWait { InputReader = reader })),
            new ShootOnlyShootMatch { InputReader = reader });
    });

    // A branch that may fail without failing the run.
    private static TreeTask Optional(TreeTask branch) => new Selector(branch, new Succeed());
}

/// <summary>Success, always.</summary>
public sealed class Succeed : ActionTask
{
    public override TaskResult OnUpdate() => TaskResult.Success;
}

/// <summary>Puts the player index of the task's input reader into <see cref="PlayerIndex"/>, so the index survives a restart's reset.</summary>
public sealed class BindPlayerIndex : ActionTask
{
    public SharedInt PlayerIndex = new();

    public override TaskResult OnUpdate()
    {
        if (GameObject.GetComponent<AIInputReader>() is not { } reader)
            return TaskResult.Failure;
        PlayerIndex.Value = unchecked((int)reader.PlayerIndex);
        return TaskResult.Success;
    }
}

/// <summary>
/// Samples the player's situation with its AI component's condition observer, then lets the action judge draw the
/// next action from it. Success when the observer could sample (the player casts no skill), else Failure.
/// </summary>
[TaskCategory("AI")]
public sealed class JudgeAction : ActionTask
{
    public override TaskResult OnUpdate()
    {
        if (GameObject.GetComponent<AIComponent>() is not { ConditionObserver: { } observer, ActionJudge: { } judge })
            return TaskResult.Failure;
        if (!observer.CheckCondition())
            return TaskResult.Failure;
        judge.JudgeAction();
        return TaskResult.Success;
    }
}

/// <summary>
/// A wait whose bounds follow the level of the player's NPC row: up to <see cref="SLOWEST"/> seconds at level 1,
/// down to <see cref="QUICKEST"/> at level <see cref="TOP_LEVEL"/> and above; a player without a row waits as level 1.
/// </summary>
public sealed class ThinkWait : WaitAction
{
    public const float SLOWEST = 1.2f;
    public const float QUICKEST = 0.3f;
    public const int TOP_LEVEL = 5;

    /// <summary>The longest wait at a level; the shortest is a third of it.</summary>
    public static float LongestAt(int level)
    {
        int clamped = System.Math.Clamp(level, 1, TOP_LEVEL);
        return SLOWEST + (QUICKEST - SLOWEST) * (clamped - 1) / (TOP_LEVEL - 1);
    }

    protected override void UpdateWaitTime()
    {
        int level = 1;
        if (mPlayer is { Info.IsNpc: true } player && mMatch?.Tables.NpcData.GetRowData(player.Info.NpcRowID) is { } row)
            level = row.PlayerLevel;
        MaxTime = LongestAt(level);
        MinTime = MaxTime / 3;
    }
}
