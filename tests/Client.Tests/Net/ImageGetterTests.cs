/*
 * Tests the component that loads a picture from a URL onto an image, inside a real scene host and
 * against the loopback HTTP server. A test creates the object, sets the completion callback,
 * assigns the URL and then runs frames until the callback fires. Each completion adds an entry to
 * a shared list, with null for a failed load, so the list shows both the outcome and how often it
 * was told. Two tests also call the decoder directly with bytes no server needs to send.
 */
using Client.Net;
using Client.Tests.App;
using Platform;
using Platform.UI;
using Sprite = Platform.Render.Sprite;

namespace Client.Tests.Net;

public sealed class ImageGetterTests : IDisposable
{
    private readonly AppHost mHost = new();
    private readonly LoopbackHttpServer mServer = new();
    private readonly List<Sprite?> mCompleted = [];

    /// <summary>
    /// The limits are static and one test replaces them, so the value found before the test is kept
    /// and put back on disposal.
    /// </summary>
    private readonly HttpLimits mDefaultLimits = WWWImageGetter.Limits;

    public void Dispose()
    {
        WWWImageGetter.Limits = mDefaultLimits;
        mHost.Dispose();
        mServer.Dispose();
    }

    private WWWImageGetter Getter(out Image image)
    {
        GameObject obj = mHost.Scene.CreateObject("portrait");
        image = obj.AddComponent<Image>();
        return obj.AddComponent<WWWImageGetter>();
    }

    /// <summary>
    /// Call this before assigning the URL: an empty URL completes inside the setter, and a callback
    /// set later would miss it.
    /// </summary>
    private void Listen(WWWImageGetter getter) => getter.OnLoadComplete = mCompleted.Add;

    private void RunUntil(Func<bool> done)
    {
        // The transfer runs in real time while the scene moves only when a frame is run, so each
        // round does a frame and a short sleep, for ten seconds at most.
        long deadline = Environment.TickCount64 + 10_000;
        while (!done())
        {
            Assert.True(Environment.TickCount64 < deadline, "the load did not end");
            mHost.Frame(0.016);
            Thread.Sleep(2);
        }
    }

    private int Requests(string path) => mServer.Requests.Count(r => r.Path == path);

    [Fact]
    public void APictureFromTheUrlGoesOnTheImageAndTheSameUrlLoadsOnce()
    {
        WWWImageGetter getter = Getter(out Image image);
        Listen(getter);
        getter.Url = mServer.BaseUrl + "png";
        mHost.Frame(0.016);
        RunUntil(() => mCompleted.Count > 0);

        Sprite sprite = Assert.IsType<Sprite>(Assert.Single(mCompleted));
        Assert.Same(sprite, image.Sprite);
        Assert.Equal((2, 3), (sprite.Rect.Width, sprite.Rect.Height));
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);

        getter.Url = mServer.BaseUrl + "png";
        // Five more frames would be enough to start a second load; the server must still have seen
        // only one request for the picture.
        mHost.Frames(5, 0.016);
        Assert.Equal(1, Requests("/png"));
        Assert.Single(mCompleted); // told once, then cleared
    }

    [Fact]
    public void ANewUrlAbandonsTheRunningLoad()
    {
        WWWImageGetter getter = Getter(out Image image);
        Listen(getter);
        getter.Url = mServer.BaseUrl + "stall";
        mHost.Frame(0.016);
        // Waits until the server has the first request, so there really is a running load to
        // abandon.
        RunUntil(() => Requests("/stall") == 1);
        getter.Url = mServer.BaseUrl + "png";
        RunUntil(() => mCompleted.Count > 0);

        // One completion, and with a sprite: the abandoned load must not report a failure of its
        // own.
        Assert.NotNull(Assert.Single(mCompleted));
        Assert.NotNull(image.Sprite);
    }

    [Theory]
    [InlineData("text")] // answered, but not a picture
    [InlineData("missing")] // 404
    public void AFailedLoadCompletesWithoutASprite(string path)
    {
        WWWImageGetter getter = Getter(out Image image);
        Listen(getter);
        getter.Url = mServer.BaseUrl + path;
        mHost.Frame(0.016);
        RunUntil(() => mCompleted.Count > 0);
        Assert.Null(Assert.Single(mCompleted));
        Assert.Null(image.Sprite);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.org/p.png")]
    [InlineData("/tmp/p.png")]
    public void OnlyHttpAndHttpsAddressesAreFetched(string url)
    {
        WWWImageGetter getter = Getter(out Image image);
        Listen(getter);
        getter.Url = url;
        // A refused address needs no network, so a few frames are enough for the completion to
        // arrive.
        mHost.Frames(3, 0.016);
        Assert.Null(Assert.Single(mCompleted));
        Assert.Null(image.Sprite);
    }

    [Fact]
    public void AnEmptyUrlCompletesAtOnceAndOversizedAnswersAreNotDecoded()
    {
        WWWImageGetter getter = Getter(out _);
        Listen(getter);
        getter.Url = "";
        // No frame has run since the assignment, so the setter itself must have completed the
        // load.
        Assert.Null(Assert.Single(mCompleted));

        // One byte above the cap. The message must speak of the size, which shows that the length
        // was what turned it down.
        Assert.Null(WWWImageGetter.Decode(new byte[WWWImageGetter.MAX_IMAGE_BYTES + 1], "big", out string? error));
        Assert.Contains("over", error);
    }

    [Theory]
    [InlineData("stall", 1L << 20)] // the body stops coming
    [InlineData("png", 10L)] // a picture, but larger than the cap
    public void ALoadThatStallsOrRunsPastItsCapEndsWithoutASprite(string path, long maxBytes)
    {
        // The stall case sends 1000 bytes against a cap of 1 MiB, so only a time limit can end it;
        // the times are shorter than the ten seconds the server holds on. In the other case the
        // PNG header alone is longer than the 10 bytes allowed.
        WWWImageGetter.Limits = new HttpLimits(maxBytes, TimeSpan.FromSeconds(2), TimeSpan.FromMilliseconds(300), TimeSpan.FromSeconds(5));
        WWWImageGetter getter = Getter(out Image image);
        Listen(getter);
        getter.Url = mServer.BaseUrl + path;
        mHost.Frame(0.016);
        RunUntil(() => mCompleted.Count > 0);
        Assert.Null(Assert.Single(mCompleted));
        Assert.Null(image.Sprite);
    }

    [Fact]
    public void APictureDeclaringAHugeSizeIsRefusedByItsHeaderBeforeDecoding()
    {
        // A megabyte whose header declares 16384 x 16384 pixels: decoding it would take seconds and gigabytes.
        byte[] png = new byte[1 << 20];
        // The first 33 bytes are the 8-byte signature and the 25-byte IHDR chunk, with the width
        // at offset 16 and the height at 20, both big-endian. Overwriting them leaves the checksum
        // of the 1 x 1 picture, so the size has to be judged without relying on it.
        Platform.Render.PngWriter.Encode(1, 1, new byte[4]).AsSpan(0, 33).CopyTo(png);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), 16384);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), 16384);
        Assert.Null(WWWImageGetter.Decode(png, "huge", out string? error));
        Assert.Equal("picture of 16384x16384 is over 4096", error);
        // Bytes of no known picture format get a message of their own, as when a web page comes
        // back in place of a picture.
        Assert.Null(WWWImageGetter.Decode(System.Text.Encoding.UTF8.GetBytes("<html>"), "page", out error));
        Assert.Equal("not a PNG, JPEG or BMP picture", error);
    }
}
