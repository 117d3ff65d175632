/*
 * Drives the swipe input through a game loop with hand-made time and fingers, and checks what
 * reaches the match. SwipeRig builds the loop, an InputReader, a DragInputSource and a DragInput,
 * with recorders for the route, the context and the HUD. A test changes the context or holds
 * pointers, each Frame advances the clock and steps the loop, and the test reads what the
 * recorders hold. Permission to swipe is picked up by a frame, so a test that changes it plays one
 * before the stroke. Positions go in as pixels, y down, and are sent as input units, y up.
 */
using Vector2 = System.Numerics.Vector2;
using Client.App;
using Client.Match.Input;
using IM;
using IM.Config;
using Platform;

namespace Client.Tests.Match;

/// <summary>
/// Owns one loop, one HUD object and its own recorders, so tests share no state through it. The
/// constructor leaves the swipe ready for a press: match playing, player free, two frames played.
/// </summary>
internal sealed class SwipeRig
{
    public const float SCREEN_HEIGHT = 600;
    /// <summary>
    /// Short enough that a stroke of a few frames ends well before a held swipe is released by
    /// time.
    /// </summary>
    public const float FRAME = 0.016f;

    private readonly ManualClock mClock = new();
    private readonly Pointer mPointer = new();

    public readonly GameLoop Loop;
    public readonly Context Ctx = new();
    public readonly Route Sent = new();
    public readonly Hud Drawn = new();
    public readonly EventEngine Events = new();
    public readonly List<bool> Tips = [];
    public readonly GameObject HudObject;
    public readonly InputReader Reader;
    public readonly DragInputSource Source;
    public readonly DragInput Swipe;

    /// <summary>
    /// Null when the test holds the pointers itself; Frame then has no script to advance.
    /// </summary>
    private readonly ScriptedInput? mScript;

    /// <summary>A rig whose pointer is <paramref name="script"/>, played a frame at a time as the window plays it;
    /// otherwise the pointers each frame holds.</summary>
    public SwipeRig(float dpi = 100, int dragAreaLenth = 258, float timeToTip = 1000, InputSource? extraSource = null,
        ScriptedInput? script = null)
    {
        Loop = new GameLoop(mClock);
        // The cast gives ?? a common type. With a script the loop reads its contacts from there,
        // so pointers passed to Frame have no effect.
        Loop.Input.Backend = script ?? (IPointerBackend)mPointer;
        Loop.Input.DefaultDpi = dpi;
        mScript = script;
        mPointer.Dpi = dpi;
        // Subscribed before the first frame, so a tip raised during start-up is recorded too.
        Events.AddEventListener(GameEventID.OnNeedShowLongTimeTip, p => Tips.Add(p!.boolValue));

        HudObject = Loop.Scene.CreateObject("Hud");
        Reader = new InputReader
        {
            Route = Sent, Context = Ctx, Events = Events, TimeToTipDrag = timeToTip,
            ConditionConfig = new CommandConditionConfig(),
        };
        HudObject.AddComponent(Reader);
        Source = HudObject.AddComponent(new DragInputSource());
        // Added after Source, because the reader's list of sources is expected in that order.
        if (extraSource != null)
            HudObject.AddComponent(extraSource);
        Swipe = new DragInput { Hud = Drawn, Context = Ctx, DragIn = Source, DragAreaLenth = dragAreaLenth };
        // The link runs both ways: the swipe holds the source through DragIn, and the source holds
        // the swipe. Both are set before the first frame runs.
        Source.DragInput = Swipe;
        Loop.Scene.CreateObject("SwipeArea", HudObject).AddComponent(Swipe);

        // Start-up, then one frame so the surface has seen that the player may swipe.
        Frame();
        Frame();
    }

    /// <summary>One frame of <paramref name="seconds"/> with these pointers held; positions in pixels, y down.</summary>
    public void Frame(float seconds = FRAME, params PointerContact[] held)
    {
        // The held pointers replace those of the last frame, so one that is left out counts as
        // lifted. Contacts and clock must be set before Step, which works from them.
        mPointer.Contacts.Clear();
        mPointer.Contacts.AddRange(held);
        mClock.Now += seconds;
        // The script is moved to the number of the frame about to run, one above the count so far,
        // so that its events are there when Step reads the pointers.
        mScript?.Advance(Loop.Time.FrameCount + 1);
        Loop.Step();
        Loop.Draw();
    }

    public void Hold(float x, float y, float seconds = FRAME) => Frame(seconds, new PointerContact(0, new Vector2(x, y)));

    /// <summary>
    /// A frame without contacts. The release brings no position of its own, so the last held point
    /// is the release point.
    /// </summary>
    public void Lift() => Frame();

    /// <summary>Presses at the first point, moves through the rest in one frame each, then lifts.</summary>
    public void Stroke(params (float X, float Y)[] path)
    {
        // Three points take four frames: three held ones and the empty one that releases.
        foreach ((float x, float y) in path)
            Hold(x, y);
        Lift();
    }

    /// <summary>
    /// Builds the row through the real table parser, so the values must keep the order of the
    /// header columns. Startdraglength4 is a pair of numbers joined by a colon, and hide fills the
    /// last column.
    /// </summary>
    public static InputDrag DragRow(string startdraglength4 = "70:12", int hide = 0)
    {
        var table = new InputDragConfig();
        table.ParseConfigure(
            "%ID,PointID,AreaID,CenterArea,DragArea,Player1x,Player1y,Postype,Startdraglength,Startdraglength2,"
            + "Startdraglength3,Startdraglength4,HidePupurarea\n"
            + $"1,27,1,60,1,0,5,1,30,10,5,{startdraglength4},{hide}\n");
        // Single fails the test at once if the text does not give exactly one row.
        return table.Rows.Single();
    }

    /// <summary>
    /// Time stands still between frames, which makes hold and idle times the same on every run.
    /// </summary>
    private sealed class ManualClock : IClock
    {
        public double Now { get; set; }
    }

    private sealed class Pointer : IPointerBackend
    {
        public readonly List<PointerContact> Contacts = [];

        public float Dpi { get; set; }

        public Vector2 ScreenSize => new(800, SCREEN_HEIGHT);

        /// <summary>
        /// Adds to the caller's list and does not clear it.
        /// </summary>
        public void ReadContacts(List<PointerContact> contacts) => contacts.AddRange(Contacts);
    }

    public sealed class Route : IMatchInputRoute
    {
        public readonly List<(DragInputType Drg, short X, short Y)> Inputs = [];

        public void AddInput(DragInputType drg, short x, short y) => Inputs.Add((drg, x, y));
    }

    /// <summary>
    /// The defaults let the player swipe: the match is playing and input is taken. Tests change the
    /// settings between frames, and the next frame works with the new values.
    /// </summary>
    public sealed class Context : IMatchInputContext
    {
        public readonly List<Subscription> Subscriptions = [];

        public MatchStateType MatchState { get; set; } = MatchStateType.Playing;
        public bool PlayerCanTakeInput { get; set; } = true;
        public bool IsTutorial { get; set; }
        public bool LongTimeTipEnabled { get; set; }
        public bool BigBangEnabled { get; set; }
        public InputDrag? GroundDragRow { get; set; }
        public InputDrag? SectorDragRow { get; set; }
        public Number CenterAreaBonus { get; set; }
        public Number RimBoardBonus { get; set; }

        public bool OffersCommand(Command cmd) => false;

        /// <summary>
        /// Keeps each subscription, disposed or not, so a test can see how many were made and which
        /// have ended. The exit callback is dropped; CastSkill needs just the cast one.
        /// </summary>
        public IDisposable SubscribeSkillEvents(Action<SkillCastEvent> onCast, Action<SkillExitEvent> onExit)
        {
            var subscription = new Subscription(onCast);
            Subscriptions.Add(subscription);
            return subscription;
        }

        public void CastSkill()
        {
            // ToList takes a snapshot first, so a handler that subscribes again does not break the
            // loop over the list.
            foreach (Subscription subscription in Subscriptions.Where(s => !s.Disposed).ToList())
                subscription.OnCast(new SkillCastEvent());
        }
    }

    public sealed class Subscription(Action<SkillCastEvent> onCast) : IDisposable
    {
        public Action<SkillCastEvent> OnCast { get; } = onCast;
        public bool Disposed { get; private set; }

        /// <summary>
        /// Ending a subscription sets a flag and leaves it in the list; CastSkill then passes it
        /// over.
        /// </summary>
        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Records what the swipe tells the HUD. Calls keeps the meter and zone calls as text in their
    /// order, Misses gathers each miss, and the other fields hold the last value told.
    /// </summary>
    public sealed class Hud : ISwipeHud
    {
        public readonly List<string> Calls = [];
        public readonly List<SwipeMiss> Misses = [];
        public bool MarkerVisible;
        public Vector2? MeterAt;
        public float MeterPixels;
        /// <summary>
        /// Minus one lies outside the meter's range of 0 to 1, so a meter that was never set cannot
        /// pass for an empty one.
        /// </summary>
        public float MeterValue = -1;
        /// <summary>
        /// Null means the HUD was never told, which differs from being told to hide.
        /// </summary>
        public bool? RimBoardVisible;
        public bool? HintVisible;

        public void SetMarkerVisible(bool visible) => MarkerVisible = visible;
        public void PlaceMarker(Vector2 screenPosition) { }
        public void PlaceMeter(Vector2 pressPosition, float meterPixels) => (MeterAt, MeterPixels) = (pressPosition, meterPixels);
        public void ShowMiss(SwipeMiss miss) => Misses.Add(miss);
        public void SetMeter(float value, Vector2 handle)
        {
            MeterValue = value;
            // Just the height of the handle is recorded; its x is left out.
            Calls.Add($"meter {value} {handle.Y}");
        }
        public void PlaceScoringZones(Vector2 position) => Calls.Add($"zones at {position.X} {position.Y}");
        public void SizeScoringZone(int zone, Vector2 size) => Calls.Add($"zone {zone} {size.X} {size.Y}");
        public void PlaceRimBoardZone(Vector2 position) => Calls.Add($"rim at {position.X} {position.Y}");
        public void SizeRimBoardZone(Vector2 size) => Calls.Add($"rim {size.X} {size.Y}");
        public void SetRimBoardZoneVisible(bool visible) => RimBoardVisible = visible;
        public void SetTutorialHintVisible(bool visible) => HintVisible = visible;
    }
}

public class SwipeInputTests
{
    // Screen 600 px tall; input units have y up from the foot, scaled by 100 / dpi.
    [Theory]
    [InlineData(100f, 200f, 500f, 200f, 400f, 200, 100, 200, 200)]
    [InlineData(96f, 200f, 500f, 250f, 300f, 208, 104, 260, 312)]
    // Fractions are cut toward zero, not rounded: 30.67 is 30, 122.7 is 122.
    [InlineData(326f, 100f, 500f, 130f, 200f, 30, 30, 39, 122)]
    public void SwipeBecomesDownAtItsStartAndUpAtItsEnd(float dpi, float x0, float y0, float x1, float y1,
        int downX, int downY, int upX, int upY)
    {
        // In the 96 dpi row x 200 becomes 200 × 100 / 96 = 208.3, sent as 208, and y 500 becomes
        // (600 − 500) × 100 / 96 = 104.2, sent as 104.
        var rig = new SwipeRig(dpi);
        // The halfway point is already past the start threshold, so the swipe starts a frame
        // before its end, and Down must still carry the press point.
        float midY = (y0 + y1) / 2;
        rig.Stroke((x0, y0), (x0, midY), (x1, y1));

        Assert.Equal([(DragInputType.Down, (short)downX, (short)downY), (DragInputType.Up, (short)upX, (short)upY)],
            rig.Sent.Inputs);
        Assert.False(rig.Swipe.Down);
    }

    /// <summary>
    /// A swipe needs more than 20 input units of upward travel: 300 to 280 is exactly 20 and is
    /// refused, and 400 units sideways count for nothing.
    /// </summary>
    [Theory]
    [InlineData(100, 300, 100, 300)] // a tap
    [InlineData(100, 300, 100, 280)] // exactly the threshold upward
    [InlineData(100, 300, 100, 450)] // downward only
    [InlineData(100, 300, 500, 299)] // far sideways, barely up
    public void TapsAndShortSwipesSendNothing(float x0, float y0, float x1, float y1)
    {
        var rig = new SwipeRig();
        rig.Stroke((x0, y0), (x1, y1));
        Assert.Empty(rig.Sent.Inputs);
    }

    [Fact]
    public void JustBeyondTheThresholdStartsTheSwipeFromThePressPoint()
    {
        var rig = new SwipeRig();
        rig.Hold(100, 300);
        rig.Hold(100, 290);
        rig.Hold(100, 350); // back below the press point: the highest point stays
        // Pixel 290 is 600 − 290 = 310 in input units; the later 350 would be 250, which is lower.
        Assert.Equal(new Vector2(100, 310), rig.Swipe.LastTouchPos);
        // This is 300 − 279.99 = 20.01 units up, just over 20. The finger is still held, so Down
        // is sent without an Up.
        rig.Hold(100, 279.99f);
        Assert.Equal([(DragInputType.Down, (short)100, (short)300)], rig.Sent.Inputs);
    }

    [Fact]
    public void ReleaseBelowTheStartSendsTheStartPointAndAnEmptyMeter()
    {
        var rig = new SwipeRig();
        // The release would be at 600 − 450 = 150, below the start at 300, so Up repeats the start
        // point and the shot has no length.
        rig.Stroke((100, 300), (100, 200), (100, 450));

        Assert.Equal([(DragInputType.Down, (short)100, (short)300), (DragInputType.Up, (short)100, (short)300)],
            rig.Sent.Inputs);
        Assert.Equal(0, rig.Drawn.MeterValue);
    }

    [Fact]
    public void MeterFollowsTheHighestPointAndFillsAtTheAreaLength()
    {
        var rig = new SwipeRig(dragAreaLenth: 200);
        rig.Hold(100, 500);
        rig.Hold(100, 400); // Down; 100 of 200 units
        // From 500 to 350 is 150 units, which is three quarters of 200.
        rig.Hold(100, 350);
        Assert.Equal(0.75f, rig.Drawn.MeterValue);
        rig.Hold(100, 380); // moving back down keeps the meter
        Assert.Equal(0.75f, rig.Drawn.MeterValue);
        // Here 400 units over 200 would give 2, so the meter is held at 1. The handle then stands
        // at 129, the full length in canvas units.
        rig.Hold(100, 100);
        Assert.Equal(1f, rig.Drawn.MeterValue);
        Assert.Contains("meter 1 129", rig.Drawn.Calls);
    }

    [Fact]
    public void HeldSwipeIsReleasedWithItsHighestPointAndTheLaterLiftSendsNothing()
    {
        var rig = new SwipeRig();
        rig.Hold(100, 300);
        rig.Hold(100, 250);
        rig.Hold(100, 150);
        rig.Hold(100, 200);
        // This long frame still leaves the swipe within its time limit; the 0.1 s frame after it
        // goes over.
        rig.Hold(100, 200, seconds: 0.4f);
        Assert.Single(rig.Sent.Inputs);
        rig.Hold(100, 200, seconds: 0.1f);

        // The Up comes from the time limit, with the finger still down. It takes the highest
        // point, 600 − 150 = 450, and not the current 400; an ordinary lift sends the point of
        // release instead.
        Assert.Equal([(DragInputType.Down, (short)100, (short)300), (DragInputType.Up, (short)100, (short)450)],
            rig.Sent.Inputs);
        // The finger is spent: moving higher and lifting add nothing until there is a new press.
        rig.Hold(100, 50);
        rig.Lift();
        Assert.Equal(2, rig.Sent.Inputs.Count);

        // The next press starts afresh.
        rig.Stroke((100, 300), (100, 200));
        Assert.Equal(4, rig.Sent.Inputs.Count);
    }

    [Fact]
    public void OnlyTheFirstFingerSwipes()
    {
        var rig = new SwipeRig();
        PointerContact First(float y) => new(0, new Vector2(100, y));
        PointerContact Second(float y) => new(1, new Vector2(400, y));

        // Pointer 0 goes down first and owns the swipe, so pointer 1 is ignored however far it
        // moves.
        rig.Frame(SwipeRig.FRAME, First(500));
        rig.Frame(SwipeRig.FRAME, First(500), Second(500));
        rig.Frame(SwipeRig.FRAME, First(500), Second(100)); // the second finger swipes far up
        rig.Frame(SwipeRig.FRAME, First(500));
        Assert.Empty(rig.Sent.Inputs);

        rig.Frame(SwipeRig.FRAME, First(400), Second(500)); // the first one swipes; a new second finger is ignored
        // Pointer 0 is missing here, which lifts it: Up is sent at its last point, 600 − 400 =
        // 200, while pointer 1 stays down.
        rig.Frame(SwipeRig.FRAME, Second(100));
        Assert.Equal([(DragInputType.Down, (short)100, (short)100), (DragInputType.Up, (short)100, (short)200)],
            rig.Sent.Inputs);

        // The surface is free again only for a finger that goes down after.
        rig.Frame(SwipeRig.FRAME, Second(10));
        rig.Lift();
        rig.Stroke((100, 500), (100, 400));
        Assert.Equal(4, rig.Sent.Inputs.Count);
    }

    /// <summary>
    /// These names are matched by the switch in the test. "hud off" is reached through the default
    /// arm, so a new name needs a case of its own.
    /// </summary>
    public static TheoryData<string> Blocks => ["not playing", "player busy", "hud off"];

    [Theory]
    [MemberData(nameof(Blocks))]
    public void NothingIsSentWhileInputIsNotAllowed(string block)
    {
        var rig = new SwipeRig();
        // Set by hand so that the check below proves the marker was hidden, and not merely that it
        // was never shown.
        rig.Drawn.MarkerVisible = true;
        switch (block)
        {
            case "not playing": rig.Ctx.MatchState = MatchStateType.Begin; break;
            case "player busy": rig.Ctx.PlayerCanTakeInput = false; break;
            default: rig.HudObject.Active = false; break;
        }
        // The change takes effect with the next frame, so one is played before the finger goes
        // down.
        rig.Frame();
        rig.Stroke((100, 500), (100, 300), (100, 200));
        Assert.Empty(rig.Sent.Inputs);
        // An inactive HUD object is not expected to hide the marker, so that case checks the
        // inputs alone.
        if (block != "hud off")
            Assert.False(rig.Drawn.MarkerVisible);

        // Allowed again: the next swipe goes through.
        rig.Ctx.MatchState = MatchStateType.Playing;
        rig.Ctx.PlayerCanTakeInput = true;
        rig.HudObject.Active = true;
        rig.Frame();
        rig.Stroke((100, 500), (100, 300));
        Assert.Equal(2, rig.Sent.Inputs.Count);
    }

    // A flick as the mouse reports it: (milliseconds from the press, what, x, y), window pixels with y down on a
    // 600-pixel screen at 100 dots per inch, so 100 pixels up is 100 input units. Each is played at a frame rate:
    // every event goes to the frame its time falls in, and the frame's events come in their order, as a slow
    // machine's window hands them over.
    private static readonly Dictionary<string, (int Ms, string Kind, float X, float Y)[]> FLICKS = new()
    {
        ["quick flick straight up"] = [(0, "down", 400, 500), (8, "move", 400, 480), (16, "move", 400, 450),
            (24, "move", 400, 420), (32, "move", 400, 390), (40, "move", 400, 365), (48, "move", 400, 350),
            (56, "move", 400, 344), (64, "move", 400, 340), (72, "up", 400, 340)],
        ["slanted flick"] = [(0, "down", 300, 520), (10, "move", 310, 490), (20, "move", 322, 440),
            (30, "move", 334, 400), (40, "move", 340, 380), (48, "up", 342, 376)],
        ["flick that drops back before the release"] = [(0, "down", 400, 500), (15, "move", 400, 430),
            (30, "move", 400, 360), (45, "move", 400, 350), (60, "move", 400, 370), (75, "move", 400, 380),
            (90, "up", 400, 380)],
        ["released on its first report of movement"] = [(0, "down", 200, 450), (30, "up", 200, 300)],
        ["slow swipe"] = [(0, "down", 500, 560), (60, "move", 500, 540), (120, "move", 500, 510),
            (180, "move", 500, 470), (240, "move", 500, 430), (300, "move", 500, 405), (360, "move", 500, 400),
            (420, "up", 500, 400)],
    };

    // Down at the press point, Up where it was let go: (x, 600 - y) of the first and last events.
    public static TheoryData<string, int> FlickTable()
    {
        // Five flicks at three rates make 15 cases. At 10 frames a second a frame lasts 100 ms, so
        // the 72 ms flick falls into a single frame from press to release.
        var table = new TheoryData<string, int>();
        foreach (string flick in FLICKS.Keys)
            foreach (int fps in new[] { 10, 20, 60 })
                table.Add(flick, fps);
        return table;
    }

    [Theory]
    [MemberData(nameof(FlickTable))]
    public void AFlickIsTheSameShotAtAnyFrameRate(string flick, int fps)
    {
        (int Ms, string Kind, float X, float Y)[] path = FLICKS[flick];
        // The rig plays two frames of its own first.
        const int FIRST = 3;
        var script = new System.Text.StringBuilder();
        foreach ((int ms, string kind, float x, float y) in path)
        {
            // Integer division picks the frame the time falls in: 72 ms at 60 frames a second is
            // 72 × 60 / 1000 = 4, so frame 7; at 10 it is 0, so frame 3.
            long frame = FIRST + ms * fps / 1000;
            // The invariant culture keeps the numbers in one form whatever the machine's language.
            // Events that share a frame stay in path order.
            script.Append(System.Globalization.CultureInfo.InvariantCulture, $"{frame} {kind} {x} {y}\n");
        }
        var input = new ScriptedInput(InputScript.Parse(script.ToString()), new Vector2(800, SwipeRig.SCREEN_HEIGHT));
        var rig = new SwipeRig(script: input);
        // One second of frames covers the longest flick, which ends at 420 ms.
        for (int i = 0; i < fps; i++)
            rig.Frame(1f / fps);

        (int _, string _, float x0, float y0) = path[0];
        (int _, string _, float x1, float y1) = path[^1];
        // At 100 dpi a pixel is one input unit, so just y has to be turned over. Up is the release
        // point even for the flick that drops back from 350 to 380, which gives 220.
        Assert.Equal([(DragInputType.Down, (short)x0, (short)(SwipeRig.SCREEN_HEIGHT - y0)),
            (DragInputType.Up, (short)x1, (short)(SwipeRig.SCREEN_HEIGHT - y1))], rig.Sent.Inputs);
        Assert.Empty(rig.Drawn.Misses);
    }

    // Strokes of one frame a point (pixels, y down) and what the meter is told when the press makes no shot.
    [Theory]
    [InlineData("tap", "100 300|100 300", SwipeMiss.TooShort)]
    [InlineData("up, but not past the start threshold", "100 300|100 285|100 281", SwipeMiss.TooShort)]
    [InlineData("far sideways, barely up", "100 300|300 295|500 299", SwipeMiss.NotUpward)]
    [InlineData("straight down", "100 300|100 400|100 450", SwipeMiss.NotUpward)]
    [InlineData("a shot", "100 300|100 200", SwipeMiss.None)]
    [InlineData("a shot let go below its start", "100 300|100 200|100 450", SwipeMiss.None)]
    public void APressThatMakesNoShotTellsTheMeterWhy(string because, string stroke, SwipeMiss expected)
    {
        // A press that does not move, or rises 19 units straight up, is too short. One that goes
        // 200 units sideways while rising 5 is not upward.
        var rig = new SwipeRig();
        rig.Stroke([.. stroke.Split('|').Select(p => p.Split(' ')).Select(p => (float.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture)))]);
        // None means nothing is reported, so the expected list is then empty. Comparing inside
        // True lets a failure print the description of the case.
        Assert.True((expected == SwipeMiss.None ? [] : new[] { expected }).SequenceEqual(rig.Drawn.Misses), because);
        Assert.Equal(expected, rig.Swipe.LastMiss);
        Assert.Equal(expected == SwipeMiss.None ? 2 : 0, rig.Sent.Inputs.Count);
    }

    [Theory]
    [InlineData(MatchStateType.Playing, false, SwipeMiss.NotNow)]
    [InlineData(MatchStateType.Begin, true, SwipeMiss.None)]
    public void APressWhileThePlayerCannotShootSaysSoOnlyInPlay(MatchStateType state, bool canTakeInput, SwipeMiss expected)
    {
        // The stroke rises 200 units and would be a shot if it were allowed. In play the refusal
        // is told as NotNow; in the Begin state it stays silent.
        var rig = new SwipeRig();
        rig.Ctx.MatchState = state;
        rig.Ctx.PlayerCanTakeInput = canTakeInput;
        rig.Frame();
        rig.Stroke((100, 500), (100, 300));
        Assert.Equal(expected == SwipeMiss.None ? [] : new[] { expected }, rig.Drawn.Misses);
        Assert.Empty(rig.Sent.Inputs);
    }

    [Fact]
    public void TheMeterStandsBesideThePressLifeSize()
    {
        // At 96 dpi pixels and input units differ, so a missing conversion would show.
        var rig = new SwipeRig(dpi: 96, dragAreaLenth: 300);
        // The press alone places the meter, before any swipe has started, and in window pixels
        // with y down.
        rig.Hold(250, 480);
        // 300 hundredths of an inch at 96 dots per inch.
        Assert.Equal((new Vector2(250, 480), 288f), (rig.Drawn.MeterAt!.Value, rig.Drawn.MeterPixels));
    }

    [Fact]
    public void ASwipeHeldPastItsTimeOrTakenAwayTellsNoMiss()
    {
        var rig = new SwipeRig();
        rig.Hold(100, 300);
        rig.Hold(100, 200);
        // This goes past the time limit, so Up is sent here. The lift that follows ends a press
        // that is already over: two inputs and no miss.
        rig.Hold(100, 200, seconds: 0.6f);
        rig.Lift();
        Assert.Equal(2, rig.Sent.Inputs.Count);

        // The window's focus goes while a press is held: nothing is sent and nothing is said.
        rig.Hold(100, 300);
        // Without Canceled this press, which has not moved, would end as TooShort.
        rig.Frame(SwipeRig.FRAME, new PointerContact(0, new Vector2(100, 300), Canceled: true));
        rig.Lift();
        Assert.Empty(rig.Drawn.Misses);
        Assert.Equal(2, rig.Sent.Inputs.Count);
    }

    [Fact]
    public void APressAndADragInOneFrameStartTheSwipeUnderThatFramesPermission()
    {
        var rig = new SwipeRig();
        // The handlers are called directly with no frame between them, as when one frame brings
        // press, drag and release. Down is at 600 − 500 = 100 and Up at 600 − 250 = 350.
        rig.Swipe.OnPointerDown(new Vector2(100, 500));
        rig.Swipe.OnDrag(new Vector2(100, 300));
        rig.Swipe.OnPointerUp(new Vector2(100, 250));
        Assert.Equal([(DragInputType.Down, (short)100, (short)100), (DragInputType.Up, (short)100, (short)350)],
            rig.Sent.Inputs);

        // The frame's permission holds for all of its events: none, and the whole batch is refused.
        rig.Ctx.PlayerCanTakeInput = false;
        // Needed so that the swipe takes over the changed permission before the events come.
        rig.Frame();
        rig.Swipe.OnPointerDown(new Vector2(100, 500));
        rig.Swipe.OnDrag(new Vector2(100, 300));
        rig.Swipe.OnPointerUp(new Vector2(100, 250));
        Assert.Equal(2, rig.Sent.Inputs.Count);
    }

    [Theory]
    [InlineData(123, -45, 123, -45)]
    [InlineData(40000, -40000, short.MaxValue, short.MinValue)]
    [InlineData(int.MinValue, int.MaxValue, short.MinValue, short.MaxValue)]
    public void PointsBeyondSixteenBitsAreHeldAtTheEnds(int x, int y, short expectedX, short expectedY)
    {
        var rig = new SwipeRig();
        // PutInput takes int while a report carries short, so each axis is clamped by itself:
        // 40000 becomes 32767, where a plain cast would wrap it to −25536.
        rig.Source.PutInput(x, y, DragInputType.Down);
        Assert.Equal([(DragInputType.Down, expectedX, expectedY)], rig.Sent.Inputs);
        Assert.Equal(DragInputType.Down, rig.Source.CurrentDrag);

        // Setting None reports nothing.
        rig.Source.CurrentDrag = DragInputType.None;
        Assert.Single(rig.Sent.Inputs);
    }

    [Fact]
    public void EveryReportRestartsTheIdleTimeAndWithdrawsTheTip()
    {
        var rig = new SwipeRig();
        // The rig's default tip time is 1000 s, so this frame raises the idle time without
        // reaching a tip.
        rig.Frame(0.5f);
        Assert.True(rig.Reader.CacheTime > 0);
        rig.Tips.Clear();
        rig.Stroke((100, 500), (100, 300));
        // One false for Down and one for Up: a report withdraws the tip even when none was
        // offered.
        Assert.Equal([false, false], rig.Tips);
        Assert.True(rig.Reader.CacheTime < 0.1f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void IdlePlayerIsOfferedTheTipEveryTipTime(bool enabled)
    {
        var rig = new SwipeRig(timeToTip: 5);
        rig.Ctx.LongTimeTipEnabled = enabled;
        rig.Ctx.MatchState = MatchStateType.Begin;
        rig.Frame(3);
        rig.Ctx.MatchState = MatchStateType.Playing;
        // Twelve seconds of play hold two tip times of 5 s. The 3 s spent in Begin must not count,
        // or 15 s would bring a third tip.
        for (int i = 0; i < 12; i++)
            rig.Frame(1);
        // A disabled tip still raises the event at the same times, carrying false.
        Assert.Equal([enabled, enabled], rig.Tips);
    }

    [Fact]
    public void WithoutAnIdleTimeTheTipIsNeverAskedFor()
    {
        // Zero turns the tip off; it does not mean a tip on every frame.
        var rig = new SwipeRig(timeToTip: 0);
        rig.Ctx.LongTimeTipEnabled = true;
        rig.Ctx.MatchState = MatchStateType.Playing;
        for (int i = 0; i < 10; i++)
            rig.Frame(1);
        Assert.Empty(rig.Tips);
    }

    [Fact]
    public void MeterIsLaidOutFromTheSectorRowAndThePlayerBonuses()
    {
        // An area of 258 units on 129 canvas units gives a scale of one half: the row's 60 becomes
        // 30, its 70 becomes 35, and 30 plus the bonus of 4 becomes 17.
        var rig = new SwipeRig(dragAreaLenth: 258);
        rig.Ctx.SectorDragRow = SwipeRig.DragRow("70:12");
        rig.Ctx.CenterAreaBonus = new Number(4);
        rig.Ctx.RimBoardBonus = new Number(400);
        // Drops the calls made during start-up, so the list below is the layout of one frame in
        // its order.
        rig.Drawn.Calls.Clear();
        rig.Frame();

        // Canvas units are input units × 129 / 258; the rim-board height is in canvas units already.
        Assert.Equal(["zones at 1.62 30", "meter 0 0", "zone 0 4 17", "zone 1 4 10", "zone 2 4 5", "rim 4 55.5",
            "rim at 1.62 35"], rig.Drawn.Calls);

        // Unchanged values draw nothing; no row for the sector keeps the layout.
        rig.Drawn.Calls.Clear();
        rig.Frame();
        rig.Ctx.SectorDragRow = null;
        rig.Frame();
        Assert.Empty(rig.Drawn.Calls);
        // This is 30 from the row plus the centre bonus of 4, still in force after the row has
        // gone.
        Assert.Equal(34, rig.Swipe.PrefectDragLengh);
    }

    [Theory]
    [InlineData("70")]
    [InlineData("70:1:2")]
    [InlineData("70:x")]
    public void MalformedRimBoardEntryFailsTheLayout(string entry)
    {
        var rig = new SwipeRig();
        rig.Ctx.SectorDragRow = SwipeRig.DragRow(entry);
        // The entry must be two numbers with one colon between them; one part, three parts or a
        // letter throws. Calling the refresh directly brings the exception to the test.
        Assert.Throws<FormatException>(rig.Reader.RefreshCommands);
    }

    [Theory]
    [InlineData(0, true, true, true)]
    [InlineData(1, false, false, false)]
    public void StartUpShowsTheRimBoardZoneAndTutorialHintAsTheMatchSays(int hide, bool tutorial, bool rimShown,
        bool hintShown)
    {
        var rig = new SwipeRig();
        rig.Ctx.GroundDragRow = SwipeRig.DragRow(hide: hide);
        rig.Ctx.IsTutorial = tutorial;
        // The rig's own swipe has already been through start-up, so a second one is made after the
        // context is set. It reports to the same HUD.
        var swipe = new DragInput { Hud = rig.Drawn, Context = rig.Ctx };
        rig.Loop.Scene.CreateObject("Other").AddComponent(swipe);
        rig.Frame();
        Assert.Equal(rimShown, rig.Drawn.RimBoardVisible);
        Assert.Equal(hintShown, rig.Drawn.HintVisible);
    }

    [Fact]
    public void SkillEventsComeFromTheCurrentControlledPlayerOnly()
    {
        var probe = new CastProbe();
        var rig = new SwipeRig(extraSource: probe);
        Assert.Equal([rig.Source, probe], rig.Reader.InputSources);
        // Each change of player subscribes anew and ends the subscription before it. With the one
        // from start-up that makes three, and just the last is live.
        rig.Events.DispatchEvent(GameEventID.OperatingPlayerChanged, null);
        rig.Events.DispatchEvent(GameEventID.OperatingPlayerChanged, null);

        Assert.Equal(3, rig.Ctx.Subscriptions.Count);
        Assert.Equal([true, true, false], rig.Ctx.Subscriptions.Select(s => s.Disposed));
        rig.Ctx.CastSkill();
        // More than one cast here would mean that an ended subscription still reaches the sources.
        Assert.Equal(1, probe.Casts);
        // The frame after Destroy lets the removal run, and the last subscription must end with
        // it.
        rig.HudObject.Destroy();
        rig.Frame();
        Assert.True(rig.Ctx.Subscriptions[2].Disposed);
    }

    /// <summary>
    /// The zero vector has no direction. A tiny step left of straight ahead already gives
    /// ForwardForwardLeft, so Forward does not reach across the axis to that side.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, Dir.None)]
    [InlineData(0f, 1f, Dir.Forward)]
    [InlineData(1f, 0f, Dir.Right)]
    [InlineData(0f, -1f, Dir.Back)]
    [InlineData(-1f, 0f, Dir.Left)]
    [InlineData(1f, 1f, Dir.ForwardRight)]
    [InlineData(-0.0001f, 1f, Dir.ForwardForwardLeft)]
    public void StickVectorsMapToSixteenDirections(float hori, float vert, Dir expected) =>
        Assert.Equal(expected, InputSource.ConvertToDirection(hori, vert));

    /// <summary>
    /// A second source on the same object, which counts the casts the reader passes on.
    /// </summary>
    private sealed class CastProbe : InputSource
    {
        public int Casts;

        public override void OnSkillCast(SkillCastEvent evt) => Casts++;
    }
}
