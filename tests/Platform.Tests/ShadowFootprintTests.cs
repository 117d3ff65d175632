/*
 * Checks the rectangles that limit shadow drawing: those that casters cover in the shadow map, and
 * the one on screen in which their shadow on the floor can show. Footprint places balls in a test
 * scene and returns their common rectangle from ShadowFootprint.Of, while the separate groups
 * arrive in the list passed in. The merging rule is also tried alone through AddMerged. The screen
 * test samples floor points, projects them through light and camera, and compares the pixels they
 * hit with the result of OnScreen.
 */
using System.Numerics;
using Platform.Render;

namespace Platform.Tests;

public class ShadowFootprintTests
{
    private readonly TestLoop mTest = new();

    // Balls of radius 0.5 at those x along a map that sees x and y from -10 to 10 as texels 0 to 100.
    private TexelRect Footprint(List<TexelRect> groups, params float[] xs)
    {
        // Balls from earlier calls stay in the scene, but only those collected in this list are
        // handed to Of.
        var casters = new List<MeshRenderer>();
        foreach (float x in xs)
        {
            GameObject ball = mTest.Scene.CreateObject("Ball");
            ball.Position = new Vector3(x, 0, 0);
            MeshRenderer renderer = ball.AddComponent<MeshRenderer>();
            renderer.Parts.Add(new MeshPart(PrimitiveShape.Sphere, Vector3.Zero, 0.5f, 0, Vector4.One));
            casters.Add(renderer);
        }
        // The scale 0.1 takes -10 to 10 onto -1 to 1, and 100 texels are spread over that, so a
        // ball at x lies at texel 5x + 50 and its radius of 0.5 covers 2.5 texels.
        return ShadowFootprint.Of(casters, Matrix4x4.CreateScale(0.1f), 100, 1, groups);
    }

    [Fact]
    public void CastersApartKeepARectangleEachWithinTheirCommonOneAndOverlappingOnesOrTooManyMerge()
    {
        var groups = new List<TexelRect>();
        (float[] Xs, int Groups)[] cases =
        [
            ([], 0),
            ([-6, 6], 2),
            ([-6, -5.5f, 6], 2),
            ([-8, -4, 0, 4, 8], ShadowFootprint.MAX_GROUPS),
        ];
        foreach ((float[] xs, int count) in cases)
        {
            TexelRect all = Footprint(groups, xs);
            Assert.True(groups.Count == count, $"{string.Join(", ", xs)}: {groups.Count} groups");
            TexelRect union = default;
            for (int i = 0; i < groups.Count; i++)
            {
                // Starts from the default rectangle, which Union has to treat as empty: if it
                // counted as the point 0,0, the union would reach to the corner and not match.
                // With no casters the common rectangle must equal that default.
                union = union.Union(groups[i]);
                for (int j = i + 1; j < groups.Count; j++)
                    Assert.False(groups[i].Overlaps(groups[j]), $"{groups[i]} overlaps {groups[j]}");
            }
            Assert.Equal(all, union);
            // Each ball's texels (2.5 either side of its centre) lie in a group.
            foreach (float x in xs)
            {
                // For x = 0 this is texel 50, so some group has to span 47 to 53 in both
                // directions. The balls sit at y = 0, which gives the fixed 47 and 53.
                int texel = (int)((x * 0.1f * 0.5f + 0.5f) * 100);
                Assert.Contains(groups, g => g.X0 <= texel - 3 && texel + 3 < g.X1 && g.Y0 <= 47 && 53 <= g.Y1);
            }
        }
    }

    [Fact]
    public void RectanglesCloserThanTheSlackAreDrawnAsOne()
    {
        var rects = new List<TexelRect>();
        ShadowFootprint.AddMerged(rects, new TexelRect(0, 0, 10, 10));
        // The gap of 2 columns is bridged with a slack of 20.
        ShadowFootprint.AddMerged(rects, new TexelRect(12, 0, 22, 10), 20);
        Assert.Equal([new TexelRect(0, 0, 22, 10)], rects);
        // The same slack does not bridge the 20 empty rows between 10 and 30, so this one stays
        // separate.
        ShadowFootprint.AddMerged(rects, new TexelRect(0, 30, 22, 40), 20);
        Assert.Equal(2, rects.Count);
        // One that reaches both joins them into one.
        ShadowFootprint.AddMerged(rects, new TexelRect(5, 5, 8, 35));
        Assert.Equal([new TexelRect(0, 0, 22, 40)], rects);
    }

    [Fact]
    public void AFootprintsColumnOnTheFloorLiesInItsPictureRectangleWhichHugsIt()
    {
        // A court-sized floor seen from behind one end, lit from several directions by a 1024 map.
        var floorMin = new Vector3(-40, -0.03f, -30);
        var floorMax = new Vector3(40, 0.01f, 26);
        const int width = 1280, height = 720, size = 1024;
        Matrix4x4 camera = Matrix4x4.CreateLookAt(new Vector3(0, 6.5f, 20.5f), new Vector3(0, 1.5f, 5.5f), Vector3.UnitY)
            * Matrix4x4.CreatePerspectiveFieldOfView(50 * MathF.PI / 180, width / (float)height, 0.01f, 1000);
        Vector3[] lights = [new(0.4f, -1, 0.55f), new(0, -1, 0.3f), new(-0.7f, -1, -0.2f)];
        Vector3[] spots = [new(3, 0, 8), new(-5, 0, 12), new(0, 0, 4)];
        foreach (Vector3 light in lights)
        {
            Vector3 direction = Vector3.Normalize(light);
            var centre = new Vector3(0, 0, 7.5f);
            // The eye is 22 back along the light, so the centre lies midway through the depth
            // range that ends at 44. The lights all slant, which keeps the direction from being
            // parallel to the up vector.
            Vector3 eye = centre - direction * 22;
            Matrix4x4 lightViewProjection = Matrix4x4.CreateLookAt(eye, eye + direction, Vector3.UnitY)
                * Matrix4x4.CreateOrthographic(22, 22, 0.01f, 44);
            foreach (Vector3 spot in spots)
            {
                Vector2 texel = Texel(spot, lightViewProjection, size);
                // A map of 1024 texels over 22 units has about 46.5 a unit, so these 40 by 60
                // texels are roughly 0.9 by 1.3 units across the light.
                var footprint = new TexelRect((int)texel.X - 20, (int)texel.Y - 30, (int)texel.X + 20, (int)texel.Y + 30);
                TexelRect rect = ShadowFootprint.OnScreen(floorMin, floorMax, lightViewProjection, footprint, size, camera, width, height);
                // Every floor point whose light falls through the footprint shows inside the rectangle.
                var seen = new TexelRect(int.MaxValue, int.MaxValue, int.MinValue, int.MinValue);
                // A step of 0.05 is at most about 2.3 texels, fine enough to put many samples in
                // the footprint. Both faces of the floor are sampled because their heights land on
                // slightly different pixels.
                for (float x = spot.X - 6; x <= spot.X + 6; x += 0.05f)
                    for (float z = spot.Z - 6; z <= spot.Z + 6; z += 0.05f)
                        foreach (float y in (ReadOnlySpan<float>)[floorMin.Y, floorMax.Y])
                        {
                            var point = new Vector3(x, y, z);
                            Vector2 t = Texel(point, lightViewProjection, size);
                            if (t.X < footprint.X0 || t.X > footprint.X1 || t.Y < footprint.Y0 || t.Y > footprint.Y1)
                                continue;
                            Vector4 c = Vector4.Transform(new Vector4(point, 1), camera);
                            // Floor, not a plain cast: a cast would round -0.5 to 0 and count a
                            // point left of the picture as being in its first column.
                            int px = (int)MathF.Floor((c.X / c.W * 0.5f + 0.5f) * width);
                            int py = (int)MathF.Floor((c.Y / c.W * 0.5f + 0.5f) * height);
                            Assert.True(rect.X0 <= px && px < rect.X1 && rect.Y0 <= py && py < rect.Y1,
                                $"light {light}, spot {spot}: pixel ({px}, {py}) outside {rect}");
                            // X1 and Y1 are exclusive, hence the + 1. The start values are
                            // inverted so that the first sample replaces all four sides.
                            seen = new TexelRect(Math.Min(seen.X0, px), Math.Min(seen.Y0, py), Math.Max(seen.X1, px + 1),
                                Math.Max(seen.Y1, py + 1));
                        }
                // Without this the loop above could pass without having tested a single point.
                Assert.False(seen.IsEmpty, $"light {light}, spot {spot}: no floor under the footprint");
                // Little more than the pixels the column covers: the box round the column in the scene's frame
                // gave twice their rectangle and more.
                Assert.True(rect.Area <= (seen.Width + 4) * (seen.Height + 4) * 1.1,
                    $"light {light}, spot {spot}: {rect} for the column's {seen}");
            }
        }
    }

    /// <summary>
    /// Maps a point to the map's texels: -1 to 1 in clip space becomes 0 to size, so the middle of
    /// a 1024 map is 512. The result is not clamped and may lie outside the map.
    /// </summary>
    private static Vector2 Texel(Vector3 point, in Matrix4x4 lightViewProjection, int size)
    {
        Vector4 c = Vector4.Transform(new Vector4(point, 1), lightViewProjection);
        return new Vector2((c.X / c.W * 0.5f + 0.5f) * size, (c.Y / c.W * 0.5f + 0.5f) * size);
    }
}
