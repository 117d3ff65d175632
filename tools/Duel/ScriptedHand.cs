using Vector2 = System.Numerics.Vector2;
using Client.Match.Input;
using IM;
using Platform;

namespace Duel;

/// <summary>How a scripted player swipes.</summary>
public enum HandStyle
{
    /// <summary>Straight up to the middle of the meter's green band, a hand's spread off (a standard deviation of 0.15
    /// to 0.2 inch, drawn per match), a perfect release half the time, a swipe 1.5 to 2.5 s after the last one (or as
    /// soon as its ball is back when that takes longer).</summary>
    Steady,

    /// <summary>Any length from 0.2 to 3 inches, up to 60 degrees off straight up, released 0 to 0.53 s after the
    /// swipe starts, at the same pace.</summary>
    Careless,
}

/// <summary>
/// A scripted player on a touch screen of its own: a finger that goes down, moves and lifts, read by the window's
/// own swipe surface and input reader (<see cref="DragInput"/>, <see cref="DragInputSource"/>,
/// <see cref="InputReader"/>), whose inputs go where the window's go. It looks at the match as a player looks at
/// the screen: whether its ball is in its hands and where the meter's green band lies.
/// </summary>
public sealed class ScriptedHand : IDisposable
{
    /// <summary>The screen: 1280 by 720 pixels at 100 dots per inch, so a pixel is an input unit.</summary>
    public static readonly Vector2 SCREEN = new(1280, 720);

    public const float DPI = 100;

    /// <summary>Where the finger goes down: the middle of the screen, low.</summary>
    public static readonly Vector2 TOUCH_POINT = new(640, 620);

    /// <summary>Frames the finger takes from the touch to the swipe's end; it rests there until it lifts.</summary>
    public const int MOVE_FRAMES = 3;

    /// <summary>Frames from the swipe's start to a release the timing meter grades perfect (0.3 to 0.43 s).</summary>
    public const int PERFECT_FIRST = 9, PERFECT_LAST = 13;

    /// <summary>Seconds between two swipes of a steady or careless player (while it holds its ball).</summary>
    public const double PACE_LOW = 1.5, PACE_HIGH = 2.5;

    private readonly IM.Match mMatch;
    private readonly int mSlot;
    private readonly HandStyle mStyle;
    private readonly System.Random mRandom;
    private readonly double mSpread;
    private readonly FrameClock mClock = new();
    private readonly GameLoop mLoop;
    private readonly Finger mFinger = new();
    private readonly DragInput mSurface;

    private int mFrame;
    // The frame of the next touch (-1: none planned), of the last touch, and the swipe in progress.
    private int mTouchAt = -1;
    private const int NEVER = int.MinValue;
    private int mLastTouch = NEVER;
    private int mTouched = -1;
    private Vector2 mEnd;
    private int mReleaseAt;

    /// <summary>A hand for <paramref name="slot"/> whose inputs go to <paramref name="inputs"/>; its draws come from its
    /// own generator, seeded from <paramref name="seed"/> and the slot, never from the match's.</summary>
    public ScriptedHand(IM.Match match, int slot, HandStyle style, int seed, LocalInputs inputs)
    {
        ArgumentNullException.ThrowIfNull(match);
        ArgumentNullException.ThrowIfNull(inputs);
        mMatch = match;
        mSlot = slot;
        mStyle = style;
        mRandom = new System.Random(unchecked(seed * 7919 + slot));
        mSpread = 15 + 5 * mRandom.NextDouble();
        mLoop = new GameLoop(mClock, "Hand " + slot);
        mLoop.Input.Backend = mFinger;

        // The window's input object, as the lobby's match builds it; its tips go to a bus of the hand's own.
        var context = new MatchInputContext(() => mMatch, () => (uint)slot < (uint)mMatch.Players.Count ? mMatch.Players[slot] : null);
        GameObject obj = MatchInputObject.Create(mLoop.Scene, new Route(inputs, (uint)slot, match), context);
        mSurface = obj.GetComponent<DragInput>()!;
        obj.GetComponent<InputReader>()!.Events = new Client.App.EventEngine();
        mLoop.Step();
    }

    public int Slot => mSlot;

    /// <summary>One frame of a turn's length after the turn was played: the finger moves, the screen reads it.</summary>
    public void Frame()
    {
        mFrame++;
        Plan();
        mClock.Now += 1.0 / DuelMatch.TURN_RATE;
        mLoop.Step();
        mLoop.Draw();
    }

    private bool MayShoot =>
        mMatch.StateMachine.CurState == MatchStateType.Playing && mMatch.Players[mSlot] is { CanGetDispatcher: true, WithBall: true };

    private void Plan()
    {
        if (mTouched >= 0)
        {
            int since = mFrame - mTouched;
            mFinger.MoveTo(Vector2.Lerp(TOUCH_POINT, mEnd, System.Math.Min(since, MOVE_FRAMES) / (float)MOVE_FRAMES));
            if (mFrame >= mReleaseAt)
            {
                mFinger.Lift();
                mTouched = -1;
            }
            return;
        }
        if (!MayShoot)
        {
            mTouchAt = -1;
            return;
        }
        // The first swipe comes a pace after play begins; later ones a pace after the last, or when the ball is back.
        if (mLastTouch == NEVER)
            mLastTouch = mFrame;
        if (mTouchAt < 0)
            mTouchAt = System.Math.Max(mFrame + 1, mLastTouch + Frames(PACE_LOW + (PACE_HIGH - PACE_LOW) * mRandom.NextDouble()));
        if (mFrame < mTouchAt)
            return;
        Touch();
    }

    private void Touch()
    {
        (Vector2 swipe, int hold) = mStyle == HandStyle.Steady ? SteadySwipe() : CarelessSwipe();
        // Screen pixels have y down; a swipe up is a negative y.
        mEnd = TOUCH_POINT + new Vector2(swipe.X, -swipe.Y);
        mTouched = mFrame;
        mLastTouch = mFrame;
        mTouchAt = -1;
        // The surface starts the swipe at the first move past its threshold, a frame after the touch.
        mReleaseAt = mFrame + 1 + hold;
        mFinger.Press(TOUCH_POINT);
    }

    // The band's middle as the meter shows it, a hand's spread off; timed perfect half the time.
    private (Vector2 Swipe, int Hold) SteadySwipe()
    {
        var aim = new Vector2(0, mSurface.CurrentCenterDis);
        var swipe = aim + new Vector2((float)(Gaussian() * mSpread), (float)(Gaussian() * mSpread));
        int hold = mRandom.NextDouble() < 0.5
            ? mRandom.Next(PERFECT_FIRST, PERFECT_LAST + 1)
            // Early (a flick) or late (held until the surface lets go), either graded Normal.
            : mRandom.NextDouble() < 0.5 ? mRandom.Next(3, PERFECT_FIRST) : mRandom.Next(PERFECT_LAST + 1, 17);
        return (swipe, hold);
    }

    private (Vector2 Swipe, int Hold) CarelessSwipe()
    {
        double length = 20 + 280 * mRandom.NextDouble();
        double angle = (mRandom.NextDouble() * 2 - 1) * System.Math.PI / 3;
        return (new Vector2((float)(System.Math.Sin(angle) * length), (float)(System.Math.Cos(angle) * length)), mRandom.Next(0, 17));
    }

    // A standard normal draw (Box-Muller).
    private double Gaussian()
    {
        double u = 1 - mRandom.NextDouble();
        return System.Math.Sqrt(-2 * System.Math.Log(u)) * System.Math.Cos(2 * System.Math.PI * mRandom.NextDouble());
    }

    private static int Frames(double seconds) => (int)System.Math.Round(seconds * DuelMatch.TURN_RATE);

    public void Dispose() => mLoop.Scene.DestroyAll();

    /// <summary>The input reader's route: the window's match driver packs each input with its player's slot.</summary>
    private sealed class Route(LocalInputs inputs, uint slot, IM.Match match) : IMatchInputRoute
    {
        // Dropped once the match is over, as the match driver drops inputs outside its gaming state.
        public void AddInput(DragInputType drg, short x, short y)
        {
            if (match.Playing)
                inputs.Add(drg, x, y, slot);
        }
    }

    /// <summary>One finger on the hand's screen.</summary>
    private sealed class Finger : IPointerBackend
    {
        private Vector2 mPosition;
        private bool mDown;
        private bool mLifting;
        private int mId;

        public float Dpi => DPI;

        public Vector2 ScreenSize => SCREEN;

        public void Press(Vector2 at)
        {
            mPosition = at;
            mDown = true;
            mId++;
        }

        public void MoveTo(Vector2 at) => mPosition = at;

        /// <summary>Lifts where the finger is; the frame reports the release there once.</summary>
        public void Lift() => mLifting = true;

        public void ReadContacts(List<PointerContact> contacts)
        {
            if (!mDown)
                return;
            contacts.Add(new PointerContact(mId, mPosition, Released: mLifting));
            if (mLifting)
                mDown = mLifting = false;
        }
    }

    private sealed class FrameClock : IClock
    {
        public double Now { get; set; }
    }
}
