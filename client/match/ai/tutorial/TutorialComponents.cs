using Client.App;
using IM;
using Platform;

namespace Client.Match.AI;

/// <summary>Raises its game event when scene data (an animation or widget event) calls <see cref="OnGameEvent"/>.</summary>
public sealed class DispatchEvent : Component
{
    public GameEventID Event2Notify;

    public void OnGameEvent()
    {
        EngineLog.LogFormat(EngineLogType.Log, "Dispatch event:{0}", Event2Notify);
        EventEngine.Instance.DispatchEvent(Event2Notify, null);
    }
}

/// <summary>Switches the computer-controlled players off when it starts: they get no control at all instead of the AI's.</summary>
public sealed class DisableAI : Component
{
    private Debugger? mSwitched;
    private bool mBefore;

    protected override void Start()
    {
        if (Debugger.Instance is { } debugger)
        {
            mSwitched = debugger;
            mBefore = debugger.EnableAI;
            debugger.EnableAI = false;
        }
        MatchTasks.Driver?.ResetControlState();
    }

    // The switch is process-wide: the matches after a tutorial get their computer players back.
    protected override void OnDestroy()
    {
        if (mSwitched != null)
            mSwitched.EnableAI = mBefore;
        mSwitched = null;
    }
}
