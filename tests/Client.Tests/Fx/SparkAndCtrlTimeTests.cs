/*
 * Checks how an effect's control time is read from text and how a spark effect drives a mesh
 * part's colour over time. Both are tested on plain objects, with no scene or host, and the spark
 * moves only through Step.
 */
using System.Numerics;
using Client.Fx;
using IM;
using Platform.Render;
using Vector3 = System.Numerics.Vector3;
using Vector4 = System.Numerics.Vector4;

namespace Client.Tests.Fx;

public sealed class SparkAndCtrlTimeTests
{
    /// <summary>
    /// A bare number is a time with no event, shown as Count. An unreadable time becomes 0 but
    /// keeps its event, while an unknown event name discards the time too, as in "Nothing:1".
    /// </summary>
    [Theory]
    [InlineData("0.5", KeyEventType.Count, 0.5f)]
    [InlineData("Ball", KeyEventType.Ball, 0f)]
    [InlineData("Ball:0.25", KeyEventType.Ball, 0.25f)]
    [InlineData("Ball:soon", KeyEventType.Ball, 0f)]
    [InlineData("Nothing:1", KeyEventType.Count, 0f)]
    [InlineData("a:b:c", KeyEventType.Count, 0f)]
    public void ControlTimesReadAsATimeAnEventOrBoth(string text, KeyEventType evt, float time) =>
        Assert.Equal(new EffectCtrlTime(evt, time), EffectCtrlTime.Parse(text));

    [Fact]
    public void ASparkRisesOverOneIntervalFallsOverTheNextAndClearsAfterItsCount()
    {
        var renderer = new MeshRenderer();
        renderer.Parts.Add(new MeshPart(PrimitiveShape.Sphere, Vector3.Zero, 1, 0, new Vector4(0, 0, 0, 1)));
        var spark = new SparkEffect([renderer], 0.5f, 1, 1, 1, 1, 2);
        spark.Start(false);
        var alphas = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            spark.Step(0.25f);
            // The flash is read from the red channel, which starts at 0; the part's own alpha must
            // still be 1 at the end.
            alphas.Add(renderer.Parts[0].Color.X);
        }
        // The timer ends an interval only past it (0.75 > 0.5), so the peak holds a step before the fall; after two
        // intervals the flash is gone.
        Assert.Equal([0.5f, 1f, 1f, 0.5f, 0f, 0f], alphas.Select(a => MathF.Round(a, 2)));
        Assert.False(spark.IsRunning);
        Assert.Equal(1, renderer.Parts[0].Color.W);
    }
}
