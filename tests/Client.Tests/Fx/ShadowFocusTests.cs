using System.Numerics;
using Client.Fx;
using Client.Tests.App;
using Platform;
using Platform.Render;

namespace Client.Tests.Fx;

public sealed class ShadowFocusTests : IDisposable
{
    private readonly AppHost mHost = new();

    [Theory]
    [InlineData(0f, 6f, 0f, 6f)]      // a lone winner in front of the basket
    [InlineData(-6f, 2f, 5f, 9f)]     // two players far apart
    public void AShowsShotPutsTheShadowMapRoundItsCastAndGivesTheCourtBackAfter(float ax, float az, float bx, float bz)
    {
        // A light up high over the court looking down at a slant, as the court's is.
        GameObject light = mHost.Scene.CreateObject("Light");
        light.Position = new Vector3(4, 20, -6);
        light.Rotation = Quaternion.CreateFromYawPitchRoll(-0.3f, 1.1f, 0);
        ShadowMapRenderer shadow = light.AddComponent(new ShadowMapRenderer { OrthographicSize = 11 });
        Vector3[] feet = [new(ax, 0, az), new(bx, 0, bz)];
        var focus = new ShadowFocus();

        focus.Focus(mHost.Scene, feet);

        Assert.True(focus.Focused);
        Assert.True(shadow.OrthographicSize < 11, $"the map still covers {shadow.OrthographicSize} m");
        Matrix4x4 view = shadow.ViewMatrix();
        foreach (Vector3 foot in feet)
            foreach (float height in (float[])[0, 2.5f])
            {
                // Everything of the cast, feet to raised hands, falls inside the smaller map.
                Vector3 seen = Vector3.Transform(foot + new Vector3(0, height, 0), view);
                Assert.True(MathF.Abs(seen.X) < shadow.OrthographicSize - 0.5f && MathF.Abs(seen.Y) < shadow.OrthographicSize - 0.5f,
                    $"{foot} at {height} m lies at {seen} in a map of half size {shadow.OrthographicSize}");
            }

        focus.Release();
        Assert.Equal(new Vector3(4, 20, -6), light.Position);
        Assert.Equal(11, shadow.OrthographicSize);
    }

    public void Dispose() => mHost.Dispose();
}
