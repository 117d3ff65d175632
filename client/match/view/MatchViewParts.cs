using IM;
using Platform;
using NVector3 = System.Numerics.Vector3;

namespace Client.Match.View;

// What the match view and its state views use of the presentation's views and services. The presentation
// implements these; the match view only calls them.

/// <summary>The view of one player (a <see cref="ViewBase"/> in the player's slot).</summary>
public interface IPlayerView
{
    IM.Player Player { get; }

    bool Enabled { get; set; }

    /// <summary>The model's scene object; null while no model is loaded.</summary>
    GameObject? Transform { get; }

    /// <summary>The head mount point of the model; null while no model is loaded.</summary>
    GameObject? Head { get; }

    /// <summary>The player's announcement texts by goal-show id.</summary>
    IReadOnlyDictionary<uint, string> Announcements { get; }

    /// <summary>Places the model at the simulated position and facing.</summary>
    void SyncMovement();

    /// <summary>The model's renderers leave an afterimage (true) or stop (false).</summary>
    void SetGhostTrailVisible(bool visible) { }

    /// <summary>Lets a show animate the model: the match's animation lets go of it.</summary>
    void ReleaseBaseController() { }

    /// <summary>The match's animation takes the model back after a show.</summary>
    void RetakeBaseController() { }
}

/// <summary>The view of one ball (a <see cref="ViewBase"/> in the ball's slot).</summary>
public interface IBallView
{
    Ball Ball { get; }

    bool Enabled { get; set; }

    /// <summary>The ball model's scene object; null while no model is loaded.</summary>
    GameObject? Model { get; }
}

public interface IBasketView
{
    /// <summary>Makes the net react to the ball.</summary>
    void InitDynamicBones(IBallView ballView);

    /// <summary>Shows or hides the rim-board award sign.</summary>
    void OnBallRimBoradStateGetInEvent(bool act, int evtid);
}

public interface IMatchIndicatorView
{
    /// <summary>Shows or hides every indicator.</summary>
    void SetActive(bool active);

    /// <summary>Disables the indicators and releases their pooled objects.</summary>
    void Stop();
}

/// <summary>The head-up display as the match view switches it.</summary>
public interface IMatchHud
{
    GameObject? GameObject { get; }

    bool EnablePlayRoot { get; set; }

    bool EnableReplayRoot { set; }

    /// <summary>True: only the tip root stays visible; false restores the others.</summary>
    bool OnlyTipRoot { set; }

    /// <summary>Shows or hides the tips (the play's hints and the announcer's lines).</summary>
    bool EnableTipRoot { set { } }
}

public interface IMatchShowView
{
    void Update(float deltaTime);

    void Destroy();

    void StopShow();

    void PlayGoalShowDefault();

    void PlayShow(ShowType type);

    /// <summary>The match's opening show, while the Opening state lasts (its end stops it).</summary>
    void PlayOpenShow() { }

    void KillGoalShow();

    void StopKillGoalShow();

    void StartReplay();

    /// <summary>The match is over: what its goals asked for plays now, while <see cref="Busy"/>.</summary>
    void PlayAfterMatch() { }

    /// <summary>True while the shows after the final whistle hold the end show back.</summary>
    bool Busy => false;
}

public interface IMatchCameraController
{
    GameObject? GameObject { get; }

    IM.Match? Match { set; }

    /// <summary>Zooms at a world position; <see cref="MatchViewParts.ZOOM_GOAL"/> uses the default goal-show camera.</summary>
    void SetZoom(NVector3 position, int zoomType);

    /// <summary>Releases the active zoom camera, if any.</summary>
    void ReleaseZoom();

    /// <summary>A show's shot framing the players standing at <paramref name="feet"/>, held until <see cref="ReleaseZoom"/>.</summary>
    void SetShot(IReadOnlyList<NVector3> feet) { }

    /// <summary>Ends the shot of <see cref="SetShot"/>, whatever zoom came after it.</summary>
    void ReleaseShot() => ReleaseZoom();
}

public interface IMatchMainCamera
{
    /// <summary>Places the shot-follow rig behind the controlled player, looking at the basket.</summary>
    void Positioning();

    /// <summary>The flight time of the controlled player's shot, in seconds.</summary>
    void SetCamareMoveSpeed(float time);

    /// <summary>Where the controlled player's shot tops out.</summary>
    void SetCamareTatget(NVector3 target);

    /// <summary>Starts (true) or stops the flight.</summary>
    bool CanMove { get; set; }
}

/// <summary>Road paths of the computer-controlled players.</summary>
public interface IRoadPath : IDisposable
{
    void Enable();

    void Disable();

    void Update();
}

/// <summary>Delayed one-shot sounds.</summary>
public interface IMatchSoundPlayer
{
    void Update(float deltaTime);
}

/// <summary>
/// Makers of the match view's children and services. A maker left null leaves its slot empty or its service
/// absent, and the match view skips what is absent.
/// </summary>
public sealed class MatchViewParts
{
    public const int ZOOM_GOAL = 1;

    public Func<MatchView, ViewBase?>? EffectPool { get; init; }

    /// <summary>The basket view, from the effect pool (null when absent) and ball 0.</summary>
    public Func<MatchView, ViewBase?, Ball, ViewBase?>? Basket { get; init; }

    /// <summary>A player view; it must be an <see cref="IPlayerView"/>.</summary>
    public Func<MatchView, IM.Player, ViewBase?>? Player { get; init; }

    /// <summary>A ball view; it must be an <see cref="IBallView"/>.</summary>
    public Func<MatchView, Ball, ViewBase?>? Ball { get; init; }

    /// <summary>The sound view, from the match timer.</summary>
    public Func<MatchView, MatchTimer, ViewBase?>? Sound { get; init; }

    /// <summary>The indicator view; it must be an <see cref="IMatchIndicatorView"/>.</summary>
    public Func<MatchView, ViewBase?>? Indicators { get; init; }

    public Func<MatchView, ViewBase?>? MatchEvents { get; init; }

    public Func<MatchView, ViewBase?>? Tips { get; init; }

    /// <summary>The tutorial view; made in tutorial matches only.</summary>
    public Func<MatchView, ViewBase?>? Tutorial { get; init; }

    public Func<MatchView, IMatchShowView?>? Show { get; init; }

    /// <summary>The head-up display, made once the view tree is built.</summary>
    public Func<MatchView, IMatchHud?>? Hud { get; init; }

    public Func<MatchView, IRoadPath?>? RoadPath { get; init; }

    public Func<IMatchSoundPlayer?>? SoundPlayer { get; init; }

    /// <summary>The loading steps of the animator-controller cache.</summary>
    public Func<MatchView, IEnumerator<float>?>? AnimatorPreload { get; init; }

    /// <summary>The instance of the in-scene canvas.</summary>
    public Func<GameObject?>? InSceneCanvas { get; init; }

    /// <summary>Asks the engine to unload assets that nothing references any more.</summary>
    public Action? UnloadUnusedAssets { get; init; }

    internal static readonly MatchViewParts NONE = new();
}

/// <summary>Colours of match visuals, as red, green, blue, alpha.</summary>
public static class MatchViewUtils
{
    public static readonly System.Numerics.Vector4 Red = new(1, 0, 0, 1);
    public static readonly System.Numerics.Vector4 Yellow = new(1, 0.85f, 0, 1);
    public static readonly System.Numerics.Vector4 Green = new(0.02f, 0.94f, 0.1f, 1);
}
