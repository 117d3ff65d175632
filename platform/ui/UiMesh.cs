using System.Numerics;
using Raylib_cs;
using Material = Platform.Render.Material;
using RenderStats = Platform.Render.RenderStats;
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

    /// <summary>Draws the mesh with the texture (none: plain colour) and the material's shader when it has one.
    /// Triangles that cannot show (every corner clear, or wholly outside the clip or the screen) are left out.</summary>
    public static void DrawMesh(VertexHelper vh, Texture2D? texture, Material? material)
    {
        IReadOnlyList<UIVertex> vertices = vh.Vertices;
        IReadOnlyList<int> indices = vh.Indices;
        int first = FirstShown(vertices, indices, 0, s_visible);
        if (first < 0)
            return;
        SetMaterial(material);
        // Plain colour samples the batch's white texture: setting texture 0 would keep the last one.
        uint textureId = texture?.Gpu.Id ?? Rlgl.GetTextureIdDefault();
        // Software GL waits for the GPU each time the batch is sent (its one vertex buffer is rewritten), so a
        // texture change only starts a new draw call inside the batch rather than sending it.
        if (textureId != s_lastTexture)
        {
            s_lastTexture = textureId;
            RenderStats.DrawCalls++;
        }
        // The batch keeps one texture and one kind of primitive per draw call. Beginning triangles where the call
        // held another kind resets its texture, and a new texture opens a call that may still hold the kind of an
        // earlier batch; so triangles, texture, and both again.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(textureId);
        for (int t = first; t >= 0; t = FirstShown(vertices, indices, t + 3, s_visible))
        {
            for (int k = t; k < t + 3; k++)
            {
                UIVertex v = vertices[indices[k]];
                Vector2 at = ToScreen(v.Position);
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
                Rlgl.Vertex2f(at.X, at.Y);
            }
        }
        Rlgl.End();
    }

    /// <summary>The first index, from <paramref name="from"/> on, of a triangle that can show within
    /// <paramref name="visible"/> (canvas units): not clear at every corner, not wholly outside; -1 for none.</summary>
    internal static int FirstShown(IReadOnlyList<UIVertex> vertices, IReadOnlyList<int> indices, int from, UiRect visible)
    {
        for (int t = from; t + 2 < indices.Count; t += 3)
        {
            UIVertex a = vertices[indices[t]], b = vertices[indices[t + 1]], c = vertices[indices[t + 2]];
            if (a.Color.A == 0 && b.Color.A == 0 && c.Color.A == 0)
                continue;
            float x0 = MathF.Min(a.Position.X, MathF.Min(b.Position.X, c.Position.X));
            float x1 = MathF.Max(a.Position.X, MathF.Max(b.Position.X, c.Position.X));
            float y0 = MathF.Min(a.Position.Y, MathF.Min(b.Position.Y, c.Position.Y));
            float y1 = MathF.Max(a.Position.Y, MathF.Max(b.Position.Y, c.Position.Y));
            if (x1 <= visible.X || x0 >= visible.X + visible.Width || y1 <= visible.Y || y0 >= visible.Y + visible.Height)
                continue;
            return t;
        }
        return -1;
    }

    /// <summary>Clips what follows to a rect in canvas units; null draws unclipped.</summary>
    public static void SetClip(UiRect? clip)
    {
        if (clip == s_clip)
            return;
        if (s_clip != null)
            Raylib.EndScissorMode();
        s_clip = clip;
        // A scissor change sends the batch.
        s_lastTexture = uint.MaxValue;
        s_visible = s_screen;
        if (clip is { } rect)
        {
            s_visible = Intersect(s_screen, rect);
            Vector2 min = ToScreen(new Vector2(rect.X, rect.Y + rect.Height));
            Raylib.BeginScissorMode((int)MathF.Floor(min.X), (int)MathF.Floor(min.Y),
                Math.Max(0, (int)MathF.Ceiling(rect.Width * Scale)), Math.Max(0, (int)MathF.Ceiling(rect.Height * Scale)));
        }
    }

    private static uint s_lastTexture = uint.MaxValue;
    private static bool s_grey;
    private static float s_greyAmount;

    // What can show, in canvas units: the screen, within the clip when there is one.
    private static UiRect s_screen;
    private static UiRect s_visible;

    public static void BeginCanvas(float scale, float screenHeight, float screenWidth = float.MaxValue)
    {
        s_lastTexture = uint.MaxValue;
        s_grey = false;
        s_greyAmount = 0;
        Scale = scale;
        ScreenHeight = screenHeight;
        s_clip = null;
        s_screen = new UiRect(0, 0, screenWidth / scale, screenHeight / scale);
        s_visible = s_screen;
        // Mirrored and filled meshes wind either way.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // The UI lies over the scene: a pass that left depth testing on must not let the scene's depth hide it.
        Rlgl.DisableDepthTest();
    }

    public static void EndCanvas()
    {
        SetClip(null);
        SetMaterial(null);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    private static UiRect Intersect(UiRect a, UiRect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new UiRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    // A shader change sends the batch; consecutive meshes of the same shader and amount share it.
    private static void SetMaterial(Material? material)
    {
        bool grey = material != null && material.Shader == UiShaders.GRAYSCALE;
        float amount = grey ? material!.GetFloat(UiShaders.EFFECT_AMOUNT, 1) : 0;
        if (grey == s_grey && amount == s_greyAmount)
            return;
        if (s_grey)
            Raylib.EndShaderMode();
        s_grey = grey;
        s_greyAmount = amount;
        s_lastTexture = uint.MaxValue;
        if (grey)
            BeginGrayscale(amount);
    }

    private static void BeginGrayscale(float amount)
    {
        if (!s_grayscaleLoaded)
        {
            s_grayscale = Raylib.LoadShaderFromMemory(null, GRAYSCALE_FRAGMENT);
            s_effectAmount = Raylib.GetShaderLocation(s_grayscale, UiShaders.EFFECT_AMOUNT);
            s_grayscaleLoaded = true;
        }
        Raylib.BeginShaderMode(s_grayscale);
        Raylib.SetShaderValue(s_grayscale, s_effectAmount, amount, ShaderUniformDataType.Float);
    }
}
