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
    private readonly MatchShowConfig _config;
    private readonly ReplayCameraUtils _replayCameraUtils;
    private readonly IReplayCameraSwitch _cameras;
    private readonly IReplayTargets _targets;
    private readonly PlayerStateType _replayState = PlayerStateType.None;
    private KeyEventType _replayEvent;
    private ReplayCameraSetting? _replayCameraSetting;

    public ReplayShowCameras(MatchShowConfig config, ReplayCameraUtils replayCameraUtils, IReplayCameraSwitch cameras,
        IReplayTargets targets)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _replayCameraUtils = replayCameraUtils ?? throw new ArgumentNullException(nameof(replayCameraUtils));
        _cameras = cameras ?? throw new ArgumentNullException(nameof(cameras));
        _targets = targets ?? throw new ArgumentNullException(nameof(targets));
    }

    public ReplayCameraSetting? ReplayCameraSetting => _replayCameraSetting;

    public KeyEventType ReplayEvent => _replayEvent;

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
        if (record.playerState == _replayState)
            return;
        RecordUtils.StateRecordData? data = record.stateRecordData;
        ReplayCameraSetting? setting = _replayCameraUtils.GetCamera(record.playerState, data?.goalType ?? GoalType.None,
            data?.stateEnterAngle ?? 0);
        if (setting == null)
            return;
        _replayCameraSetting = setting;
        _replayEvent = KeyEventType.Count;
    }

    public void ReplayRecordProcess4MatchEvent(RecordUtils.MatchEventRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record.matchState == MatchStateType.Goal)
            StopMainCameraFollowAndAim(KeyEventType.Ball);
    }

    /// <summary>Makes the held setting's camera for the event live, standing still (no follow, no look-at).</summary>
    public void StopMainCameraFollowAndAim(KeyEventType type)
    {
        if (_replayCameraSetting == null || !_replayCameraSetting.Cameras4Event.TryGetValue(type, out CameraTarget target))
            return;
        IReplayVirtualCamera? camera = _cameras.ActiveCamera(target.Camera);
        if (camera == null)
            return;
        camera.Follow = null;
        camera.LookAt = null;
    }

    /// <summary>Makes the configuration's main camera live on the scorer.</summary>
    public IReplayVirtualCamera? ApplyMainCamera(int goalPlayerIndex)
    {
        CameraTarget main = _config.MainCamera;
        IReplayVirtualCamera? camera = _cameras.ActiveCamera(main.Camera);
        if (camera == null)
            return null;
        camera.Follow = GetTarget(main.Follow, goalPlayerIndex);
        camera.LookAt = GetTarget(main.Aim, goalPlayerIndex);
        return camera;
    }

    /// <summary>A ball target is the player's own ball (the duel gives each player one, by index), else ball 0.</summary>
    public GameObject? GetTarget(CameraTargetType kind, int playerIndex) => kind switch
    {
        CameraTargetType.Ball => _targets.Ball(playerIndex) ?? _targets.Ball(0),
        CameraTargetType.Player => _targets.Player(playerIndex),
        CameraTargetType.Basket => _targets.Basket,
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
        if (player.playerIndex != focusIndex)
            return;
        if (player.eventType == KeyEventType.Count)
        {
            ReplayRecordProcess4PlayerEvent(player);
            ReplayCameraSetting? setting = _replayCameraSetting;
            if (setting == null || ReferenceEquals(setting, _replayCameraUtils.CurApplyReplayCameraSetting)
                || !log.GetApplyReplayCameraEnable(player.stateRecordData))
                return;
            _replayCameraUtils.CurApplyReplayCameraSetting = setting;
            _replayCameraUtils.SetNextCamerasCache(setting);
            Cut(setting.DefaultCamera, focusIndex, runTask);
            return;
        }
        if (_replayCameraUtils.CurApplyReplayCameraSetting is { } applied
            && applied.Cameras4Event.TryGetValue(player.eventType, out CameraTarget target))
        {
            _replayEvent = player.eventType;
            Cut(target, focusIndex, runTask);
        }
    }

    /// <summary>Forgets the applied setting and its links, for the next replay.</summary>
    public void Reset()
    {
        _replayCameraSetting = null;
        _replayEvent = default;
        _replayCameraUtils.CurApplyReplayCameraSetting = null;
        _replayCameraUtils.ClearNextCamerasCache();
    }

    private void Cut(CameraTarget target, int playerIndex, Action<IEnumerator>? runTask)
    {
        IReplayVirtualCamera? camera = _cameras.ActiveCamera(target.Camera);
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
    private readonly Client.Match.View.MatchView _view;

    public MatchViewReplayTargets(Client.Match.View.MatchView view, GameObject? basket)
    {
        _view = view ?? throw new ArgumentNullException(nameof(view));
        Basket = basket;
    }

    public GameObject? Basket { get; }

    public GameObject? Ball(int id) => _view.BallView(id)?.Model;

    public GameObject? Player(int playerIndex) => _view.PlayerView(playerIndex)?.Transform;
}
