/*
 * Checks the debug drawing of DebuggerEx and the start of a debug match by MatchDebugger. Draw
 * calls made by name are read back from the Shapes dictionary, and curves through a recorder that
 * stands in for the gizmo line drawing. MatchDebugger's Run is stepped by hand as an enumerator,
 * with a driver that records what it is given. Tests that replace Debugger.Instance first open a
 * flow slot of their own, so the change stays inside the test.
 */
using Client.Match.Debug;
using IM;
using Raylib_cs;
using Color = Platform.Color;
using Rectangle = Platform.Rectangle;
using EngineVector3 = System.Numerics.Vector3;

namespace Client.Tests.Match;

public sealed class DebuggerExTests
{
    /// <summary>
    /// The three coordinates differ, so a mixed-up axis would show in the results.
    /// </summary>
    private static readonly IM.Vector3 ORIGIN = new(new Number(1), new Number(2), new Number(3));

    /// <summary>
    /// Keeps the end points of each line in drawing order and ignores the colour.
    /// </summary>
    private sealed class Lines : IGizmoLines
    {
        public List<(EngineVector3 From, EngineVector3 To)> Drawn { get; } = [];

        public void DrawLine(EngineVector3 from, EngineVector3 to, Color color) => Drawn.Add((from, to));
    }

    /// <summary>A straight flight along x at one unit per second.</summary>
    private sealed class Line(Number time) : ICurve
    {
        public int ID { get; set; }
        public Number Time => time;
        public CurveType CurveType => default;
        public IM.Vector3 GetPosition(Number t) => new(t, Number.Zero, Number.Zero);
        public IM.Vector3 GetVelocity(Number t) => new(Number.One, Number.Zero, Number.Zero);
        public IM.Vector3 FinalVelocity => GetVelocity(time);
        public IM.Vector3 HighestPosition => GetPosition(time);
        public IM.Vector3 EndPosition => GetPosition(time);
        public ICurve Clone() => new Line(time);
    }

    /// <summary>
    /// The point is made while messages are on. Once they are off, the next draw call adds nothing
    /// and also leaves the dictionary without the earlier point, so no old shape stays on screen.
    /// </summary>
    [Fact]
    public void WithDebugMessagesOffNothingIsMadeAndTheShapesAreForgotten()
    {
        var debugger = new DebuggerEx { EnableDebugMsg = true };
        debugger.DrawPoint("BallPos", ORIGIN, PredefColor.Red, 0.2f);
        debugger.EnableDebugMsg = false;
        debugger.DrawVector("InPos", ORIGIN, ORIGIN, PredefColor.Blue, 0.1f);
        Assert.Empty(debugger.Shapes);
        debugger.DrawPoint("BallPos", ORIGIN, PredefColor.Red, 0.2f);
        Assert.Empty(debugger.Shapes);
    }

    /// <summary>
    /// A second draw under the same name changes the existing DebugShape in place: position, size
    /// and colour are replaced, and the object stays the same. The size becomes an equal scale on
    /// the three axes.
    /// </summary>
    [Fact]
    public void OneNameIsOneShape()
    {
        var debugger = new DebuggerEx { EnableDebugMsg = true };
        debugger.DrawPoint("DropPoint", ORIGIN, PredefColor.Red, 0.2f);
        DebugShape shape = debugger.Shapes["DropPoint"];
        debugger.DrawPoint("DropPoint", new IM.Vector3(Number.Zero, Number.One, Number.Zero), PredefColor.Green, 0.5f);
        Assert.Same(shape, Assert.Single(debugger.Shapes).Value);
        Assert.Equal(new EngineVector3(0, 1, 0), shape.Position);
        Assert.Equal(new EngineVector3(0.5f), shape.Scale);
        Assert.Equal(Color.Green, shape.Color);
    }

    /// <summary>
    /// The vector (3, 0, 4) has length 5, so its direction is (0.6, 0, 0.8), onto which the
    /// rotation turns the z axis. The cylinder is two units long at scale 1, hence a length scale
    /// of 2.5. Its centre is the origin plus half the vector: (1 + 1.5, 2, 3 + 2) = (2.5, 2, 5).
    /// </summary>
    [Fact]
    public void AVectorSpansFromItsOriginToItsEnd()
    {
        var debugger = new DebuggerEx { EnableDebugMsg = true };
        var vector = new IM.Vector3(new Number(3), Number.Zero, new Number(4));
        debugger.DrawVector("ShootPos", ORIGIN, vector, PredefColor.Yellow, 0.1f);
        DebugShape shape = debugger.Shapes["ShootPos"];
        EngineVector3 forward = EngineVector3.Transform(EngineVector3.UnitZ, shape.Rotation);
        Assert.True(EngineVector3.Distance(new EngineVector3(0.6f, 0, 0.8f), forward) < 1e-5f, forward.ToString());
        Assert.Equal(new EngineVector3(0.1f, 2.5f, 0.1f), shape.Scale);
        // The cylinder's centre sits half way; being two units long at scale 1, it ends at origin + vector.
        EngineVector3 centre = shape.Position + EngineVector3.Transform(shape.LocalOffset, shape.Rotation);
        Assert.True(EngineVector3.Distance(new EngineVector3(2.5f, 2, 5), centre) < 1e-5f, centre.ToString());

        // A zero vector keeps the orientation and shows a cylinder as wide as it is long, at the origin.
        debugger.DrawVector("ShootPos", ORIGIN, new IM.Vector3(Number.Zero, Number.Zero, Number.Zero), PredefColor.Yellow, 0.1f);
        // A zero vector has no direction to turn to, so the rotation from the previous draw must
        // survive.
        Assert.Equal(forward, EngineVector3.Transform(EngineVector3.UnitZ, shape.Rotation));
        Assert.Equal(new EngineVector3(0.1f), shape.Scale);
        Assert.Equal(EngineVector3.Zero, shape.LocalOffset);
    }

    /// <summary>
    /// Both spellings of grey give the same colour, Clear is fully transparent, and the bare number
    /// 11 comes out as an opaque red instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(PredefColor.Gray, 130, 130, 130, 255)]
    [InlineData(PredefColor.Grey, 130, 130, 130, 255)]
    [InlineData(PredefColor.Clear, 0, 0, 0, 0)]
    [InlineData(PredefColor.Cyan, 0, 255, 255, 255)]
    [InlineData((PredefColor)11, 230, 41, 55, 255)]
    public void ColoursConvert(PredefColor color, byte r, byte g, byte b, byte a)
    {
        Color converted = DebuggerEx.ConvertColor(color);
        Assert.Equal((r, g, b, a), (converted.R, converted.G, converted.B, converted.A));
    }

    /// <summary>
    /// The flight lasts 0.25 s, and x equals the time flown, so the x of each line's end shows when
    /// it was sampled. Two full steps reach 0.1 and 0.2, and the last is cut short at 0.25 so that
    /// the drawn curve ends where the flight does.
    /// </summary>
    [Fact]
    public void ACurveIsSampledEveryTenthOfASecondUpToItsEnd()
    {
        var debugger = new DebuggerEx();
        debugger.DrawCurve("Flight", new Line(new Number(0, 250000)), PredefColor.White);
        var lines = new Lines();
        debugger.OnDrawGizmos(lines);
        float[] ends = [.. lines.Drawn.Select(l => l.To.X)];
        Assert.Equal(0, lines.Drawn[0].From.X);
        Assert.Equal([0.1f, 0.2f, 0.25f], ends, (x, y) => System.Math.Abs(x - y) < 1e-5f);
    }

    /// <summary>
    /// Reading DebuggerEx.Instance has a side effect: on an empty slot it makes a debugger and
    /// installs it as Debugger.Instance. When the slot holds a debugger of another kind, it returns
    /// null.
    /// </summary>
    [Fact]
    public void TheInstanceIsInstalledWhenNoneIsAndAnotherKindIsNotTaken()
    {
        // The test's flow has a debugger slot of its own, which the setter and the install write.
        using IDisposable flow = Debugger.InFlow(new DummyDebugger());
        // InFlow has just filled the slot with a DummyDebugger, so it must be emptied before the
        // install can happen.
        Debugger.Instance = null;
        DebuggerEx? made = DebuggerEx.Instance;
        Assert.NotNull(made);
        Assert.Same(made, Debugger.Instance);
        Debugger.Instance = new DummyDebugger();
        Assert.Null(DebuggerEx.Instance);
    }
}

public sealed class MatchDebuggerTests
{
    /// <summary>
    /// Connections stays null until SetupConnection is called, which lets the test tell that
    /// nothing was set up too early.
    /// </summary>
    private sealed class Driver : IDebugMatchDriver
    {
        public (Client.Net.NetConnection? Common, Client.Net.NetConnection Frame)? Connections { get; private set; }
        public int SceneID { get; set; }
        public IM.MatchType MatchType { get; set; }
        public int MainPlayerIndex { get; set; }

        public void SetupConnection(Client.Net.NetConnection? commonConnection, Client.Net.NetConnection frameConnection) =>
            Connections = (commonConnection, frameConnection);
    }

    /// <summary>
    /// Run waits by yielding for as long as StartupDone returns false. The first step therefore
    /// yields without touching the driver; after the flag turns true, the second step does the
    /// whole set-up and ends the enumerator.
    /// </summary>
    [Fact]
    public void AfterStartUpTheDebugMatchIsSetUpOnOneInProcessConnection()
    {
        using IDisposable flow = Debugger.InFlow(new DummyDebugger());
        using var host = new Client.Tests.Net.SingletonHost();
        Debugger.Instance = null;
        bool started = false;
        var driver = new Driver();
        var debugger = new MatchDebugger
        {
            Driver = driver, StartupDone = () => started, SceneId = 3, MatchType = IM.MatchType.Tutorial, ControlIndex = 2,
            SolutionSuccess = true, SolutionSector = 4, SolutionId = 17,
        };
        System.Collections.IEnumerator task = debugger.Run();
        Assert.True(task.MoveNext());
        Assert.Null(driver.Connections);
        started = true;
        Assert.False(task.MoveNext());

        // The slot was empty, so Run put a DebuggerEx there, and the solution settings given to
        // MatchDebugger have been copied onto it.
        Debugger hook = Assert.IsType<DebuggerEx>(Debugger.Instance);
        Assert.Equal((true, 4, 17), (hook.SolutionSuccess, hook.SolutionSector, hook.SolutionID));
        Assert.Equal((false, true, 4, 17), debugger.Applied);
        Client.Net.NetConnectionVirtual connection = debugger.Connection!;
        // One virtual connection serves as both the common and the frame connection, and it is
        // already connected when the driver has it.
        Assert.Equal((connection, connection), driver.Connections!.Value);
        Assert.True(connection.Connected);
        Assert.Equal((3, IM.MatchType.Tutorial, 2), (driver.SceneID, driver.MatchType, driver.MainPlayerIndex));
    }
}
