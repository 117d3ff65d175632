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

    private readonly IM.Match _match;
    private readonly int _slot;
    private readonly HandStyle _style;
    private readonly System.Random _random;
    private readonly double _spread;
    private readonly FrameClock _clock = new();
    private readonly GameLoop _loop;
    private readonly Finger _finger = new();
    private readonly DragInput _surface;

    private int _frame;
    // The frame of the next touch (-1: none planned), of the last touch, and the swipe in progress.
    private int _touchAt = -1;
    private const int NEVER = int.MinValue;
    private int _lastTouch = NEVER;
    private int _touched = -1;
    private Vector2 _end;
    private int _releaseAt;

    /// <summary>A hand for <paramref name="slot"/> whose inputs go to <paramref name="inputs"/>; its draws come from its
    /// own generator, seeded from <paramref name="seed"/> and the slot, never from the match's.</summary>
    public ScriptedHand(IM.Match match, int slot, HandStyle style, int seed, LocalInputs inputs)
    {
        ArgumentNullException.ThrowIfNull(match);
        ArgumentNullException.ThrowIfNull(inputs);
        _match = match;
        _slot = slot;
        _style = style;
        _random = new System.Random(unchecked(seed * 7919 + slot));
        _spread = 15 + 5 * _random.NextDouble();
        _loop = new GameLoop(_clock, "Hand " + slot);
        _loop.Input.Backend = _finger;

        // The window's input object, as the lobby's match builds it; its tips go to a bus of the hand's own.
        var context = new MatchInputContext(() => _match, () => (uint)slot < (uint)_match.Players.Count ? _match.Players[slot] : null);
        GameObject obj = MatchInputObject.Create(_loop.Scene, new Route(inputs, (uint)slot, match), context);
        _surface = obj.GetComponent<DragInput>()!;
        obj.GetComponent<InputReader>()!.Events = new Client.App.EventEngine();
        _loop.Step();
    }

    public int Slot => _slot;

    /// <summary>One frame of a turn's length after the turn was played: the finger moves, the screen reads it.</summary>
    public void Frame()
    {
        _frame++;
        Plan();
        _clock.Now += 1.0 / DuelMatch.TURN_RATE;
        _loop.Step();
        _loop.Draw();
    }

    private bool MayShoot =>
        _match.StateMachine.CurState == MatchStateType.Playing && _match.Players[_slot] is { CanGetDispatcher: true, WithBall: true };

    private void Plan()
    {
        if (_touched >= 0)
        {
            int since = _frame - _touched;
            _finger.MoveTo(Vector2.Lerp(TOUCH_POINT, _end, System.Math.Min(since, MOVE_FRAMES) / (float)MOVE_FRAMES));
            if (_frame >= _releaseAt)
            {
                _finger.Lift();
                _touched = -1;
            }
            return;
        }
        if (!MayShoot)
        {
            _touchAt = -1;
            return;
        }
        // The first swipe comes a pace after play begins; later ones a pace after the last, or when the ball is back.
        if (_lastTouch == NEVER)
            _lastTouch = _frame;
        if (_touchAt < 0)
            _touchAt = System.Math.Max(_frame + 1, _lastTouch + Frames(PACE_LOW + (PACE_HIGH - PACE_LOW) * _random.NextDouble()));
        if (_frame < _touchAt)
            return;
        Touch();
    }

    private void Touch()
    {
        (Vector2 swipe, int hold) = _style == HandStyle.Steady ? SteadySwipe() : CarelessSwipe();
        // Screen pixels have y down; a swipe up is a negative y.
        _end = TOUCH_POINT + new Vector2(swipe.X, -swipe.Y);
        _touched = _frame;
        _lastTouch = _frame;
        _touchAt = -1;
        // The surface starts the swipe at the first move past its threshold, a frame after the touch.
        _releaseAt = _frame + 1 + hold;
        _finger.Press(TOUCH_POINT);
    }

    // The band's middle as the meter shows it, a hand's spread off; timed perfect half the time.
    private (Vector2 Swipe, int Hold) SteadySwipe()
    {
        var aim = new Vector2(0, _surface.CurrentCenterDis);
        var swipe = aim + new Vector2((float)(Gaussian() * _spread), (float)(Gaussian() * _spread));
        int hold = _random.NextDouble() < 0.5
            ? _random.Next(PERFECT_FIRST, PERFECT_LAST + 1)
            // Early (a flick) or late (held until the surface lets go), either graded Normal.
            : _random.NextDouble() < 0.5 ? _random.Next(3, PERFECT_FIRST) : _random.Next(PERFECT_LAST + 1, 17);
        return (swipe, hold);
    }

    private (Vector2 Swipe, int Hold) CarelessSwipe()
    {
        double length = 20 + 280 * _random.NextDouble();
        double angle = (_random.NextDouble() * 2 - 1) * System.Math.PI / 3;
        return (new Vector2((float)(System.Math.Sin(angle) * length), (float)(System.Math.Cos(angle) * length)), _random.Next(0, 17));
    }

    // A standard normal draw (Box-Muller).
    private double Gaussian()
    {
        double u = 1 - _random.NextDouble();
        return System.Math.Sqrt(-2 * System.Math.Log(u)) * System.Math.Cos(2 * System.Math.PI * _random.NextDouble());
    }

    private static int Frames(double seconds) => (int)System.Math.Round(seconds * DuelMatch.TURN_RATE);

    public void Dispose() => _loop.Scene.DestroyAll();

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
        private Vector2 _position;
        private bool _down;
        private bool _lifting;
        private int _id;

        public float Dpi => DPI;

        public Vector2 ScreenSize => SCREEN;

        public void Press(Vector2 at)
        {
            _position = at;
            _down = true;
            _id++;
        }

        public void MoveTo(Vector2 at) => _position = at;

        /// <summary>Lifts where the finger is; the frame reports the release there once.</summary>
        public void Lift() => _lifting = true;

        public void ReadContacts(List<PointerContact> contacts)
        {
            if (!_down)
                return;
            contacts.Add(new PointerContact(_id, _position, Released: _lifting));
            if (_lifting)
                _down = _lifting = false;
        }
    }

    private sealed class FrameClock : IClock
    {
        public double Now { get; set; }
    }
}
