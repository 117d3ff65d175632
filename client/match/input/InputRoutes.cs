using Vector2 = System.Numerics.Vector2;
using System.Reactive.Disposables;
using IM;
using IM.Config;

namespace Client.Match.Input;

/// <summary>Where the player's drag inputs go: the match driver, which packs each with the controlled player's slot
/// and sends it (and drops it outside the playing phase).</summary>
public interface IMatchInputRoute
{
    void AddInput(DragInputType drg, short x, short y);
}

/// <summary>What the swipe surface and the input reader read of the match in progress and its controlled
/// player. Every member answers "nothing" (None, false, null, zero) while there is no match or no controlled
/// player.</summary>
public interface IMatchInputContext
{
    MatchStateType MatchState { get; }

    /// <summary>The controlled player (the match view's main player) can take an input now.</summary>
    bool PlayerCanTakeInput { get; }

    bool IsTutorial { get; }

    /// <summary>The current ground asks for the long-time tip.</summary>
    bool LongTimeTipEnabled { get; }

    /// <summary>The match rule offers the BigBang command.</summary>
    bool BigBangEnabled { get; }

    /// <summary>The first row of the match's drag table that belongs to the current ground.</summary>
    InputDrag? GroundDragRow { get; }

    /// <summary>The current ground's drag row for the court sector the controlled player stands in.</summary>
    InputDrag? SectorDragRow { get; }

    /// <summary>The controlled player's bonus to the length of the meter's scoring zone.</summary>
    Number CenterAreaBonus { get; }

    /// <summary>The controlled player's bonus to the meter's rim-board zone.</summary>
    Number RimBoardBonus { get; }

    /// <summary>The controlled player's skill system offers the command.</summary>
    bool OffersCommand(Command cmd);

    /// <summary>Subscribes, directly, to the skill events of the current controlled player's state machine; the
    /// answer ends both subscriptions. Nothing to subscribe to: an answer that ends nothing.</summary>
    IDisposable SubscribeSkillEvents(Action<SkillCastEvent> onCast, Action<SkillExitEvent> onExit);
}

/// <summary>Why a press on the swipe surface made no shot.</summary>
public enum SwipeMiss
{
    None,
    /// <summary>Let go before it went up far enough to be a swipe.</summary>
    TooShort,
    /// <summary>It went sideways or down rather than up.</summary>
    NotUpward,
    /// <summary>Pressed while the player could not shoot (the ball is away).</summary>
    NotNow,
}

/// <summary>The swipe surface's drawing on the HUD: the touch marker and the drag meter with its zones. Positions
/// and sizes are in the meter's canvas units.</summary>
public interface ISwipeHud
{
    void SetMarkerVisible(bool visible);

    /// <summary>A swipe may start at the press point (window pixels, y down): the meter stands beside it,
    /// <paramref name="meterPixels"/> window pixels tall (the swipe that fills it), so its bands lie where the
    /// finger has to go.</summary>
    void PlaceMeter(Vector2 pressPosition, float meterPixels);

    /// <summary>The last press made no shot: the meter placed for it says why for a moment.</summary>
    void ShowMiss(SwipeMiss miss);

    /// <summary>Puts the marker under the pointer (window pixels, y down); a point that misses the HUD's canvas
    /// leaves the marker where it is.</summary>
    void PlaceMarker(Vector2 screenPosition);

    /// <summary>Meter value, 0 to 1, and the position of its handle.</summary>
    void SetMeter(float value, Vector2 handle);

    /// <summary>Puts the three scoring zones.</summary>
    void PlaceScoringZones(Vector2 position);

    /// <summary>Sizes scoring zone 0, 1 or 2.</summary>
    void SizeScoringZone(int zone, Vector2 size);

    void PlaceRimBoardZone(Vector2 position);

    void SizeRimBoardZone(Vector2 size);

    void SetRimBoardZoneVisible(bool visible);

    /// <summary>The hint shown in tutorial matches.</summary>
    void SetTutorialHintVisible(bool visible);
}

/// <summary>The simulation and its controlled player as the swipe input reads them.</summary>
public sealed class MatchInputContext(Func<IM.Match?> match, Func<Player?> controlledPlayer) : IMatchInputContext
{
    private readonly Func<IM.Match?> mMatch = match ?? throw new ArgumentNullException(nameof(match));
    private readonly Func<Player?> mPlayer = controlledPlayer ?? throw new ArgumentNullException(nameof(controlledPlayer));

    public MatchStateType MatchState => mMatch()?.StateMachine.CurState ?? MatchStateType.None;

    public bool PlayerCanTakeInput => mPlayer()?.CanGetDispatcher ?? false;

    public bool IsTutorial => mMatch()?.Type == IM.MatchType.Tutorial;

    public bool LongTimeTipEnabled => mMatch()?.CurMatchOpenLongTimeTip ?? false;

    public bool BigBangEnabled => mMatch()?.Rule.EnableBBT ?? false;

    public InputDrag? GroundDragRow
    {
        get
        {
            if (mMatch() is not { } match)
                return null;
            foreach (InputDrag row in match.InputDragConfig.Rows)
                if (row.AreaID == unchecked((int)match.CurMatchGroundID))
                    return row;
            return null;
        }
    }

    public InputDrag? SectorDragRow
    {
        get
        {
            if (mMatch() is not { ShootSolutionData: { } solutions } match || mPlayer() is not { } player)
                return null;
            return match.GetInputDragBySeletorIndex(solutions.CalcSectorIndex(player.Movement.Position, match.Court.RimCenter));
        }
    }

    public Number CenterAreaBonus => mPlayer()?.ShootCenterAreaLenthADD ?? Number.Zero;

    public Number RimBoardBonus => mPlayer()?.BuffAddBuleArea ?? Number.Zero;

    public bool OffersCommand(Command cmd) => mPlayer()?.SkillSystem?.ContainsCommand(cmd) ?? false;

    public IDisposable SubscribeSkillEvents(Action<SkillCastEvent> onCast, Action<SkillExitEvent> onExit)
    {
        if (mPlayer()?.StateMachine is not { } machine)
            return Disposable.Empty;
        return new CompositeDisposable(
            RxAdaptation.Subscribe(machine.Subject, onCast),
            RxAdaptation.Subscribe(machine.Subject, onExit));
    }
}
