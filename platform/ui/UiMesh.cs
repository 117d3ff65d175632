using System.Numerics;
using Raylib_cs;
using Material = Platform.Render.Material;
using Texture2D = Platform.Render.Texture2D;

namespace Platform.UI;

/// <summary>A vertex of a UI mesh: position in canvas units (y up), texture coordinates (v down from the top row).</summary>
public struct UIVertex
{
    public Vector2 Position;
    public Vector2 UV;
    public Color Color;

    public UIVertex(Vector2 position, Vector2 uv, Color color)
    {
        Position = position;
        UV = uv;
        Color = color;
    }
}

/// <summary>The mesh a graphic is drawn from: vertices and triangles, reused from draw to draw.</summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> mVertices = [];
    private readonly List<int> mIndices = [];

    public int currentVertCount => mVertices.Count;

    public int currentIndexCount => mIndices.Count;

    public IReadOnlyList<UIVertex> Vertices => mVertices;

    public IReadOnlyList<int> Indices => mIndices;

    public void Clear()
    {
        mVertices.Clear();
        mIndices.Clear();
    }

    public void AddVert(UIVertex vertex) => mVertices.Add(vertex);

    public void AddVert(Vector2 position, Color color, Vector2 uv) => mVertices.Add(new UIVertex(position, uv, color));

    public void AddTriangle(int a, int b, int c)
    {
        mIndices.Add(a);
        mIndices.Add(b);
        mIndices.Add(c);
    }

    /// <summary>Four vertices in order round the quad, as two triangles.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length != 4)
            throw new ArgumentException("a quad has four vertices", nameof(quad));
        int first = mVertices.Count;
        foreach (UIVertex v in quad)
            mVertices.Add(v);
        AddTriangle(first, first + 1, first + 2);
        AddTriangle(first + 2, first + 3, first);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int index) => vertex = mVertices[index];

    public void SetUIVertex(UIVertex vertex, int index) => mVertices[index] = vertex;
}

/// <summary>A component that changes the mesh of the graphic on its object before it is drawn.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>The shaders of the UI's materials, by the names materials give them.</summary>
public static class UiShaders
{
    /// <summary>Greyscale sprites; the material's float <see cref="EFFECT_AMOUNT"/> blends from colour (0) to grey (1).</summary>
    public const string GRAYSCALE = "Kestrum/SpriteGrayscale";
    public const string EFFECT_AMOUNT = "_EffectAmount";
}

/// <summary>
/// Raylib side of the canvas: draws UI meshes in window pixels, clips to mask rects, and gives the UI materials
/// their shaders. Only while a window is open, on the main thread.
/// </summary>
internal static class UiDraw
{
    private const string GRAYSCALE_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _EffectAmount;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(grey), _EffectAmount), c.a);
        }
        """;

    private static Shader s_grayscale;
    private static int s_effectAmount = -1;
    private static bool s_grayscaleLoaded;
    private static UiRect? s_clip;

    /// <summary>Pixels per canvas unit and the window height, set by the canvas being drawn.</summary>
    public static float Scale { get; set; } = 1;

    public static float ScreenHeight { get; set; }

    public static Vector2 ToScreen(Vector2 canvasPoint) => new(canvasPoint.X * Scale, ScreenHeight - canvasPoint.Y * Scale);

    /// <summary>Draws the mesh with the texture (none: plain colour) and the material's shader when it has one.</summary>
    public static void DrawMesh(VertexHelper vh, Texture2D? texture, Material? material)
    {
        if (vh.currentIndexCount == 0)
            return;
        bool shaded = BeginMaterial(material);
        uint textureId = texture?.Gpu.Id ?? 0;
        // A texture change flushes first, so no draw call of the batch mixes textures or primitive kinds.
        if (textureId != s_lastTexture)
        {
            Rlgl.DrawRenderBatchActive();
            s_lastTexture = textureId;
        }
        // The batch keeps one texture and one kind of primitive per draw call. Beginning triangles where the call
        // held another kind resets its texture, and a new texture opens a call that may still hold the kind of an
        // earlier batch; so triangles, texture, and both again.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(textureId);
        IReadOnlyList<UIVertex> vertices = vh.Vertices;
        IReadOnlyList<int> indices = vh.Indices;
        for (int i = 0; i < indices.Count; i++)
        {
            UIVertex v = vertices[indices[i]];
            Vector2 at = ToScreen(v.Position);
            Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
            Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
            Rlgl.Vertex2f(at.X, at.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (shaded)
            Raylib.EndShaderMode();
    }

    /// <summary>Clips what follows to a rect in canvas units; null draws unclipped.</summary>
    public static void SetClip(UiRect? clip)
    {
        if (clip == s_clip)
            return;
        if (s_clip != null)
            Raylib.EndScissorMode();
        s_clip = clip;
        if (clip is { } rect)
        {
            Vector2 min = ToScreen(new Vector2(rect.X, rect.Y + rect.Height));
            Raylib.BeginScissorMode((int)MathF.Floor(min.X), (int)MathF.Floor(min.Y),
                Math.Max(0, (int)MathF.Ceiling(rect.Width * Scale)), Math.Max(0, (int)MathF.Ceiling(rect.Height * Scale)));
        }
    }

    private static uint s_lastTexture = uint.MaxValue;

    public static void BeginCanvas(float scale, float screenHeight)
    {
        s_lastTexture = uint.MaxValue;
        Scale = scale;
        ScreenHeight = screenHeight;
        s_clip = null;
        // Mirrored and filled meshes wind either way.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // The UI lies over the scene: a pass that left depth testing on must not let the scene's depth hide it.
        Rlgl.DisableDepthTest();
    }

    public static void EndCanvas()
    {
        SetClip(null);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static bool BeginMaterial(Material? material)
    {
        if (material == null || material.Shader != UiShaders.GRAYSCALE)
            return false;
        if (!s_grayscaleLoaded)
        {
            s_grayscale = Raylib.LoadShaderFromMemory(null, GRAYSCALE_FRAGMENT);
            s_effectAmount = Raylib.GetShaderLocation(s_grayscale, UiShaders.EFFECT_AMOUNT);
            s_grayscaleLoaded = true;
        }
        Raylib.BeginShaderMode(s_grayscale);
        Raylib.SetShaderValue(s_grayscale, s_effectAmount, material.GetFloat(UiShaders.EFFECT_AMOUNT, 1), ShaderUniformDataType.Float);
        return true;
    }
}
