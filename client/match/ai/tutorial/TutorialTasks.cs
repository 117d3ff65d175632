using Client.App;
using Client.Match.Input;
using Client.Net;
using IM;
using Platform;
using Platform.BT;

namespace Client.Match.AI;

/// <summary>
/// Lets through only the listed direction-and-command pairs of the HUD's input reader; every other input becomes
/// (None, None). With <see cref="PassStop"/> it succeeds once a listed pair has come through.
/// </summary>
[TaskCategory("Tutorial")]
public sealed class BlockCommand : ActionTask
{
    public sealed class DirCommand
    {
        public Dir Dir;
        public Command Command;
    }

    public DirCommand[] AvailableCommand = [];
    public SharedBool PassStop = new();
    public bool Matched;

    private readonly AlterCommandHandler mFilter;
    private ICommandInput? mInput;

    public BlockCommand() => mFilter = Filter;

    public override void OnStart()
    {
        Matched = false;
        mInput = MatchTasks.Driver?.HudInput;
        if (mInput != null)
            mInput.AlterCommand = mFilter;
    }

    public override TaskResult OnUpdate() => PassStop.Value && Matched ? TaskResult.Success : TaskResult.Running;

    public override void OnEnd()
    {
        // Another step may have installed its own filter meanwhile; only ours is removed.
        if (mInput != null && mInput.AlterCommand == mFilter)
            mInput.AlterCommand = null;
        mInput = null;
    }

    public void Filter(ref Dir dir, ref Command cmd)
    {
        foreach (DirCommand entry in AvailableCommand)
        {
            if (entry.Dir == dir && entry.Command == cmd)
            {
                Matched = true;
                return;
            }
        }
        dir = Dir.None;
        cmd = Command.None;
    }
}

/// <summary>Replaces one command set of the HUD's input reader.</summary>
[TaskCategory("Tutorial")]
public sealed class ChangeCommandSet : ActionTask
{
    public SharedInt Index = new();
    public Command[] Commands = [];

    public override TaskResult OnUpdate()
    {
        MatchTasks.Driver?.HudInput?.SetCommandSet(Index.Value, Commands);
        return TaskResult.Success;
    }
}

/// <summary>Raises a game event without parameter.</summary>
[TaskCategory("Tutorial")]
public sealed class DispatchGameEvent : ActionTask
{
    public GameEventID Event;

    public override TaskResult OnUpdate()
    {
        EventEngine.Instance.DispatchEvent(Event, null);
        return TaskResult.Success;
    }
}

/// <summary>Kept for the trees that name it; moving is not blocked by it.</summary>
[TaskCategory("Tutorial")]
public sealed class EnableMoveCommand : ActionTask
{
    public SharedBool Enable = new();
}

/// <summary>Ends the match on its first tick and succeeds on the next; its end exits the match.</summary>
[TaskCategory("Tutorial")]
public sealed class EndTutorial : ActionTask
{
    public bool Ended;

    public override TaskResult OnUpdate()
    {
        if (Ended)
            return TaskResult.Success;
        MatchTasks.Driver?.End(false);
        Ended = true;
        return TaskResult.Running;
    }

    public override void OnEnd() => MatchTasks.Driver?.Exit(false);
}

/// <summary>Tells the tutorial screens that a step is done.</summary>
[TaskCategory("Tutorial")]
public sealed class FinishTutorialStep : ActionTask
{
    public override TaskResult OnUpdate()
    {
        EventEngine.Instance.DispatchEvent(GameEventID.OnMatchTutorialStepFinished, null);
        return TaskResult.Success;
    }
}

/// <summary>Hides the tutorial step on screen.</summary>
[TaskCategory("Tutorial")]
public sealed class HideTutorialStep : ActionTask
{
    public override TaskResult OnUpdate()
    {
        EventEngine.Instance.DispatchEvent(GameEventID.OnMatchTutorialStepHide, null);
        return TaskResult.Success;
    }
}

/// <summary>Shows the tutorial step on screen.</summary>
[TaskCategory("Tutorial")]
public sealed class ShowTutorialStep : ActionTask
{
    public override TaskResult OnUpdate()
    {
        EventEngine.Instance.DispatchEvent(GameEventID.OnMatchTutorialStepShow, null);
        return TaskResult.Success;
    }
}

/// <summary>Counts up a tree variable at every start.</summary>
[TaskCategory("Tutorial")]
public sealed class IncreaseSharedInt : ActionTask
{
    public SharedInt TargetVariable = new();

    public override void OnStart() => TargetVariable.Value++;
}

/// <summary>
/// Holds the local match server and the match time for as long as it runs; its end, whether the step finished
/// elsewhere or was aborted, lets both go on.
/// </summary>
[TaskCategory("Tutorial")]
public sealed class PauseMatch : ActionTask
{
    public override void OnStart()
    {
        VirtualGameServer.Instance.Pause();
        if (MatchTasks.Driver is { } driver)
            driver.TimeScale = 0;
    }

    public override TaskResult OnUpdate() => TaskResult.Running;

    public override void OnEnd()
    {
        VirtualGameServer.Instance.Resume();
        if (MatchTasks.Driver is { } driver)
            driver.TimeScale = 1;
    }
}

/// <summary>Reports a tutorial step to the scripts' log callback one tick after it starts.</summary>
[TaskCategory("Tutorial")]
public sealed class ServerLogTutorial : ActionTask
{
    public int Step;
    public bool Multi;
    public bool Ended;

    /// <summary>The tutorial-log callback the scripts set (step, multi); none, nothing is logged.</summary>
    public static Action<int, bool>? LogAction { get; set; }

    public override TaskResult OnUpdate()
    {
        if (!Ended)
        {
            Ended = true;
            return TaskResult.Running;
        }
        LogAction?.Invoke(Step, Multi);
        return TaskResult.Success;
    }
}

/// <summary>Shows a bubble tip: the record goes to the tutorial screens with the tip key of <see cref="TipKey"/>.</summary>
[TaskCategory("Tutorial")]
public sealed class ShowBubbleTip : ActionTask
{
    public sealed class Info
    {
        public string TipKey = string.Empty;
        public float Duration;
    }

    public SharedString TipKey = new();
    public Info? TipInfo;

    public override void OnStart()
    {
        TipInfo ??= new Info();
        TipInfo.TipKey = TipKey.Value ?? string.Empty;
        EventEngine.Instance.DispatchEvent(GameEventID.OnMatchTutorialBubbleTipShow, GameEventParam.CreateObjectParam(TipInfo));
    }
}

/// <summary>Shows a tip and runs until the player taps its mask; its end hides the tip.</summary>
[TaskCategory("Tutorial")]
public sealed class ShowTipInfo : ActionTask
{
    public sealed class Info
    {
        public string TipKey = string.Empty;
        public float MaskCD;
        public bool ShowMask;
        public bool ShowGoOnTips;
        public bool ShowButton;
        public int TipType;
    }

    public SharedString TipKey = new();
    public Info? TipInfo;
    public bool MaskClicked;

    private readonly GameEvent.EventHandler mOnMaskClicked;
    private EventEngine? mListeningTo;

    public ShowTipInfo() => mOnMaskClicked = _ => MaskClicked = true;

    public override void OnAwake()
    {
        mListeningTo = EventEngine.Instance;
        mListeningTo.AddEventListener(GameEventID.OnMatchTutorialTipClick, mOnMaskClicked);
    }

    public override void OnStart()
    {
        TipInfo ??= new Info();
        TipInfo.TipKey = TipKey.Value ?? string.Empty;
        EventEngine.Instance.DispatchEvent(GameEventID.OnMatchTutorialTipShow, GameEventParam.CreateObjectParam(TipInfo));
        MaskClicked = false;
    }

    public override TaskResult OnUpdate() => MaskClicked ? TaskResult.Success : TaskResult.Running;

    public override void OnEnd() => EventEngine.Instance.DispatchEvent(GameEventID.OnMatchTutorialTipHide, null);

    public override void OnBehaviorComplete()
    {
        mListeningTo?.RemoveEventListener(GameEventID.OnMatchTutorialTipClick, mOnMaskClicked);
        mListeningTo = null;
    }
}

/// <summary>The guide line widget: a line drawn from one object to another.</summary>
public interface IGuideLine
{
    void SetTargets(GameObject start, GameObject end);
}

/// <summary>Shows a guide line from a player to the first ball while it runs.</summary>
[TaskCategory("Tutorial")]
public sealed class ShowGuideLine : ActionTask
{
    public SharedString GuideLineAssetPath = new();
    public SharedInt PlayerIndex = new();
    public IGuideLine? GuideLine;

    private GameObject? mInstance;

    public override void OnStart()
    {
        IMatchTaskDriver? driver = MatchTasks.Driver;
        IMatchTaskView? view = driver?.View;
        mInstance = TutorialAssets.Instantiate(driver, GuideLineAssetPath.Value, view?.InSceneCanvas);
        GuideLine = mInstance?.GetComponent<IGuideLine>();
        GameObject? start = view?.PlayerView(PlayerIndex.Value);
        GameObject? end = view?.BallView(0);
        if (GuideLine != null && start != null && end != null)
            GuideLine.SetTargets(start, end);
    }

    public override TaskResult OnUpdate() => TaskResult.Running;

    public override void OnEnd()
    {
        mInstance?.Destroy();
        mInstance = null;
        GuideLine = null;
    }
}

/// <summary>Puts a screen under the tree's object; kept alive, it runs until aborted and its end removes it.</summary>
[TaskCategory("Tutorial")]
public sealed class ShowTutorialUI : ActionTask
{
    public SharedString AssetPath = new();
    public SharedBool KeepAlive = new();
    public GameObject? UiObject;

    public override void OnStart() => UiObject = TutorialAssets.Instantiate(MatchTasks.Driver, AssetPath.Value, GameObject);

    public override TaskResult OnUpdate() => KeepAlive.Value ? TaskResult.Running : TaskResult.Success;

    public override void OnEnd()
    {
        if (!KeepAlive.Value)
            return;
        UiObject?.Destroy();
        UiObject = null;
    }
}

/// <summary>Starts a rim-and-board period between two steps (the match state machine ignores it outside Playing).</summary>
[TaskCategory("Tutorial")]
public sealed class StartRimBoardState : ActionTask
{
    public override void OnStart() => MatchTasks.Match?.StateMachine.StartRimBoardState();
}

/// <summary>Raises the practice's result: succeeded or failed.</summary>
[TaskCategory("Tutorial")]
public sealed class DispatchPracticeResult : ActionTask
{
    public SharedBool Succeeded = new();

    public override TaskResult OnUpdate()
    {
        EventEngine.Instance.DispatchEvent(
            Succeeded.Value ? GameEventID.OnSkillPracticeSucceeded : GameEventID.OnSkillPracticeFailed, null);
        return TaskResult.Success;
    }
}

internal static class TutorialAssets
{
    /// <summary>Loads "bundle^asset" and copies it under the parent, keeping its local placement; null when there is none.</summary>
    public static GameObject? Instantiate(IMatchTaskDriver? driver, string? path, GameObject? parent)
    {
        IScriptAssets? assets = driver?.Assets;
        if (assets == null || string.IsNullOrEmpty(path))
            return null;
        if (!GameAssetManager.ResolveAssetPath(path, out string bundle, out string asset))
        {
            Logs.Common.Error("tutorial asset path \"{0}\" is not bundle^asset", path);
            return null;
        }
        if (assets.LoadAsset(bundle, asset, typeof(GameObject)) is not GameObject template)
        {
            Logs.Common.Error("tutorial asset {0} not found", path);
            return null;
        }
        return assets.Instantiate(template, parent, false);
    }
}
