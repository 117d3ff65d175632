/*
 * Feeds XML text to the command set table and checks which commands land in which slot of a job
 * and which texts are refused. The second class drives the touch widgets by calling their pointer
 * handlers directly and reading back positions, flags and label text. Those widgets live in a
 * scene whose loop runs on a hand-moved clock, so time passes only when a test moves it. xUnit
 * builds a new instance for each test case, so clock and scene start fresh, while the static drag
 * threshold outlives a test and has to be put back.
 */
using Client.Match.Input;
using IM;
using IM.Config;

namespace Client.Tests.Match;

public sealed class CommandSetTests
{
    [Fact]
    public void SetsLandAtTheirIndexWithUnknownCommandsAsNone()
    {
        // Job 3 lists slot 4 before slot 0 and leaves gaps, so a reader that appended sets in file
        // order would fail here.
        var config = new CommandSetConfig();
        config.ReadConfig("""
            <Sets>
              <Job id="3">
                <Set index="4"><Command>Shoot</Command><Command>shoot</Command><Command>105</Command></Set>
                <Set index="0"><Command>Nothing</Command></Set>
              </Job>
              <Job id="7" />
            </Sets>
            """);

        List<Command[]?> sets = config.GetCommandSet(3);
        Assert.Equal(InputReader.MAX_COMMAND_NUM, sets.Count);
        // Names match by exact case, so "shoot" becomes None, while the number 105 is taken as the
        // enum value FancyDribble. An unknown command keeps its place in the set instead of being
        // dropped, so the ones after it do not shift.
        Assert.Equal([Command.Shoot, Command.None, Command.FancyDribble], sets[4]);
        Assert.Equal([Command.None], sets[0]);
        // A slot without a Set element is null, unlike slot 0, which holds an array with None in
        // it. Callers have to check for null before reading a slot.
        Assert.All(new[] { 1, 2, 3, 5 }, i => Assert.Null(sets[i]));
        // A job with no sets is still a known job and yields six null slots; only an id absent
        // from the file throws.
        Assert.Equal(new Command[]?[6], config.GetCommandSet(7));
        Assert.Throws<KeyNotFoundException>(() => config.GetCommandSet(1));
    }

    [Fact]
    public void ALaterJobReplacesAnEarlierOneAndARereadForgetsTheOldTable()
    {
        var config = new CommandSetConfig();
        config.ReadConfig("<R><Job id=\"1\"><Set index=\"0\"><Command>Block</Command></Set></Job></R>");
        // The second read holds no job 1, so finding job 1 afterwards would mean that reads add
        // up.
        config.ReadConfig("""
            <R>
              <Job id="2"><Set index="1"><Command>Block</Command></Set></Job>
              <Job id="2"><Set index="2"><Command>Break</Command></Set></Job>
            </R>
            """);

        Assert.Throws<KeyNotFoundException>(() => config.GetCommandSet(1));
        List<Command[]?> sets = config.GetCommandSet(2);
        // The two elements for job 2 are not merged: slot 1 was filled only by the first, and it
        // is null once the second has replaced the whole job.
        Assert.Null(sets[1]);
        Assert.Equal([Command.Break], sets[2]);
    }

    /// <summary>
    /// In order: no job id, an id that is no number, no index, one past the last slot (0 to 5 are
    /// valid), a negative index, and hexadecimal. Each fails the whole read with an error carrying
    /// the table's file name, rather than skipping the bad element.
    /// </summary>
    [Theory]
    [InlineData("<R><Job><Set index=\"0\"/></Job></R>")]
    [InlineData("<R><Job id=\"x\"/></R>")]
    [InlineData("<R><Job id=\"1\"><Set/></Job></R>")]
    [InlineData("<R><Job id=\"1\"><Set index=\"6\"/></Job></R>")]
    [InlineData("<R><Job id=\"1\"><Set index=\"-1\"/></Job></R>")]
    [InlineData("<R><Job id=\"1\"><Set index=\"0x1\"/></Job></R>")]
    public void BadIdsAndIndexesFailTheFile(string text)
    {
        var config = new CommandSetConfig();
        var error = Assert.Throws<ConfigReadException>(() => config.ReadConfig(text));
        Assert.Equal(CommandSetConfig.FILE_NAME, error.FileName);
    }

    [Fact]
    public void TheDefaultContentGivesBothDefaultJobsTheirSets()
    {
        // Five levels up from the build output folder (framework, configuration, bin, project,
        // tests) is the root that holds content, so this reads the source table and breaks if the
        // output layout changes.
        string path = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "data", "CommandSet.xml");
        var config = new CommandSetConfig();
        config.ReadConfig(File.ReadAllText(path));
        foreach (int job in new[] { 1, 2 })
            Assert.Contains(Command.Shoot, config.GetCommandSet(job)[0]!);
    }
}

public sealed class MatchControlWidgetTests : IDisposable
{
    private readonly StepClock mClock = new();
    private readonly Platform.GameLoop mLoop;

    public MatchControlWidgetTests() => mLoop = new Platform.GameLoop(mClock);

    public void Dispose() => mLoop.Scene.DestroyAll();

    private static Platform.UI.PointerEventData Pointer(int id, float x, float y) =>
        new(id, new System.Numerics.Vector2(x, y)) { };

    /// <summary>
    /// Places the object before the widget is added and runs one frame, after which the tests
    /// expect (200, 300) as the origin and the highlight hidden.
    /// </summary>
    private (MatchJoystick Stick, Platform.GameObject Knob, Platform.GameObject Highlight) Joystick()
    {
        Platform.GameObject obj = mLoop.Scene.CreateObject("joystick");
        obj.LocalPosition = new System.Numerics.Vector3(200, 300, 0);
        Platform.GameObject knob = obj.CreateChild("knob");
        Platform.GameObject highlight = obj.CreateChild("highlight");
        MatchJoystick stick = obj.AddComponent(new MatchJoystick { Stick = knob, DirHighlight = highlight });
        mLoop.Step();
        mLoop.Draw();
        return (stick, knob, highlight);
    }

    [Fact]
    public void AFarPressIsPulledInToTheBoundAndASecondFingerIsIgnored()
    {
        var (stick, knob, highlight) = Joystick();
        Assert.Equal(new System.Numerics.Vector2(200, 300), stick.OriginPosition);
        Assert.False(highlight.Active);

        // The press is 200 above the origin. The base follows only 100 of that, to y 400, and the
        // knob shows 40 of the 100 still left to the finger.
        stick.OnPointerDown(Pointer(3, 200, 500));
        Assert.Equal(new System.Numerics.Vector3(200, 400, 0), stick.GameObject.LocalPosition);
        Assert.Equal(new System.Numerics.Vector2(0, 40), stick.Position);

        stick.OnPointerDown(Pointer(4, 0, 0));
        stick.OnDrag(Pointer(4, 0, 0));
        Assert.Equal(3, stick.PointerId);
        Assert.Equal(new System.Numerics.Vector3(200, 400, 0), stick.GameObject.LocalPosition);
        Assert.Equal(new System.Numerics.Vector2(0, 40), stick.Position);

        // Measured from the moved base at (200, 400), not the origin: the offset (100, 0) is cut
        // to (40, 0).
        stick.OnDrag(Pointer(3, 300, 400));
        Assert.Equal(new System.Numerics.Vector2(40, 0), stick.Position);
        Assert.Equal(new System.Numerics.Vector3(40, 0, 0), knob.LocalPosition);
        Assert.True(highlight.Active);

        // Lifting the ignored finger must not release the stick; only pointer 3, which holds it,
        // resets base, knob and highlight.
        stick.OnPointerUp(Pointer(4, 0, 0));
        Assert.Equal(3, stick.PointerId);
        stick.OnPointerUp(Pointer(3, 300, 400));
        Assert.Equal(MatchJoystick.EMPTY_POINTER_ID, stick.PointerId);
        Assert.Equal(new System.Numerics.Vector3(200, 300, 0), stick.GameObject.LocalPosition);
        Assert.Equal(System.Numerics.Vector3.Zero, knob.LocalPosition);
        Assert.False(highlight.Active);
    }

    /// <summary>
    /// The press lands on the origin, so the base stays put and the offset is exactly (dx, dy).
    /// Length 1 still counts as no direction, 1.5 is kept, and (3, 4), of length 5, is short enough
    /// to pass uncut.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0)]
    [InlineData(0, 1.5f, 0, 1.5f)]
    [InlineData(3, 4, 3, 4)]
    public void OffsetsOfOneOrLessShowNoDirection(float dx, float dy, float px, float py)
    {
        var (stick, _, highlight) = Joystick();
        stick.OnPointerDown(Pointer(1, 200, 300));
        stick.Drag(new System.Numerics.Vector2(200 + dx, 300 + dy));
        Assert.Equal(new System.Numerics.Vector2(px, py), stick.Position);
        Assert.Equal(px != 0 || py != 0, highlight.Active);
    }

    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(1, 0, 90)]
    [InlineData(-1, 0, 90)]
    [InlineData(0, -1, 180)]
    public void TheAngleFromUpIsUnsigned(float x, float y, float degrees) =>
        Assert.Equal(degrees, MatchJoystick.AngleFromUp(new System.Numerics.Vector2(x, y)), 3);

    [Fact]
    public void ALongPressDispatchesOnTheFirstFrameAfterItsTime()
    {
        var press = mLoop.Scene.CreateObject("press").AddComponent<LongPressAcceptor>();
        mLoop.Step();
        press.OnPointerDown(Pointer(0, 0, 0));
        // Four quarters add up to exactly 1 second, which is not yet enough; the next 0.01 tips it
        // over.
        for (int i = 0; i < 4; i++) Frame(0.25);
        Assert.False(press.IsDispatch);
        Frame(0.01);
        Assert.True(press.IsDispatch);

        // The flag is still set from the first press, so this also shows that a new press and
        // release clear it. Released after 0.9 seconds, the press gathers no more time in the 5
        // seconds that follow.
        press.OnPointerDown(Pointer(0, 0, 0));
        Frame(0.9);
        press.OnPointerUp(Pointer(0, 0, 0));
        Frame(5);
        Assert.False(press.IsPressed());
        Assert.False(press.IsDispatch);
    }

    /// <summary>
    /// The whole part is padded to two digits and a zero decimal is left out: 7.5 gives "07.5", 10
    /// gives "10".
    /// </summary>
    [Theory]
    [InlineData(10f, "10")]
    [InlineData(7.5f, "07.5")]
    [InlineData(12.34f, "12.3")]
    public void TheThresholdLabelShowsTwoDigitsAndOneDecimal(float threshold, string shown)
    {
        float before = MatchCommandButton.DragThreshold;
        try
        {
            MatchCommandButton.SetDragThreshold(threshold);
            Platform.GameObject obj = mLoop.Scene.CreateObject("label");
            var text = obj.AddComponent<Platform.UI.Text>();
            // Text goes on first because the label is filled while this component is being added;
            // no frame runs before the check.
            obj.AddComponent<MatchCommandButtonDragThresholdValue>();
            Assert.Equal(shown, text.Value);
        }
        finally
        {
            MatchCommandButton.SetDragThreshold(before);
        }
    }

    [Fact]
    public void TheCommandButtonShowsItsCommandAndIgnoresDragsWithoutAFollowUp()
    {
        Platform.GameObject parent = mLoop.Scene.CreateObject("panel");
        parent.AddComponent<Platform.UI.RectTransform>();
        Platform.GameObject obj = parent.CreateChild("button");
        obj.LocalPosition = new System.Numerics.Vector3(5, 6, 0);
        var icon = obj.AddComponent<Platform.UI.Image>();
        var name = obj.CreateChild("name").AddComponent<Platform.UI.Text>();
        Platform.GameObject holder = obj.CreateChild("holder");
        Platform.GameObject arrow = holder.CreateChild("arrow");
        var button = obj.AddComponent(new MatchCommandButton { IconImage = icon, NameLabel = name, DirImage = arrow });
        mLoop.Step();
        // The button is given only the arrow, yet it is the arrow's parent that gets hidden.
        Assert.False(holder.Active);
        Assert.True(button.IconGrayscale);
        Assert.False(name.GameObject.Active);

        button.CurrentCommand = Command.FancyDribble;
        Assert.False(button.IconGrayscale);
        Assert.True(name.GameObject.Active);
        Assert.Equal("Command/FancyDribble", name.Value);

        // No follow-up is set on this button, so even a drag of 50 neither starts dragging, moves
        // it from (5, 6), nor shows the arrow.
        button.OnPointerDown(Pointer(0, 0, 0));
        button.OnBeginDrag(Pointer(0, 0, 0));
        button.OnDrag(Pointer(0, 50, 0));
        Assert.False(button.Dragging);
        Assert.Equal(new System.Numerics.Vector3(5, 6, 0), obj.LocalPosition);
        Assert.False(holder.Active);

        button.CurrentCommand = Command.None;
        Assert.True(button.IconGrayscale);
        Assert.False(name.GameObject.Active);
    }

    private void Frame(double seconds)
    {
        mClock.Now += seconds;
        mLoop.Step();
    }

    private sealed class StepClock : Platform.IClock
    {
        public double Now { get; set; }
    }
}
