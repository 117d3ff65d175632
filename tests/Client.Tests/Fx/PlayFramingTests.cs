using System.Numerics;
using Client.Fx;
using Platform.Camera;
using Framed = Client.Fx.PlayFraming.Framed;

namespace Client.Tests.Fx;

public sealed class PlayFramingTests
{
    private const float FOV = 55;

    private static Framed[] Players(float bottom, params Vector3[] feet) =>
        [.. feet.SelectMany(f => new[] { new Framed(f, 0.84f, bottom, 0.93f), new Framed(f + new Vector3(0, 3.45f, 0), 0.84f, bottom, 0.93f) })];

    // Two players anywhere on the court, the camera behind and above them looking down, any window shape.
    [Theory]
    [InlineData(0f, 0f, 6f, 0f, 0f, 7f, 35f, 0f, 16f / 9)]      // side by side in front of the camera: nothing to do
    [InlineData(-7.5f, 0f, 12.5f, 7.5f, 0f, 2f, 35f, 0f, 16f / 9)] // opposite corners
    [InlineData(-7.5f, 0f, 12.5f, 7.5f, 0f, 2f, 35f, 0f, 4f / 3)]
    [InlineData(6f, 0f, 9f, 5.5f, 0f, 8f, 40f, 0f, 4f / 3)]      // both far to one side
    [InlineData(0f, 0f, 1.6f, 0f, 0f, 13.4f, 25f, 0f, 16f / 9)]  // one under the camera, one at the baseline
    [InlineData(-3f, 0f, 10f, 4f, 0f, 3f, 30f, 12f, 21f / 9)]    // a turned camera
    public void AFittedCameraShowsEveryPointAndOneThatShowsThemStays(float ax, float ay, float az, float bx, float by, float bz,
        float pitch, float yaw, float aspect)
    {
        Framed[] points = Players(PlayFraming.BandTop(aspect), new Vector3(ax, ay, az), new Vector3(bx, by, bz));
        Quaternion rotation = CameraMath.Euler(new Vector3(pitch, yaw, 0));
        var start = new Vector3(0, 7, -2);

        Vector3 fitted = PlayFraming.Fit(start, rotation, FOV, aspect, points);

        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        // A hair further back than the limits it was fitted to, for the rounding.
        Vector3 safe = fitted - 1e-3f * forward;
        Assert.True(PlayFraming.Shows(safe, rotation, FOV, aspect, points), $"not all shown from {fitted}");
        Assert.True(Vector3.Distance(safe, PlayFraming.Fit(safe, rotation, FOV, aspect, points)) < 1e-4f, "a pose that shows them all moved");
        if (PlayFraming.Shows(start, rotation, FOV, aspect, points))
            Assert.Equal(start, fitted);
        // Backed off no further than needed: a step closer along the view loses a point.
        if (Vector3.Dot(start - fitted, forward) > 0.01f)
            Assert.False(PlayFraming.Shows(fitted + 0.05f * forward, rotation, FOV, aspect, points));
    }

    [Fact]
    public void APointBehindTheCameraIsBroughtInFront()
    {
        Framed[] points = [new(new Vector3(0, 1, -3), 0.9f, -0.9f, 0.9f)];
        Vector3 fitted = PlayFraming.Fit(Vector3.Zero, Quaternion.Identity, FOV, 16f / 9, points);
        Assert.True(CameraMath.ViewPoint(fitted, Quaternion.Identity, FOV, 16f / 9, points[0].Point).Z >= PlayFraming.NEAR - 1e-4f);
        Assert.True(PlayFraming.Shows(fitted - 1e-3f * Vector3.UnitZ, Quaternion.Identity, FOV, 16f / 9, points));
    }

    // The band's 212 layout units of height, as a share of the picture: the layout scales by the smaller ratio.
    [Theory]
    [InlineData(1280, 720, 212f / 720)]
    [InlineData(1920, 1080, 212f / 720)]
    [InlineData(2560, 1080, 212f / 720)]
    [InlineData(1024, 768, 212f / 960)]
    [InlineData(800, 600, 212f / 960)]
    public void TheTipsBandTakesItsLayoutHeightOfThePicture(int width, int height, float share)
    {
        Assert.Equal(-1 + 2 * share, PlayFraming.BandTop((float)width / height), 4);
    }
}
