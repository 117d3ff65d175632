using System.Numerics;
using Platform.Render;
using Raylib_cs;
using Color = Platform.Color;
using Texture2D = Platform.Render.Texture2D;
using Mesh = Platform.Render.Mesh;
using Material = Platform.Render.Material;

namespace Platform.Tests;

public class SkinningTests
{
    private readonly TestLoop mTest = new();

    // Three vertices along x: one on each bone and one halfway, shared between them.
    private static Mesh TwoBoneMesh() => new()
    {
        Name = "Arm",
        Vertices = [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)],
        Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
        SubMeshes = [[0, 1, 2]],
        BoneNames = ["Upper", "Lower"],
        BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(-2, 0, 0)],
        BoneWeights = [BoneWeight.Single(0), new(0, 1, 0, 0, 0.5f, 0.5f, 0, 0), BoneWeight.Single(1)],
    };

    [Fact]
    public void TheSkinnedVerticesFollowTheirBonesWithBlendedWeights()
    {
        GameObject rig = mTest.Scene.CreateObject("Rig");
        GameObject upper = rig.CreateChild("Upper");
        GameObject lower = upper.CreateChild("Lower");
        lower.LocalPosition = new Vector3(2, 0, 0);
        var renderer = mTest.Scene.CreateObject("Skin").AddComponent<SkinnedMeshRenderer>();
        renderer.Mesh = TwoBoneMesh();
        renderer.BindBones(rig);

        renderer.Skin();
        Assert.Equal([new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)], renderer.SkinnedVertices.ToArray());

        // The whole rig moves up; the lower bone then bends a quarter turn about y.
        rig.LocalPosition = new Vector3(0, 1, 0);
        lower.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        renderer.Skin();
        Vector3[] v = renderer.SkinnedVertices.ToArray();
        AssertNear(new Vector3(0, 1, 0), v[0]);
        AssertNear(new Vector3(2, 1, 0), v[2]);
        // Halfway: the average of the upper bone's (1, 1, 0) and the lower bone's (2, 1, 1).
        AssertNear(new Vector3(1.5f, 1, 0.5f), v[1]);
        AssertNear(Vector3.UnitY, renderer.SkinnedNormals[2]);

        // A bone that is not found holds its vertices where the mesh was bound.
        lower.Name = "Elsewhere";
        renderer.BindBones(rig);
        renderer.Skin();
        AssertNear(new Vector3(2, 0, 0), renderer.SkinnedVertices[2]);
    }

    [Fact]
    public void CombiningKeepsEachMeshsBonesAndSharesItsVerticesBetweenItsSubMeshes()
    {
        Mesh arm = TwoBoneMesh();
        arm.SubMeshes.Add([2, 1, 0]);
        var rigid = new Mesh { Name = "Badge", Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], SubMeshes = [[0, 1, 2]] };
        Mesh combined = Mesh.Combine([(arm, 0), (arm, 1), (rigid, 0)], "Merged");

        Assert.Null(combined.Validate());
        Assert.Single(combined.SubMeshes);
        Assert.Equal(6, combined.Vertices.Length);
        Assert.Equal([0, 1, 2, 2, 1, 0, 3, 4, 5], combined.SubMeshes[0]);
        Assert.Equal(["Upper", "Lower", "Badge"], combined.BoneNames);
        Assert.Equal(1, combined.BoneWeights[2].Bone0);
        Assert.Equal(2, combined.BoneWeights[4].Bone0);
        Assert.Equal(arm.BindPoses[1], combined.BindPoses[1]);
    }

    [Fact]
    public void AMaterialSurvivesItsTextForm()
    {
        var material = new Material(ShaderSources.PLAYER) { RenderQueue = 3000, Color = new Vector4(1, 0.5f, 0.25f, 1) };
        material.SetFloat("_ScaleX", 0.5f);
        material.SetColor("_SkinToneDark", new Vector4(0.1f, 0.2f, 0.3f, 1));
        material.SetTexture("_DetailMap", new Texture2D(1, 1) { Name = "skins^detail" });
        material.MainTexture = new Texture2D(1, 1) { Name = "court^ground", Bilinear = false };
        Material? read = Material.Parse(material.ToText(), name => new Texture2D(1, 1) { Name = name }, out string? error);

        Assert.Null(error);
        Assert.Equal((ShaderSources.PLAYER, 3000, 0.5f), (read!.Shader, read.RenderQueue, read.GetFloat("_ScaleX")));
        Assert.Equal(material.Color, read.Color);
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 1), read.GetColor("_SkinToneDark"));
        Assert.Equal("skins^detail", read.GetTexture("_DetailMap")!.Name);
        Assert.Equal(("court^ground", false, true), (read.MainTexture!.Name, read.MainTexture.Bilinear, read.GetTexture("_DetailMap")!.Bilinear));
        Assert.Null(Material.Parse("shader Kestrum/Lit\ntexture _MainTex a^tex blurred", name => new Texture2D(1, 1), out error));
        Assert.Null(Material.Parse("shader Kestrum/Lit\ntexture _MainTex gone^tex", _ => null, out error));
        Assert.Contains("gone^tex", error);
        Assert.Null(Material.Parse("float _X 1", _ => null, out error));
    }

    [Fact]
    public void TheAfterimageSamplesOnlyPastTheGapKeepsTheExcessAndARemovedIgnoreListShowsItsRenderersAgain()
    {
        var ghost = mTest.Scene.CreateObject("Ghost").AddComponent(new GhostTextureRenderer { SampleGap = 0.1f });
        Assert.False(ghost.Advance(0.1f));
        Assert.True(ghost.Advance(0.05f));
        // 0.05 left over: 0.04 more stays under the gap, 0.02 after it passes.
        Assert.False(ghost.Advance(0.04f));
        Assert.True(ghost.Advance(0.02f));

        var hidden = mTest.Scene.CreateObject("Hidden").AddComponent<MeshRenderer>();
        ghost.IgnoreRenderers = [hidden];
        hidden.Enabled = false;
        ghost.IgnoreRenderers = [];
        Assert.True(hidden.Enabled);
    }

    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}

/// <summary>One hidden window for every GL test: Raylib has a single global context.</summary>
public sealed class GpuFixture : IDisposable
{
    public GpuFixture()
    {
        Available = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                    || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (!Available)
            return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 240, "tests");
        Available = Raylib.IsWindowReady();
    }

    public bool Available { get; }

    public void Dispose()
    {
        if (!Available)
            return;
        Graphics.ReleaseContext();
        Raylib.CloseWindow();
    }
}

// Alone, after the other tests: Raylib's batch and GL state are process-wide, and a test drawing a canvas on another
// thread while the window is open would share them.
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class GpuCollection : ICollectionFixture<GpuFixture>
{
    public const string NAME = "Gpu";
}

[Collection(GpuCollection.NAME)]
public class GpuRenderingTests(GpuFixture gpu)
{
    private readonly TestLoop mTest = new();

    private void RequireGpu() => Skip.IfNot(gpu.Available, "no display for a GL context (run under xvfb-run)");

    [SkippableFact]
    public void ARenderTextureReadsBackWhatWasDrawnTopRowFirst()
    {
        RequireGpu();
        using var target = new RenderTexture(64, 32);
        target.Begin();
        Raylib.ClearBackground(new Color(0, 0, 255, 255));
        Raylib.DrawRectangle(0, 0, 16, 8, new Color(255, 0, 0, 255));
        target.End();
        Texture2D read = target.ReadPixels();
        Assert.Equal((64, 32), (read.Width, read.Height));
        Assert.Equal((255, 0, 0, 255), ToInts(read.GetPixel(2, 2)));
        Assert.Equal((0, 0, 255, 255), ToInts(read.GetPixel(40, 28)));
    }

    [SkippableFact]
    public void ScreenTextTakesTheWindowsHeightOnceARenderTextureEnded()
    {
        RequireGpu();
        using var target = new RenderTexture(64, 32);
        target.Begin();
        Assert.Equal(32, RenderTexture.TargetHeight);
        target.End();
        // The renderer's own framebuffer height still says 32 here: text laid out by it went off the window's top.
        Assert.Equal(Raylib.GetRenderHeight(), RenderTexture.TargetHeight);
    }

    [SkippableFact]
    public void WarmingShadersDrawsNothingWhereLaterDrawingGoesAndRefusesAnUnknownShader()
    {
        RequireGpu();
        foreach (string shader in new[] { ShaderSources.LIT, ShaderSources.PLAYER, ShaderSources.SHADOW_BLUR,
            ShaderSources.Variant(ShaderSources.POST_EFFECTS, "BLOOM") })
            Assert.True(Graphics.Warm(shader), shader);
        Assert.False(Graphics.Warm("Kestrum/NoSuchShader"));
        // What is drawn next goes where it is meant to, blended as before.
        using var target = new RenderTexture(8, 8);
        target.Begin();
        Raylib.ClearBackground(new Color(0, 0, 255, 255));
        Raylib.DrawRectangle(0, 0, 4, 4, new Color(255, 0, 0, 255));
        target.End();
        Texture2D read = target.ReadPixels();
        Assert.Equal((255, 0, 0, 255), ToInts(read.GetPixel(1, 1)));
        Assert.Equal((0, 0, 255, 255), ToInts(read.GetPixel(6, 6)));
    }

    [SkippableFact]
    public void AGreyTextureReadsAsItsGreyWithFullAlphaAndItsChangedRowsGoUpGreyToo()
    {
        RequireGpu();
        // Two rows of two texels; the upload keeps one channel, the read must give it back in all three and alpha 1.
        Texture2D grey = Texture2D.FromImageBytes(PngWriter.EncodeGrey(2, 2, [60, 200, 200, 60]), out string? error)!;
        Assert.Null(error);
        grey.Bilinear = false;
        using var target = new RenderTexture(8, 8);
        Graphics.Blit(grey, target);
        Texture2D read = target.ReadPixels();
        Assert.Equal((60, 60, 60, 255), ToInts(read.GetPixel(1, 1)));
        Assert.Equal((200, 200, 200, 255), ToInts(read.GetPixel(6, 1)));

        grey.SetPixel(1, 1, 120, 120, 120, 255);
        grey.Apply(1, 1);
        Graphics.Blit(grey, target);
        read = target.ReadPixels();
        Assert.Equal((120, 120, 120, 255), ToInts(read.GetPixel(6, 6)));
        Assert.Equal((60, 60, 60, 255), ToInts(read.GetPixel(1, 1)));
    }

    [SkippableFact]
    public void AMergeBlitSamplesTheSourceThroughItsNamedParametersAndLeavesTheRestOfTheTarget()
    {
        RequireGpu();
        // Source: left half red, right half green.
        var source = new Texture2D(2, 1, [255, 0, 0, 255, 0, 255, 0, 255]) { Bilinear = false };
        using var atlas = new RenderTexture(64, 64);
        atlas.Begin();
        Raylib.ClearBackground(new Color(0, 0, 0, 255));
        atlas.End();
        var merge = new Material(ShaderSources.MERGE_TEXTURE);
        // The right half of the target shows the whole source; the left half maps outside it and keeps the black.
        merge.SetFloat("_ScaleX", 2);
        merge.SetFloat("_OffsetX", -1);
        merge.SetFloat("_ScaleY", 1);
        merge.SetFloat("_OffsetY", 0);
        Graphics.Blit(source, atlas, merge);
        Texture2D read = atlas.ReadPixels();
        Assert.Equal((0, 0, 0, 255), ToInts(read.GetPixel(10, 32)));
        Assert.Equal((255, 0, 0, 255), ToInts(read.GetPixel(36, 32)));
        Assert.Equal((0, 255, 0, 255), ToInts(read.GetPixel(60, 32)));

        // A changed parameter reaches the shader on the next draw.
        merge.SetFloat("_ScaleX", 1);
        merge.SetFloat("_OffsetX", 0);
        Graphics.Blit(source, atlas, merge);
        Assert.Equal((255, 0, 0, 255), ToInts(atlas.ReadPixels().GetPixel(10, 32)));
    }

    // A wall filling the picture and a card over its left half, nearer: drawn card first, the wall behind the card
    // fails the depth test and is not shaded, so each pixel is shaded once; wall first, the card's half twice.
    [SkippableTheory]
    [InlineData(true, 1.0)]
    [InlineData(false, 1.5)]
    public void TheCountedFragmentsAreThoseThatPassTheDepthTest(bool cardFirst, double perPixel)
    {
        RequireGpu();
        ShaderGlobals.Clear();
        void Quad(string name, float x0, float x1, float z)
        {
            var renderer = mTest.Scene.CreateObject(name).AddComponent<MeshRenderer>();
            renderer.Mesh = new Mesh
            {
                Vertices = [new(x0, -5, z), new(x1, -5, z), new(x1, 5, z), new(x0, 5, z)],
                Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
                SubMeshes = [[0, 1, 2, 0, 2, 3]],
            };
            renderer.Material = new Material(ShaderSources.LIT);
        }
        if (cardFirst)
            Quad("Card", -5, 0, 1);
        Quad("Wall", -5, 5, 0);
        if (!cardFirst)
            Quad("Card", -5, 0, 1);
        using var output = new RenderTexture(32, 32);
        mTest.Scene.CreateObject("Pass").AddComponent(new RenderPass3D
        {
            Output = output,
            Camera = new Camera3D { Position = new(0, 0, 5), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 10, Projection = CameraProjection.Orthographic },
        });
        RenderStats.CountSceneFragments = true;
        try
        {
            mTest.Frame();
        }
        finally
        {
            RenderStats.CountSceneFragments = false;
        }
        Assert.Equal(32 * 32, RenderStats.ScenePixels);
        Assert.Equal(perPixel, RenderStats.SceneFragments / (double)RenderStats.ScenePixels);

        // Not asked, not counted.
        mTest.Frame();
        Assert.Equal(-1, RenderStats.SceneFragments);
    }

    [SkippableFact]
    public void ASkinToneOfThePlayerMaterialColoursTheSkinOfAMeshDrawnByTheCameraPass()
    {
        RequireGpu();
        ShaderGlobals.Clear();
        // Grey skin texels (alpha 0): the tone between dark and bright at mid brightness is the bright tone.
        var skin = new Texture2D(1, 1, [128, 128, 128, 0]);
        var material = new Material(ShaderSources.PLAYER) { MainTexture = skin };
        material.SetTexture("_DetailMap", new Texture2D(1, 1, [128, 128, 128, 255]));
        material.SetColor("_SkinToneDark", new Vector4(0, 0, 0, 1));
        material.SetColor("_SkinToneBright", new Vector4(0, 0, 1, 1));
        material.SetColor("_SkinToneHighlight", new Vector4(1, 1, 1, 1));
        GameObject quad = mTest.Scene.CreateObject("Quad");
        var renderer = quad.AddComponent<MeshRenderer>();
        renderer.Mesh = new Mesh
        {
            Vertices = [new(-5, -5, 0), new(5, -5, 0), new(5, 5, 0), new(-5, 5, 0)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            SubMeshes = [[0, 1, 2, 0, 2, 3]],
        };
        renderer.Material = material;
        GameObject light = mTest.Scene.CreateObject("Light");
        light.AddComponent(new Light { Color = Vector3.Zero, Ambient = Vector3.One });
        using var output = new RenderTexture(32, 32);
        var pass = mTest.Scene.CreateObject("Pass").AddComponent(new RenderPass3D
        {
            Output = output,
            Background = new Vector4(0, 0, 0, 1),
            Camera = new Camera3D { Position = new(0, 0, 5), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 45, Projection = CameraProjection.Perspective },
        });
        mTest.Frame();
        (int R, int G, int B, int A) centre = ToInts(output.ReadPixels().GetPixel(16, 16));
        Assert.True(centre.B > 240 && centre.R < 30 && centre.G < 30, $"skin drew {centre}");

        material.SetColor("_SkinToneBright", new Vector4(1, 0, 0, 1));
        mTest.Frame();
        centre = ToInts(output.ReadPixels().GetPixel(16, 16));
        Assert.True(centre.R > 240 && centre.B < 30, $"skin drew {centre}");
        Assert.True(RenderStats.DrawCalls >= 1);
        pass.GameObject.Destroy();
    }

    [SkippableFact]
    public void ALitMeshCoversWhatIsBehindOnlyWhereTextureVertexAndMaterialAlphaAreAllFull()
    {
        RequireGpu();
        ShaderGlobals.Clear();
        GameObject light = mTest.Scene.CreateObject("Light");
        light.AddComponent(new Light { Color = Vector3.Zero, Ambient = new Vector3(0.5f) });
        var quad = mTest.Scene.CreateObject("Quad").AddComponent<MeshRenderer>();
        using var output = new RenderTexture(16, 16);
        mTest.Scene.CreateObject("Pass").AddComponent(new RenderPass3D
        {
            Output = output,
            Background = new Vector4(0, 0, 1, 1),
            Camera = new Camera3D { Position = new(0, 0, 5), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 45, Projection = CameraProjection.Perspective },
        });
        var red = new Vector4(1, 0, 0, 1);
        var halfRed = new Vector4(1, 0, 0, 0.5f);
        // Red at half light over blue: 128 red where it covers, half of that and half the blue where it is half seen.
        (Texture2D? Texture, Vector4 Color, Vector4 Vertex, (int R, int B) Expected)[] cases =
        [
            (null, red, Vector4.One, (128, 0)),
            (new Texture2D(1, 1, [255, 255, 255, 255]), red, Vector4.One, (128, 0)),
            (new Texture2D(1, 1, [255, 255, 255, 128]), red, Vector4.One, (64, 127)),
            (null, halfRed, Vector4.One, (64, 127)),
            (null, red, new Vector4(1, 1, 1, 0.5f), (64, 127)),
        ];
        foreach (var (texture, color, vertex, expected) in cases)
        {
            quad.Mesh = new Mesh
            {
                Vertices = [new(-5, -5, 0), new(5, -5, 0), new(5, 5, 0), new(-5, 5, 0)],
                Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
                Colors = [vertex, vertex, vertex, vertex],
                SubMeshes = [[0, 1, 2, 0, 2, 3]],
            };
            quad.Material = new Material(ShaderSources.LIT) { MainTexture = texture, Color = color };
            mTest.Frame();
            (int R, int G, int B, int A) centre = ToInts(output.ReadPixels().GetPixel(8, 8));
            Assert.True(Math.Abs(centre.R - expected.R) <= 3 && Math.Abs(centre.B - expected.B) <= 3,
                $"texture {texture?.Pixels[3]}, colour {color}, vertex {vertex}: drew {centre}, not {expected}");
        }
    }

    [SkippableFact]
    public void OnlyAMeshWhoseTrianglesEachHaveOneColourAndOneNormalTakesItsColourUninterpolated()
    {
        RequireGpu();
        ShaderGlobals.Clear();
        foreach (string shader in new[] { ShaderSources.LIT, ShaderSources.UNLIT, ShaderSources.PLAYER })
        {
            foreach (string keywords in new[] { "#FLAT_COLOR", "#RECEIVE_SHADOWS#FLAT_COLOR", "#UNTEXTURED#COC_ALPHA#FLAT_COLOR" })
                Assert.True(shader == ShaderSources.UNLIT && keywords.Contains("RECEIVE", StringComparison.Ordinal)
                    || ShaderProgram.Get(shader + keywords) != null, shader + keywords);
        }
        GameObject light = mTest.Scene.CreateObject("Light");
        // Travelling towards -z: a face towards +z is lit fully, one away from it by the ambient alone.
        light.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        light.AddComponent(new Light { Color = new Vector3(0.5f), Ambient = new Vector3(0.25f) });
        var quad = mTest.Scene.CreateObject("Quad").AddComponent<MeshRenderer>();
        quad.Material = new Material(ShaderSources.LIT);
        using var output = new RenderTexture(32, 32);
        mTest.Scene.CreateObject("Pass").AddComponent(new RenderPass3D
        {
            Output = output,
            Background = new Vector4(0, 0, 0, 1),
            Camera = new Camera3D { Position = new(0, 0, 5), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 45, Projection = CameraProjection.Perspective },
        });
        Vector3[] corners = [new(-5, -5, 0), new(5, -5, 0), new(5, 5, 0), new(-5, 5, 0)];
        Vector4 red = new(1, 0, 0, 1), green = new(0, 1, 0, 1), white = Vector4.One;
        Vector3 front = Vector3.UnitZ, back = -Vector3.UnitZ;
        // Two pixels of the upper-left triangle, a sixth of the quad apart: a colour or light that changes across
        // the triangle must change between them.
        (string Name, Mesh Mesh, bool Flat, Func<(int R, int G, int B, int A), (int R, int G, int B, int A), bool> Drawn)[] cases =
        [
            ("colour changing across", new Mesh
            {
                Vertices = corners, Normals = [front, front, front, front], Colors = [red, white, white, red],
                SubMeshes = [[0, 1, 2, 0, 2, 3]],
            }, false, (left, right) => right.G - left.G >= 15 && left.R >= 180),
            ("light changing across", new Mesh
            {
                Vertices = corners, Normals = [front, back, back, front], Colors = [white, white, white, white],
                SubMeshes = [[0, 1, 2, 0, 2, 3]],
            }, false, (left, right) => left.R - right.R >= 8 && left.R <= 192),
            ("one colour a triangle", new Mesh
            {
                Vertices = [.. corners, corners[0], corners[2]], Normals = [front, front, front, front, front, front],
                Colors = [red, red, red, green, green, green], SubMeshes = [[0, 1, 2, 4, 5, 3]],
            }, true, (left, right) => left == right && left.G >= 180 && left.R == 0),
        ];
        foreach (var (name, mesh, flat, drawn) in cases)
        {
            quad.Mesh = mesh;
            mTest.Frame();
            Texture2D read = output.ReadPixels();
            (int R, int G, int B, int A) left = ToInts(read.GetPixel(1, 1)), right = ToInts(read.GetPixel(13, 1));
            Assert.Equal(flat, quad.Gpu(false)!.Flat(0));
            Assert.True(drawn(left, right), $"{name}: drew {left} and {right}");
        }
    }

    [SkippableFact]
    public void AGrowingPrimitiveDrawsAtEachSizeFromOneMesh()
    {
        RequireGpu();
        ShaderGlobals.Clear();
        GameObject ball = mTest.Scene.CreateObject("Ball");
        var renderer = ball.AddComponent<MeshRenderer>();
        GameObject light = mTest.Scene.CreateObject("Light");
        light.AddComponent(new Light { Color = Vector3.Zero, Ambient = Vector3.One });
        using var output = new RenderTexture(32, 32);
        mTest.Scene.CreateObject("Pass").AddComponent(new RenderPass3D
        {
            Output = output,
            Background = new Vector4(0, 0, 0, 1),
            Camera = new Camera3D { Position = new(0, 0, 10), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 20, Projection = CameraProjection.Orthographic },
        });
        var white = new Vector4(1, 1, 1, 1);
        // The view is 20 units tall: a radius-4 sphere reaches 6.4 px from the centre, radius 8 twice that.
        int Reach()
        {
            mTest.Frame();
            Texture2D read = output.ReadPixels();
            int x = 16;
            while (x < 31 && read.GetPixel(x + 1, 16).R > 128)
                x++;
            return x - 16;
        }
        renderer.Parts.Add(new MeshPart(PrimitiveShape.Sphere, Vector3.Zero, 4, 0, white));
        int small = Reach();
        int meshes = MeshRenderer.PrimitiveMeshCount;
        for (int i = 1; i <= 4; i++)
        {
            renderer.Parts[0] = renderer.Parts[0] with { Radius = 4 + i };
            Reach();
        }
        int large = Reach();
        Assert.Equal(meshes, MeshRenderer.PrimitiveMeshCount);
        Assert.True(small is >= 5 and <= 7 && Math.Abs(large - 2 * small) <= 2, $"radius 4 reached {small} px, radius 8 {large} px");
    }

    [SkippableFact]
    public void ACasterDarkensTheFloorBelowItThroughTheShadowMap()
    {
        RequireGpu();
        ShaderGlobals.Clear();
        var white = new Material(ShaderSources.LIT);
        Mesh Square(float half, float y) => new()
        {
            Vertices = [new(-half, y, -half), new(-half, y, half), new(half, y, half), new(half, y, -half)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            SubMeshes = [[0, 1, 2, 0, 2, 3]],
        };
        var floor = mTest.Scene.CreateObject("Floor").AddComponent(new MeshRenderer { Mesh = Square(5, 0), ReceiveShadows = true, CastShadows = false });
        floor.Material = white;
        mTest.Scene.CreateObject("Roof").AddComponent(new MeshRenderer { Mesh = Square(1, 1) }).Material = white;
        GameObject sun = mTest.Scene.CreateObject("Sun");
        sun.LocalPosition = new Vector3(0, 10, 0);
        // Straight down; +y of the shadow camera along +z of the scene.
        sun.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        sun.AddComponent(new Light { Color = new Vector3(0.5f), Ambient = new Vector3(0.5f) });
        sun.AddComponent(new ShadowMapRenderer { OrthographicSize = 6, FarClip = 20, Strength = 0.8f, TextureSize = ShadowMapRenderer.ShadowTextureSize.Low });
        sun.AddComponent(new ShadowMapColor());
        using var output = new RenderTexture(64, 64);
        var camera = new Camera3D { Position = new(0, 6, 8), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective };
        mTest.Scene.CreateObject("Pass").AddComponent(new RenderPass3D { Output = output, Camera = camera });
        mTest.Frame();
        Texture2D read = output.ReadPixels();
        // Floor in front of the roof's edge but under it, against floor out in the open.
        (int R, int G, int B, int A) Floor(Vector3 at)
        {
            Vector2 p = Raylib.GetWorldToScreenEx(at, camera, 64, 64);
            return ToInts(read.GetPixel((int)p.X, (int)p.Y));
        }
        (int R, int G, int B, int A) under = Floor(new(0, 0, 0.6f)), open = Floor(new(3, 0, 2.5f));
        Assert.True(under.R + 40 < open.R, $"under the roof {under}, in the open {open}");
    }

    [SkippableFact]
    public void ASoftShadowFollowsItsCastersRigidOrSkinnedAndLeavesNothingWhereTheyWere()
    {
        RequireGpu();
        ShaderGlobals.Clear();
        var white = new Material(ShaderSources.LIT);
        Mesh Square(float half, float y) => new()
        {
            Vertices = [new(-half, y, -half), new(-half, y, half), new(half, y, half), new(half, y, -half)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            SubMeshes = [[0, 1, 2, 0, 2, 3]],
        };
        mTest.Scene.CreateObject("Floor").AddComponent(new MeshRenderer { Mesh = Square(5, 0), ReceiveShadows = true, CastShadows = false })
            .Material = white;
        GameObject roof = mTest.Scene.CreateObject("Roof");
        roof.AddComponent(new MeshRenderer { Mesh = Square(0.8f, 1) }).Material = white;
        // A roof on one bone, bound where the rigid one starts.
        GameObject rig = mTest.Scene.CreateObject("Rig");
        GameObject bone = rig.CreateChild("Bone");
        Mesh skinnedRoof = Square(0.8f, 1);
        skinnedRoof.BoneNames = ["Bone"];
        skinnedRoof.BindPoses = [Matrix4x4.Identity];
        skinnedRoof.BoneWeights = [.. Enumerable.Repeat(BoneWeight.Single(0), 4)];
        var skinned = mTest.Scene.CreateObject("Skinned").AddComponent(new SkinnedMeshRenderer { Mesh = skinnedRoof });
        skinned.Material = white;
        skinned.BindBones(rig);
        GameObject sun = mTest.Scene.CreateObject("Sun");
        sun.LocalPosition = new Vector3(0, 10, 0);
        sun.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        sun.AddComponent(new Light { Color = new Vector3(0.5f), Ambient = new Vector3(0.5f) });
        sun.AddComponent(new ShadowMapRenderer
        {
            OrthographicSize = 6, FarClip = 20, Strength = 0.8f, TextureSize = ShadowMapRenderer.ShadowTextureSize.Low,
            RenderMode = ShadowMapRenderer.ShadowRenderMode.SoftShadow2X2,
        });
        sun.AddComponent(new ShadowMapColor());
        using var output = new RenderTexture(96, 64);
        var camera = new Camera3D { Position = new(0, 6, 8), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective };
        mTest.Scene.CreateObject("Pass").AddComponent(new RenderPass3D { Output = output, Camera = camera });

        // Floor just in front of each place's roof edge (seen past it, under it), left, middle and right.
        float[] places = [-2.5f, 0, 2.5f];
        string Shade()
        {
            mTest.Frame();
            Texture2D read = output.ReadPixels();
            int Red(Vector3 at)
            {
                Vector2 p = Raylib.GetWorldToScreenEx(at, camera, 96, 64);
                return ToInts(read.GetPixel((int)p.X, (int)p.Y)).Item1;
            }
            int open = Red(new Vector3(0, 0, 3.5f));
            var seen = new System.Text.StringBuilder();
            foreach (float x in places)
            {
                int red = Red(new Vector3(x, 0, 0.5f));
                seen.Append(red + 40 < open ? 'D' : red + 10 > open ? 'L' : '?');
            }
            return seen.ToString();
        }
        roof.LocalPosition = new Vector3(-2.5f, 0, 0);
        bone.LocalPosition = new Vector3(2.5f, 0, 0);
        Assert.Equal("DLD", Shade());
        roof.LocalPosition = Vector3.Zero;
        bone.LocalPosition = new Vector3(-2.5f, 0, 0);
        Assert.Equal("DDL", Shade());
        // Both out over the far floor: nothing is left under either old place.
        roof.LocalPosition = new Vector3(0, 0, -3.5f);
        bone.LocalPosition = new Vector3(0, 0, -3.5f);
        Assert.Equal("LLL", Shade());
    }

    // The map and its blur are kept from frame to frame and redrawn only where casters are and were: after the
    // casters move apart (each then in a group of its own) the picture must be the one fresh targets give.
    [SkippableTheory]
    [InlineData(ShadowMapRenderer.ShadowRenderMode.HardShadow)]
    [InlineData(ShadowMapRenderer.ShadowRenderMode.SoftShadow2X2)]
    [InlineData(ShadowMapRenderer.ShadowRenderMode.SoftShadow4X4)]
    public void AKeptShadowMapDrawsWhatAFreshOneDoesAfterItsCastersMove(ShadowMapRenderer.ShadowRenderMode mode)
    {
        RequireGpu();
        ShaderGlobals.Clear();
        var white = new Material(ShaderSources.LIT);
        Mesh Square(float half, float y) => new()
        {
            Vertices = [new(-half, y, -half), new(-half, y, half), new(half, y, half), new(half, y, -half)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            SubMeshes = [[0, 1, 2, 0, 2, 3]],
        };
        mTest.Scene.CreateObject("Floor").AddComponent(new MeshRenderer { Mesh = Square(5, 0), ReceiveShadows = true, CastShadows = false })
            .Material = white;
        GameObject left = mTest.Scene.CreateObject("Left"), right = mTest.Scene.CreateObject("Right");
        left.AddComponent(new MeshRenderer { Mesh = Square(0.6f, 1) }).Material = white;
        right.AddComponent(new MeshRenderer { Mesh = Square(0.6f, 1.5f) }).Material = white;
        GameObject sun = mTest.Scene.CreateObject("Sun");
        sun.LocalPosition = new Vector3(0, 10, 0);
        sun.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        sun.AddComponent(new Light { Color = new Vector3(0.5f), Ambient = new Vector3(0.5f) });
        var shadow = sun.AddComponent(new ShadowMapRenderer
        {
            OrthographicSize = 6, FarClip = 20, Strength = 0.8f, TextureSize = ShadowMapRenderer.ShadowTextureSize.Low, RenderMode = mode,
        });
        sun.AddComponent(new ShadowMapColor());
        using var output = new RenderTexture(96, 64);
        var camera = new Camera3D { Position = new(0, 6, 8), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective };
        mTest.Scene.CreateObject("Pass").AddComponent(new RenderPass3D { Output = output, Camera = camera });

        // Together (one group), then apart, one of them where neither was.
        left.LocalPosition = new Vector3(-0.4f, 0, 0);
        right.LocalPosition = new Vector3(0.4f, 0, 0.3f);
        mTest.Frame();
        left.LocalPosition = new Vector3(-3, 0, -2.5f);
        right.LocalPosition = new Vector3(2.5f, 0, 2);
        mTest.Frame();
        byte[] kept = output.ReadPixels().Pixels;
        // A size change makes new targets, which the next frame clears whole.
        shadow.TextureSize = ShadowMapRenderer.ShadowTextureSize.Middle;
        shadow.TextureSize = ShadowMapRenderer.ShadowTextureSize.Low;
        mTest.Frame();
        byte[] fresh = output.ReadPixels().Pixels;
        int dark = 0;
        for (int i = 0; i < fresh.Length; i += 4)
            dark += fresh[i] < 60 ? 1 : 0;
        Assert.True(dark > 20, $"{dark} shadowed pixels");
        int differing = 0;
        for (int i = 0; i < kept.Length; i++)
            differing += kept[i] != fresh[i] ? 1 : 0;
        Assert.Equal(0, differing);
    }

    [SkippableFact]
    public void TheShadowMapSizeChangesItsTargetAndScaleOnlyWhenItChanges()
    {
        RequireGpu();
        ShaderGlobals.Clear();
        GameObject sun = mTest.Scene.CreateObject("Sun");
        var shadow = sun.AddComponent(new ShadowMapRenderer { TextureSize = ShadowMapRenderer.ShadowTextureSize.Low });
        mTest.Scene.CreateObject("Pass").AddComponent(new RenderPass3D { Output = new RenderTexture(8, 8) });
        mTest.Frame();
        RenderTexture? first = shadow.ShadowMap;
        Assert.Equal(256, first!.Width);
        shadow.TextureSize = ShadowMapRenderer.ShadowTextureSize.Low;
        mTest.Frame();
        Assert.Same(first, shadow.ShadowMap);
        shadow.TextureSize = ShadowMapRenderer.ShadowTextureSize.Middle;
        Assert.Equal(1f / 512, ShaderGlobals.GetFloat("_texmapScale"));
        mTest.Frame();
        Assert.Equal(512, shadow.ShadowMap!.Width);

        // Soft shadows publish the blurred copy, hard ones the map itself from the next frame on.
        shadow.RenderMode = ShadowMapRenderer.ShadowRenderMode.SoftShadow2X2;
        mTest.Frame();
        RenderTexture? blurred = shadow.ShadowMap;
        shadow.RenderMode = ShadowMapRenderer.ShadowRenderMode.HardShadow;
        mTest.Frame();
        Assert.NotSame(blurred, shadow.ShadowMap);
    }

    [SkippableFact]
    public void TheRenderCacheHandsBackAFreedTextureOfTheSameSizeAndSkipsDisposedOnes()
    {
        RequireGpu();
        var cache = new RenderCache();
        RenderTexture a = cache.GetTexture(16, 16), b = cache.GetTexture(16, 16);
        Assert.NotSame(a, b);
        cache.FreeTexture(a);
        cache.FreeTexture(b);
        a.Dispose();
        Assert.Same(b, cache.GetTexture(16, 16));
        RenderTexture fresh = cache.GetTexture(16, 16);
        Assert.NotSame(a, fresh);
        Assert.NotSame(b, fresh);
        Assert.Equal((16, 16), (fresh.Width, fresh.Height));
    }

    [SkippableFact]
    public void ARendererShowingATrailLeavesAFadingAfterimageThatIsLaidOverThePicture()
    {
        RequireGpu();
        ShaderGlobals.Clear();
        var mesh = new Mesh
        {
            Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            SubMeshes = [[0, 1, 2, 0, 2, 3]],
        };
        var runner = mTest.Scene.CreateObject("Runner").AddComponent(new MeshRenderer { Mesh = mesh, DrawsGhost = true });
        runner.Material = new Material(ShaderSources.UNLIT) { Color = new Vector4(0, 0, 0, 1) };
        var ghost = mTest.Scene.CreateObject("Ghost").AddComponent(new GhostTextureRenderer { GhostColor = new Vector4(1, 1, 1, 1), SampleGap = 0 });
        using var output = new RenderTexture(32, 32);
        GameObject passObject = mTest.Scene.CreateObject("Pass");
        passObject.AddComponent(new RenderPass3D
        {
            Output = output,
            Background = new Vector4(0, 0, 0, 1),
            Camera = new Camera3D { Position = new(0, 0, 5), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 45, Projection = CameraProjection.Perspective },
        });
        passObject.AddComponent<GhostRenderer>();
        // The loop's first frame has no time to it, so the trail takes its first sample in the second.
        mTest.Frame(0.05);
        mTest.Frame(0.05);
        // The runner moves away; where it stood the trail still shows, lighter than the black background.
        runner.GameObject.LocalPosition = new Vector3(100, 0, 0);
        mTest.Frame(0.05);
        (int R, int G, int B, int A) trail = ToInts(output.ReadPixels().GetPixel(16, 16));
        Assert.True(trail.R > 60, $"trail {trail}");
        Assert.True(ghost.Showing);
        // With post effects on, their full-size pass lays the trail over the picture instead.
        passObject.AddComponent(new PostEffectPass { BloomEnabled = false, FXAAEnabled = true });
        mTest.Frame(0.05);
        trail = ToInts(output.ReadPixels().GetPixel(16, 16));
        Assert.True(trail.R > 60, $"trail under post effects {trail}");
    }

    [SkippableFact]
    public void TheAfterimageFadesFrameByFrameAndNeverLiesOverTheRunnerEvenBetweenSamples()
    {
        RequireGpu();
        ShaderGlobals.Clear();
        var mesh = new Mesh
        {
            Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            SubMeshes = [[0, 1, 2, 0, 2, 3]],
        };
        var runner = mTest.Scene.CreateObject("Runner").AddComponent(new MeshRenderer { Mesh = mesh, DrawsGhost = true });
        runner.Material = new Material(ShaderSources.UNLIT) { Color = new Vector4(0, 0, 0, 1) };
        var ghost = mTest.Scene.CreateObject("Ghost").AddComponent(new GhostTextureRenderer
        {
            GhostColor = new Vector4(1, 1, 1, 1), SampleGap = 0, AlphaDropSpeed = 2,
        });
        using var output = new RenderTexture(32, 32);
        GameObject passObject = mTest.Scene.CreateObject("Pass");
        passObject.AddComponent(new RenderPass3D
        {
            Output = output,
            Background = new Vector4(0, 0, 0, 1),
            Camera = new Camera3D { Position = new(0, 0, 5), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 45, Projection = CameraProjection.Perspective },
        });
        passObject.AddComponent<GhostRenderer>();
        int Red(int x) => ToInts(output.ReadPixels().GetPixel(x, 16)).Item1;
        mTest.Frame(0.05);
        mTest.Frame(0.05);
        runner.GameObject.LocalPosition = new Vector3(100, 0, 0);
        mTest.Frame(0.05);
        Assert.True(Red(16) > 60, $"a trail where the runner stood: {Red(16)}");

        // No more samples; the runner comes back half over its trail (its left edge at x 0.5, near pixel 20).
        ghost.SampleGap = 100;
        runner.GameObject.LocalPosition = new Vector3(1.5f, 0, 0);
        mTest.Frame(0.05);
        Assert.True(Red(21) < 20, $"the trail lies over the runner between samples: {Red(21)}");

        // Where it is not, the trail fades a little every frame, never brightening, until it is gone.
        var reds = new List<int> { Red(16) };
        for (int i = 0; i < 12; i++)
        {
            mTest.Frame(0.05);
            reds.Add(Red(16));
        }
        for (int i = 1; i < reds.Count; i++)
            Assert.True(reds[i] <= reds[i - 1], $"the trail brightened: {string.Join(", ", reds)}");
        Assert.True(reds.Count(r => r > 10) >= 5, $"the trail fades over several frames: {string.Join(", ", reds)}");
        Assert.True(reds[^1] < 10, $"the trail is gone: {string.Join(", ", reds)}");
    }

    // The mix runs only where the trail can be, and the full-size pass (the post pass's, or without post effects
    // the afterimage's own) lays it over the picture only there: both must leave the very texels the whole-target
    // passes leave, frame by frame, while the runner crosses the view (low in it, so a rectangle turned upside down
    // would miss), leaves it, stops and comes back, and after the camera moves.
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheAfterimageMixedOnlyWhereTheTrailCanBeMatchesTheWholeMix(bool postEffects)
    {
        RequireGpu();
        int width = 0;
        (List<byte[]> Trails, List<byte[]> Pictures) Run(bool scissor)
        {
            ShaderGlobals.Clear();
            var loop = new TestLoop();
            var mesh = new Mesh
            {
                Vertices = [new(-0.5f, -1, 0), new(0.5f, -1, 0), new(0.5f, 1, 0), new(-0.5f, 1, 0)],
                Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
                SubMeshes = [[0, 1, 2, 0, 2, 3]],
            };
            var runner = loop.Scene.CreateObject("Runner").AddComponent(new MeshRenderer { Mesh = mesh, DrawsGhost = true });
            runner.Material = new Material(ShaderSources.UNLIT) { Color = new Vector4(0, 0, 0, 1) };
            var ghost = loop.Scene.CreateObject("Ghost").AddComponent(new GhostTextureRenderer
            {
                GhostColor = new Vector4(1, 0.5f, 0.25f, 1), SampleGap = 0.1f, AlphaDropSpeed = 1.6f, ScissorTrail = scissor,
            });
            using var output = new RenderTexture(64, 48);
            GameObject passObject = loop.Scene.CreateObject("Pass");
            var pass = passObject.AddComponent(new RenderPass3D
            {
                Output = output,
                Background = new Vector4(0, 0, 0, 1),
                Camera = new Camera3D { Position = new(0, 0, 6), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 45, Projection = CameraProjection.Perspective },
            });
            passObject.AddComponent<GhostRenderer>();
            if (postEffects)
                passObject.AddComponent(new PostEffectPass());
            var trails = new List<byte[]>();
            var pictures = new List<byte[]>();
            for (int frame = 0; frame < 90; frame++)
            {
                // Across and off the right edge, back from the left, still, then the camera turns (a fresh trail).
                float x = frame < 30 ? -2 + frame * 0.2f : frame < 45 ? 4 - (frame - 30) * 0.35f : -1.25f;
                runner.GameObject.LocalPosition = new Vector3(x, frame < 60 ? -1.2f : -0.7f, frame % 7 == 0 ? -1 : 0);
                if (frame == 70)
                    pass.Camera = pass.Camera with { Target = new Vector3(0.5f, 0, 0) };
                loop.Clock.Now += 1 / 30.0;
                loop.Loop.Step();
                loop.Loop.Draw();
                width = ghost.Texture?.Width ?? 0;
                trails.Add(ghost.Showing && ghost.Texture != null ? ghost.Texture.ReadPixels().Pixels : []);
                pictures.Add(output.ReadPixels().Pixels);
            }
            return (trails, pictures);
        }
        var (whole, wholePictures) = Run(false);
        var (scissored, scissoredPictures) = Run(true);
        Assert.Contains(whole, t => t.Where((b, i) => i % 4 == 3).Any(a => a > 0));
        for (int frame = 0; frame < whole.Count; frame++)
        {
            Assert.Equal(whole[frame].Length, scissored[frame].Length);
            int at = whole[frame].AsSpan().CommonPrefixLength(scissored[frame]);
            if (at < whole[frame].Length)
                Assert.Fail($"frame {frame}: the trails differ first at texel {at / 4 % width},{at / 4 / width} "
                    + $"(alpha {whole[frame][at | 3]} against {scissored[frame][at | 3]})");
            at = wholePictures[frame].AsSpan().CommonPrefixLength(scissoredPictures[frame]);
            if (at < wholePictures[frame].Length)
                Assert.Fail($"frame {frame}: the pictures differ first at pixel {at / 4 % 64},{at / 4 / 64}");
        }
    }

    // With bloom alone the window's picture is drawn upside down, in the window's row order, finished in place
    // (the afterimage laid over it in the trail's rectangle, the glow added) and copied to the window as it lies.
    // It must show what the same frames drawn the general way into a texture show, frame by frame: a lit floor
    // bright enough to glow, a shadow drawn reading the map only in its rectangle (low in the picture, so a
    // rectangle not turned with the picture misses it), a runner's trail crossing the view.
    [SkippableFact]
    public void TheWindowsPictureFinishedUpsideDownShowsWhatTheSameFramesDrawnIntoATextureShow()
    {
        RequireGpu();
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        List<byte[]> Run(bool window)
        {
            ShaderGlobals.Clear();
            var loop = new TestLoop();
            var lit = new Material(ShaderSources.LIT) { Color = new Vector4(0.9f, 0.75f, 0.5f, 1) };
            var floor = loop.Scene.CreateObject("Floor").AddComponent(new MeshRenderer
            {
                Mesh = new Mesh
                {
                    Vertices = [new(-6, 0, -6), new(-6, 0, 6), new(6, 0, 6), new(6, 0, -6)],
                    Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
                    SubMeshes = [[0, 1, 2, 0, 2, 3]],
                },
                ReceiveShadows = true,
                CastShadows = false,
            });
            floor.Material = lit;
            var runner = loop.Scene.CreateObject("Runner").AddComponent(new MeshRenderer { DrawsGhost = true });
            runner.Parts.Add(new MeshPart(PrimitiveShape.Sphere, Vector3.Zero, 0.6f, 0, new Vector4(0.2f, 0.3f, 0.9f, 1)));
            GameObject sun = loop.Scene.CreateObject("Sun");
            sun.LocalPosition = new Vector3(0, 10, 0);
            sun.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            sun.AddComponent(new Light { Color = new Vector3(0.6f), Ambient = new Vector3(0.5f) });
            sun.AddComponent(new ShadowMapRenderer { OrthographicSize = 7, FarClip = 20, Strength = 0.8f, TextureSize = ShadowMapRenderer.ShadowTextureSize.Low });
            sun.AddComponent(new ShadowMapColor());
            loop.Scene.CreateObject("Ghost").AddComponent(new GhostTextureRenderer
            {
                GhostColor = new Vector4(1, 0.5f, 0.25f, 1), SampleGap = 0.1f, AlphaDropSpeed = 1.6f,
            });
            using var output = window ? null : new RenderTexture(width, height);
            GameObject passObject = loop.Scene.CreateObject("Pass");
            passObject.AddComponent(new RenderPass3D
            {
                Output = output,
                Background = new Vector4(0.1f, 0.1f, 0.2f, 1),
                Camera = new Camera3D { Position = new(0, 5, 7), Target = new(0, 0, 1), Up = Vector3.UnitY, FovY = 50, Projection = CameraProjection.Perspective },
            });
            passObject.AddComponent<GhostRenderer>();
            passObject.AddComponent(new PostEffectPass());
            var pictures = new List<byte[]>();
            for (int frame = 0; frame < 40; frame++)
            {
                // Across the near floor, low in the picture, then still.
                runner.GameObject.LocalPosition = new Vector3(frame < 30 ? -3 + frame * 0.2f : 3, 0.8f, 3);
                loop.Clock.Now += 1 / 30.0;
                loop.Loop.Step();
                loop.Loop.Draw();
                pictures.Add(window ? WindowPixels() : output!.ReadPixels().Pixels);
                // The window's frames are finished this way, not the general way the texture's are.
                Assert.Equal(window, RenderStats.PassList().Any(p => p.StartsWith("present ", StringComparison.Ordinal)));
            }
            return pictures;
        }
        List<byte[]> drawn = Run(window: false), shown = Run(window: true);
        for (int frame = 0; frame < drawn.Count; frame++)
        {
            byte[] a = drawn[frame], b = shown[frame];
            Assert.Equal(a.Length, b.Length);
            // Each step rounds to 8 bits; an edge through a pixel's centre may fall either way when turned.
            int far = 0, worst = 0;
            for (int i = 0; i < a.Length; i += 4)
            {
                int d = Math.Max(Math.Abs(a[i] - b[i]), Math.Max(Math.Abs(a[i + 1] - b[i + 1]), Math.Abs(a[i + 2] - b[i + 2])));
                if (d > 3)
                    far++;
                else
                    worst = Math.Max(worst, d);
            }
            Assert.True(far <= a.Length / 4 / 500, $"frame {frame}: {far} pixels differ by more than 3 of 255");
            Assert.InRange(worst, 0, 3);
        }
        // The frames show what they are meant to: a glow over the floor, the shadow, the trail behind the runner.
        Assert.Contains(shown, p => p.Where((v, i) => i % 4 != 3).Max() > 200);
    }

    // What draws over the scene (the HUD, the console) goes into the held picture upside down, and lands in the
    // window as it would drawn straight into it: where it was put, cut by its scissor given from the window's top,
    // and still after a detour into another target.
    [SkippableFact]
    public void DrawsOverAHeldPictureLandInTheWindowWhereTheyWouldDrawnStraightIntoIt()
    {
        RequireGpu();
        ShaderGlobals.Clear();
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        var loop = new TestLoop();
        var floor = loop.Scene.CreateObject("Floor").AddComponent(new MeshRenderer
        {
            Mesh = new Mesh
            {
                Vertices = [new(-6, 0, -6), new(-6, 0, 6), new(6, 0, 6), new(6, 0, -6)],
                Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
                SubMeshes = [[0, 1, 2, 0, 2, 3]],
            },
            CastShadows = false,
        });
        floor.Material = new Material(ShaderSources.UNLIT) { Color = new Vector4(0.2f, 0.2f, 0.2f, 1) };
        GameObject passObject = loop.Scene.CreateObject("Pass");
        passObject.AddComponent(new RenderPass3D
        {
            Background = new Vector4(0, 0, 0, 1),
            Camera = new Camera3D { Position = new(0, 5, 7), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 50, Projection = CameraProjection.Perspective },
        });
        passObject.AddComponent(new PostEffectPass());
        using var aside = new RenderTexture(16, 16);
        loop.Scene.CreateObject("Hud").AddComponent(new OverDraws(aside));
        loop.Clock.Now += 1 / 30.0;
        loop.Loop.Step();
        loop.Loop.Draw();
        Assert.Contains(RenderStats.PassList(), p => p.StartsWith("present ", StringComparison.Ordinal));
        byte[] window = WindowPixels();
        (int R, int G, int B) At(int x, int y)
        {
            int i = (y * width + x) * 4;
            return (window[i], window[i + 1], window[i + 2]);
        }
        Assert.Equal((255, 0, 0), At(15, 12));
        // The scissor from the window's top cut the red band's lower half.
        Assert.NotEqual((255, 0, 0), At(15, 22));
        Assert.Equal((0, 255, 0), At(width - 15, height - 12));
        Assert.Equal((0, 0, 255, 255), ToInts(aside.ReadPixels().GetPixel(8, 8)));
    }

    private sealed class OverDraws(RenderTexture aside) : Component
    {
        protected override void Draw()
        {
            Graphics.BeginWindowScissor(0, 0, 60, 20);
            Raylib.DrawRectangle(5, 5, 40, 30, new Color(255, 0, 0, 255));
            Raylib.EndScissorMode();
            aside.Begin();
            Raylib.ClearBackground(new Color(0, 0, 255, 255));
            aside.End();
            Raylib.DrawRectangle(Raylib.GetRenderWidth() - 30, Raylib.GetRenderHeight() - 20, 25, 15, new Color(0, 255, 0, 255));
        }
    }

    private static byte[] WindowPixels()
    {
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            unsafe
            {
                new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            }
            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [SkippableFact]
    public void AGlowAddsLightOverWhatIsBehindItWhateverTheOrderAndHidesNothing()
    {
        RequireGpu();
        ShaderGlobals.Clear();
        // The glow first in the tree and nearer the camera than the wall: drawn as an opaque ball it would cover
        // the wall, and writing depth it would punch a hole in a wall drawn after it.
        var glow = mTest.Scene.CreateObject("Glow").AddComponent(new MeshRenderer { Glow = true, CastShadows = false });
        glow.Parts.Add(new MeshPart(PrimitiveShape.Sphere, Vector3.Zero, 1, 0, new Vector4(0, 0, 1, 0.5f)));
        glow.GameObject.LocalPosition = new Vector3(0, 0, 1);
        var wall = mTest.Scene.CreateObject("Wall").AddComponent(new MeshRenderer
        {
            Mesh = new Mesh
            {
                Vertices = [new(-5, -5, 0), new(5, -5, 0), new(5, 5, 0), new(-5, 5, 0)],
                Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
                SubMeshes = [[0, 1, 2, 0, 2, 3]],
            },
            CastShadows = false,
        });
        wall.Material = new Material(ShaderSources.UNLIT) { Color = new Vector4(0.5f, 0.5f, 0.5f, 1) };
        using var output = new RenderTexture(32, 32);
        mTest.Scene.CreateObject("Pass").AddComponent(new RenderPass3D
        {
            Output = output,
            Background = new Vector4(0, 0, 0, 1),
            Camera = new Camera3D { Position = new(0, 0, 5), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 45, Projection = CameraProjection.Perspective },
        });
        mTest.Frame(0.05);
        (int R, int G, int B, int A) centre = ToInts(output.ReadPixels().GetPixel(16, 16));
        (int R, int G, int B, int A) beside = ToInts(output.ReadPixels().GetPixel(2, 16));
        Assert.InRange(beside.R, 120, 135);
        // The wall's red and green stay whole under the glow; its blue gains about half the glow's.
        Assert.InRange(centre.R, beside.R - 3, beside.R + 3);
        Assert.InRange(centre.G, beside.G - 3, beside.G + 3);
        Assert.True(centre.B > beside.B + 100, $"the glow adds its light: {centre} over {beside}");
    }

    [SkippableFact]
    public void TheFramesPassesAreCountedWithTheirSizesAcrossEveryCameraPassOfAWindowFrame()
    {
        RequireGpu();
        ShaderGlobals.Clear();
        var renderer = mTest.Scene.CreateObject("Quad").AddComponent(new MeshRenderer
        {
            Mesh = new Mesh
            {
                Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
                Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
                SubMeshes = [[0, 1, 2, 0, 2, 3]],
            },
            CastShadows = false,
        });
        renderer.Material = new Material(ShaderSources.UNLIT);
        using var output = new RenderTexture(64, 32);
        var camera = new Camera3D { Position = new(0, 0, 5), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 45, Projection = CameraProjection.Perspective };
        GameObject first = mTest.Scene.CreateObject("First");
        first.AddComponent(new RenderPass3D { Output = output, Camera = camera });
        first.AddComponent(new PostEffectPass { BloomResolution = 4 });

        mTest.Frame();
        // Bloom's two small passes at a quarter of the size, then the full-size one.
        Assert.Equal(["Kestrum/PostEffects/Bright 16x8", "Kestrum/PostEffects/Blur 16x8", "Kestrum/PostEffects#PACKED 64x32"],
            RenderStats.PassList());
        Assert.Equal(3, RenderStats.Passes);
        Assert.Equal(2 * 16 * 8 + 64 * 32, RenderStats.PassPixels);
        Assert.Equal(1 + 3, RenderStats.DrawCalls);
        Assert.Equal(2 + 3 * 2, RenderStats.Triangles);

        // A second camera in the same window frame adds to the counts rather than starting them again.
        using var second = new RenderTexture(32, 32);
        mTest.Scene.CreateObject("Second").AddComponent(new RenderPass3D { Output = second, Camera = camera });
        RenderStats.BeginWindowFrame();
        try
        {
            mTest.Frame();
            Assert.Equal(3, RenderStats.Passes);
            Assert.Equal(2 + 3, RenderStats.DrawCalls);
        }
        finally
        {
            RenderStats.EndWindowFrame();
        }
        mTest.Frame();
        Assert.Equal(1, RenderStats.DrawCalls);
    }

    [SkippableFact]
    public void TheWindowIsClearedOnlyWhereNoBlitCoveredItAndADirectDrawKeepsTheBlitsColour()
    {
        RequireGpu();
        using var green = new Texture2D(1, 1, [0, 255, 0, 255]);
        Raylib_cs.Color Window()
        {
            Rlgl.DrawRenderBatchActive();
            Image image = Raylib.LoadImageFromScreen();
            try
            {
                return Raylib.GetImageColor(image, 5, 5);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        void Paint(Raylib_cs.Color color)
        {
            Rlgl.ClearColor(color.R, color.G, color.B, color.A);
            Rlgl.ClearScreenBuffers();
        }

        // Nothing drew in the scene passes: the clear comes after them.
        Paint(Raylib_cs.Color.Blue);
        Graphics.DeferWindowClear(Raylib_cs.Color.Red);
        Assert.Equal(Raylib_cs.Color.Blue, Window());
        Graphics.FlushWindowClear();
        Assert.Equal(Raylib_cs.Color.Red, Window());

        // A blit over the whole window: its picture stays, through the flush and a 3D draw into the window after it.
        Graphics.DeferWindowClear(Raylib_cs.Color.Red);
        Graphics.Blit(green, null);
        Graphics.FlushWindowClear();
        Assert.Equal(255, Window().G);
        Assert.Equal(0, Window().R);
        Graphics.DeferWindowClear(Raylib_cs.Color.Red);
        Graphics.Blit(green, null);
        Graphics.BeginWindowDraw3D();
        Assert.Equal(0, Window().R);
        Rlgl.EnableDepthTest();
    }

    [SkippableFact]
    public void DepthOfFieldBlursAnEdgeFarFromTheFocusAndLeavesOneAtItSharp()
    {
        RequireGpu();
        ShaderGlobals.Clear();
        // Black left half, white right half, sampled without filtering: a one-pixel edge wherever it is drawn.
        var halves = new Texture2D(2, 1, [0, 0, 0, 255, 255, 255, 255, 255]) { Bilinear = false };
        MeshRenderer Board(string name, float left, float right, float half, float z)
        {
            var renderer = mTest.Scene.CreateObject(name).AddComponent(new MeshRenderer
            {
                Mesh = new Mesh
                {
                    Vertices = [new(left, -half, z), new(right, -half, z), new(right, half, z), new(left, half, z)],
                    Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
                    UV = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)],
                    SubMeshes = [[0, 1, 2, 0, 2, 3]],
                },
                CastShadows = false,
            });
            renderer.Material = new Material(ShaderSources.UNLIT) { MainTexture = halves };
            return renderer;
        }
        // Looking down -z with the focus 5 m ahead: a board there fills the left of the picture (edge near x 30 of
        // 128), one 40 m away the right (edge near x 95, board to x 122).
        Board("Near", -4.2f, -0.2f, 2.5f, -5);
        Board("Far", 2, 30, 15, -40);
        // A pane of glass at the focus in front of the far board: the depth behind it is the board's.
        Board("Glass", 0.2f, 4.2f, 2.5f, -5).Material = new Material(ShaderSources.UNLIT)
        {
            Color = new Vector4(0, 0, 0, 0.3f), RenderQueue = MeshRenderer.TRANSPARENT_QUEUE,
        };
        using var output = new RenderTexture(128, 64);
        GameObject passObject = mTest.Scene.CreateObject("Pass");
        var pass = passObject.AddComponent(new RenderPass3D
        {
            Output = output,
            Background = new Vector4(0.5f, 0.5f, 0.5f, 1),
            Camera = new Camera3D { Position = Vector3.Zero, Target = new(0, 0, -5), Up = Vector3.UnitY, FovY = 45, Projection = CameraProjection.Perspective },
        });
        var post = passObject.AddComponent(new PostEffectPass { BloomEnabled = false, DOFThreshold = 1, DOFBlurKnee = 10 });
        mTest.Frame();
        Texture2D plain = output.ReadPixels();
        (int near, int far) = (EdgeWidth(plain, 5, 58), EdgeWidth(plain, 76, 116));
        Assert.True(near <= 1 && far <= 1, $"without post effects the edges take {near} and {far} pixels");

        post.DOFEnabled = true;
        pass.DepthTexture = true;
        mTest.Frame();
        Texture2D blurred = output.ReadPixels();
        (near, far) = (EdgeWidth(blurred, 5, 58), EdgeWidth(blurred, 76, 116));
        Assert.True(near <= 1, $"the edge at the focus takes {near} pixels");
        Assert.True(far >= 6, $"the edge far from the focus takes {far} pixels");
        for (int x = 5; x < 58; x++)
            Assert.Equal(plain.GetPixel(x, 32), blurred.GetPixel(x, 32));

        // Without its depth texture, and once switched off, the pass leaves the colours as they were (the alpha
        // the glass left in a picture drawn straight to the output differs from the post pass's opaque one).
        pass.DepthTexture = false;
        mTest.Frame();
        Assert.Equal(Rgb(plain), Rgb(output.ReadPixels()));
        pass.DepthTexture = true;
        post.DOFEnabled = false;
        mTest.Frame();
        Assert.Equal(Rgb(plain), Rgb(output.ReadPixels()));
        passObject.Destroy();
        mTest.Frame();
    }

    [SkippableFact]
    public void EachPixelTakesTheCircleOfConfusionOfTheOpaqueSurfaceItShows()
    {
        RequireGpu();
        ShaderGlobals.Clear();
        mTest.Scene.CreateObject("Light").AddComponent(new Light { Color = Vector3.Zero, Ambient = Vector3.One });
        MeshRenderer Board(string name, float left, float right, float half, float z) =>
            mTest.Scene.CreateObject(name).AddComponent(new MeshRenderer
            {
                Mesh = new Mesh
                {
                    Vertices = [new(left, -half, z), new(right, -half, z), new(right, half, z), new(left, half, z)],
                    Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
                    SubMeshes = [[0, 1, 2, 0, 2, 3]],
                },
                CastShadows = false,
                Material = new Material(ShaderSources.UNLIT) { MainTexture = Graphics.White },
            });
        // Looking down -z with the focus 5 m ahead, sharp within 1 m, full blur 10 m beyond: a board at the focus on
        // the left (to x 48 of 128), the clear background (the far plane's full circle) in the middle, a board at
        // 11 m (half the blur) from x 68, and over its right part (from x 79) a pane at the focus drawn later.
        MeshRenderer near = Board("Near", -4.2f, -1, 2.5f, -5);
        Board("Far", 0.5f, 12, 6, -11);
        MeshRenderer pane = Board("Pane", 1, 4.2f, 2.5f, -5);
        using var output = new RenderTexture(128, 64);
        GameObject passObject = mTest.Scene.CreateObject("Pass");
        passObject.AddComponent(new RenderPass3D
        {
            Output = output,
            // The clear's own alpha says nothing about depth.
            Background = new Vector4(0.5f, 0.5f, 0.5f, 0),
            DepthTexture = true,
            Camera = new Camera3D { Position = Vector3.Zero, Target = new(0, 0, -5), Up = Vector3.UnitY, FovY = 45, Projection = CameraProjection.Perspective },
        });
        passObject.AddComponent(new PostEffectPass { BloomEnabled = false, DOFEnabled = true, DOFVisualized = true, DOFThreshold = 1, DOFBlurKnee = 10 });
        const int TRANSPARENT = MeshRenderer.TRANSPARENT_QUEUE;
        // Opaque boards drawn without blending (lit, player) and with it (unlit, a lit one half seen); panes that
        // blend and one whose fragments are all opaque.
        (Material Near, Material Pane)[] cases =
        [
            (new Material(ShaderSources.LIT), new Material(ShaderSources.LIT) { Color = new Vector4(1, 1, 1, 0.3f), RenderQueue = TRANSPARENT }),
            (new Material(ShaderSources.LIT) { Color = new Vector4(1, 1, 1, 0.5f) }, new Material(ShaderSources.UNLIT) { Color = new Vector4(1, 1, 1, 0.9f), RenderQueue = TRANSPARENT }),
            (new Material(ShaderSources.UNLIT) { MainTexture = Graphics.White }, new Material(ShaderSources.PLAYER) { RenderQueue = TRANSPARENT }),
            (new Material(ShaderSources.PLAYER), new Material(ShaderSources.LIT) { Color = new Vector4(1, 1, 1, 0.6f), RenderQueue = TRANSPARENT }),
        ];
        foreach ((Material nearMaterial, Material paneMaterial) in cases)
        {
            near.Material = nearMaterial;
            pane.Material = paneMaterial;
            mTest.Frame();
            Texture2D picture = output.ReadPixels();
            // Shown red for the blurred share, green for the sharp one.
            float Circle(int x)
            {
                (byte r, byte g, _, _) = picture.GetPixel(x, 32);
                return r / (float)Math.Max(1, r + g);
            }
            string what = $"{nearMaterial.Shader} {nearMaterial.Color.W} before, {paneMaterial.Shader} {paneMaterial.Color.W} over";
            Assert.True(Circle(20) < 0.05f, $"{what}: the board at the focus has {Circle(20)}");
            Assert.True(Circle(58) > 0.95f, $"{what}: the background has {Circle(58)}");
            Assert.True(Math.Abs(Circle(72) - 0.5f) < 0.06f && Math.Abs(Circle(110) - 0.5f) < 0.06f,
                $"{what}: the board at 11 m has {Circle(72)}, {Circle(110)} under the pane");
        }
        passObject.Destroy();
        mTest.Frame();
    }

    [SkippableTheory]
    // Bloom alone, depth of field alone, both at one size (one small image for both), bloom larger and smaller.
    [InlineData(true, false, 4)]
    [InlineData(false, true, 4)]
    [InlineData(true, true, 4)]
    [InlineData(true, true, 2)]
    [InlineData(true, true, 8)]
    public void BloomAndDepthOfFieldEachShowWhetherTheOtherRunsOrNot(bool bloom, bool dof, int bloomResolution)
    {
        RequireGpu();
        ShaderGlobals.Clear();
        // At the focus a board black to its left and white to its right (from x 30 of 128), brighter than the
        // threshold; far behind, one black and dark grey (x 95), darker than it.
        Board("Near", -4.2f, -0.2f, 2.5f, -5, 255);
        Board("Far", 2, 30, 15, -40, 70);
        using var output = new RenderTexture(128, 64);
        GameObject passObject = mTest.Scene.CreateObject("Pass");
        passObject.AddComponent(new RenderPass3D
        {
            Output = output,
            Background = new Vector4(0, 0, 0, 1),
            DepthTexture = true,
            Camera = new Camera3D { Position = Vector3.Zero, Target = new(0, 0, -5), Up = Vector3.UnitY, FovY = 45, Projection = CameraProjection.Perspective },
        });
        passObject.AddComponent(new PostEffectPass
        {
            BloomEnabled = bloom, DOFEnabled = dof, BloomResolution = bloomResolution, DOFThreshold = 1, DOFBlurKnee = 10,
        });
        mTest.Frame();
        Texture2D picture = output.ReadPixels();
        byte beside = picture.GetPixel(27, 32).R;
        Assert.True(bloom ? beside > 8 : beside == 0, $"the black beside the white reads {beside}");
        int far = EdgeWidth(picture, 76, 116);
        Assert.True(dof ? far >= 6 : far <= 1, $"the far edge takes {far} pixels");
        passObject.Destroy();
        mTest.Frame();

        void Board(string name, float left, float right, float half, float z, byte grey)
        {
            var halves = new Texture2D(2, 1, [0, 0, 0, 255, grey, grey, grey, 255]) { Bilinear = false };
            mTest.Scene.CreateObject(name).AddComponent(new MeshRenderer
            {
                Mesh = new Mesh
                {
                    Vertices = [new(left, -half, z), new(right, -half, z), new(right, half, z), new(left, half, z)],
                    Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
                    UV = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)],
                    SubMeshes = [[0, 1, 2, 0, 2, 3]],
                },
                CastShadows = false,
                Material = new Material(ShaderSources.UNLIT) { MainTexture = halves },
            });
        }
    }

    private static byte[] Rgb(Texture2D picture) => [.. picture.Pixels.Where((_, i) => i % 4 != 3)];

    // Pixels of the middle row between x0 and x1 that are neither as dark nor as bright as that stretch gets.
    private static int EdgeWidth(Texture2D picture, int x0, int x1)
    {
        int y = picture.Height / 2, low = 255, high = 0, count = 0;
        for (int x = x0; x < x1; x++)
        {
            low = Math.Min(low, picture.GetPixel(x, y).R);
            high = Math.Max(high, picture.GetPixel(x, y).R);
        }
        int margin = Math.Max(8, (high - low) / 20);
        for (int x = x0; x < x1; x++)
        {
            byte r = picture.GetPixel(x, y).R;
            if (r > low + margin && r < high - margin)
                count++;
        }
        return count;
    }

    [SkippableTheory]
    [InlineData(2, 1)]
    [InlineData(300, 2)]
    public void BatchedSpheresDrawInOneCallPerBufferFullWhereAndAsBigAsOneByOne(int count, int calls)
    {
        RequireGpu();
        ShaderGlobals.Clear();
        var red = new Vector4(1, 0, 0, 1);
        var renderer = mTest.Scene.CreateObject("Burst").AddComponent<MeshRenderer>();
        renderer.CastShadows = false;
        renderer.Scale = 0.5f;
        // Two spheres that show (radius 8 and 4 pixels), the rest outside the picture.
        renderer.Parts.Add(new MeshPart(PrimitiveShape.Sphere, new Vector3(-4, 0, 0), 2, 0, red));
        renderer.Parts.Add(new MeshPart(PrimitiveShape.Sphere, new Vector3(4, 2, 0), 1, 0, red));
        for (int i = 2; i < count; i++)
            renderer.Parts.Add(new MeshPart(PrimitiveShape.Sphere, new Vector3(100, 0, 0), 0.5f, 0, red));
        mTest.Scene.CreateObject("Light").AddComponent(new Light { Color = Vector3.Zero, Ambient = Vector3.One });
        using var output = new RenderTexture(64, 64);
        var pass = mTest.Scene.CreateObject("Pass").AddComponent(new RenderPass3D
        {
            Output = output,
            Background = new Vector4(0, 0, 0, 1),
            // 8 pixels a metre, the origin at the picture's centre.
            Camera = new Camera3D { Position = new(0, 0, 10), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 8, Projection = CameraProjection.Orthographic },
        });

        mTest.Frame();
        Texture2D single = output.ReadPixels();
        Assert.Equal(count, RenderStats.DrawCalls);
        int singleTriangles = RenderStats.Triangles;
        renderer.BatchSpheres = true;
        mTest.Frame();
        Texture2D batched = output.ReadPixels();
        Assert.Equal(calls, RenderStats.DrawCalls);
        // Spheres a few pixels across are drawn coarser than the primitive sphere.
        Assert.True(RenderStats.Triangles < singleTriangles / 2, $"{RenderStats.Triangles} triangles batched, {singleTriangles} one by one");

        foreach ((int x, int y, bool inside) in new[] { (16, 32, true), (22, 32, true), (27, 32, false), (48, 24, true), (51, 24, true), (54, 24, false) })
            Assert.True(batched.GetPixel(x, y).R > 200 == inside, $"({x}, {y}) drew {batched.GetPixel(x, y)}");
        Assert.True(DifferentPixels(single, batched) <= 4, "batched spheres differ from one by one");
        pass.GameObject.Destroy();
        renderer.GameObject.Destroy();
    }

    [SkippableTheory]
    [InlineData(CameraProjection.Orthographic, 0f)]
    [InlineData(CameraProjection.Perspective, 0f)]
    [InlineData(CameraProjection.Perspective, 1.1f)]
    public void SeeThroughSparksDrawAsDiscsFacingTheEyeWithTheSpheresOutline(CameraProjection projection, float turn)
    {
        RequireGpu();
        ShaderGlobals.Clear();
        var glow = new Vector4(1, 0, 0, 0.5f);
        GameObject owner = mTest.Scene.CreateObject("Sparks");
        // Turned, so the parts lie in a frame that is not the camera's.
        owner.Rotation = Quaternion.CreateFromYawPitchRoll(turn, turn * 0.5f, 0);
        var renderer = owner.AddComponent<MeshRenderer>();
        renderer.CastShadows = false;
        // Nine sparks of about 1.5 to 5 pixels in radius over the picture, corners included.
        for (int i = 0; i < 9; i++)
            renderer.Parts.Add(new MeshPart(PrimitiveShape.Sphere, new Vector3(i % 3 - 1, i / 3 - 1, 0) * 2.5f, 0.2f + 0.05f * i, 0, glow));
        mTest.Scene.CreateObject("Light").AddComponent(new Light { Color = Vector3.Zero, Ambient = Vector3.One });
        using var output = new RenderTexture(64, 64);
        var pass = mTest.Scene.CreateObject("Pass").AddComponent(new RenderPass3D
        {
            Output = output,
            Background = new Vector4(0, 0, 0, 1),
            // About 8 pixels a metre at the sparks either way.
            Camera = new Camera3D
            {
                Position = new(0, 0, 10), Target = Vector3.Zero, Up = Vector3.UnitY, Projection = projection,
                FovY = projection == CameraProjection.Orthographic ? 8 : 40,
            },
        });

        // One by one, each spark is the finest sphere.
        mTest.Frame();
        Texture2D spheres = output.ReadPixels();
        int sphereTriangles = RenderStats.Triangles;
        renderer.BatchSpheres = true;
        mTest.Frame();
        Texture2D discs = output.ReadPixels();

        Assert.True(RenderStats.Triangles * 10 < sphereTriangles, $"{RenderStats.Triangles} triangles as discs, {sphereTriangles} as spheres");
        int lit = LitPixels(spheres);
        Assert.True(lit > 100, $"{lit} pixels lit");
        // Culled, turned edge-on or sized wrongly, the discs would miss a share of the spheres' pixels or add to them.
        Assert.InRange(LitPixels(discs), lit * 0.9, lit * 1.1);
        Assert.True(DifferentPixels(spheres, discs) <= lit / 5, $"{DifferentPixels(spheres, discs)} of {lit} pixels differ");
        pass.GameObject.Destroy();
        owner.Destroy();
    }

    private static int LitPixels(Texture2D picture)
    {
        int count = 0;
        for (int y = 0; y < picture.Height; y++)
            for (int x = 0; x < picture.Width; x++)
                if (picture.GetPixel(x, y).R > 64)
                    count++;
        return count;
    }

    [SkippableFact]
    public void OpaqueRenderersThatReadNoShadowComeFirstAndWhatBlendsStaysBehindTheReceiver()
    {
        RequireGpu();
        ShaderGlobals.Clear();
        MeshRenderer Quad(string name, float alpha, bool receives)
        {
            var renderer = mTest.Scene.CreateObject(name).AddComponent(new MeshRenderer
            {
                Mesh = new Mesh
                {
                    Name = name,
                    Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
                    Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
                    SubMeshes = [[0, 1, 2, 0, 2, 3]],
                },
                CastShadows = false,
                ReceiveShadows = receives,
                Material = new Material(ShaderSources.LIT) { Color = new Vector4(1, 1, 1, alpha) },
            });
            return renderer;
        }
        MeshRenderer glass = Quad("Glass", 0.5f, false);
        MeshRenderer floor = Quad("Floor", 1, true);
        MeshRenderer wall = Quad("Wall", 1, false);
        MeshRenderer spark = Quad("Spark", 0.5f, false);
        using var output = new RenderTexture(16, 16);
        var pass = mTest.Scene.CreateObject("Pass").AddComponent(new RenderPass3D { Output = output });

        // A mesh's first draw tells whether it covers what lies behind it.
        mTest.Frame();
        Assert.Equal([wall, glass, floor, spark], pass.CollectRenderers());
        pass.GameObject.Destroy();
        foreach (MeshRenderer renderer in new[] { glass, floor, wall, spark })
            renderer.GameObject.Destroy();
    }

    private static int DifferentPixels(Texture2D a, Texture2D b)
    {
        int count = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (Math.Abs(a.GetPixel(x, y).R - b.GetPixel(x, y).R) > 8)
                    count++;
        return count;
    }

    private static (int, int, int, int) ToInts((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B, p.A);
}
