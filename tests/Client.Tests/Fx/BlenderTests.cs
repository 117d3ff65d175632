using Client.Fx;
using Client.Tests.App;
using Platform;
using Vector3 = System.Numerics.Vector3;

namespace Client.Tests.Fx;

[Collection(AppStaticsCollection.NAME)]
public sealed class BlenderTests
{
    [Theory]
    [InlineData(0.000009f, false, 0f, 0f)]
    [InlineData(0.5f, false, 1f, 0f)]
    [InlineData(-0.5f, false, 0f, 0f)]
    [InlineData(-0.5f, true, 0f, 2f)]
    public void TheMovedObjectTakesItsShareOfTheWayToATarget(float weight, bool doubleTarget, float x, float z)
    {
        using var host = new AppHost();
        GameObject At(string name, Vector3 p)
        {
            GameObject o = host.Scene.CreateObject(name);
            o.Position = p;
            return o;
        }
        var blender = new TimelinePositionBlender
        {
            DoubleTarget = doubleTarget,
            Origin = At("origin", Vector3.Zero),
            TargetA = At("a", new Vector3(2, 0, 0)),
            TargetB = At("b", new Vector3(0, 0, 4)),
            MoveRoot = At("moved", Vector3.Zero),
            BlendWeight = weight,
        };
        blender.Blend();
        Assert.Equal(new Vector3(x, 0, z), blender.MoveRoot!.Position);
    }

    [Fact]
    public void ABlenderWithoutItsSecondTargetIsIncompleteOnlyWhenItNeedsOne()
    {
        using var host = new AppHost();
        GameObject o = host.Scene.CreateObject("o");
        var blender = new TimelinePositionBlender { Origin = o, TargetA = o, MoveRoot = o };
        Assert.True(blender.CheckValid());
        blender.DoubleTarget = true;
        Assert.False(blender.CheckValid());
    }
}
