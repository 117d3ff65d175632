/*
 * Loads a match as one long coroutine, CreateMatch: it waits for the UI bundle and the table
 * groups, builds the MatchHost with its simulation and views, then the controllers, HUD and
 * cameras, and last waits for play to begin. ProcessState becomes Waiting once all that is built
 * and Gaming once the simulation has begun. CreateMatch, ParseCustomGroup and WaitForConfig carry
 * the entry number they were started with and give up after a wait when Stale rejects it. Table,
 * content and build failures go to Fail with a reason, while a missing HUD is only logged.
 */
using System.Collections;
using Client.App;
using Client.Match.AI;
using Client.Match.Input;
using Client.Fx;
using Client.Match.View;
using Client.Net;
using Client.UI;
using Client.View;
using IM;
using IM.Config;
using Net.Message;
using Platform;
using MatchType = IM.MatchType;

namespace Client.Match;

/// <summary>The loading of the match driver: the table groups parsed for the match, the shot solutions, the match
/// built with its views, HUD and cameras in the scene, and the progress the loading screen shows.</summary>
public sealed partial class MatchManager
{
    /// <summary>
    /// Takes a fraction from 0 to 1. The value is kept here even when no scene loader exists to
    /// show it.
    /// </summary>
    private void SetLoadingProgress(float progress)
    {
        mLogicProgress = progress;
        if (SceneLoader.HasInstance)
            SceneLoader.Instance.LogicProgress = progress;
    }

    /// <summary>
    /// The callback may run before the HUD and cameras exist, because CreateMatch sets
    /// MatchContentLoaded right after the controllers are built.
    /// </summary>
    private IEnumerator AfterContentLoaded(Action callback)
    {
        yield return new WaitUntil(() => MatchContentLoaded);
        callback();
    }

    // ---- creation ----

    private void ParseUsualGroup()
    {
        ConfigManager config = ConfigManager.Instance;
        // Either group already parsed is enough; nothing is queued then, and the wait that follows
        // has no match tables of this call to wait for.
        if (!config.IsGroupParsed(ConfigGroup.Common) && !config.IsGroupParsed(ConfigGroup.Match))
            config.QueueParseGroupAsync(ConfigGroup.Match);
    }

    private IEnumerator ParseCustomGroup(int entry)
    {
        ShootSolutionDataConfig? solutions = null;
        // The prefetch covers every solution file, so it serves only a match that has not chosen
        // particular sectors.
        if (mSolutionSector2Load == null && mSolutionPrefetch is { } prefetch)
        {
            // Taken out of the field so that one prefetch serves one match.
            mSolutionPrefetch = null;
            // Nothing may read the tables before they are whole: a match entered early waits for the parse.
            while (!prefetch.IsDone)
            {
                if (Stale(entry))
                {
                    // An abandoned entry puts the unfinished prefetch back for the next match,
                    // unless another has been started meanwhile.
                    mSolutionPrefetch ??= prefetch;
                    yield break;
                }
                yield return null;
            }
            solutions = prefetch.Result;
        }
        // Still null when sectors were chosen or no prefetch was waiting; the configuration is
        // then made here, limited to the chosen sectors if there are any.
        solutions ??= mSolutionSector2Load != null
            ? new ShootSolutionDataConfig(mSolutionSector2Load)
            : new ShootSolutionDataConfig();
        ConfigManager.Instance.ParseMatchProGroup(new OrderedDictionary<Type, ConfigBase> { [typeof(ShootSolutionDataConfig)] = solutions });
    }

    /// <summary>
    /// Starts parsing every shot-solution file on a worker (or through <paramref name="run"/>), so that the next
    /// match that loads them all finds them parsed; a prefetch already waiting is kept.
    /// </summary>
    public void PrefetchShotSolutions(Func<Action, Task>? run = null)
    {
        // One prefetch at a time, and none before the configuration manager has a loader to read
        // through.
        if (mSolutionPrefetch != null || ConfigManager.Instance.Loader is not { } loader)
            return;
        try
        {
            mSolutionPrefetch = ShootSolutionPrefetch.Start(loader, run);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ConfigReadException)
        {
            // The match reads the files itself and reports what is wrong with them.
            Logs.MatchMgr.Warning("shot solutions not parsed ahead: {0}", e.Message);
        }
    }

    /// <summary>
    /// Reports a failure one frame later, and drops it if the entry has been left by then.
    /// </summary>
    private IEnumerator FailLater(int entry, string reason)
    {
        yield return null;
        if (!Stale(entry))
            Fail(reason, null);
    }

    /// <summary>
    /// An entry is out of date when a newer number has replaced it or when the driver is back in
    /// state None. The match can be left during any wait, so each yield in CreateMatch is followed
    /// by this check before shared state is touched again.
    /// </summary>
    private bool Stale(int entry) => entry != mEntry || ProcessState == MatchProcessState.None;

    /// <summary>
    /// Maps the share of files parsed onto the stretch of the progress bar that starts at from and
    /// is span long. It returns on completion, on a stale entry and on a failed group alike, so the
    /// caller must check Stale itself.
    /// </summary>
    private IEnumerator WaitForConfig(int entry, float from, float span)
    {
        ConfigManager config = ConfigManager.Instance;
        int total = config.pendingFileCount;
        while (!config.completed && !Stale(entry) && FailedGroup(config) == null)
        {
            // With 40 files pending at the start and 10 left, from 0.2 and span 0.2 give (1 -
            // 10/40) * 0.2 + 0.2 = 0.35. A total of 0 would divide by zero, so the bar stays at
            // from.
            SetLoadingProgress(total == 0 ? from : (1 - (float)config.pendingFileCount / total) * span + from);
            yield return null;
        }
        // A table that failed to load stops the match here, naming the file, instead of leaving the loader up.
        if (!Stale(entry) && FailedGroup(config) is { } failed)
            Fail("The match cannot load: " + (config.GetGroupError(failed)?.Message ?? "the " + failed + " tables failed"), null);
    }

    private static ConfigGroup? FailedGroup(ConfigManager config)
    {
        // Match is looked at first, so its error is the one reported when both groups have failed.
        foreach (ConfigGroup group in (ConfigGroup[])[ConfigGroup.Match, ConfigGroup.MatchPro])
            if (config.IsGroupFailed(group))
                return group;
        return null;
    }

    private IEnumerator CreateMatch(int entry)
    {
        // Cleared before the first wait, so that AfterContentLoaded does not fire on the content
        // of an earlier match.
        MatchContentLoaded = false;
        SetLoadingProgress(0.05f);
        // Without an asset manager the match still loads, but the bundle, the content check and
        // the HUD are skipped.
        GameAssetManager? assets = GameAssetManager.HasInstance ? GameAssetManager.Instance : null;
        if (assets != null)
            yield return assets.LoadAssetBundleAsync(UI_BUNDLE, false);
        else
            yield return null;
        if (Stale(entry))
            yield break;

        SetLoadingProgress(0.1f);
        assets?.StartAssetBundleRecording();
        ParseUsualGroup();
        yield return WaitForConfig(entry, 0.2f, 0.2f);
        if (Stale(entry))
            yield break;

        // Hands over the shot solutions only after the first wait has ended; the second wait
        // covers what this adds.
        yield return ParseCustomGroup(entry);
        if (Stale(entry))
            yield break;
        yield return WaitForConfig(entry, 0.4f, 0.04f);
        if (Stale(entry))
            yield break;

        SetLoadingProgress(0.441f);
        // In the match scene, so that leaving the scene destroys the host.
        GameObject? sceneRoot = SceneManager.For(Scene).ActiveScene?.Root;
        // What the content names must be there before anything of the match is built: a match without its court
        // would play in a void, one without an effect, sound or show without it.
        if (assets != null && RefusedContent(assets, sceneRoot) is { } refusal)
        {
            Fail(refusal, null);
            yield break;
        }
        MatchHost host = Scene.CreateObject(MatchHost.OBJECT_NAME, sceneRoot).AddComponent<MatchHost>();
        // Manager and ViewFactory must be set before LoadView runs, which otherwise falls back to
        // a neutral playback host and a placeholder view.
        host.Manager = this;
        host.ViewFactory = ViewFactory;
        mHost = host;
        AIMatchDriver.Current = this;
        try
        {
            host.LoadMatch(TURN_RATE, MatchType, RandomSeed, [.. mSideAPlayers.Select(p => p.CoreInfo)],
                [.. mSideBPlayers.Select(p => p.CoreInfo)], new Number(LGMatchTime), new Number(RimBoardTime), CurMatchGroundId);
        }
        catch (MatchSetupException e)
        {
            Fail(e.Message, null);
            yield break;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or KeyNotFoundException)
        {
            // A build that failed half-way has released what it registered; the next match can be built.
            Fail("The match could not be built: " + e.Message, e);
            yield break;
        }
        IM.Match match = host.Match!;
        host.TurnMgr!.OnOverflow += OnTurnOverflow;
        // The turn player is closed before the driver ends the match.
        match.OnEnded = () =>
        {
            host.EndMatch();
            End(false);
        };
        InputQueue.Initialize();
        match.Statistics.OnFieldChanged += OnStatisticChanged;
        SetLoadingProgress(0.45f);

        // Keyed by the player's index across both sides: with three players a side numbered in a
        // row, side B has 3 to 5. A repeated index would let the later player replace the earlier.
        var viewInfo = new Dictionary<int, ViewPlayerInfo>();
        foreach (PlayerInfo player in mSideAPlayers.Concat(mSideBPlayers))
            viewInfo[(int)player.CoreInfo.Index] = player.ViewInfo;
        // Many small preload steps: as many run in a frame as its share allows.
        yield return FrameBudget.Run(host.LoadView(RaceType, viewInfo, p => SetLoadingProgress(0.45f + 0.4f * p)));
        if (Stale(entry))
            yield break;

        SetLoadingProgress(0.85f);
        // May be null; the controllers are built all the same, but HUD and cameras are left out.
        MatchView? view = ViewTree;
        // Watching turns the tips off whatever EnableMatchTip says.
        if ((IsWatchMode || !EnableMatchTip) && view?.MatchTipView() is { } tips)
            tips.Enabled = false;
        SetLoadingProgress(0.86f);
        mPlayerHolders = new MatchPlayerHolders(host.GameObject, match);
        // Built from the control map, which has taken in the control changes received while
        // loading. From here on OnRefreshCtrlNpc passes changes to this manager instead of the
        // map.
        MatchControllerMgr = new MatchControllerManager(mPlayerHolders,
            mSideAPlayers.Concat(mSideBPlayers).Select(p => p.CoreInfo), mRoleControlInfo.Values, MainRoleID);
        TellViewControlPlayer();
        SetLoadingProgress(0.87f);
        MatchContentLoaded = true;

        if (assets != null && view != null)
        {
            LoadAssetOperation<GameObject> load = assets.LoadAssetAsync<GameObject>(UI_BUNDLE, HUD_ASSET);
            yield return load;
            if (Stale(entry))
                yield break;
            if (load.GetAsset() is { } template)
                view.HUD = CreateHud(template, view, sceneRoot);
            else
                Logs.MatchMgr.Error("the HUD template {0} of bundle {1} cannot be loaded", HUD_ASSET, UI_BUNDLE);
        }
        SetLoadingProgress(0.9f);

        if (view != null)
            CreateCameras(view, sceneRoot);
        SetLoadingProgress(0.92f);

        // Runs after the HUD and cameras are made and before the default camera is chosen, so it
        // can fill the camera sets first.
        mCustomLoader?.Invoke();
        // The scripts' loader may build the camera sets itself; without one the first set is shown.
        if (CameraController is { CamTypeList.Count: 0 } cameras)
        {
            cameras.ParseCamTypeConfig();
            cameras.ShowDefaultCamera();
        }
        SetLoadingProgress(0.97f);
        assets?.StopAssetBundleRecording();

        ProcessState = MatchProcessState.Waiting;
        // Only a match with both connections reports to a server; any other goes straight to
        // waiting for the simulation to begin.
        if (mFrameConnection != null && mCommonConnection != null)
        {
            // A dropped common connection also ends this wait, as it would never start working;
            // SendLoadingComplete then sends nothing.
            yield return new WaitUntil(() => Stale(entry) || mCommonConnection == null || mCommonConnection.IsWorking);
            if (Stale(entry))
                yield break;
            InputQueue.RedundantMessage = mRedundant;
            if (mRedundant)
                StartCoroutine(Sender.RedundantSendInput((float)match.Timer.DeltaTime));
            SendLoadingComplete();
        }

        yield return new WaitUntil(() => Stale(entry) || match.Begun);
        if (Stale(entry))
            yield break;
        // Stops the repeated report of 100 percent and lets CheckLoadTurnCompleted do its work.
        ProcessState = MatchProcessState.Gaming;
        // OnTurnReceived discards turns while there is no turn player, so those missed during
        // loading are asked for now, counted from the last turn received.
        if (mCommonConnection != null)
            SendLoadTurnRequest();

        // The view starts disabled and turn playback enables it, so the loading screen gets its
        // final 1 only when there is something to show. A null view means the host has been torn
        // down.
        yield return new WaitUntil(() => Stale(entry) || host.View == null || host.View.Enabled);
        if (Stale(entry))
            yield break;
        SetLoadingProgress(1);
        view?.MatchMainCamera?.Positioning();
        EventEngine.Instance.DispatchEvent(GameEventID.OnEnterMatch, null);
    }

    /// <summary>
    /// Returns the reason to refuse the match, or null when the content is complete. The models
    /// placed in the scene are checked first, then the assets the tables name.
    /// </summary>
    private static string? RefusedContent(GameAssetManager assets, GameObject? sceneRoot)
    {
        if (ModelInstance.FirstMissing(sceneRoot) is { } model)
            return "Match refused: the match scene's " + model.GameObject.Name + " shows "
                + (ContentAssetCheck.Problem(assets, model.Bundle, model.Template) ?? model.Template + " of bundle " + model.Bundle + ", which could not be made");
        try
        {
            ContentAssetCheck.Validate(ConfigManager.Instance, assets);
            return null;
        }
        catch (MatchSetupException e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Returns null when the template carries no MatchHUD; the object just made is destroyed again,
    /// and the match goes on without a HUD.
    /// </summary>
    private MatchHUD? CreateHud(GameObject template, MatchView view, GameObject? sceneRoot)
    {
        GameObject made = Scene.Instantiate(template, sceneRoot);
        MatchHUD? hud = made.GetComponent<MatchHUD>();
        if (hud == null)
        {
            Logs.MatchMgr.Error("the HUD template {0} has no HUD", HUD_ASSET);
            made.Destroy();
            return null;
        }
        // The services given as functions are evaluated at each call, so the HUD sees the current
        // match and main player rather than those at binding time.
        hud.Bind(new MatchHudServices
        {
            Match = view.Match,
            MainPlayer = () => view.MainPlayer,
            View = () => view,
            CurrentMatch = () => Match,
            MatchType = () => MatchType,
            SwitchControlState = SwitchControlState,
            BallSkins = ConfigManager.Instance.GetConfig<BallSkinDataConfig>(),
            LoadSprite = MatchHudBuilder.LoadSprite,
            Input = InputObject,
            CommandSets = ConfigManager.Instance.GetConfig<Client.Match.Input.CommandSetConfig>(),
            ChanceBallStrips = BallRow.Strips(hud.BallMoveNode),
            LoadTipTemplate = name => GameAssetManager.HasInstance ? GameAssetManager.Instance.LoadAsset<GameObject>(UI_BUNDLE, name) : null,
        });
        // Sits on the HUD object, so a match without a HUD writes none of these log lines.
        made.AddComponent<MatchLogLines>();
        made.AddComponent<PresenceNote>().Source = () => Presence;
        if (RunReport.Enabled)
            made.AddComponent<MatchRunReport>();
        return hud;
    }

    // The main camera of the match scene gets the shot-follow rig and the camera controller; the scene's 3D pass
    // draws through it.
    private void CreateCameras(MatchView view, GameObject? sceneRoot)
    {
        // A camera already in the scene is reused with its rig; otherwise both are created.
        GameObject camera = FindInScene(CAMERA_OBJECT) ?? Scene.CreateObject(CAMERA_OBJECT, sceneRoot);
        MatchMainCamera main = camera.GetComponent<MatchMainCamera>() ?? camera.AddComponent<MatchMainCamera>();
        main.MatchView = view;
        view.MatchMainCamera = main;
        MatchVirtualCameraController controller = camera.AddComponent<MatchVirtualCameraController>();
        controller.MatchView = view;
        controller.StoredPreferences = AppPreferences.Current;
        // CreateMatch reads this property right afterwards to decide whether the default camera
        // sets are needed.
        CameraController = controller;
        view.CameraCtrl = controller;
        // An output that is already set is kept; otherwise the first 3D pass found in the scene is
        // used.
        if (controller.Camera is { } brain && brain.Output == null)
            brain.Output = FindComponentInScene<Platform.Render.RenderPass3D>();
    }

    private GameObject? FindInScene(string name)
    {
        foreach (GameObject root in Scene.Roots)
            if (Find(root, o => o.Name == name) is { } found)
                return found;
        return null;
    }

    private T? FindComponentInScene<T>() where T : Component
    {
        foreach (GameObject root in Scene.Roots)
            if (Find(root, o => o.GetComponent<T>() != null) is { } found)
                return found.GetComponent<T>();
        return null;
    }

    /// <summary>
    /// Searches depth first, testing a parent before its children, so the first match in that order
    /// wins. A destroyed object is skipped together with everything below it.
    /// </summary>
    private static GameObject? Find(GameObject obj, Func<GameObject, bool> match)
    {
        if (obj.IsDestroyed)
            return null;
        if (match(obj))
            return obj;
        foreach (GameObject child in obj.Children)
            if (Find(child, match) is { } found)
                return found;
        return null;
    }
}
