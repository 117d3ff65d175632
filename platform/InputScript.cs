using System.Globalization;
using System.Numerics;

namespace Platform;

/// <summary>What a scripted input line does.</summary>
public enum ScriptedInputKind
{
    /// <summary>The pointer goes down at a point.</summary>
    Down,
    /// <summary>The held pointer moves to a point.</summary>
    Move,
    /// <summary>The pointer is released.</summary>
    Up,
    /// <summary>A key is pressed for one frame.</summary>
    Key,
    /// <summary>Down at <see cref="ScriptedInputEvent.Position"/>, <see cref="ScriptedInputEvent.Steps"/> frames of
    /// moves to <see cref="ScriptedInputEvent.To"/>, then up; the moves are made as the swipe plays.</summary>
    Swipe,
    /// <summary>The window is resized to the width and height in <see cref="ScriptedInputEvent.Position"/>.</summary>
    Resize,
}

public readonly record struct ScriptedInputEvent(long Frame, ScriptedInputKind Kind, Vector2 Position, Key Key,
    Vector2 To = default, long Steps = 0);

/// <summary>
/// Pointer and key events at given frames, read from a text file so a test can swipe and press. One event a line,
/// "#" starts a comment; frames count from 1 as <see cref="GameTime.FrameCount"/> does, positions are window pixels:
/// <code>
/// FRAME down X Y
/// FRAME move X Y
/// FRAME up [X Y]           (released where the pointer is, or at X, Y)
/// FRAME key NAME            (a key name: Space, C, Escape...; a chord joins names: LeftAlt+Enter)
/// FRAME swipe X1 Y1 X2 Y2 N (down at the first point, N frames of moves to the second, then up)
/// FRAME resize W H          (the window's new size in pixels)
/// </code>
/// Lines need not be in frame order; events of one frame apply in file order.
/// </summary>
public sealed class InputScript
{
    private readonly List<ScriptedInputEvent> mEvents;

    private InputScript(List<ScriptedInputEvent> events) => mEvents = events;

    /// <summary>The largest frame (and swipe length) a line may name: about 19 days at 60 frames a second.</summary>
    public const long MAX_FRAME = 100_000_000;

    /// <summary>A script file larger than this is refused before it is read.</summary>
    public const long MAX_FILE_BYTES = 16 << 20;

    public IReadOnlyList<ScriptedInputEvent> Events => mEvents;

    /// <summary>Reads a script file. Throws <see cref="FormatException"/> naming the file and line of a bad line.</summary>
    public static InputScript Load(string path)
    {
        long length = new FileInfo(path).Length;
        if (length > MAX_FILE_BYTES)
            throw new FormatException($"{path}: {length} bytes, more than the {MAX_FILE_BYTES} an input script may hold");
        return Parse(File.ReadAllText(path), path);
    }

    public static InputScript Parse(string text, string source = "input")
    {
        ArgumentNullException.ThrowIfNull(text);
        var events = new List<ScriptedInputEvent>();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#')
                continue;
            try
            {
                ParseLine(line, events);
            }
            catch (FormatException e)
            {
                throw new FormatException($"{source}:{i + 1}: {e.Message}: '{line}'");
            }
        }
        // Stable: same-frame events keep file order.
        return new InputScript([.. events.OrderBy(e => e.Frame)]);
    }

    private static void ParseLine(string line, List<ScriptedInputEvent> events)
    {
        string[] parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2)
            throw new FormatException("expected a frame and an event");
        long frame = Whole(parts[0], "frame");
        if (frame < 1)
            throw new FormatException("frames count from 1");
        if (frame > MAX_FRAME)
            throw new FormatException($"frames go up to {MAX_FRAME}");
        switch (parts[1].ToLowerInvariant())
        {
            case "down" when parts.Length == 4:
                events.Add(new(frame, ScriptedInputKind.Down, Point(parts, 2), default));
                break;
            case "move" when parts.Length == 4:
                events.Add(new(frame, ScriptedInputKind.Move, Point(parts, 2), default));
                break;
            case "up" when parts.Length == 2:
                events.Add(new(frame, ScriptedInputKind.Up, default, default));
                break;
            case "up" when parts.Length == 4:
                events.Add(new(frame, ScriptedInputKind.Move, Point(parts, 2), default));
                events.Add(new(frame, ScriptedInputKind.Up, default, default));
                break;
            case "key" when parts.Length == 3:
                // "LeftAlt+Enter": every key of a chord is pressed and held in that frame. Each is one name exactly:
                // the enum parser would also take numbers and comma lists ("A,B" is C).
                foreach (string part in parts[2].Split('+'))
                {
                    string name = Array.Find(Enum.GetNames<Key>(), n => string.Equals(n, part, StringComparison.OrdinalIgnoreCase))
                        ?? throw new FormatException($"unknown key '{part}'");
                    events.Add(new(frame, ScriptedInputKind.Key, default, Enum.Parse<Key>(name)));
                }
                break;
            case "resize" when parts.Length == 4:
                Vector2 size = Point(parts, 2);
                if (size.X < 1 || size.Y < 1 || size.X != MathF.Floor(size.X) || size.Y != MathF.Floor(size.Y))
                    throw new FormatException("a window size is two whole numbers of pixels, at least 1");
                events.Add(new(frame, ScriptedInputKind.Resize, size, default));
                break;
            case "swipe" when parts.Length == 7:
                Vector2 from = Point(parts, 2), to = Point(parts, 4);
                long steps = Whole(parts[6], "step count");
                if (steps < 1)
                    throw new FormatException("a swipe needs at least one step");
                if (steps > MAX_FRAME)
                    throw new FormatException($"a swipe takes at most {MAX_FRAME} steps");
                events.Add(new(frame, ScriptedInputKind.Swipe, from, default, to, steps));
                break;
            default:
                throw new FormatException($"unknown event or wrong number of values '{parts[1]}'");
        }
    }

    private static long Whole(string text, string what) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long value)
            ? value
            : throw new FormatException($"{what} must be a whole number, not '{text}'");

    private static Vector2 Point(string[] parts, int at)
    {
        if (!float.TryParse(parts[at], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            || !float.TryParse(parts[at + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
            || !float.IsFinite(x) || !float.IsFinite(y))
            throw new FormatException($"'{parts[at]} {parts[at + 1]}' is not a point");
        return new Vector2(x, y);
    }
}

/// <summary>
/// Plays an <see cref="InputScript"/>: the pointer is touch 0 while it is down, keys are pressed for the frame of
/// their event. <see cref="Advance"/> runs once a frame, before the touches are read. The pointer's events of a
/// frame are handed over in file order (<see cref="ReadEvents"/>), so a press, moves and a release on one frame are
/// a whole swipe within that frame, as a slow machine's window delivers it.
/// </summary>
public sealed class ScriptedInput : IPointerBackend, IPointerEventSource, IKeySource, IHoverSource
{
    public const int TOUCH_ID = 0;

    private readonly InputScript mScript;
    private Vector2 mScreenSize;
    private readonly HashSet<Key> mPressed = [];
    private readonly List<PointerEvent> mEvents = [];
    private int mNext;
    private bool mDown;
    private bool mHeld;
    private Vector2 mPosition;
    private Vector2? mDownAt;
    private Vector2? mUpAt;
    private Vector2? mPendingUp;
    private bool mHovers;

    /// <summary>After a move while up, the pointer stays where it was moved to.</summary>
    public Vector2? Hover => mHovers && !mHeld ? mPosition : null;
    private ScriptedInputEvent? mSwipe;

    public ScriptedInput(InputScript script, Vector2 screenSize)
    {
        mScript = script ?? throw new ArgumentNullException(nameof(script));
        mScreenSize = screenSize;
    }

    public float Dpi => 0;

    public Vector2 ScreenSize => mScreenSize;

    /// <summary>Applies a scripted window size; the window sets it (null: the size is only reported).</summary>
    public Action<int, int>? Resize { get; set; }

    /// <summary>Applies the events of <paramref name="frame"/> (and any earlier ones not yet applied).</summary>
    public void Advance(long frame)
    {
        mPressed.Clear();
        mDownAt = null;
        mUpAt = null;
        // The swipe under way moves on a step a frame, and lets go the frame after its last step.
        if (mSwipe is { } swipe)
        {
            long step = frame - swipe.Frame;
            if (step > swipe.Steps)
            {
                mDown = false;
                mUpAt ??= mPosition;
                mSwipe = null;
                Event(PointerEventKind.Up);
            }
            else if (step >= 1 && mDown)
            {
                MoveTo(Vector2.Lerp(swipe.Position, swipe.To, (float)step / swipe.Steps));
            }
        }
        IReadOnlyList<ScriptedInputEvent> events = mScript.Events;
        while (mNext < events.Count && events[mNext].Frame <= frame)
        {
            ScriptedInputEvent e = events[mNext++];
            switch (e.Kind)
            {
                case ScriptedInputKind.Down when !mDown:
                    mDown = true;
                    mHovers = false;
                    mPosition = e.Position;
                    mDownAt ??= e.Position;
                    Event(PointerEventKind.Down);
                    break;
                case ScriptedInputKind.Down:
                case ScriptedInputKind.Move when mDown:
                    MoveTo(e.Position);
                    break;
                case ScriptedInputKind.Move:
                    // Moved while up: the pointer hovers there.
                    mPosition = e.Position;
                    mHovers = true;
                    break;
                case ScriptedInputKind.Up when mDown:
                    mDown = false;
                    mUpAt ??= mPosition;
                    Event(PointerEventKind.Up);
                    break;
                case ScriptedInputKind.Key:
                    mPressed.Add(e.Key);
                    break;
                case ScriptedInputKind.Swipe:
                    if (mDown)
                    {
                        MoveTo(e.Position);
                    }
                    else
                    {
                        mDownAt ??= e.Position;
                        mPosition = e.Position;
                        Event(PointerEventKind.Down);
                    }
                    mDown = true;
                    mHovers = false;
                    mSwipe = e;
                    break;
                case ScriptedInputKind.Resize:
                    mScreenSize = e.Position;
                    Resize?.Invoke((int)e.Position.X, (int)e.Position.Y);
                    break;
            }
        }
    }

    /// <summary>As a window's pointer: a touch begins where the pointer went down and ends where it went up, within
    /// the frame; one pressed and released in one frame is held for that frame and ends in the next.</summary>
    public void ReadContacts(List<PointerContact> contacts)
    {
        if (mPendingUp is { } pending)
        {
            mPendingUp = null;
            mHeld = false;
            contacts.Add(new PointerContact(TOUCH_ID, pending, Released: true));
            return;
        }
        if (!mHeld && mDownAt is { } began)
        {
            mHeld = true;
            mPendingUp = mUpAt;
            contacts.Add(new PointerContact(TOUCH_ID, began));
            return;
        }
        if (!mHeld)
            return;
        if (mUpAt is { } ended)
        {
            mHeld = false;
            contacts.Add(new PointerContact(TOUCH_ID, ended, Released: true));
            return;
        }
        contacts.Add(new PointerContact(TOUCH_ID, mPosition));
    }

    public void ReadEvents(List<PointerEvent> events)
    {
        events.AddRange(mEvents);
        mEvents.Clear();
    }

    public bool IsKeyPressed(Key key) => mPressed.Contains(key);

    public bool IsKeyDown(Key key) => mPressed.Contains(key);

    private void MoveTo(Vector2 position)
    {
        if (position == mPosition)
            return;
        mPosition = position;
        Event(PointerEventKind.Move);
    }

    private void Event(PointerEventKind kind) => mEvents.Add(new PointerEvent(TOUCH_ID, kind, mPosition));
}

/// <summary>Where key presses come from: the window's keyboard, or a script.</summary>
public interface IKeySource
{
    /// <summary>The key went down this frame.</summary>
    bool IsKeyPressed(Key key);

    /// <summary>The key is held this frame.</summary>
    bool IsKeyDown(Key key) => false;

    /// <summary>The next character typed this frame, 0 when there is none left.</summary>
    int NextTypedChar() => 0;
}

/// <summary>The frame's key presses for the game's code; none without a source (headless runs and tests).</summary>
public static class Keys
{
    private static readonly FlowStatic<IKeySource?> SOURCE = new(null);

    public static IKeySource? Source
    {
        get => SOURCE.Value;
        set => SOURCE.Value = value;
    }

    public static bool IsPressed(Key key) => Source?.IsKeyPressed(key) ?? false;

    public static bool IsDown(Key key) => Source?.IsKeyDown(key) ?? false;

    /// <summary>The next character typed this frame (a code point), 0 when there is none left.</summary>
    public static int NextTypedChar() => Source?.NextTypedChar() ?? 0;
}

/// <summary>A clock that moves on by one frame each time the loop reads it, so scripted runs see the same frames
/// however fast the machine draws them.</summary>
public sealed class FrameClock(double frameSeconds) : IClock
{
    private long mReads;

    public double Now => mReads++ * frameSeconds;
}
