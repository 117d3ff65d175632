using IM;
using IM.Config;

namespace Client.Fx;

/// <summary>
/// Chooses a replay camera setting of the show configuration for a player state, goal kind and entry angle,
/// preferring the settings that the configuration links from the camera applied before.
/// </summary>
public sealed class ReplayCameraUtils
{
    private readonly MatchShowConfig mConfig;
    private readonly Func<int, int> mRandom;
    private List<ReplayCameraSetting> mNextCameraSettingListCache = [];

    /// <param name="random">An integer from 0 included to the argument excluded; the engine's random source by default.</param>
    public ReplayCameraUtils(MatchShowConfig config, Func<int, int>? random = null)
    {
        mConfig = config ?? throw new ArgumentNullException(nameof(config));
        mRandom = random ?? (count => Platform.GeneralRandom.Shared.Range(0, count));
    }

    public ReplayCameraSetting? CurApplyReplayCameraSetting { get; set; }

    public IReadOnlyList<ReplayCameraSetting> NextCamerasCache => mNextCameraSettingListCache;

    /// <summary>Whether the applied setting plays slow motion.</summary>
    public bool BulletEnable => CurApplyReplayCameraSetting is { IsPlayBullet: true };

    public ReplayCameraSetting? GetCamera(PlayerStateType state, GoalType goalType, float stateEnterAngle) =>
        GetCameraSetting(state, goalType, stateEnterAngle);

    /// <summary>A linked setting that matches, else one of the configured matching settings at random; null for none.</summary>
    public ReplayCameraSetting? GetCameraSetting(PlayerStateType state, GoalType goalType, float stateEnterAngle)
    {
        ReplayCameraSetting? linked = CheckMatchNextCameraSetting(state, goalType, stateEnterAngle);
        if (linked != null)
            return linked;
        if (!mConfig.ReplayCameraSettings.TryGetValue(state, out List<ReplayCameraSetting>? settings))
            return null;
        List<ReplayCameraSetting> matching = settings.FindAll(s => Condition(s, state, goalType, stateEnterAngle));
        return GetReplayCameraSetting(matching, -1);
    }

    public ReplayCameraSetting? CheckMatchNextCameraSetting(PlayerStateType state, GoalType goalType, float stateEnterAngle) =>
        mNextCameraSettingListCache.Find(s => Condition(s, state, goalType, stateEnterAngle));

    public static bool Condition(ReplayCameraSetting setting, PlayerStateType state, GoalType goalType, float stateEnterAngle)
    {
        ArgumentNullException.ThrowIfNull(setting);
        return setting.State == state && setting.GoalType == goalType && setting.CheckAngle(stateEnterAngle);
    }

    /// <summary>For id −1 a random element; otherwise the first whose default camera has that id; null for none.</summary>
    public ReplayCameraSetting? GetReplayCameraSetting(List<ReplayCameraSetting> settings, int id)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.Count == 0)
            return null;
        if (id == -1)
            return settings[mRandom(settings.Count)];
        return settings.Find(s => s.DefaultCamera.Camera == id);
    }

    public void SetNextCamerasCache(ReplayCameraSetting current) => mNextCameraSettingListCache = GetNextCameraSetting(current);

    /// <summary>The settings that the configuration links from the current setting's state and camera, in link order.</summary>
    public List<ReplayCameraSetting> GetNextCameraSetting(ReplayCameraSetting current)
    {
        ArgumentNullException.ThrowIfNull(current);
        var next = new List<ReplayCameraSetting>();
        if (!mConfig.CameraLinksDic.TryGetValue(current.State, out List<CameraLink>? links))
            return next;
        foreach (CameraLink link in links)
        {
            if (link.CurCameraId != current.DefaultCamera.Camera)
                continue;
            if (!mConfig.ReplayCameraSettings.TryGetValue(link.PlayerState2, out List<ReplayCameraSetting>? settings))
                continue;
            ReplayCameraSetting? found = settings.Find(s =>
                s.DefaultCamera.Camera == link.NextCameraId && s.GoalType == link.NextGoalType);
            if (found != null)
                next.Add(found);
        }
        return next;
    }

    public void ClearNextCamerasCache() => mNextCameraSettingListCache = [];
}
