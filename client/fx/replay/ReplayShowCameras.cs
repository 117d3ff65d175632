using System.Collections;
using IM;
using IM.Config;
using Platform;

namespace Client.Fx;

/// <summary>Scene objects that replay cameras follow and aim at; null where there is none.</summary>
public interface IReplayTargets
{
    GameObject? Ball(int id);

    GameObject? Player(int playerIndex);

    GameObject? Basket { get; }
}

/// <summary>A replay virtual camera as the camera choice drives it.</summary>
public interface IReplayVirtualCamera
{
    GameObject? Follow { get; set; }

    GameObject? LookAt { get; set; }
}

/// <summary>Makes a registered replay camera the live one.</summary>
public interface IReplayCameraSwitch
{
    /// <summary>The camera made live; null when no camera has the id.</summary>
    IReplayVirtualCamera? ActiveCamera(int id);
}

/// <summary>
/// The show view's replay camera bookkeeping: turns logged records into camera changes on the replay cameras.
/// </summary>
public sealed class ReplayShowCameras
{
    private readonly MatchShowConfig mConfig;
    private readonly ReplayCameraUtils mReplayCameraUtils;
    private readonly IReplayCameraSwitch mCameras;
    private readonly IReplayTargets mTargets;
    private readonly PlayerStateType mReplayState = PlayerStateType.None;
    private KeyEventType mReplayEvent;
    private ReplayCameraSetting? mReplayCameraSetting;

    public ReplayShowCameras(MatchShowConfig config, ReplayCameraUtils replayCameraUtils, IReplayCameraSwitch cameras,
        IReplayTargets targets)
    {
        mConfig = config ?? throw new ArgumentNullException(nameof(config));
        mReplayCameraUtils = replayCameraUtils ?? throw new ArgumentNullException(nameof(replayCameraUtils));
        mCameras = cameras ?? throw new ArgumentNullException(nameof(cameras));
        mTargets = targets ?? throw new ArgumentNullException(nameof(targets));
    }

    public ReplayCameraSetting? ReplayCameraSetting => mReplayCameraSetting;

    public KeyEventType ReplayEvent => mReplayEvent;

    public void ReplayRecord(RecordUtils.EventRecordBase record)
    {
        switch (record)
        {
            case RecordUtils.PlayerEventRecord player:
                ReplayRecordProcess4PlayerEvent(player);
                break;
            case RecordUtils.MatchEventRecord match:
                ReplayRecordProcess4MatchEvent(match);
                break;
        }
    }

    public void ReplayRecordProcess4PlayerEvent(RecordUtils.PlayerEventRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record.PlayerState == mReplayState)
            return;
        RecordUtils.StateRecordData? data = record.StateRecordData;
        ReplayCameraSetting? setting = mReplayCameraUtils.GetCamera(record.PlayerState, data?.GoalType ?? GoalType.None,
            data?.StateEnterAngle ?? 0);
        if (setting == null)
            return;
        mReplayCameraSetting = setting;
        mReplayEvent = KeyEventType.Count;
    }

    public void ReplayRecordProcess4MatchEvent(RecordUtils.MatchEventRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record.MatchState == MatchStateType.Goal)
            StopMainCameraFollowAndAim(KeyEventType.Ball);
    }

    /// <summary>Makes the held setting's camera for the event live, standing still (no follow, no look-at).</summary>
    public void StopMainCameraFollowAndAim(KeyEventType type)
    {
        if (mReplayCameraSetting == null || !mReplayCameraSetting.Cameras4Event.TryGetValue(type, out CameraTarget target))
            return;
        IReplayVirtualCamera? camera = mCameras.ActiveCamera(target.Camera);
        if (camera == null)
            return;
        camera.Follow = null;
        camera.LookAt = null;
    }

    /// <summary>Makes the configuration's main camera live on the scorer.</summary>
    public IReplayVirtualCamera? ApplyMainCamera(int goalPlayerIndex)
    {
        CameraTarget main = mConfig.MainCamera;
        IReplayVirtualCamera? camera = mCameras.ActiveCamera(main.Camera);
        if (camera == null)
            return null;
        camera.Follow = GetTarget(main.Follow, goalPlayerIndex);
        camera.LookAt = GetTarget(main.Aim, goalPlayerIndex);
        return camera;
    }

    /// <summary>A ball target is the player's own ball (the duel gives each player one, by index), else ball 0.</summary>
    public GameObject? GetTarget(CameraTargetType kind, int playerIndex) => kind switch
    {
        CameraTargetType.Ball => mTargets.Ball(playerIndex) ?? mTargets.Ball(0),
        CameraTargetType.Player => mTargets.Player(playerIndex),
        CameraTargetType.Basket => mTargets.Basket,
        _ => null,
    };

    /// <summary>A frame task: at the end of the frame, the camera stops following unless the target lets it.</summary>
    public static IEnumerator ApplyFollowEnable(IReplayVirtualCamera camera, CameraTarget target)
    {
        ArgumentNullException.ThrowIfNull(camera);
        yield return new WaitForEndOfFrame();
        if (!target.FollowEnable)
            camera.Follow = null;
    }

    /// <summary>
    /// Cuts the replay to suit a record it reaches, for the player the replay is about: an entry into a state whose
    /// held setting the log says fits the action (a scoring state only when it scored) makes that setting's default
    /// camera live on the player and links its follow-up settings; a key event that the applied setting names a
    /// camera for cuts to that camera. Other players' records are not looked at; match states pass through
    /// <see cref="ReplayRecord"/>.
    /// </summary>
    /// <param name="runTask">Runs a frame task (the follow switch at the end of the frame).</param>
    public void Direct(RecordUtils.EventRecordBase record, int focusIndex, RecordUtils log, Action<IEnumerator>? runTask = null)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(log);
        if (record is not RecordUtils.PlayerEventRecord player)
        {
            ReplayRecord(record);
            return;
        }
        if (player.PlayerIndex != focusIndex)
            return;
        if (player.EventType == KeyEventType.Count)
        {
            ReplayRecordProcess4PlayerEvent(player);
            ReplayCameraSetting? setting = mReplayCameraSetting;
            if (setting == null || ReferenceEquals(setting, mReplayCameraUtils.CurApplyReplayCameraSetting)
                || !log.GetApplyReplayCameraEnable(player.StateRecordData))
                return;
            mReplayCameraUtils.CurApplyReplayCameraSetting = setting;
            mReplayCameraUtils.SetNextCamerasCache(setting);
            Cut(setting.DefaultCamera, focusIndex, runTask);
            return;
        }
        if (mReplayCameraUtils.CurApplyReplayCameraSetting is { } applied
            && applied.Cameras4Event.TryGetValue(player.EventType, out CameraTarget target))
        {
            mReplayEvent = player.EventType;
            Cut(target, focusIndex, runTask);
        }
    }

    /// <summary>Forgets the applied setting and its links, for the next replay.</summary>
    public void Reset()
    {
        mReplayCameraSetting = null;
        mReplayEvent = default;
        mReplayCameraUtils.CurApplyReplayCameraSetting = null;
        mReplayCameraUtils.ClearNextCamerasCache();
    }

    private void Cut(CameraTarget target, int playerIndex, Action<IEnumerator>? runTask)
    {
        IReplayVirtualCamera? camera = mCameras.ActiveCamera(target.Camera);
        if (camera == null)
            return;
        camera.Follow = GetTarget(target.Follow, playerIndex);
        camera.LookAt = GetTarget(target.Aim, playerIndex);
        if (!target.FollowEnable)
            runTask?.Invoke(ApplyFollowEnable(camera, target));
    }

    public static bool ApplyReplayCamera(CameraTarget target, RecordUtils.PlayerEventRecord record) => false;

    public static bool IsReplayCameraNeedFollowTarget() => true;
}

/// <summary>The process-wide registry of <see cref="MatchReplayVirtualCamera"/>s as the camera choice switches them.</summary>
public sealed class RegisteredReplayCameras : IReplayCameraSwitch
{
    public static readonly RegisteredReplayCameras Instance = new();

    public IReplayVirtualCamera? ActiveCamera(int id) => MatchReplayVirtualCamera.ActiveCamera(id);
}

/// <summary>The replay targets of a match view: ball view 0's model, the players' models and the basket object
/// that the owner gives (the basket view does not expose its scene object).</summary>
public sealed class MatchViewReplayTargets : IReplayTargets
{
    private readonly Client.Match.View.MatchView mView;

    public MatchViewReplayTargets(Client.Match.View.MatchView view, GameObject? basket)
    {
        mView = view ?? throw new ArgumentNullException(nameof(view));
        Basket = basket;
    }

    public GameObject? Basket { get; }

    public GameObject? Ball(int id) => mView.BallView(id)?.Model;

    public GameObject? Player(int playerIndex) => mView.PlayerView(playerIndex)?.Transform;
}
