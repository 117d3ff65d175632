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

    // Multiplies by the alpha of a mask sprite laid over a rect of the target (pixels, y down); also greys, so a
    // greyscale image under a mask keeps its look.
    private const string MASKED_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 maskRect;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 maskCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            maskCoord = (vertexPosition.xy - maskRect.xy) / maskRect.zw;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string MASKED_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 maskCoord;
        uniform sampler2D texture0;
        uniform sampler2D maskTexture;
        uniform vec4 colDiffuse;
        uniform vec4 maskUV;
        uniform vec4 maskCuts;
        uniform vec4 maskInnerUV;
        uniform float _EffectAmount;
        out vec4 finalColor;
        // One axis of a nine-slice: the borders keep their texels, the middle stretches (no cuts: a plain stretch).
        float slice(float t, float cut1, float cut2, float a, float b1, float b2, float c)
        {
            if (t < cut1)
                return mix(a, b1, t / max(cut1, 1e-5));
            if (t > cut2)
                return mix(b2, c, (t - cut2) / max(1.0 - cut2, 1e-5));
            return mix(b1, b2, (t - cut1) / max(cut2 - cut1, 1e-5));
        }
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            vec2 inside = step(vec2(0.0), maskCoord) * step(maskCoord, vec2(1.0));
            // Half a texel in from the sprite's edges, so filtering takes nothing from beyond them.
            vec2 halfTexel = 0.5 / vec2(textureSize(maskTexture, 0));
            vec2 uv = vec2(slice(maskCoord.x, maskCuts.x, maskCuts.z, maskUV.x, maskInnerUV.x, maskInnerUV.z, maskUV.z),
                slice(maskCoord.y, maskCuts.y, maskCuts.w, maskUV.y, maskInnerUV.y, maskInnerUV.w, maskUV.w));
            uv = clamp(uv, maskUV.xy + halfTexel, maskUV.zw - halfTexel);
            float mask = texture(maskTexture, uv).a * inside.x * inside.y;
            finalColor = vec4(mix(c.rgb, vec3(grey), _EffectAmount), c.a * mask);
        }
        """;

    private const int MASK_TEXTURE_SLOT = 1;

    private static Shader sGrayscale;
    private static int sEffectAmount = -1;
    private static bool sGrayscaleLoaded;
    private static UiRect? sClip;
    private static Shader sMasked;
    private static int sMaskRectAt, sMaskUVAt, sMaskCutsAt, sMaskInnerUVAt, sMaskTextureAt, sMaskEffectAt;
    private static bool sMaskedLoaded;
    private static Image? sAlphaMask;
    private static Vector4 sMaskRect, sMaskUV, sMaskCuts, sMaskInnerUV;
    private static uint sMaskTexture;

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
        int first = FirstShown(vertices, indices, 0, sVisible);
        if (first < 0)
            return;
        SetMaterial(material);
        // Plain colour samples the batch's white texture: setting texture 0 would keep the last one.
        uint textureId = texture?.Gpu.Id ?? Rlgl.GetTextureIdDefault();
        // Software GL waits for the GPU each time the batch is sent (its one vertex buffer is rewritten), so a
        // texture change only starts a new draw call inside the batch rather than sending it.
        if (textureId != sLastTexture)
        {
            sLastTexture = textureId;
            RenderStats.DrawCalls++;
        }
        // The batch keeps one texture and one kind of primitive per draw call. Beginning triangles where the call
        // held another kind resets its texture, and a new texture opens a call that may still hold the kind of an
        // earlier batch; so triangles, texture, and both again.
        if (sShader == UiShader.Masked)
            BindMaskTexture();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(textureId);
        for (int t = first; t >= 0; t = FirstShown(vertices, indices, t + 3, sVisible))
        {
            for (int k = t; k < t + 3; k++)
            {
                UIVertex v = vertices[indices[k]];
                Vector2 at = ToScreen(v.Position);
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
                Rlgl.Vertex2f(at.X, at.Y);
            }
            RenderStats.Triangles++;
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
        if (clip == sClip)
            return;
        if (sClip != null)
            Raylib.EndScissorMode();
        sClip = clip;
        // A scissor change sends the batch.
        sLastTexture = uint.MaxValue;
        sVisible = sScreen;
        if (clip is { } rect)
        {
            sVisible = Intersect(sScreen, rect);
            Vector2 min = ToScreen(new Vector2(rect.X, rect.Y + rect.Height));
            Render.Graphics.BeginWindowScissor((int)MathF.Floor(min.X), (int)MathF.Floor(min.Y),
                Math.Max(0, (int)MathF.Ceiling(rect.Width * Scale)), Math.Max(0, (int)MathF.Ceiling(rect.Height * Scale)));
        }
    }

    /// <summary>Cuts what follows by the alpha of the mask image's sprite over the image's rect; null cuts nothing.</summary>
    public static void SetAlphaMask(Image? mask)
    {
        if (ReferenceEquals(mask, sAlphaMask))
            return;
        sAlphaMask = mask;
        if (mask?.Sprite is not { } sprite)
        {
            sAlphaMask = null;
            return;
        }
        UiRect r = mask.DrawRect;
        Vector2 topLeft = ToScreen(new Vector2(r.X, r.Y + r.Height));
        sMaskRect = new Vector4(topLeft.X, topLeft.Y, MathF.Max(r.Width * Scale, 1e-3f), MathF.Max(r.Height * Scale, 1e-3f));
        (Vector2 uvMin, Vector2 uvMax) = ImageMesh.UVBounds(sprite);
        sMaskUV = new Vector4(uvMin.X, uvMin.Y, uvMax.X, uvMax.Y);
        sMaskCuts = new Vector4(0, 0, 1, 1);
        sMaskInnerUV = sMaskUV;
        if (mask.Type == ImageType.Sliced && sprite.HasBorder && r.Width > 0 && r.Height > 0)
        {
            // As the sliced mesh lays it out: borders one canvas unit a texel, shrunk together when the rect is
            // smaller than they are. Cuts and texture rows run from the top.
            Vector4 b = sprite.Border; // left, bottom, right, top
            float sx = b.X + b.Z > r.Width ? r.Width / (b.X + b.Z) : 1, sy = b.Y + b.W > r.Height ? r.Height / (b.Y + b.W) : 1;
            sMaskCuts = new Vector4(b.X * sx / r.Width, b.W * sy / r.Height, 1 - b.Z * sx / r.Width, 1 - b.Y * sy / r.Height);
            float tw = sprite.Texture.Width, th = sprite.Texture.Height;
            sMaskInnerUV = new Vector4(uvMin.X + b.X / tw, uvMin.Y + b.W / th, uvMax.X - b.Z / tw, uvMax.Y - b.Y / th);
        }
        sMaskTexture = sprite.Texture.Gpu.Id;
    }

    private static uint sLastTexture = uint.MaxValue;

    private enum UiShader
    {
        Plain,
        Grey,
        Masked,
    }

    // The shader the batch draws with now, its effect amount and, for the masked one, the mask its uniforms hold.
    private static UiShader sShader;
    private static float sShaderAmount;
    private static Image? sShaderMask;

    // What can show, in canvas units: the screen, within the clip when there is one.
    private static UiRect sScreen;
    private static UiRect sVisible;

    public static void BeginCanvas(float scale, float screenHeight, float screenWidth = float.MaxValue)
    {
        sLastTexture = uint.MaxValue;
        sShader = UiShader.Plain;
        sShaderAmount = 0;
        Scale = scale;
        ScreenHeight = screenHeight;
        sClip = null;
        sScreen = new UiRect(0, 0, screenWidth / scale, screenHeight / scale);
        sVisible = sScreen;
        sAlphaMask = null;
        sShaderMask = null;
        // Mirrored and filled meshes wind either way.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // The UI lies over the scene: a pass that left depth testing on must not let the scene's depth hide it.
        Rlgl.DisableDepthTest();
    }

    public static void EndCanvas()
    {
        SetClip(null);
        sAlphaMask = null;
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

    // A shader change sends the batch; consecutive meshes of the same shader, amount and mask share it.
    private static void SetMaterial(Material? material)
    {
        bool grey = material != null && material.Shader == UiShaders.GRAYSCALE;
        float amount = grey ? material!.GetFloat(UiShaders.EFFECT_AMOUNT, 1) : 0;
        UiShader kind = sAlphaMask != null ? UiShader.Masked : grey ? UiShader.Grey : UiShader.Plain;
        if (kind == sShader && amount == sShaderAmount && (kind != UiShader.Masked || ReferenceEquals(sShaderMask, sAlphaMask)))
            return;
        if (sShader != UiShader.Plain)
            Raylib.EndShaderMode();
        sShader = kind;
        sShaderAmount = amount;
        sShaderMask = kind == UiShader.Masked ? sAlphaMask : null;
        sLastTexture = uint.MaxValue;
        if (kind == UiShader.Grey)
            BeginGrayscale(amount);
        else if (kind == UiShader.Masked)
            BeginMasked(amount);
    }

    private static void BeginGrayscale(float amount)
    {
        if (!sGrayscaleLoaded)
        {
            sGrayscale = Raylib.LoadShaderFromMemory(null, GRAYSCALE_FRAGMENT);
            sEffectAmount = Raylib.GetShaderLocation(sGrayscale, UiShaders.EFFECT_AMOUNT);
            sGrayscaleLoaded = true;
        }
        Raylib.BeginShaderMode(sGrayscale);
        Raylib.SetShaderValue(sGrayscale, sEffectAmount, amount, ShaderUniformDataType.Float);
    }

    private static void BeginMasked(float effectAmount)
    {
        if (!sMaskedLoaded)
        {
            sMasked = Raylib.LoadShaderFromMemory(MASKED_VERTEX, MASKED_FRAGMENT);
            sMaskRectAt = Raylib.GetShaderLocation(sMasked, "maskRect");
            sMaskUVAt = Raylib.GetShaderLocation(sMasked, "maskUV");
            sMaskCutsAt = Raylib.GetShaderLocation(sMasked, "maskCuts");
            sMaskInnerUVAt = Raylib.GetShaderLocation(sMasked, "maskInnerUV");
            sMaskTextureAt = Raylib.GetShaderLocation(sMasked, "maskTexture");
            sMaskEffectAt = Raylib.GetShaderLocation(sMasked, UiShaders.EFFECT_AMOUNT);
            sMaskedLoaded = true;
        }
        Raylib.BeginShaderMode(sMasked);
        Raylib.SetShaderValue(sMasked, sMaskRectAt, sMaskRect, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(sMasked, sMaskUVAt, sMaskUV, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(sMasked, sMaskCutsAt, sMaskCuts, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(sMasked, sMaskInnerUVAt, sMaskInnerUV, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(sMasked, sMaskEffectAt, effectAmount, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(sMasked, sMaskTextureAt, MASK_TEXTURE_SLOT, ShaderUniformDataType.Int);
    }

    // Bound by hand on its own unit: the batch's sampler list is reset by every flush, and the mesh's texture flush
    // comes after the shader is chosen.
    private static void BindMaskTexture()
    {
        Rlgl.ActiveTextureSlot(MASK_TEXTURE_SLOT);
        Rlgl.EnableTexture(sMaskTexture);
        Rlgl.ActiveTextureSlot(0);
    }
}
