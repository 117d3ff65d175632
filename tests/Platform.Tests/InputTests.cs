/*
 * Checks how touch and key input is made from what a backend reports. A backend only lists the
 * contacts that are down now; TouchInput.Update compares them with the touches of the frame before
 * and works out phases, deltas and events. The fake pointer lets a test set the contacts for a
 * frame, then update and read the result. The key test does the same with KeyFrames, from recorded
 * presses and the keys held at the poll.
 */
using System.Numerics;

namespace Platform.Tests;

internal sealed class FakePointer : IPointerBackend
{
    public readonly List<PointerContact> Contacts = [];

    public float Dpi { get; set; }

    public Vector2 ScreenSize { get; set; } = new(800, 600);

    /// <summary>
    /// Contacts stay reported until the test changes them, like a finger that is held down.
    /// </summary>
    public void ReadContacts(List<PointerContact> contacts) => contacts.AddRange(Contacts);
}

public class InputTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no touches carry over from one to the next.
    /// </summary>
    private readonly FakePointer mPointer = new();
    private readonly TouchInput mInput;

    public InputTests() => mInput = new TouchInput(mPointer);

    /// <summary>
    /// Runs one frame in which exactly these contacts are down. An id left out has been lifted, so
    /// a call without arguments lifts them all.
    /// </summary>
    private void Frame(params PointerContact[] contacts)
    {
        mPointer.Contacts.Clear();
        mPointer.Contacts.AddRange(contacts);
        mInput.Update();
    }

    [Fact]
    public void OneTouchGoesThroughItsPhasesWithDeltas()
    {
        Frame(new PointerContact(0, new Vector2(10, 20)));
        Assert.Equal([new Touch(0, TouchPhase.Began, new Vector2(10, 20), Vector2.Zero)], mInput.Touches);

        Frame(new PointerContact(0, new Vector2(13, 16)));
        // The delta is the new position less the last one: (13 - 10, 16 - 20) = (3, -4).
        Assert.Equal([new Touch(0, TouchPhase.Moved, new Vector2(13, 16), new Vector2(3, -4))], mInput.Touches);

        Frame(new PointerContact(0, new Vector2(13, 16)));
        Assert.Equal([new Touch(0, TouchPhase.Stationary, new Vector2(13, 16), Vector2.Zero)], mInput.Touches);

        // Gone: ends where it was last seen, then disappears.
        Frame();
        Assert.Equal([new Touch(0, TouchPhase.Ended, new Vector2(13, 16), Vector2.Zero)], mInput.Touches);
        Frame();
        Assert.Empty(mInput.Touches);
    }

    [Fact]
    public void SeveralTouchesKeepTheirOrderAndEndIndependently()
    {
        Frame(new PointerContact(5, new Vector2(1, 1)));
        // The backend names 7 first, but touches keep the order in which they began, so 5 stays in
        // front.
        Frame(new PointerContact(7, new Vector2(2, 2)), new PointerContact(5, new Vector2(1, 1)));
        Assert.Equal([(5, TouchPhase.Stationary), (7, TouchPhase.Began)],
            mInput.Touches.Select(t => (t.FingerId, t.Phase)));

        Frame(new PointerContact(7, new Vector2(2, 3)));
        Assert.Equal([(5, TouchPhase.Ended), (7, TouchPhase.Moved)], mInput.Touches.Select(t => (t.FingerId, t.Phase)));

        // An id used again after its touch ended is a new touch.
        Frame(new PointerContact(5, new Vector2(9, 9)), new PointerContact(7, new Vector2(2, 3)));
        // The old touch 5 was dropped after the frame that showed it ended, so the new one joins
        // behind 7.
        Assert.Equal([(7, TouchPhase.Stationary), (5, TouchPhase.Began)],
            mInput.Touches.Select(t => (t.FingerId, t.Phase)));
    }

    [Fact]
    public void CancelledContactEndsItsTouchAsCancelled()
    {
        Frame(new PointerContact(0, new Vector2(4, 4)));
        // A cancelled contact still brings its position, so the last delta is (6 - 4, 0).
        Frame(new PointerContact(0, new Vector2(6, 4), Canceled: true));
        Assert.Equal([new Touch(0, TouchPhase.Canceled, new Vector2(6, 4), new Vector2(2, 0))], mInput.Touches);
        Frame();
        Assert.Empty(mInput.Touches);

        // Cancelled before it was ever seen: never a touch.
        Frame(new PointerContact(1, Vector2.Zero, Canceled: true));
        // A touch that never began has nothing to end, so no phase is reported for it.
        Assert.Empty(mInput.Touches);
    }

    [Fact]
    public void RepeatedIdMakesOneTouch()
    {
        // The first contact with an id wins; the second neither moves the touch nor adds another.
        Frame(new PointerContact(3, new Vector2(1, 1)), new PointerContact(3, new Vector2(8, 8)));
        Assert.Equal([new Touch(3, TouchPhase.Began, new Vector2(1, 1), Vector2.Zero)], mInput.Touches);
    }

    [Theory]
    [InlineData(0f, 96f)]
    [InlineData(-1f, 96f)]
    [InlineData(float.NaN, 96f)]
    [InlineData(326f, 326f)]
    public void DpiFallsBackToTheDefaultWhenTheBackendDoesNotKnow(float reported, float expected)
    {
        // Zero, a negative number and NaN all count as not known.
        mPointer.Dpi = reported;
        Assert.Equal(expected, mInput.Dpi);
    }

    [Fact]
    public void DefaultDpiIsSettableAndMustBePositive()
    {
        mInput.DefaultDpi = 160;
        Assert.Equal(160, mInput.Dpi);
        Assert.Throws<ArgumentOutOfRangeException>(() => mInput.DefaultDpi = 0);
        // Without a backend the default is the answer too.
        Assert.Equal(160, new TouchInput { DefaultDpi = 160 }.Dpi);
    }

    [Fact]
    public void ComponentsSeeTheFrameTouchesInTheirUpdate()
    {
        var loop = new TestLoop();
        var pointer = new FakePointer();
        loop.Loop.Input.Backend = pointer;
        var seen = new List<TouchPhase>();
        var probe = new Probe("p", []);
        probe.OnUpdate = p => seen.AddRange(p.Input.Touches.Select(t => t.Phase));
        loop.Scene.CreateObject("o").AddComponent(probe);

        // Down for one frame, then gone for two. The second frame shows the end and the third no
        // touch at all, so two phases are seen. The input must be updated before the components,
        // or Began would come a frame late.
        pointer.Contacts.Add(new PointerContact(0, Vector2.One));
        loop.Frame(0.016);
        pointer.Contacts.Clear();
        loop.Frame(0.016);
        loop.Frame(0.016);

        Assert.Equal([TouchPhase.Began, TouchPhase.Ended], seen);
    }

    [Fact]
    public void ABackendThatOnlyTellsItsStateHasItsTouchesChangesAsEvents()
    {
        Frame(new PointerContact(0, new Vector2(1, 2)));
        Frame(new PointerContact(0, new Vector2(1, 2)), new PointerContact(1, new Vector2(5, 5)));
        Frame(new PointerContact(0, new Vector2(1, 9)), new PointerContact(1, new Vector2(5, 5), Canceled: true));
        // Events holds only the changes of the latest update, so the two presses of the earlier
        // frames are no longer in it. The copy keeps this frame's events while the next update
        // replaces them.
        var seen = new List<PointerEvent>(mInput.Events);
        // Contact 0 is lifted and gives Up where it was last seen, (1, 9). Contact 1 has already
        // been cancelled and gives no Up as well.
        Frame();
        seen.AddRange(mInput.Events);
        Frame();
        Assert.Empty(mInput.Events);

        Assert.Equal([new PointerEvent(0, PointerEventKind.Move, new Vector2(1, 9)),
            new PointerEvent(1, PointerEventKind.Cancel, new Vector2(5, 5)),
            new PointerEvent(0, PointerEventKind.Up, new Vector2(1, 9))], seen);
    }

    // Alt held when the frame began, pressed in it or held now all count as held in it; a chord pressed and let go
    // between two frames is still a chord. Each frame: the keys pressed since the last ("+A"), and the keys held
    // after its poll.
    [Theory]
    [InlineData("a chord pressed and let go within one frame", "+LeftAlt +Enter/|/", "Enter LeftAlt|")]
    [InlineData("Alt held, Enter tapped and Alt let go within one frame", "+LeftAlt/LeftAlt|+Enter/|/", "LeftAlt|Enter LeftAlt|")]
    [InlineData("Enter alone", "+Enter/|/", "Enter|")]
    [InlineData("Alt let go a frame before Enter", "+LeftAlt/LeftAlt|/|+Enter/", "LeftAlt|LeftAlt|Enter")]
    public void AKeyHeldAtAnyMomentOfAFrameIsHeldInIt(string because, string frames, string expected)
    {
        var keys = new KeyFrames();
        var seen = new List<string>();
        foreach (string frame in frames.Split('|'))
        {
            // Before the slash are the presses since the last frame, after it the keys held at the
            // poll. In "+Enter/" Enter was pressed and let go again before the poll.
            string[] parts = frame.Split('/');
            HashSet<Key> heldNow = [.. parts[1].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<Key>)];
            foreach (string press in parts[0].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                keys.Press(Enum.Parse<Key>(press[1..]));
            // The presses must be recorded first, since BeginFrame takes them into the frame it
            // opens. A press recorded after it would belong to the next frame.
            keys.BeginFrame(heldNow.Contains);
            // Enter is asked for as pressed, so it shows only in the frame of its press; Alt is
            // asked for as down, so it also shows in the frame it is let go in. Enter comes first
            // whatever the order of the presses.
            seen.Add(string.Join(' ', new[] { Key.Enter, Key.LeftAlt }
                .Where(k => k == Key.Enter ? keys.IsPressed(k) : keys.IsDown(k, heldNow.Contains))));
        }
        Assert.True(expected == string.Join('|', seen), $"{because}: expected {expected}, got {string.Join('|', seen)}");
    }

    [Fact]
    public void NoBackendMeansNoTouches()
    {
        var input = new TouchInput();
        // An update without a backend is allowed and simply finds no contacts.
        input.Update();
        Assert.Empty(input.Touches);
        Assert.Equal(TouchInput.DEFAULT_DPI, input.Dpi);
    }
}
