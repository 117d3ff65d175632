using Client.App;
using Client.Match.Input;
using Client.Net;
using IM;
using Platform;
using Platform.BT;

namespace Client.Match.AI;

/// <summary>
/// Lets through only the listed direction-and-command pairs of the HUD's input reader; every other input becomes
/// (None, None). With <see cref="_passStop"/> it succeeds once a listed pair has come through.
/// </summary>
[TaskCategory("Tutorial")]
public sealed class BlockCommand : ActionTask
{
    public sealed class DirCommand
    {
        public Dir dir;
        public Command command;
    }

    public DirCommand[] _availableCommand = [];
    public SharedBool _passStop = new();
    public bool _matched;

    private readonly AlterCommandHandler mFilter;
    private ICommandInput? mInput;

    public BlockCommand() => mFilter = Filter;

    public override void OnStart()
    {
        _matched = false;
        mInput = MatchTasks.Driver?.HudInput;
        if (mInput != null)
            mInput.AlterCommand = mFilter;
    }

    public override TaskResult OnUpdate() => _passStop.Value && _matched ? TaskResult.Success : TaskResult.Running;

    public override void OnEnd()
    {
        // Another step may have installed its own filter meanwhile; only ours is removed.
        if (mInput != null && mInput.AlterCommand == mFilter)
            mInput.AlterCommand = null;
        mInput = null;
    }

    public void Filter(ref Dir dir, ref Command cmd)
    {
        foreach (DirCommand entry in _availableCommand)
        {
            if (entry.dir == dir && entry.command == cmd)
            {
                _matched = true;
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
    public SharedInt _index = new();
    public Command[] _commands = [];

    public override TaskResult OnUpdate()
    {
        MatchTasks.Driver?.HudInput?.SetCommandSet(_index.Value, _commands);
        return TaskResult.Success;
    }
}

/// <summary>Raises a game event without parameter.</summary>
[TaskCategory("Tutorial")]
public sealed class DispatchGameEvent : ActionTask
{
    public GameEventID _event;

    public override TaskResult OnUpdate()
    {
        EventEngine.Instance.DispatchEvent(_event, null);
        return TaskResult.Success;
    }
}

/// <summary>Kept for the trees that name it; moving is not blocked by it.</summary>
[TaskCategory("Tutorial")]
public sealed class EnableMoveCommand : ActionTask
{
    public SharedBool _enable = new();
}

/// <summary>Ends the match on its first tick and succeeds on the next; its end exits the match.</summary>
[TaskCategory("Tutorial")]
public sealed class EndTutorial : ActionTask
{
    public bool _ended;

    public override TaskResult OnUpdate()
    {
        if (_ended)
            return TaskResult.Success;
        MatchTasks.Driver?.End(false);
        _ended = true;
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
    public SharedInt _targetVariable = new();

    public override void OnStart() => _targetVariable.Value++;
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
    public int step;
    public bool multi;
    public bool _ended;

    /// <summary>The tutorial-log callback the scripts set (step, multi); none, nothing is logged.</summary>
    public static Action<int, bool>? LogAction { get; set; }

    public override TaskResult OnUpdate()
    {
        if (!_ended)
        {
            _ended = true;
            return TaskResult.Running;
        }
        LogAction?.Invoke(step, multi);
        return TaskResult.Success;
    }
}

/// <summary>Shows a bubble tip: the record goes to the tutorial screens with the tip key of <see cref="_tipKey"/>.</summary>
[TaskCategory("Tutorial")]
public sealed class ShowBubbleTip : ActionTask
{
    public sealed class Info
    {
        public string TipKey = string.Empty;
        public float Duration;
    }

    public SharedString _tipKey = new();
    public Info? _info;

    public override void OnStart()
    {
        _info ??= new Info();
        _info.TipKey = _tipKey.Value ?? string.Empty;
        EventEngine.Instance.DispatchEvent(GameEventID.OnMatchTutorialBubbleTipShow, GameEventParam.CreateObjectParam(_info));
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

    public SharedString _tipKey = new();
    public Info? _info;
    public bool _maskClicked;

    private readonly GameEvent.EventHandler mOnMaskClicked;
    private EventEngine? mListeningTo;

    public ShowTipInfo() => mOnMaskClicked = _ => _maskClicked = true;

    public override void OnAwake()
    {
        mListeningTo = EventEngine.Instance;
        mListeningTo.AddEventListener(GameEventID.OnMatchTutorialTipClick, mOnMaskClicked);
    }

    public override void OnStart()
    {
        _info ??= new Info();
        _info.TipKey = _tipKey.Value ?? string.Empty;
        EventEngine.Instance.DispatchEvent(GameEventID.OnMatchTutorialTipShow, GameEventParam.CreateObjectParam(_info));
        _maskClicked = false;
    }

    public override TaskResult OnUpdate() => _maskClicked ? TaskResult.Success : TaskResult.Running;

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
    public SharedString _guideLineAssetPath = new();
    public SharedInt _playerIndex = new();
    public IGuideLine? _guideLine;

    private GameObject? mInstance;

    public override void OnStart()
    {
        IMatchTaskDriver? driver = MatchTasks.Driver;
        IMatchTaskView? view = driver?.View;
        mInstance = TutorialAssets.Instantiate(driver, _guideLineAssetPath.Value, view?.InSceneCanvas);
        _guideLine = mInstance?.GetComponent<IGuideLine>();
        GameObject? start = view?.PlayerView(_playerIndex.Value);
        GameObject? end = view?.BallView(0);
        if (_guideLine != null && start != null && end != null)
            _guideLine.SetTargets(start, end);
    }

    public override TaskResult OnUpdate() => TaskResult.Running;

    public override void OnEnd()
    {
        mInstance?.Destroy();
        mInstance = null;
        _guideLine = null;
    }
}

/// <summary>Puts a screen under the tree's object; kept alive, it runs until aborted and its end removes it.</summary>
[TaskCategory("Tutorial")]
public sealed class ShowTutorialUI : ActionTask
{
    public SharedString _assetPath = new();
    public SharedBool _keepAlive = new();
    public GameObject? _uiObject;

    public override void OnStart() => _uiObject = TutorialAssets.Instantiate(MatchTasks.Driver, _assetPath.Value, GameObject);

    public override TaskResult OnUpdate() => _keepAlive.Value ? TaskResult.Running : TaskResult.Success;

    public override void OnEnd()
    {
        if (!_keepAlive.Value)
            return;
        _uiObject?.Destroy();
        _uiObject = null;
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
    public SharedBool _succeeded = new();

    public override TaskResult OnUpdate()
    {
        EventEngine.Instance.DispatchEvent(
            _succeeded.Value ? GameEventID.OnSkillPracticeSucceeded : GameEventID.OnSkillPracticeFailed, null);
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
