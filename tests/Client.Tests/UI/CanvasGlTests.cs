/*
 * These tests draw real canvases through the GPU and judge the pixels read back. HiddenWindow owns
 * the GL context on its own thread; a test hands it a function through Run and blocks until the
 * result or the exception comes back. Draw wraps the usual course: build a canvas, step the loop,
 * draw into a render target, read it, then draw again to measure allocation. Whatever touches GL
 * must go through Run, and only after the window is known to be available, since without a display
 * nobody takes the work. Canvas and target have the same size, so one unit is one pixel.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Client.UI;
using Platform;
using Platform.Render;
using Platform.UI;
using Raylib_cs;
using Color = Platform.Color;
using Rectangle = Platform.Rectangle;
using Font = Platform.UI.Font;
using Image = Platform.UI.Image;
using Texture2D = Platform.Render.Texture2D;

namespace Client.Tests.UI;

/// <summary>
/// One hidden window for the tests that draw through the GPU. A GL context belongs to the thread that made it, and
/// tests may run on any thread, so the window lives on a thread of its own that runs what the tests hand it.
/// </summary>
public sealed class HiddenWindow : IDisposable
{
    /// <summary>
    /// Bounds the waits for opening, for a piece of work and for closing, so a stuck driver fails a
    /// test instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan WAIT_LIMIT = TimeSpan.FromSeconds(60);

    private readonly BlockingCollection<Action> mWork = [];
    private readonly Thread mThread;

    public HiddenWindow()
    {
        // On Linux a window needs an X or Wayland display, and one of these variables names it.
        // Other systems are taken to have one, and there the window's own readiness decides.
        bool display = !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        var opened = new TaskCompletionSource<bool>();
        mThread = new Thread(() =>
        {
            if (!display)
            {
                // The thread ends here without reading the queue. Work added later would wait out
                // the limit and fail, which is why tests skip on Available before they call Run.
                opened.SetResult(false);
                return;
            }
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(320, 240, "canvas tests");
            opened.SetResult(Raylib.IsWindowReady());
            // Blocks while the queue is empty and ends once adding is completed and the remaining
            // work has run. The window is then closed on the thread that opened it, as its context
            // requires.
            foreach (Action work in mWork.GetConsumingEnumerable())
                work();
            Raylib.CloseWindow();
        }) { IsBackground = true, Name = "GL" };
        mThread.Start();
        Assert.True(opened.Task.Wait(WAIT_LIMIT), "the GL thread did not open its window");
        Available = Background.ResultOf(opened.Task);
    }

    public bool Available { get; }

    /// <summary>
    /// Runs the function on the GL thread and waits for its result. It must not be called from
    /// within such work: the one thread would wait for itself until the limit.
    /// </summary>
    public T Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>();
        mWork.Add(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                // An exception, a failed assertion included, is passed to the waiting test. Left
                // to escape, it would end the GL thread and take down the process.
                done.SetException(e);
            }
        });
        Assert.True(done.Task.Wait(WAIT_LIMIT), "the GL thread did not run the work");
        return Background.ResultOf(done.Task);
    }

    public void Dispose()
    {
        // The order matters: completing the queue lets the thread leave its loop and close the
        // window, the join waits for that, and only then is the queue disposed of.
        mWork.CompleteAdding();
        mThread.Join(WAIT_LIMIT);
        mWork.Dispose();
    }
}

// Alone, after the other tests: the GL context is the process's, and while a window is open every canvas of a test
// beside it would draw into it from its own thread.
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class GlCollection : ICollectionFixture<HiddenWindow>
{
    public const string NAME = "GL";
}

/// <summary>Tests that open the process's one window on their own thread and draw into it; alone for the same
/// reason as <see cref="GlCollection"/>, and apart from its window.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string NAME = "Window";
}

[Collection(GlCollection.NAME)]
public sealed class CanvasGlTests(HiddenWindow window)
{
    private const int WIDTH = 256, HEIGHT = 64;

    /// <summary>
    /// Time stands still at 0, so two draws of a scene show the same picture and nothing animates
    /// between them.
    /// </summary>
    private sealed class Still : IClock
    {
        public double Now => 0;
    }

    // Builds a canvas of the target's size, draws one frame of it into a render target and reads it back; also
    // gives the bytes allocated by drawing the same frame again.
    private Texture2D Draw(Action<GameObject> build) => Draw(build, out _);

    private Texture2D Draw(Action<GameObject> build, out long allocated)
    {
        Skip.IfNot(window.Available, "no display for the GL tests (run under xvfb-run)");
        // A lambda cannot capture an out parameter, so the count goes through this local and is
        // copied once Run has returned.
        long drawn = 0;
        Texture2D shot = window.Run(() =>
        {
            var loop = new GameLoop(new Still());
            GameObject carrier = loop.Scene.CreateObject("Canvas");
            carrier.AddComponent(new Canvas { ScreenSize = new Vector2(WIDTH, HEIGHT) });
            build(carrier);
            // The step must come before the draw, so that the objects just built have been updated
            // and laid out.
            loop.Step();
            using var target = new RenderTexture(WIDTH, HEIGHT);
            target.Begin();
            Raylib.ClearBackground(Color.Black);
            loop.Draw();
            target.End();
            Texture2D pixels = target.ReadPixels();
            target.Begin();
            // The first draw has already filled caches and uploaded textures, so this measures a
            // warm frame. The counter belongs to the thread, and it is read on the same thread
            // that draws. The picture was read back before, so drawing over it again changes
            // nothing in the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            loop.Draw();
            drawn = GC.GetAllocatedBytesForCurrentThread() - before;
            target.End();
            loop.Scene.DestroyAll();
            return pixels;
        });
        allocated = drawn;
        return shot;
    }

    private static T Place<T>(GameObject canvas, Vector2 at, Vector2 size) where T : Graphic, new()
    {
        T graphic = canvas.CreateChild(typeof(T).Name).AddComponent<T>();
        RectTransform rect = graphic.RectTransform;
        // With anchors and pivot in the lower left corner, the position is simply the distance of
        // the graphic's lower left corner from that of its parent, with y up. Pixels read back
        // count y from the top.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = at;
        rect.SizeDelta = size;
        return graphic;
    }

    [SkippableFact]
    public void TextIsDrawnInTheFontInsideItsRectWithoutAllocatingOnceWarm()
    {
        Texture2D shot = Draw(canvas =>
        {
            Text text = Place<Text>(canvas, new Vector2(8, 8), new Vector2(200, 48));
            text.Font = InterFont.Regular;
            text.FontSize = 28;
            text.Value = "Hello 123";
        }, out long allocated);

        Assert.Equal(0, allocated);
        int lit = 0, outside = 0, grey = 0;
        for (int y = 0; y < HEIGHT; y++)
            for (int x = 0; x < WIDTH; x++)
            {
                var (r, g, b, _) = shot.GetPixel(x, y);
                // Near-black pixels are taken as background. The text is white on black, so the
                // red channel alone serves as brightness, and the later check of equal channels
                // confirms it.
                if (r < 16)
                    continue;
                lit++;
                if (r < 240)
                    grey++; // antialiased edges
                // The rect spans x 8..208 and, y down, 8..56.
                if (x < 8 || x > 208 || y < 8 || y > 56)
                    outside++;
                Assert.True(r == g && g == b, $"white text drew ({r}, {g}, {b})");
            }
        // The bounds are wide on purpose: they tell text from an empty or a filled rect without
        // depending on exact glyph shapes.
        Assert.InRange(lit, 300, 4000);
        Assert.True(grey > 20, "glyph edges are smooth");
        Assert.Equal(0, outside);
    }

    [SkippableFact]
    public void CharactersFirstLaidOutAfterTheAtlasWentUpDrawAsInAFreshAtlas()
    {
        // The two strings share no character, so the second needs glyphs that the first did not
        // bring into the atlas.
        const string FIRST = "ab", LATER = "WM 7";
        Texture2D Frames(Font font, bool drawFirstAlone) => window.Run(() =>
        {
            var loop = new GameLoop(new Still());
            GameObject carrier = loop.Scene.CreateObject("Canvas");
            carrier.AddComponent(new Canvas { ScreenSize = new Vector2(WIDTH, HEIGHT) });
            Text first = Place<Text>(carrier, new Vector2(8, 8), new Vector2(100, 48));
            (first.Font, first.FontSize, first.Value) = (font, 28, FIRST);
            using var target = new RenderTexture(WIDTH, HEIGHT);
            // One way has every glyph in the atlas before its first upload; the other draws the
            // first text alone, so the later glyphs must reach a texture that already exists. The
            // final picture has to be the same in both.
            if (!drawFirstAlone)
                font.GetFace(28).Prepare(FIRST + LATER); // every glyph in the atlas before it goes up
            else
            {
                loop.Step();
                target.Begin();
                loop.Draw(); // the atlas goes up with the first text's glyphs only
                target.End();
            }
            Text later = Place<Text>(carrier, new Vector2(120, 8), new Vector2(120, 48));
            (later.Font, later.FontSize, later.Value) = (font, 28, LATER);
            loop.Step();
            target.Begin();
            Raylib.ClearBackground(Color.Black);
            loop.Draw();
            target.End();
            loop.Scene.DestroyAll();
            return target.ReadPixels();
        });
        Skip.IfNot(window.Available, "no display for the GL tests (run under xvfb-run)");
        Font Fresh() => Font.FromBytes(ContentBuilder.FontContent.InterFont("Inter-Regular.ttf"), out _, "fresh")!;

        // Each run gets a font of its own. A shared one would still hold the glyphs of the first
        // run, and the comparison would prove nothing.
        Texture2D incremental = Frames(Fresh(), drawFirstAlone: true), whole = Frames(Fresh(), drawFirstAlone: false);
        Assert.Equal(whole.Pixels, incremental.Pixels);
        int lit = 0;
        for (int y = 0; y < HEIGHT; y++)
            for (int x = 120; x < WIDTH; x++)
                lit += incremental.GetPixel(x, y).R > 128 ? 1 : 0;
        Assert.InRange(lit, 100, 3000);
    }

    [SkippableFact]
    public void GrayscaleImagesDrawInGreyAndMasksClip()
    {
        var red = new Texture2D(4, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                red.SetPixel(x, y, 255, 0, 0, 255);
        Texture2D shot = Draw(canvas =>
        {
            Place<Image>(canvas, new Vector2(0, 0), new Vector2(64, 64)).Sprite = Sprite.Create(red);
            UIGrayscaleImage grey = Place<UIGrayscaleImage>(canvas, new Vector2(64, 0), new Vector2(64, 64));
            grey.Sprite = Sprite.Create(red);
            grey.Grayscale = true;
            GameObject mask = canvas.CreateChild("mask");
            RectTransform maskRect = mask.AddComponent<RectTransform>();
            maskRect.AnchorMin = maskRect.AnchorMax = maskRect.Pivot = Vector2.Zero;
            maskRect.AnchoredPosition = new Vector2(128, 0);
            maskRect.SizeDelta = new Vector2(32, 64);
            mask.AddComponent<RectMask2D>();
            // The image is 128 wide inside a mask of 32, so it may show from x 128 to 160 only.
            // The samples at 140 and 200 lie on either side of that edge.
            Place<Image>(mask, Vector2.Zero, new Vector2(128, 64)).Color = new Color(0, 0, 255, 255);
        });

        Assert.Equal((255, 0, 0), Rgb(shot.GetPixel(32, 32)));
        var (r, g, b) = Rgb(shot.GetPixel(96, 32));
        // Pure red has to turn into a middle grey. The common weight of 0.299 gives about 76 and a
        // plain average 85, and both are accepted; what matters is that the channels are equal.
        Assert.True(r == g && g == b && r is > 60 and < 100, $"grey drew ({r}, {g}, {b})");
        Assert.Equal((0, 0, 255), Rgb(shot.GetPixel(140, 32)));
        Assert.Equal((0, 0, 0), Rgb(shot.GetPixel(200, 32)));
    }

    [SkippableFact]
    public void MasksWithASpriteCutByItsAlphaWithoutAllocatingOnceWarm()
    {
        const int DISC = 32;
        var disc = new Texture2D(DISC, DISC);
        for (int y = 0; y < DISC; y++)
            for (int x = 0; x < DISC; x++)
            {
                // Distances are measured from texel centres, hence the half. The radius is 16, so
                // its square is 32 * 32 / 4 = 256.
                float dx = x + 0.5f - DISC / 2f, dy = y + 0.5f - DISC / 2f;
                disc.SetPixel(x, y, 255, 255, 255, dx * dx + dy * dy <= DISC * DISC / 4f ? (byte)255 : (byte)0);
            }
        // Only the top left quarter opaque: shows which way the sprite lies over the rect.
        var corner = new Texture2D(4, 4);
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 2; x++)
                corner.SetPixel(x, y, 255, 255, 255, 255);
        // A frame two texels wide, of which the outer one is clear: sliced, only the outermost pixels of the rect are.
        var frame = new Texture2D(6, 6);
        for (int y = 1; y < 5; y++)
            for (int x = 1; x < 5; x++)
                frame.SetPixel(x, y, 255, 255, 255, 255);
        void Masked(GameObject canvas, Vector2 at, Texture2D sprite, Vector2 childSize, Color color, bool sliced = false)
        {
            Image mask = Place<Image>(canvas, at, new Vector2(64, 64));
            mask.Sprite = Sprite.Create(sprite, sliced ? new Vector4(2, 2, 2, 2) : default);
            mask.Type = sliced ? ImageType.Sliced : ImageType.Simple;
            // The mask's own white sprite is not drawn, so a coloured pixel can only come from the
            // child and a black one was cut away.
            mask.GameObject.AddComponent(new Mask { ShowMaskGraphic = false });
            Place<Image>(mask.GameObject, Vector2.Zero, childSize).Color = color;
        }
        Texture2D shot = Draw(canvas =>
        {
            // The child is twice as wide as the mask, so the sample at x 100 shows that the rect
            // clips even where the sprite has no texels.
            Masked(canvas, Vector2.Zero, disc, new Vector2(128, 64), new Color(255, 0, 0, 255));
            Masked(canvas, new Vector2(128, 0), corner, new Vector2(64, 64), new Color(0, 255, 0, 255));
            // With borders of two texels drawn at their own size, the clear outer texel covers one
            // pixel: x 192 stays black and 195 is blue. Stretched like a simple image, it would
            // clear more than ten pixels.
            Masked(canvas, new Vector2(192, 0), frame, new Vector2(64, 64), new Color(0, 0, 255, 255), sliced: true);
        }, out long allocated);

        Assert.Equal(0, allocated);
        foreach ((int x, int y, (int, int, int) colour) in new[]
                 {
                     (32, 32, (255, 0, 0)), (32, 3, (255, 0, 0)), (3, 3, (0, 0, 0)), (60, 60, (0, 0, 0)), (3, 60, (0, 0, 0)),
                     (100, 32, (0, 0, 0)), // the rect still clips
                     (140, 8, (0, 255, 0)), (180, 8, (0, 0, 0)), (140, 56, (0, 0, 0)), (180, 56, (0, 0, 0)),
                     (192, 32, (0, 0, 0)), (195, 32, (0, 0, 255)), (224, 3, (0, 0, 255)), (252, 60, (0, 0, 255)),
                 })
            Assert.True(Rgb(shot.GetPixel(x, y)) == colour, $"({x}, {y}) is {Rgb(shot.GetPixel(x, y))}, not {colour}");
        // The rim is smooth: across a row near the top, a few pixels on either side are partly covered.
        int soft = 0;
        // The disc has a radius of 32 pixels here, and in this row its rim crosses near x 9 and x
        // 55. A hard cut would give no partly covered pixels, and a blurred one more than eight.
        for (int x = 0; x < 64; x++)
            if (shot.GetPixel(x, 9).R is > 10 and < 245)
                soft++;
        Assert.True(soft is >= 2 and <= 8, $"{soft} soft pixels across the disc");
    }

    [SkippableFact]
    public void OverlayTextUsesTheDefaultFontAndFallsBackToTheBuiltInOne()
    {
        Skip.IfNot(window.Available, "no display for the GL tests (run under xvfb-run)");
        (int Lit, int Soft) Shot(Font? font) => window.Run(() =>
        {
            Font? old = Font.Default;
            // The default font is shared by the whole process, so it is put back in the finally
            // block even when an assertion inside fails.
            Font.Default = font;
            try
            {
                using var target = new RenderTexture(WIDTH, HEIGHT);
                target.Begin();
                Raylib.ClearBackground(Color.Black);
                ScreenText.Draw("Error 42", 4, 4, 20, Color.White);
                target.End();
                Texture2D shot = target.ReadPixels();
                int lit = 0, soft = 0;
                for (int y = 0; y < HEIGHT; y++)
                    for (int x = 0; x < WIDTH; x++)
                    {
                        byte r = shot.GetPixel(x, y).R;
                        if (r > 16)
                        {
                            lit++;
                            // The text starts at (4, 4), so ink has to stay within its measured
                            // width plus two pixels for smooth edges. This ties Measure to what
                            // Draw really puts on the screen.
                            Assert.True(y < 32 && x < 4 + ScreenText.Measure("Error 42", 20) + 2, $"ink at ({x}, {y})");
                        }
                        if (r is > 16 and < 240)
                            soft++;
                    }
                return (lit, soft);
            }
            finally
            {
                Font.Default = old;
            }
        });

        (int lit, int soft) = Shot(InterFont.Regular);
        Assert.InRange(lit, 100, 2000);
        Assert.True(soft > 20, "the TrueType font is antialiased");
        // Raylib's own bitmap font has hard edges.
        Assert.Equal(0, Shot(null).Soft);
    }

    [SkippableFact]
    public void ImagesWithTexturesOfTheirOwnEachDrawTheirOwn()
    {
        Texture2D Solid(byte r, byte g, byte b)
        {
            var texture = new Texture2D(8, 8);
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++)
                    texture.SetPixel(x, y, r, g, b, 255);
            return texture;
        }
        // Red is used by the first and the last image, with other textures between them, so the
        // drawing has to go back to a texture it has already left.
        Texture2D red = Solid(255, 0, 0), green = Solid(0, 255, 0), blue = Solid(0, 0, 255);
        Texture2D shot = Draw(canvas =>
        {
            Image sliced = Place<Image>(canvas, new Vector2(0, 0), new Vector2(60, 64));
            sliced.Sprite = Sprite.Create(red, new Vector4(2, 2, 2, 2));
            sliced.Type = ImageType.Sliced;
            Image radial = Place<Image>(canvas, new Vector2(64, 0), new Vector2(60, 64));
            radial.Sprite = Sprite.Create(green);
            radial.Type = ImageType.Filled;
            radial.FillAmount = 0.5f; // the left half
            Place<Image>(canvas, new Vector2(128, 0), new Vector2(60, 64)).Sprite = Sprite.Create(blue);
            Image again = Place<Image>(canvas, new Vector2(192, 0), new Vector2(60, 64));
            again.Sprite = Sprite.Create(red, new Vector4(2, 2, 2, 2));
            again.Type = ImageType.Sliced;
        });

        // Every pixel inside each image (its edge pixels left out) has the image's colour.
        void Area(int x0, int x1, (int, int, int) colour)
        {
            // The outermost pixels are skipped because edges may be blended.
            for (int y = 1; y < HEIGHT - 1; y++)
                for (int x = x0 + 1; x < x1 - 1; x++)
                    Assert.True(Rgb(shot.GetPixel(x, y)) == colour, $"({x}, {y}) is {Rgb(shot.GetPixel(x, y))}, not {colour}");
        }
        Area(0, 60, (255, 0, 0));
        Area(64, 94, (0, 255, 0));
        // Half of the radial image's 60 pixels ends at x 94. The rest of it and the gap up to 128
        // must stay black.
        Area(94, 128, (0, 0, 0));
        Area(128, 188, (0, 0, 255));
        Area(192, 252, (255, 0, 0));
    }

    [SkippableFact]
    public void ScreenShotTargetsTakeTheWindowsSizeOrTheRectsWholePixels()
    {
        Skip.IfNot(window.Available, "no display for the GL tests (run under xvfb-run)");
        var sizes = window.Run(() =>
        {
            using RenderTexture screen = LuaScript.ScreenShotUtils.ScreenShot(default);
            using RenderTexture part = LuaScript.ScreenShotUtils.ScreenShot(default, 10, 20, 100.9f, 50.2f);
            // The sizes are read out before the two targets are disposed of at the end of the
            // function.
            return ((screen.Width, screen.Height), (part.Width, part.Height));
        });
        // Without a rect the target takes the window's 320 by 240. With one, fractions are cut off
        // and not rounded, so 100.9 becomes 100.
        Assert.Equal(((320, 240), (100, 50)), sizes);
    }

    [SkippableFact]
    public void ATipPoppingInDrawsItsFramesWithoutAllocatingOrMakingFaces()
    {
        Skip.IfNot(window.Available, "no display for the GL tests (run under xvfb-run)");
        const int FRAMES = 10;
        var (allocated, facesMade, scales) = window.Run(() =>
        {
            // A font of its own keeps the face count free of faces that other tests asked for.
            Font font = Font.FromBytes(ContentBuilder.FontContent.InterFont("Inter-Regular.ttf"), out _, "Inter")!;
            var clock = new Ticking();
            var loop = new GameLoop(clock);
            GameObject carrier = loop.Scene.CreateObject("Canvas");
            carrier.AddComponent(new Canvas { ScreenSize = new Vector2(WIDTH, HEIGHT) });
            GameObject tip = carrier.CreateChild("tip");
            tip.AddComponent(new TimedTip { Caption = "PERFECT!", FontSize = 40 });
            // The tip brings its own Text and UiScale when it is added, so both can be fetched
            // straight afterwards.
            tip.GetComponent<Text>()!.Font = font;
            UiScale pop = tip.GetComponent<UiScale>()!;
            using var target = new RenderTexture(WIDTH, HEIGHT);
            void Frame()
            {
                clock.Now += 1 / 60.0;
                loop.Step();
                target.Begin();
                loop.Draw();
                target.End();
            }
            // Two frames warm things up, so the glyphs, textures and buffers of the first draws
            // are not counted. The face count and the result array are also taken before measuring
            // starts.
            Frame();
            Frame();
            int faces = font.FaceCount;
            float[] drawn = new float[FRAMES];
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < FRAMES; i++)
            {
                Frame();
                drawn[i] = pop.Scale;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            loop.Scene.DestroyAll();
            return (bytes, font.FaceCount - faces, drawn);
        });

        // Ten different scales prove that the tip was really growing while it was measured; a tip
        // at rest would pass the checks below without showing anything.
        Assert.Equal(FRAMES, scales.Distinct().Count()); // a new size every frame
        Assert.InRange(scales[0], TimedTip.POP_FROM, 1);
        // The pop has to scale the glyphs of an existing face. A face per size would mean new
        // glyphs and allocations in each frame of the animation.
        Assert.Equal(0, facesMade);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Moves only when a test sets it, so the animation advances by exact sixtieths of a second
    /// however long a frame takes to draw.
    /// </summary>
    private sealed class Ticking : IClock
    {
        public double Now { get; set; }
    }

    /// <summary>
    /// Drops the alpha, so that colours can be compared as tuples whatever alpha the target was
    /// left with.
    /// </summary>
    private static (int, int, int) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);
}
