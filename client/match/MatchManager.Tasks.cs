/*
 * Serves the tree tasks through explicit interface members; each read of the HUD input, view or
 * assets looks up the current object and wraps it anew, giving null while there is none.
 */
using Client.App;
using Client.Match.AI;
using Client.Match.View;
using Platform;

namespace Client.Match;

/// <summary>What the tutorial's and the computer players' tree tasks use of the match driver.</summary>
public sealed partial class MatchManager : IMatchTaskDriver
{
    ICommandInput? IMatchTaskDriver.HudInput =>
        ViewTree?.HUD is Client.UI.MatchHUD { InputReader: { } reader } ? new InputReaderCommands(reader) : null;

    /// <summary>
    /// The wrapper keeps the view it was made with, so one held past a clean-up still reads the old
    /// match.
    /// </summary>
    IMatchTaskView? IMatchTaskDriver.View => ViewTree is { } view ? new TaskView(view) : null;

    IScriptAssets? IMatchTaskDriver.Assets => GameAssetManager.HasInstance ? new BundleScriptAssets(GameAssetManager.Instance) : null;

    ITeammateObserver? IMatchTaskDriver.ConditionObserver(AIComponent ai) => ai?.ConditionObserver;

    void IMatchTaskDriver.ResetControlState() => MatchControllerMgr?.ResetControlState();

    // The match view as the tasks read it.
    private sealed class TaskView(MatchView view) : IMatchTaskView
    {
        /// <summary>
        /// The object SetPlayerVisible switches, so a hidden player still gives a non-null,
        /// inactive object.
        /// </summary>
        public GameObject? PlayerView(int index) => view.PlayerView(index)?.Transform;

        public bool PlayerViewShowsSkill(int index) => false;

        public GameObject? BallView(int index) => view.BallView(index)?.Model;

        public GameObject? InSceneCanvas => view.InSceneCanvas;

        /// <summary>
        /// Null too when the view's road path is not a RoadPath.
        /// </summary>
        public IBallDetectorSet? LoseBallDetectors => (view.RoadPath as RoadPath)?.LoseBallDetectors;

        public IBallDetectorSet? ShootBallDetectors => (view.RoadPath as RoadPath)?.ShootBallDetectors;
    }
}
