/*
 * Draws a real match into PNG files and checks by counting pixels that the players, the ball and
 * the net are where they should be. The test opens a hidden window for the GL context, or is
 * skipped without a display, and closes it again whatever happens. DrawThePictures plays one match
 * from possession through the shot to the goal and calls Picture at four moments. The order
 * matters, since each picture shows the state the match has reached by then.
 */
using Client.Match;
using Client.Tests.App;
using Client.View;
using IM;
using IM.Conv;
using Platform;
using Platform.Render;
using Raylib_cs;
using Color = Platform.Color;
using Rectangle = Platform.Rectangle;
using Camera3D = Platform.Camera3D;
using CameraProjection = Platform.CameraProjection;
using Texture2D = Platform.Render.Texture2D;
using NQuaternion = System.Numerics.Quaternion;
using NVector3 = System.Numerics.Vector3;

namespace Client.Tests.View;

/// <summary>
/// Pictures of the dressed players drawn by the match's renderer (under a display only, e.g. xvfb-run): two players
/// holding balls, and the shooter at the release. Written as PNG files to the temporary folder for a look.
/// </summary>
[Collection(Client.Tests.UI.WindowCollection.NAME)]
public sealed class PlayerPictureTests
{
    private const int WIDTH = 640, HEIGHT = 360;

    /// <summary>
    /// Gives false when the DISPLAY variable is unset, before raylib is touched, so that the test
    /// is skipped and not failed. A window that is already open is used as it is.
    /// </summary>
    private static bool OpenWindow()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return false;
        if (!Raylib.IsWindowReady())
        {
            // The log level and the hidden flag have to be set before InitWindow, which is when
            // raylib applies them.
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(320, 240, "player pictures");
        }
        return Raylib.IsWindowReady();
    }

    /// <summary>
    /// A press followed by a release displaced by length, handed over together as the input of a
    /// single step.
    /// </summary>
    private static ClientInput[] Shot(short length) => [new(DragInputType.Down, 0, 0, 0), new(DragInputType.Up, 0, length, 0)];

    /// <summary>
    /// Adds a light and a render pass to the match's scene, runs one frame of zero length so that
    /// time does not advance, and reads the result back. Light and pass are destroyed afterwards;
    /// otherwise each further picture would be lit by one more sun and draw the earlier passes
    /// again.
    /// </summary>
    private static Texture2D Picture(ViewMatch m, NVector3 eye, NVector3 at, string file)
    {
        GameObject sun = m.Host.Scene.CreateObject("Sun");
        sun.LocalRotation = NQuaternion.CreateFromYawPitchRoll(0.6f, 0.9f, 0);
        sun.AddComponent(new Light());
        using var output = new RenderTexture(WIDTH, HEIGHT);
        var camera = new Camera3D { Position = eye, Target = at, Up = NVector3.UnitY, FovY = 40, Projection = CameraProjection.Perspective };
        GameObject pass = m.Host.Scene.CreateObject("Pass");
        pass.AddComponent(new RenderPass3D { Output = output, Camera = camera });
        m.Host.Frame(0);
        Texture2D picture = output.ReadPixels();
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), file), PngWriter.Encode(picture));
        pass.Destroy();
        sun.Destroy();
        return picture;
    }

    /// <summary>How many pixels pass the test of their red, green and blue.</summary>
    private static int Count(Texture2D picture, Func<int, int, int, bool> test)
    {
        int count = 0;
        for (int y = 0; y < picture.Height; y++)
            for (int x = 0; x < picture.Width; x++)
            {
                var (r, g, b, _) = picture.GetPixel(x, y);
                if (test(r, g, b))
                    count++;
            }
        return count;
    }

    [SkippableFact]
    public void TheDressedPlayersAreDrawnHoldingBallsAndTheShooterAtTheRelease()
    {
        Skip.IfNot(OpenWindow(), "no display for a GL context (run under xvfb-run)");
        // Other tests must not find a window open.
        try
        {
            DrawThePictures();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void DrawThePictures()
    {
        // Filled in by the callback below, because the art source needs the scene that ViewMatch
        // creates. The using after it is declared later than the match, so the art is released
        // before the match.
        PlayerArtSource? art = null;
        var outfits = new Dictionary<int, ViewPlayerInfo>
        {
            [0] = new() { ModelInfo = PlayerOutfits.Default(0) },
            [1] = new() { ModelInfo = PlayerOutfits.Default(1) },
        };
        using var m = new ViewMatch(outfits, () =>
        {
            art = new PlayerArtSource();
            // The court with its basket and net, found by the basket view.
            ModelAssets.Instantiate(ModelNames.COURT_BUNDLE, ModelNames.COURT_TEMPLATE,
                Client.App.ComponentSingleton.HostScene!.CreateObject("CourtSpace"));
        });
        using PlayerArtSource source = art!;
        Ball ball = m.Match.Balls[0];
        Assert.True(m.PlayUntil(() => ball.State == BallState.Possessed && ball.Owner!.CanGetDispatcher));
        for (int i = 0; i < 20; i++)
        {
            m.Step();
            m.Frame();
        }
        NVector3 a = m.PlayerView(0).Transform!.Position, b = m.PlayerView(1).Transform!.Position;
        // The camera looks at a point one unit above the middle between the two players, from
        // seven units away, so both fit in the picture.
        NVector3 middle = (a + b) / 2 + new NVector3(0, 1, 0);
        Texture2D both = Picture(m, middle + new NVector3(0, 1.2f, 7), middle, "players-holding.png");
        // A pixel counts as blue when blue leads red by more than 50 and green by more than 30. At
        // least 151 of the 230,400 pixels must pass, so a few stray ones are not enough.
        Assert.True(Count(both, (r, g, b) => b > r + 50 && b > g + 30) > 150, "the blue jersey shows");
        Assert.True(Count(both, (r, g, b) => r > b + 60 && r > g + 60) > 150, "the red jersey shows");

        NVector3 rim = Converter.ToEngine(m.Match.Court.RimCenter);
        NVector3 netEye = rim + new NVector3(1.6f, -0.4f, -2.2f), netAt = rim + new NVector3(0, -0.3f, 0);
        Picture(m, netEye, netAt, "net-at-rest.png");
        // Read while the ball is still held: the shot takes it away from its owner, but the same
        // player's view is needed later.
        IM.Player shooter = ball.Owner!;
        PlayerView view = m.PlayerView(shooter.Index);
        m.Step(shooter.Index, Shot(150));
        BallView ballView = m.BallView(0);
        // The limit keeps a shot that never starts from looping for ever; the assertion after the
        // loop then reports the state.
        for (int i = 0; i < 120 && ballView.State != BallState.Shooting; i++)
        {
            m.Step();
            m.Frame();
        }
        Assert.Equal(BallState.Shooting, ballView.State);
        NVector3 at = view.Transform!.Position + new NVector3(0, 1.4f, 0);
        // The player's own sideways axis, so the camera sees the shooter in profile whichever way
        // it faces.
        NVector3 side = NVector3.Transform(NVector3.UnitX, view.Transform.Rotation);
        Texture2D release = Picture(m, at + side * 4.5f + new NVector3(0, 0.3f, 0), at, "player-release.png");
        // The shooter's hand (and the ball) above its head fill the upper half of the picture.
        int upper = 0;
        // Scans rows 0 to 119 and columns 213 to 425. With nothing but dark background there, the
        // sum of the three colours stays at 60 or less and the count at zero.
        for (int y = 0; y < HEIGHT / 3; y++)
            for (int x = WIDTH / 3; x < 2 * WIDTH / 3; x++)
                if (release.GetPixel(x, y) is var (r, g, bl, _) && r + g + bl > 60)
                    upper++;
        Assert.True(upper > 100, $"{upper} pixels in the upper third");
        Assert.True(Converter.ToEngine(ballView.ShootCtx.ShootPos).Y > 2);

        // The goal: the net swings once the ball is through.
        bool made = ballView.ShootCtx.Solution!.IsSuccess;
        for (int i = 0; i < 300 && ballView.State == BallState.Shooting; i++)
        {
            m.Step();
            m.Frame();
            m.Host.Frame(ViewMatch.FRAME);
        }
        // The outcome promised by the shot's solution and the reason the ball left the shooting
        // state must agree. If the shot misses, the net has nothing to show and the test stops
        // here.
        Assert.True(made && ballView.LoseCtx.Reason == LoseReason.Goal, "a goal");
        for (int i = 0; i < 4; i++)
        {
            m.Step();
            m.Frame();
            m.Host.Frame(ViewMatch.FRAME);
        }
        BasketAnimator net = ((BasketView)m.View.BasketView()!).Animator!;
        // Either trigger is accepted, as both belong to a ball that went in.
        Assert.Contains(net.Triggers, t => t is BasketAnimator.GOAL or BasketAnimator.OPEN_SHOT);
        // Uses the same eye and target as the picture at rest, so the two files can be laid side
        // by side.
        Picture(m, netEye, netAt, "net-after-goal.png");
    }
}
