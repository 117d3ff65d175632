/*
 * Compares the layer's types with Raylib's by value. Keys and named colours are walked by
 * reflection, so one added later is checked without a new case, while cameras and rectangles go
 * through the conversion operators and back.
 */
using System.Reflection;
using Platform;

namespace Platform.Tests;

/// <summary>The layer's own key, colour and camera types must mean what Raylib means by them.</summary>
public sealed class EngineTypesTests
{
    [Fact]
    public void EveryKeyHasRaylibsCodeAndEveryRaylibKeyIsThere()
    {
        // Sorted pairs of name and code are compared as whole lists, so declaration order is free
        // but a key missing on either side fails as surely as a wrong code.
        Assert.Equal(
            Enum.GetValues<Raylib_cs.KeyboardKey>().Select(k => (k.ToString(), (int)k)).Order(),
            Enum.GetValues<Key>().Select(k => (k.ToString(), (int)k)).Order());
    }

    [Fact]
    public void NamedColoursAreRaylibsAndConvertBothWays()
    {
        foreach (FieldInfo field in typeof(Color).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var ours = (Color)field.GetValue(null)!;
            FieldInfo? theirs = typeof(Raylib_cs.Color).GetField(field.Name, BindingFlags.Public | BindingFlags.Static);
            Assert.True(theirs != null, field.Name);
            var raylib = (Raylib_cs.Color)theirs.GetValue(null)!;
            Assert.Equal((raylib.R, raylib.G, raylib.B, raylib.A), (ours.R, ours.G, ours.B, ours.A));
            Assert.Equal(ours, (Color)(Raylib_cs.Color)ours);
        }
        // A channel holds 0 to 255; 256 must throw, not wrap round to 0.
        Assert.Throws<OverflowException>(() => new Color(256, 0, 0, 0));
    }

    [Fact]
    public void CameraAndRectangleSurviveTheRoundTrip()
    {
        var camera = new Camera3D(new(1, 2, 3), new(4, 5, 6), System.Numerics.Vector3.UnitY, 42, CameraProjection.Orthographic);
        Raylib_cs.Camera3D raylib = camera;
        Assert.Equal(Raylib_cs.CameraProjection.Orthographic, raylib.Projection);
        Camera3D back = raylib;
        Assert.Equal((camera.Position, camera.Target, camera.FovY, camera.Projection), (back.Position, back.Target, back.FovY, back.Projection));
        var rect = new Rectangle(1, 2, 3, 4);
        Assert.Equal(rect, (Rectangle)(Raylib_cs.Rectangle)rect);
        // The far corner, (1 + 3, 2 + 4), still counts as inside.
        Assert.True(rect.Contains(new(4, 6)));
        Assert.False(rect.Contains(new(4.5f, 6)));
    }
}
