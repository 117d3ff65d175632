using Client.App;
using LuaScript;

namespace Duel;

/// <summary>
/// What the player gives a tutorial headless: a tip that waits for "Go on" is answered a fixed time after it shows,
/// by the same event the scripts' tip screen raises for its button. Bubble tips wait for nobody.
/// </summary>
public sealed class TipTapper : IDisposable
{
    /// <summary>Frames (one a turn's length) a waiting tip stays before it is tapped: a second, as a reader would.</summary>
    public const int DELAY_FRAMES = DuelMatch.TURN_RATE;

    private readonly GameEvent.EventHandler mOnShow;
    private readonly GameEvent.EventHandler mOnHide;
    private int mWaiting = -1;

    public TipTapper()
    {
        mOnShow = _ => mWaiting = 0;
        mOnHide = _ => mWaiting = -1;
        EventEngine.Instance.AddEventListener(GameEventID.OnMatchTutorialTipShow, mOnShow);
        EventEngine.Instance.AddEventListener(GameEventID.OnMatchTutorialTipHide, mOnHide);
    }

    /// <summary>Tips tapped so far.</summary>
    public int Taps { get; private set; }

    /// <summary>One frame: taps the waiting tip once it has shown for <see cref="DELAY_FRAMES"/>.</summary>
    public void Frame()
    {
        if (mWaiting < 0 || ++mWaiting < DELAY_FRAMES) return;
        mWaiting = -1;
        Taps++;
        ScriptEvents.Dispatch(GameEventID.OnMatchTutorialTipClick);
    }

    public void Dispose()
    {
        EventEngine.Instance.RemoveEventListener(GameEventID.OnMatchTutorialTipShow, mOnShow);
        EventEngine.Instance.RemoveEventListener(GameEventID.OnMatchTutorialTipHide, mOnHide);
    }
}
