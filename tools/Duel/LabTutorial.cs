using Vector3 = System.Numerics.Vector3;
using Client.Match.AI;
using IM;
using IM.Conv;
using Platform.BT;

namespace Duel;

/// <summary>
/// The lab's tutorial, for its tutorial matches: a tree of the tutorial's own tasks that changes the match from
/// outside, as a tutorial does, through the modifier queue: once play has run a while it freezes both players,
/// puts the local player on a spot of its own facing the basket, hands it its ball, raises its chance-ball
/// points, frees the players, then for the rest of its time keeps both beside the rim for the contest drill
/// (where the other player's swipes mostly steal, block or break) and ends the match.
/// </summary>
public static class LabTutorial
{
    /// <summary>Where the tutorial puts the local player: in front of the basket, in the court's frame.</summary>
    public static readonly Vector3 SPOT = new(0f, 0f, 7.5f);

    /// <summary>
    /// The drill's spots, less than a steal's reach apart: the local player's near the rim, the other player's
    /// beside the rim outside the wedge under it (area SpecialUnder, which no duel spot reaches, so only there do
    /// the drill's skills cast).
    /// </summary>
    public static readonly Vector3 DRILL_HOLDER = new(1.8f, 0f, 10.9f);

    public static readonly Vector3 DRILL_DEFENDER = new(0.9f, 0f, 10.9f);

    public static ExternalBehavior Tree { get; } = new("LabTutorial", _ => new Sequence(
        new WaitUntilMatchState { State = MatchStateType.Playing },
        new WaitAction { MinTime = 5f, MaxTime = 5f },
        new ModifyerPlayersAction { Enable = false },
        new ModifyPlayerMovement { PlayerIndex = 0, Position = SPOT, Direction = new Vector3(0f, 0f, 1f) },
        new ModifyBall { OwnerIndex = 0 },
        new ModifyPlayerAttribute { PlayerIndex = 0, Bufftype = BuffAddType.CHANCEBALLADDSCORE, Value = 2 },
        new ModifyerPlayersAction { Enable = true },
        new ParallelSelector(new WaitAction { MinTime = 30f, MaxTime = 30f }, new KeepDrill()),
        new EndTutorial()));

    /// <summary>Puts both players back on their drill spots, facing each other, every half second while it runs.</summary>
    [TaskCategory("Tutorial")]
    public sealed class KeepDrill : ActionTask
    {
        public const int EVERY_FRAMES = DuelMatch.TURN_RATE / 2;

        private int mFrames;

        public override void OnStart() => mFrames = 0;

        public override TaskResult OnUpdate()
        {
            if (mFrames++ % EVERY_FRAMES == 0 && MatchTasks.Driver is { } driver)
            {
                Vector3 toDefender = Vector3.Normalize(DRILL_DEFENDER - DRILL_HOLDER);
                driver.AddModifier(new PlayerMovementModifier(0, Converter.ToFixed(DRILL_HOLDER), Converter.ToFixed(toDefender)));
                driver.AddModifier(new PlayerMovementModifier(1, Converter.ToFixed(DRILL_DEFENDER), Converter.ToFixed(-toDefender)));
            }
            return TaskResult.Running;
        }
    }
}
