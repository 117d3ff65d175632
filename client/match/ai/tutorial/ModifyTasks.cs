using IM;
using IM.Conv;
using Platform.BT;
using EngineVector3 = System.Numerics.Vector3;

namespace Client.Match.AI;

/// <summary>Hands the first ball to a player (<see cref="OwnerIndex"/> 0 or more) or drops it loose at <see cref="Position"/>.</summary>
[TaskCategory("Tutorial")]
public sealed class ModifyBall : ActionTask
{
    public SharedInt OwnerIndex = -1;
    public SharedVector3 Position = new();

    public override TaskResult OnUpdate()
    {
        int owner = OwnerIndex.Value;
        MatchTasks.Driver?.AddModifier(owner >= 0 ? new BallModifier(owner) : new BallModifier(Converter.ToFixed(Position.Value)));
        return TaskResult.Success;
    }
}

/// <summary>Adds to one of a player's bonus values.</summary>
[TaskCategory("Tutorial")]
public sealed class ModifyPlayerAttribute : ActionTask
{
    public SharedInt PlayerIndex = new();
    public Attr Attribute;
    public SharedInt Value = new();
    public bool Override;
    public BuffAddType Bufftype;

    public override TaskResult OnUpdate()
    {
        MatchTasks.Driver?.AddModifier(new PlayerAttributeModifier(PlayerIndex.Value, Attribute, Bufftype, Value.Value, Override));
        return TaskResult.Success;
    }
}

/// <summary>Places a player and turns it to face <see cref="Direction"/>.</summary>
[TaskCategory("Tutorial")]
public sealed class ModifyPlayerMovement : ActionTask
{
    public SharedInt PlayerIndex = new();
    public SharedVector3 Position = new();
    public SharedVector3 Direction = new();

    public override TaskResult OnUpdate()
    {
        EngineVector3 direction = Direction.Value;
        // A zero direction has no normal; it is passed on as zero rather than as not-a-number.
        EngineVector3 forward = direction == EngineVector3.Zero ? EngineVector3.Zero : EngineVector3.Normalize(direction);
        MatchTasks.Driver?.AddModifier(new PlayerMovementModifier(PlayerIndex.Value, Converter.ToFixed(Position.Value),
            Converter.ToFixed(forward)));
        return TaskResult.Success;
    }
}

/// <summary>Moves a player to the other team.</summary>
[TaskCategory("Tutorial")]
public sealed class ModifyPlayerTeam : ActionTask
{
    public SharedInt PlayerIndex = new();

    public override TaskResult OnUpdate()
    {
        MatchTasks.Driver?.AddModifier(new PlayerTeamModifier(PlayerIndex.Value));
        return TaskResult.Success;
    }
}

/// <summary>
/// With <see cref="Enable"/>, frees every player at once. Without it, freezes the players in order and waits at the
/// first one still busy with a skill (in the simulation or still shown by its view), freezing again each tick up to
/// it; it succeeds at the first tick at which nobody is busy.
/// </summary>
[TaskCategory("Tutorial")]
public sealed class ModifyerPlayersAction : ActionTask
{
    public bool Enable;

    public override TaskResult OnUpdate()
    {
        IMatchTaskDriver? driver = MatchTasks.Driver;
        if (Enable)
        {
            driver?.AddModifier(new EnablePlayersActionModifier());
            return TaskResult.Success;
        }
        IM.Match? match = driver?.Match;
        if (driver == null || match == null)
            return TaskResult.Success;
        foreach (Player player in match.Players)
        {
            driver.AddModifier(new DisablePlayerActionModifier(player.Index));
            if (IsBusy(player, driver.View))
                return TaskResult.Running;
        }
        return TaskResult.Success;
    }

    private static bool IsBusy(Player player, IMatchTaskView? view) =>
        player.Skill.IsSet
        || player.StateMachine?.PrimaryStateType(0) == PlayerStateType.Switch
        || (view?.PlayerViewShowsSkill(player.Index) ?? false);
}
