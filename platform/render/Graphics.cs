using System.Numerics;
using Raylib_cs;

namespace Platform.Render;

/// <summary>Counts of the frame's GPU work: reset by the window at each frame's start, or, outside a window's
/// frame (a benchmark drawing the camera pass alone), by each camera pass.</summary>
public static class RenderStats
{
    /// <summary>Passes recorded with their names and sizes per frame; further ones are counted only.</summary>
    public const int MAX_LISTED_PASSES = 32;

    public static int DrawCalls { get; internal set; }

    public static int Triangles { get; internal set; }

    /// <summary>Passes over a whole target (blits): the shadow blur, the afterimage's mix, the post passes.</summary>
    public static int Passes { get; private set; }

    /// <summary>The target pixels those passes cover (of a scissored one, its scissor's).</summary>
    public static long PassPixels { get; private set; }

    private static readonly (string Shader, int Width, int Height)[] PASSES = new (string, int, int)[MAX_LISTED_PASSES];
    private static bool sWindowFrame;

    /// <summary>The passes so far, as "shader WxH" (made on asking, so recording them allocates nothing).</summary>
    public static IReadOnlyList<string> PassList()
    {
        var list = new List<string>();
        for (int i = 0; i < Math.Min(Passes, MAX_LISTED_PASSES); i++)
            list.Add($"{PASSES[i].Shader} {PASSES[i].Width}x{PASSES[i].Height}");
        return list;
    }

    internal static void Pass(string shader, int width, int height, int triangles)
    {
        if (Passes < MAX_LISTED_PASSES)
            PASSES[Passes] = (shader, width, height);
        Passes++;
        PassPixels += (long)width * height;
        DrawCalls++;
        Triangles += triangles;
    }

    /// <summary>A window's frame starts: the counts cover everything it draws, however many camera passes.</summary>
    public static void BeginWindowFrame()
    {
        sWindowFrame = true;
        ResetCounts();
    }

    public static void EndWindowFrame() => sWindowFrame = false;

    private static void ResetCounts()
    {
        SceneFragments = -1;
        ScenePixels = 0;
        DrawCalls = 0;
        Triangles = 0;
        Passes = 0;
        PassPixels = 0;
    }

    /// <summary>Profiling only: while on, each stage of the camera pass waits for the GPU and its time goes into
    /// <see cref="StageMilliseconds"/>; the waits make the frame slower.</summary>
    public static bool TimeStages { get; set; }

    /// <summary>The last timed frame's stages by name (shadow map, shadow blur, afterimage, scene, post small, post final).</summary>
    public static IReadOnlyDictionary<string, double> StageMilliseconds => STAGES;

    /// <summary>The last timed frame's stages by name: the process's processor time over all threads, software GL's
    /// among them (its threads sleep between the waits, so each stage's work falls within it).</summary>
    public static IReadOnlyDictionary<string, double> StageProcessorMilliseconds => STAGE_WORK;

    private static readonly Dictionary<string, double> STAGES = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, double> STAGE_WORK = new(StringComparer.Ordinal);
    private static long sStageStart;
    private static TimeSpan sStageWorkStart;

    /// <summary>Set before a frame: its camera passes drawn off-screen count the fragments their scene draws shade
    /// (<see cref="SceneFragments"/>, over <see cref="ScenePixels"/>). Reading the count back waits for the GPU, so
    /// only now and then.</summary>
    public static bool CountSceneFragments { get; set; }

    /// <summary>The fragments the counted frame's scene draws shaded (passed the depth test), -1 when not counted.</summary>
    public static long SceneFragments { get; private set; } = -1;

    /// <summary>The pixels of the counted scene pictures.</summary>
    public static long ScenePixels { get; private set; }

    internal static void AddSceneFragments(long fragments, long pixels)
    {
        if (fragments < 0)
            return;
        SceneFragments = Math.Max(SceneFragments, 0) + fragments;
        ScenePixels += pixels;
    }

    public static void Reset()
    {
        if (!sWindowFrame)
            ResetCounts();
        if (TimeStages)
        {
            STAGES.Clear();
            STAGE_WORK.Clear();
            Graphics.Finish();
            sStageStart = System.Diagnostics.Stopwatch.GetTimestamp();
            sStageWorkStart = Environment.CpuUsage.TotalTime;
        }
    }

    /// <summary>Ends the stage <paramref name="name"/> (a constant: it is the key) when stages are timed.</summary>
    internal static void Stage(string name)
    {
        if (!TimeStages)
            return;
        Graphics.Finish();
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        // A stage run more than once a frame (one canvas after another) adds up.
        STAGES[name] = STAGES.GetValueOrDefault(name) + System.Diagnostics.Stopwatch.GetElapsedTime(sStageStart, now).TotalMilliseconds;
        sStageStart = now;
        TimeSpan work = Environment.CpuUsage.TotalTime;
        STAGE_WORK[name] = STAGE_WORK.GetValueOrDefault(name) + (work - sStageWorkStart).TotalMilliseconds;
        sStageWorkStart = work;
    }
}

/// <summary>One compiled shader of <see cref="ShaderSources"/> with its uniform locations.</summary>
internal sealed class ShaderProgram
{
    private static readonly Dictionary<string, ShaderProgram?> LOADED = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> mLocations = new(StringComparer.Ordinal);

    private ShaderProgram(string name, Raylib_cs.Shader shader, string[] samplers)
    {
        Name = name;
        Shader = shader;
        Samplers = samplers;
        RaylibMaterial = Raylib.LoadMaterialDefault();
        RaylibMaterial.Shader = shader;
        unsafe
        {
            // Raylib binds material map i to texture unit i and tells the shader through this location table.
            for (int i = 0; i < samplers.Length; i++)
                shader.Locs[(int)ShaderLocationIndex.MapAlbedo + 1 + i] = Location(samplers[i]);
        }
        string baseName = name.Split('#')[0];
        Alpha = baseName is ShaderSources.PLAYER or ShaderSources.SHADOW_RENDER ? AlphaOutput.One
            : baseName == ShaderSources.LIT ? AlphaOutput.Inputs : AlphaOutput.Other;
        if (!name.Contains('#') && ShaderSources.Find(name) is var (_, fragment, _))
        {
            mReceiverKeyword = fragment.Contains("#ifdef RECEIVE_SHADOWS", StringComparison.Ordinal);
            mUntexturedKeyword = fragment.Contains("#ifdef UNTEXTURED", StringComparison.Ordinal);
            mCocKeyword = fragment.Contains("#ifdef COC_ALPHA", StringComparison.Ordinal);
            mFlatKeyword = fragment.Contains("#ifdef FLAT_COLOR", StringComparison.Ordinal);
        }
        WritesCoc = ("#" + name + "#").Contains("#COC_ALPHA#", StringComparison.Ordinal);
    }

    /// <summary>Whether the program leaves depth of field's circle of confusion in alpha (its COC_ALPHA variant).</summary>
    public bool WritesCoc { get; }

    public string Name { get; }

    public Raylib_cs.Shader Shader { get; }

    /// <summary>What the fragment's alpha is: always 1, the product of the main texture's, the vertex colour's and
    /// the material colour's, or anything.</summary>
    public AlphaOutput Alpha { get; }

    public enum AlphaOutput { Other, Inputs, One }

    public string[] Samplers { get; }

    public Raylib_cs.Material RaylibMaterial;

    // Whether the shader has a variant for renderers that receive the planar shadow, one for materials without a
    // main texture (which would sample white), one that leaves depth of field's circle of confusion in alpha, and
    // one that takes the vertex colour uninterpolated (meshes of flat triangles).
    private readonly bool mReceiverKeyword;
    private readonly bool mUntexturedKeyword;
    private readonly bool mCocKeyword;
    private readonly bool mFlatKeyword;
    private readonly ShaderProgram?[] mVariants = new ShaderProgram?[16];

    /// <summary>The variant that reads the shadow map, skips the main texture, leaves the circle of confusion in
    /// alpha, takes the colour of a mesh of flat triangles uninterpolated, as far as the shader has them; this
    /// program itself for none.</summary>
    public ShaderProgram Variant(bool receiveShadows, bool untextured, bool coc = false, bool flat = false)
    {
        int index = (receiveShadows && mReceiverKeyword ? 1 : 0) | (untextured && mUntexturedKeyword ? 2 : 0)
            | (coc && mCocKeyword ? 4 : 0) | (flat && mFlatKeyword ? 8 : 0);
        if (index == 0)
            return this;
        return mVariants[index] ??= Get(Name + ((index & 1) != 0 ? "#RECEIVE_SHADOWS" : "")
            + ((index & 2) != 0 ? "#UNTEXTURED" : "") + ((index & 4) != 0 ? "#COC_ALPHA" : "")
            + ((index & 8) != 0 ? "#FLAT_COLOR" : "")) ?? this;
    }

    /// <summary>The frame number the scene globals were last given to this program.</summary>
    public int GlobalsStamp { get; set; } = -1;

    /// <summary>The program of that name, compiled on first use; null for an unknown name or when it did not compile.</summary>
    public static ShaderProgram? Get(string name)
    {
        if (LOADED.TryGetValue(name, out ShaderProgram? found))
            return found;
        ShaderProgram? made = null;
        if (ShaderSources.Find(name) is var (vs, fs, samplers) && Raylib.IsWindowReady())
        {
            Raylib_cs.Shader shader = Raylib.LoadShaderFromMemory(vs, fs);
            if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault())
                made = new ShaderProgram(name, shader, samplers);
        }
        LOADED[name] = made;
        return made;
    }

    /// <summary>Drops every compiled program (unloading them while the window is open).</summary>
    public static void ForgetAll()
    {
        if (Raylib.IsWindowReady())
        {
            foreach (ShaderProgram? program in LOADED.Values)
                if (program != null)
                    Raylib.UnloadShader(program.Shader);
        }
        LOADED.Clear();
    }

    public int Location(string name)
    {
        if (!mLocations.TryGetValue(name, out int location))
        {
            location = Raylib.GetShaderLocation(Shader, name);
            mLocations[name] = location;
        }
        return location;
    }

    public void SetFloat(string name, float value) => SetFloat(Location(name), value);

    public void SetFloat(int location, float value)
    {
        if (location >= 0)
            Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Float);
    }

    public void SetVector(string name, Vector4 value)
    {
        int location = Location(name);
        if (location >= 0)
            Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec4);
    }

    public void SetVector3(string name, Vector3 value)
    {
        int location = Location(name);
        if (location >= 0)
            Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);
    }

    public void SetVector2(string name, Vector2 value)
    {
        int location = Location(name);
        if (location >= 0)
            Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec2);
    }

    /// <summary>A row-vector System.Numerics matrix, handed over as the column-vector matrix GLSL multiplies.</summary>
    public void SetMatrix(string name, Matrix4x4 value)
    {
        int location = Location(name);
        if (location >= 0)
            Raylib.SetShaderValueMatrix(Shader, location, Matrix4x4.Transpose(value));
    }

    /// <summary>Gives the program the scene globals once per frame; uniforms keep their values between draws.</summary>
    public void ApplyGlobals(int frame)
    {
        if (GlobalsStamp == frame)
            return;
        GlobalsStamp = frame;
        foreach (KeyValuePair<string, float> pair in ShaderGlobals.Floats)
            SetFloat(pair.Key, pair.Value);
        foreach (KeyValuePair<string, Vector4> pair in ShaderGlobals.Vectors)
        {
            // Light directions and colours are vec3 uniforms; the rest vec4.
            if (pair.Key.StartsWith("_Light", StringComparison.Ordinal) || pair.Key == "_Ambient")
                SetVector3(pair.Key, new Vector3(pair.Value.X, pair.Value.Y, pair.Value.Z));
            else
                SetVector(pair.Key, pair.Value);
        }
        foreach (KeyValuePair<string, Matrix4x4> pair in ShaderGlobals.Matrices)
            SetMatrix(pair.Key, pair.Value);
    }
}

/// <summary>The GPU copy of a <see cref="Mesh"/>: one Raylib mesh per sub-mesh, all holding the whole vertex list.</summary>
internal sealed class GpuMesh : IDisposable
{
    private readonly Raylib_cs.Mesh[] mParts;
    private bool mDisposed;

    public unsafe GpuMesh(Mesh mesh, bool dynamic)
    {
        if (mesh.Vertices.Length > ushort.MaxValue)
            throw new InvalidOperationException($"mesh {mesh.Name} has {mesh.Vertices.Length} vertices; at most {ushort.MaxValue} are drawn");
        mParts = new Raylib_cs.Mesh[mesh.SubMeshes.Count];
        mFlat = new bool[mParts.Length];
        Opaque = mesh.Colors.All(c => Channel(c.W) == 255);
        for (int s = 0; s < mParts.Length; s++)
        {
            int[] indices = mesh.SubMeshes[s];
            var part = new Raylib_cs.Mesh(mesh.Vertices.Length, indices.Length / 3);
            part.AllocVertices();
            part.AllocNormals();
            part.AllocTexCoords();
            part.AllocColors();
            part.AllocIndices();
            Fill(mesh, ref part, indices);
            // A dynamic mesh's normals change after this (skinning).
            mFlat[s] = !dynamic && FlatTriangles(part, indices);
            Raylib.UploadMesh(ref part, dynamic);
            mParts[s] = part;
        }
    }

    public int Count => mParts.Length;

    private readonly bool[] mFlat;

    /// <summary>Whether each triangle of the part has the same colour and normal at its three vertices: the
    /// vertex shader's colour, lit or not, is then the same at all three and needs no interpolation.</summary>
    public bool Flat(int part) => mFlat[part];

    private static unsafe bool FlatTriangles(in Raylib_cs.Mesh part, int[] indices)
    {
        var normals = new ReadOnlySpan<Vector3>(part.Normals, part.VertexCount);
        var colors = new ReadOnlySpan<uint>(part.Colors, part.VertexCount);
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            if ((uint)a >= (uint)normals.Length || (uint)b >= (uint)normals.Length || (uint)c >= (uint)normals.Length)
                return false;
            if (colors[a] != colors[b] || colors[a] != colors[c] || normals[a] != normals[b] || normals[a] != normals[c])
                return false;
        }
        return true;
    }

    /// <summary>Whether every vertex colour's alpha is full.</summary>
    public bool Opaque { get; }

    public Raylib_cs.Mesh this[int index] => mParts[index];

    /// <summary>Replaces positions and normals of every part (skinned meshes, each frame).</summary>
    public unsafe void Update(Vector3[] positions, Vector3[] normals)
    {
        fixed (Vector3* p = positions)
        fixed (Vector3* n = normals)
        {
            for (int s = 0; s < mParts.Length; s++)
            {
                Raylib.UpdateMeshBuffer(mParts[s], 0, p, positions.Length * sizeof(Vector3), 0);
                if (normals.Length == positions.Length)
                    Raylib.UpdateMeshBuffer(mParts[s], 2, n, normals.Length * sizeof(Vector3), 0);
            }
        }
    }

    /// <summary>Replaces the first <paramref name="count"/> positions of every part.</summary>
    public unsafe void Update(Vector3[] positions, int count)
    {
        fixed (Vector3* p = positions)
        {
            for (int s = 0; s < mParts.Length; s++)
                Raylib.UpdateMeshBuffer(mParts[s], 0, p, count * sizeof(Vector3), 0);
        }
    }

    public void Dispose()
    {
        if (mDisposed)
            return;
        mDisposed = true;
        if (!Raylib.IsWindowReady())
            return;
        foreach (Raylib_cs.Mesh part in mParts)
            Raylib.UnloadMesh(part);
    }

    private static unsafe void Fill(Mesh mesh, ref Raylib_cs.Mesh part, int[] indices)
    {
        int n = mesh.Vertices.Length;
        var positions = new Span<Vector3>(part.Vertices, n);
        var normals = new Span<Vector3>(part.Normals, n);
        var uv = new Span<Vector2>(part.TexCoords, n);
        var colors = new Span<byte>(part.Colors, n * 4);
        for (int i = 0; i < n; i++)
        {
            positions[i] = mesh.Vertices[i];
            normals[i] = mesh.Normals.Length == n ? mesh.Normals[i] : Vector3.UnitY;
            uv[i] = mesh.UV.Length == n ? mesh.UV[i] : Vector2.Zero;
            Vector4 c = mesh.Colors.Length == n ? mesh.Colors[i] : Vector4.One;
            colors[i * 4] = Channel(c.X);
            colors[i * 4 + 1] = Channel(c.Y);
            colors[i * 4 + 2] = Channel(c.Z);
            colors[i * 4 + 3] = Channel(c.W);
        }
        var target = new Span<ushort>(part.Indices, indices.Length);
        for (int i = 0; i < indices.Length; i++)
            target[i] = (ushort)indices[i];
    }

    internal static byte Channel(float value) => (byte)(Math.Clamp(value, 0, 1) * 255 + 0.5f);
}

/// <summary>Drawing of meshes with materials and full-target passes (blits) through the shader set.</summary>
public static class Graphics
{
    private static Texture2D? sWhite;
    private static int sFrame;

    /// <summary>A 1x1 white texture for samplers nothing was bound to.</summary>
    public static Texture2D White => sWhite ??= new Texture2D(1, 1, [255, 255, 255, 255]) { Name = "White" };

    /// <summary>Forgets the compiled shaders and shared GPU meshes and textures; call before the window (the GL
    /// context they belong to) closes, so a later window makes its own.</summary>
    public static void ReleaseContext()
    {
        sCanTurn = null;
        ShaderProgram.ForgetAll();
        MeshRenderer.ForgetPrimitives();
        sWarmMesh?.Dispose();
        sWarmMesh = null;
        sWarmFlat?.Dispose();
        sWarmFlat = null;
        sWarmTarget?.Dispose();
        sWarmTarget = null;
        sWhite?.Dispose();
        sWhite = null;
    }

    /// <summary>Waits until the GPU has done every command given so far (timing off-screen frames).</summary>
    public static void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        if (OperatingSystem.IsLinux())
            GlFinish();
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    private const uint GL_DEPTH_BUFFER_BIT = 0x100, GL_STENCIL_BUFFER_BIT = 0x400, GL_COLOR_BUFFER_BIT = 0x4000;

    private static bool sWindowColorPending;
    private static bool sWindowDepthPending;
    private static Color sWindowClearColor;

    /// <summary>The window's frame starts: its clear waits for the scene passes, since a pass that ends in a
    /// blit over the whole window makes the colour's clear, a fill of every pixel, needless.</summary>
    public static void DeferWindowClear(Color color)
    {
        // Only where the depth can be cleared on its own (below); elsewhere at once, as before.
        if (!OperatingSystem.IsLinux())
        {
            Clear(color);
            return;
        }
        sWindowClearColor = color;
        sWindowColorPending = true;
        sWindowDepthPending = true;
    }

    /// <summary>Something draws 3D straight into the window: it gets the cleared colour and depth it expects
    /// (only the depth, when a blit has covered the colour already).</summary>
    internal static void BeginWindowDraw3D()
    {
        if (sWindowColorPending)
            Clear(sWindowClearColor);
        else if (sWindowDepthPending)
            ClearDepth();
        sWindowColorPending = sWindowDepthPending = false;
    }

    /// <summary>Scissored blits together covered the whole window: its colour needs no clear this frame.</summary>
    internal static void WindowColorCovered() => sWindowColorPending = false;

    /// <summary>The scene passes are done: a window no blit covered is cleared now, before the draw hooks and the
    /// canvases. One a blit covered keeps last frame's depth, so depth testing is left off: what draws after the
    /// scene passes is 2D, and a later 3D draw into the window goes through <see cref="BeginWindowDraw3D"/>.</summary>
    public static void FlushWindowClear()
    {
        if (sWindowColorPending)
            Clear(sWindowClearColor);
        else if (sWindowDepthPending)
            Rlgl.DisableDepthTest();
        sWindowColorPending = sWindowDepthPending = false;
    }

    private static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        GlClear(GL_DEPTH_BUFFER_BIT | GL_STENCIL_BUFFER_BIT);
    }

    /// <summary>Clears the target drawn to now (within the scissor, when one is on): colour, depth and the stencil
    /// nothing uses. Software GL fills a depth-and-stencil buffer cleared whole with one write a texel; depth alone
    /// it reads and rewrites texel by texel, slower than the colour's fill.</summary>
    public static void Clear(Color color)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        if (OperatingSystem.IsLinux())
            GlClear(GL_COLOR_BUFFER_BIT | GL_DEPTH_BUFFER_BIT | GL_STENCIL_BUFFER_BIT);
        else
            Rlgl.ClearScreenBuffers();
    }

    private const int GL_STENCIL_TEST = 0x0B90, GL_ALWAYS = 0x0207, GL_KEEP = 0x1E00, GL_INCR = 0x1E02,
        GL_STENCIL_INDEX = 0x1901, GL_UNSIGNED_BYTE = 0x1401, GL_PACK_ALIGNMENT = 0x0D05;

    private static byte[] sStencil = [];

    /// <summary>From here each fragment that passes the depth test, and so is shaded and written, adds one to the
    /// target's stencil (cleared with the depth). Only into a render texture: the window has no stencil to count in.</summary>
    internal static void BeginFragmentCount()
    {
        if (!OperatingSystem.IsLinux())
            return;
        Rlgl.DrawRenderBatchActive();
        GlEnable(GL_STENCIL_TEST);
        GlStencilFunc(GL_ALWAYS, 0, 0xFF);
        GlStencilOp(GL_KEEP, GL_KEEP, GL_INCR);
    }

    /// <summary>Ends <see cref="BeginFragmentCount"/>: the fragments counted over the target's pixels (a pixel
    /// counts at most 255), or -1 where nothing was counted.</summary>
    internal static unsafe long EndFragmentCount(int width, int height)
    {
        if (!OperatingSystem.IsLinux())
            return -1;
        Rlgl.DrawRenderBatchActive();
        GlDisable(GL_STENCIL_TEST);
        // Kept: a counted frame must not allocate what it reads back.
        if (sStencil.Length != width * height)
            sStencil = new byte[width * height];
        fixed (byte* p = sStencil)
        {
            GlPixelStorei(GL_PACK_ALIGNMENT, 1);
            GlReadPixels(0, 0, width, height, GL_STENCIL_INDEX, GL_UNSIGNED_BYTE, p);
            GlPixelStorei(GL_PACK_ALIGNMENT, 4);
        }
        long sum = 0;
        foreach (byte count in sStencil)
            sum += count;
        return sum;
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glEnable")]
    private static extern void GlEnable(int cap);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glDisable")]
    private static extern void GlDisable(int cap);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glStencilFunc")]
    private static extern void GlStencilFunc(int func, int reference, uint mask);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glStencilOp")]
    private static extern void GlStencilOp(int fail, int depthFail, int pass);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glPixelStorei")]
    private static extern void GlPixelStorei(int name, int value);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static extern unsafe void GlReadPixels(int x, int y, int width, int height, int format, int type, void* pixels);

    /// <summary>While set, receivers are drawn without reading the shadow map (where it holds no caster).</summary>
    internal static bool SkipShadows { get; set; }

    /// <summary>How the draws treat the target's alpha while depth of field takes its circle of confusion from it.</summary>
    internal enum CocAlpha
    {
        /// <summary>Alpha as the shaders and the usual blending leave it.</summary>
        Off,
        /// <summary>Opaque draws: the circle replaces alpha, the colour mixes by the fragment's alpha.</summary>
        Write,
        /// <summary>Transparent draws: alpha keeps the circle of the opaque surface behind.</summary>
        Keep,
    }

    private static CocAlpha sCoc;

    /// <summary>Sets how the draws that follow treat the target's alpha, with the blend factors that go with it.</summary>
    internal static void SetCocAlpha(CocAlpha mode) => SetCocAlpha(mode, true);

    // Without <paramref name="remember"/> only the blend factors change, for one draw.
    private static void SetCocAlpha(CocAlpha mode, bool remember)
    {
        if (remember)
            sCoc = mode;
        switch (mode)
        {
            case CocAlpha.Write:
                Rlgl.SetBlendFactorsSeparate(GL_SRC1_ALPHA, GL_ONE_MINUS_SRC1_ALPHA, GL_ONE, GL_ZERO, GL_FUNC_ADD, GL_FUNC_ADD);
                Rlgl.SetBlendMode(BlendMode.CustomSeparate);
                break;
            case CocAlpha.Keep:
                Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_ZERO, GL_ONE, GL_FUNC_ADD, GL_FUNC_ADD);
                Rlgl.SetBlendMode(BlendMode.CustomSeparate);
                break;
            default:
                Rlgl.SetBlendMode(BlendMode.Alpha);
                break;
        }
    }

    private static bool sGlow;

    /// <summary>The draws up to <see cref="EndGlow"/> add their colour times its alpha to the target, leave its
    /// alpha (and a circle of confusion kept there) as it is, and write no depth.</summary>
    internal static void BeginGlow()
    {
        Rlgl.DrawRenderBatchActive();
        sGlow = true;
        Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE, GL_ZERO, GL_ONE, GL_FUNC_ADD, GL_FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableDepthMask();
    }

    internal static void EndGlow()
    {
        Rlgl.DrawRenderBatchActive();
        sGlow = false;
        Rlgl.EnableDepthMask();
        SetCocAlpha(sCoc, false);
    }

    private const int GL_ZERO = 0, GL_ONE = 1, GL_SRC_ALPHA = 0x0302, GL_ONE_MINUS_SRC_ALPHA = 0x0303, GL_FUNC_ADD = 0x8006,
        GL_SRC1_ALPHA = 0x8589, GL_ONE_MINUS_SRC1_ALPHA = 0x88FB;

    // The camera pass drawing now, for sizing what is drawn by its size on screen; no pass: PixelsPerUnit 0.
    private static Vector3 sViewPosition;
    private static Vector3 sViewForward;
    private static Vector3 sViewUp;
    private static float sPixelsPerUnit;
    private static bool sViewOrthographic;

    /// <summary>Sets the camera whose picture, <paramref name="height"/> pixels tall, the draws that follow make.</summary>
    internal static void SetView(Camera3D camera, int height)
    {
        Vector3 forward = camera.Target - camera.Position;
        sViewOrthographic = camera.Projection == CameraProjection.Orthographic;
        // Raylib's orthographic camera shows FovY units of height; the perspective one an angle of FovY degrees.
        sPixelsPerUnit = sViewOrthographic ? height / camera.FovY : height / (2 * MathF.Tan(camera.FovY * MathF.PI / 360));
        if (!(forward.LengthSquared() > 0) || !float.IsFinite(sPixelsPerUnit) || !(sPixelsPerUnit > 0))
        {
            sPixelsPerUnit = 0;
            return;
        }
        sViewPosition = camera.Position;
        sViewForward = Vector3.Normalize(forward);
        // The picture's up, square to the view (the camera's own up need not be).
        Vector3 right = Vector3.Cross(sViewForward, camera.Up);
        sViewUp = right.LengthSquared() > 1e-12f ? Vector3.Normalize(Vector3.Cross(right, sViewForward)) : Vector3.Zero;
    }

    /// <summary>The camera pass's eye, view direction and picture's up in the frame of <paramref name="placement"/>
    /// (a rotation and a translation), to turn what is drawn there towards the eye; false outside a camera pass.</summary>
    internal static bool ViewIn(in Matrix4x4 placement, out Vector3 eye, out Vector3 forward, out Vector3 up, out bool orthographic)
    {
        orthographic = sViewOrthographic;
        if (sPixelsPerUnit <= 0 || sViewUp == Vector3.Zero || !Matrix4x4.Invert(placement, out Matrix4x4 inverse))
        {
            eye = forward = up = Vector3.Zero;
            return false;
        }
        eye = Vector3.Transform(sViewPosition, inverse);
        forward = Vector3.TransformNormal(sViewForward, inverse);
        up = Vector3.TransformNormal(sViewUp, inverse);
        return true;
    }

    internal static void ClearView() => sPixelsPerUnit = 0;

    /// <summary>About how many pixels a sphere at <paramref name="centre"/> (the scene's frame) spans from its
    /// centre on screen; infinite outside a camera pass and for one at or behind the camera.</summary>
    internal static float OnScreenRadius(Vector3 centre, float radius)
    {
        if (sPixelsPerUnit <= 0)
            return float.PositiveInfinity;
        if (sViewOrthographic)
            return radius * sPixelsPerUnit;
        float depth = Vector3.Dot(centre - sViewPosition, sViewForward);
        // Near the camera the projection grows faster than at its centre: such a sphere is drawn in full.
        return depth > radius * 2 ? radius * sPixelsPerUnit / (depth - radius) : float.PositiveInfinity;
    }

    /// <summary>Marks a new frame: globals are given to each program again.</summary>
    public static void BeginFrame() => sFrame++;

    internal static int Frame => sFrame;

    /// <summary>Draws sub-mesh <paramref name="subMesh"/> with the material at <paramref name="transform"/>
    /// (row-vector form); inside a 3D mode; <paramref name="triangles"/>, when given, draws only its first that
    /// many triangles. Returns false when the material's shader is not available.</summary>
    internal static bool DrawMesh(GpuMesh mesh, int subMesh, Material material, in Matrix4x4 transform, bool receiveShadows,
        string? replacementShader = null, int triangles = -1)
    {
        ShaderProgram? program = ShaderProgram.Get(replacementShader ?? material.Shader);
        if (program == null)
            return false;
        program = program.Variant(receiveShadows && !SkipShadows, material.MainTexture == null, sCoc == CocAlpha.Write,
            mesh.Flat(subMesh));
        // A shader without the circle's variant cannot feed the opaque draws' blending: it keeps the alpha there.
        bool keep = sCoc == CocAlpha.Keep || (sCoc == CocAlpha.Write && !program.WritesCoc);
        if (keep && sCoc == CocAlpha.Write && !sGlow)
            SetCocAlpha(CocAlpha.Keep, false);
        program.ApplyGlobals(sFrame);
        material.ApplyTo(program);
        bool opaque;
        unsafe
        {
            MaterialMap* maps = program.RaylibMaterial.Maps;
            maps[0].Texture = (material.MainTexture ?? White).Gpu;
            Vector4 c = material.Color;
            maps[0].Color = new Color(GpuMesh.Channel(c.X), GpuMesh.Channel(c.Y), GpuMesh.Channel(c.Z), GpuMesh.Channel(c.W));
            // Without blending the draw would write its own alpha over the circle it must keep.
            opaque = DrawsOpaque(program, material, mesh) && !keep && !sGlow;
            for (int i = 0; i < program.Samplers.Length; i++)
            {
                string name = program.Samplers[i];
                if (material.GetTexture(name) is { } own)
                    maps[1 + i].Texture = own.Gpu;
                else if (ShaderGlobals.TryGetTexture(name, out Raylib_cs.Texture2D global))
                    maps[1 + i].Texture = global;
                else
                    maps[1 + i].Texture = White.Gpu;
            }
        }
        Raylib_cs.Mesh part = mesh[subMesh];
        if (triangles >= 0 && triangles < part.TriangleCount)
            part.TriangleCount = triangles;
        // Where the fragment's alpha is surely 1, blending would give the fragment's own colour: without it
        // software GL skips reading the target back for every pixel.
        if (opaque)
            Rlgl.DisableColorBlend();
        Raylib.DrawMesh(part, program.RaylibMaterial, Matrix4x4.Transpose(transform));
        if (opaque)
            Rlgl.EnableColorBlend();
        if (keep && sCoc == CocAlpha.Write && !sGlow)
            SetCocAlpha(CocAlpha.Write);
        RenderStats.DrawCalls++;
        RenderStats.Triangles += part.TriangleCount;
        return true;
    }

    /// <summary>Whether every fragment of the mesh drawn with the material through the program has alpha 1, so
    /// blending would leave its own colour (a texture not yet uploaded counts as see-through).</summary>
    internal static bool DrawsOpaque(ShaderProgram program, Material material, GpuMesh mesh) =>
        program.Alpha == ShaderProgram.AlphaOutput.One
        || (program.Alpha == ShaderProgram.AlphaOutput.Inputs && GpuMesh.Channel(material.Color.W) == 255 && mesh.Opaque
            && material.MainTexture is not { Opaque: false });

    private static RenderTexture? sWarmTarget;
    private static GpuMesh? sWarmMesh;
    private static GpuMesh? sWarmFlat;

    /// <summary>Compiles the shader and draws it once, as a mesh and as a full-target pass, into a tiny off-screen
    /// target, so a software GL's draw-time code generation is paid here (an idle screen) rather than at the first
    /// drawn frame that needs it. Not inside a texture mode (it ends it). False for an unknown shader or without a
    /// window.</summary>
    public static bool Warm(string shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        if (!Raylib.IsWindowReady() || ShaderProgram.Get(shader) == null)
            return false;
        sWarmTarget ??= new RenderTexture(4, 4);
        sWarmMesh ??= new GpuMesh(Shapes.Sphere(1, 2, 3), false);
        sWarmFlat ??= new GpuMesh(new Mesh
        {
            Name = "flat triangle",
            Vertices = [new(-1, -1, 0), new(1, -1, 0), new(0, 1, 0)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            SubMeshes = [[0, 1, 2]],
        }, false);
        // The particles' buffers too, so a match's first sparks allocate nothing.
        MeshRenderer.SphereBatch.MakeAll();
        var material = new Material(shader);
        var camera = new Camera3D(new Vector3(0, 0, -3), Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective);
        sWarmTarget.Begin();
        Raylib.BeginMode3D(camera);
        // Each variant a renderer may pick (with and without the shadow and the main texture, of a smooth mesh and
        // of flat triangles), opaque (drawn without blending) and see-through, with each way of treating alpha
        // depth of field has.
        foreach (CocAlpha coc in new[] { CocAlpha.Off, CocAlpha.Write, CocAlpha.Keep })
        {
            SetCocAlpha(coc);
            foreach (Texture2D? texture in new[] { White, null })
            {
                material.MainTexture = texture;
                foreach (float alpha in new[] { 1f, 0.5f })
                {
                    material.Color = new Vector4(1, 1, 1, alpha);
                    foreach (GpuMesh mesh in new[] { sWarmMesh, sWarmFlat })
                    {
                        DrawMesh(mesh, 0, material, Matrix4x4.Identity, false);
                        DrawMesh(mesh, 0, material, Matrix4x4.Identity, true);
                    }
                }
            }
        }
        SetCocAlpha(CocAlpha.Off);
        Raylib.EndMode3D();
        sWarmTarget.End();
        Blit(White, sWarmTarget, material);
        Rlgl.DrawRenderBatchActive();
        return true;
    }

    /// <summary>Draws <paramref name="source"/> over the whole of <paramref name="target"/> (null: the screen)
    /// through the material's shader; the material's floats, vectors and extra textures reach it.</summary>
    public static void Blit(RenderTexture source, RenderTexture? target, Material? material = null) =>
        Blit(source.Target.Texture, true, target, material, null);

    public static void Blit(Texture2D source, RenderTexture? target, Material? material = null) =>
        Blit(source.Gpu, false, target, material, null);

    /// <summary>A blit whose caller has set a scissor of <paramref name="scissor"/>: the pass counts only its pixels.</summary>
    internal static void Blit(RenderTexture source, RenderTexture? target, Material material, TexelRect scissor) =>
        Blit(source.Target.Texture, true, target, material, scissor);

    /// <summary>How a blit's colour meets what its target holds; the target's alpha stays as it was unless
    /// replaced.</summary>
    internal enum BlitMix
    {
        Replace,
        /// <summary>Laid over by its alpha.</summary>
        Over,
        /// <summary>Added, over the target times one less its alpha.</summary>
        Add,
    }

    /// <summary>Draws <paramref name="source"/> over the whole of <paramref name="target"/>, mixed as
    /// <paramref name="mix"/> says, the same way up as it is (with <paramref name="turned"/>, the other way up;
    /// with <paramref name="scissor"/>, a scissor the caller has set in the target's rows).</summary>
    internal static void Blit(RenderTexture source, RenderTexture? target, Material material, BlitMix mix, bool turned = false,
        TexelRect? scissor = null) =>
        Blit(source.Target.Texture, !turned, target, material, scissor, mix);

    /// <summary>True where the picture can be drawn upside down (GL 4.5's clip control, or its extension) and
    /// <see cref="PresentUpsideDown"/> copies it as it is stored; asked of the context once.</summary>
    internal static bool CanPresentUpsideDown => sCanTurn ??= OperatingSystem.IsLinux() && HasClipControl();

    private static bool? sCanTurn;

    private const uint GL_EXTENSIONS = 0x1F03, GL_NUM_EXTENSIONS = 0x821D, GL_MAJOR_VERSION = 0x821B, GL_MINOR_VERSION = 0x821C;

    private static unsafe bool HasClipControl()
    {
        int major = 0, minor = 0, count = 0;
        GlGetIntegerv(GL_MAJOR_VERSION, &major);
        GlGetIntegerv(GL_MINOR_VERSION, &minor);
        if (major > 4 || (major == 4 && minor >= 5))
            return true;
        GlGetIntegerv(GL_NUM_EXTENSIONS, &count);
        for (uint i = 0; i < (uint)count; i++)
        {
            if (System.Runtime.InteropServices.Marshal.PtrToStringAnsi(GlGetStringi(GL_EXTENSIONS, i)) == "GL_ARB_clip_control")
                return true;
        }
        return false;
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static extern unsafe void GlGetIntegerv(uint name, int* value);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glGetStringi")]
    private static extern nint GlGetStringi(uint name, uint index);

    private static int sUpsideDownHeight;

    /// <summary>The draws up to <see cref="EndUpsideDown"/> land upside down in the target, of that height: the
    /// window's row order, for <see cref="PresentUpsideDown"/>. The same faces are culled; scissors are given in
    /// the target's rows (<see cref="TargetRows"/>).</summary>
    internal static void BeginUpsideDown(int height)
    {
        Rlgl.DrawRenderBatchActive();
        GlClipControl(GL_UPPER_LEFT, GL_NEGATIVE_ONE_TO_ONE);
        sUpsideDownHeight = height;
    }

    internal static void EndUpsideDown()
    {
        Rlgl.DrawRenderBatchActive();
        GlClipControl(GL_LOWER_LEFT, GL_NEGATIVE_ONE_TO_ONE);
        sUpsideDownHeight = 0;
    }

    /// <summary>A rectangle of the picture's rows (counted from its foot) as the target holds them.</summary>
    internal static TexelRect TargetRows(TexelRect rect) => sUpsideDownHeight == 0 ? rect : rect.Turned(sUpsideDownHeight);

    private const uint GL_LOWER_LEFT = 0x8CA1, GL_UPPER_LEFT = 0x8CA2, GL_NEGATIVE_ONE_TO_ONE = 0x935E;

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glClipControl")]
    private static extern void GlClipControl(uint origin, uint depth);

    private static RenderTexture? sHeld;
    private static bool sHeldAside;

    /// <summary>Keeps <paramref name="picture"/>, drawn upside down, as the window for the rest of the frame's
    /// draws (the HUD and whatever else draws over the scene), which land upside down in it too, until
    /// <see cref="PresentHeld"/> copies it to the window. The main thread then lays out the HUD while software GL
    /// still shades the picture, and the HUD's draws join the picture's last step rather than a target of their
    /// own.</summary>
    internal static void HoldForPresent(RenderTexture picture)
    {
        PresentHeld();
        picture.Begin();
        sHeld = picture;
        BeginUpsideDown(picture.Height);
        sWindowColorPending = false;
    }

    /// <summary>Copies a held picture to the window (<see cref="HoldForPresent"/>): at the end of the frame's draws,
    /// and before anything draws into the window itself.</summary>
    public static void PresentHeld()
    {
        if (sHeld is not { } held)
            return;
        sHeld = null;
        if (!sHeldAside)
            EndUpsideDown();
        sHeldAside = false;
        held.End();
        PresentUpsideDown(held);
    }

    /// <summary>Another target is drawn into while a picture is held: its draws are the right way up.</summary>
    internal static void SetHeldAside(RenderTexture target)
    {
        if (sHeld == null || ReferenceEquals(target, sHeld) || sHeldAside)
            return;
        EndUpsideDown();
        sHeldAside = true;
    }

    /// <summary>That target is done: the held picture is drawn into again.</summary>
    internal static bool ResumeHeld()
    {
        if (sHeld is not { } held || !sHeldAside)
            return false;
        sHeldAside = false;
        Raylib.BeginTextureMode(held.Target);
        BeginUpsideDown(held.Height);
        return true;
    }

    /// <summary>The held picture while the window's draws go into it.</summary>
    internal static RenderTexture? Held => sHeldAside ? null : sHeld;

    /// <summary>A scissor in window pixels, rows from the top, for what draws into the window (or the picture
    /// held as it).</summary>
    internal static void BeginWindowScissor(int x, int y, int width, int height)
    {
        if (Held == null)
        {
            Raylib.BeginScissorMode(x, y, width, height);
            return;
        }
        // The held picture's rows run top first, as the window's do.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, width, height);
    }

    /// <summary>Copies <paramref name="source"/>, drawn upside down (<see cref="BeginUpsideDown"/>), to the whole
    /// window the right way up. The window's rows lie top first in memory, so in software GL this is a plain
    /// copy of the rows, where a blit that turns them, or a drawn quad, shades every pixel.</summary>
    internal static void PresentUpsideDown(RenderTexture source)
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        Rlgl.DrawRenderBatchActive();
        // A scissor would make it a shaded blit.
        Rlgl.DisableScissorTest();
        Rlgl.BindFramebuffer(GL_READ_FRAMEBUFFER, source.Target.Id);
        Rlgl.BindFramebuffer(GL_DRAW_FRAMEBUFFER, 0);
        GlBlitFramebuffer(0, 0, source.Width, source.Height, 0, height, width, 0, GL_COLOR_BUFFER_BIT, GL_NEAREST);
        Rlgl.BindFramebuffer(GL_FRAMEBUFFER, 0);
        RenderStats.Pass("present", width, height, 0);
        sWindowColorPending = false;
    }

    private const uint GL_FRAMEBUFFER = 0x8D40, GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER = 0x8CA9, GL_NEAREST = 0x2600;

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    private static extern void GlBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1,
        uint mask, uint filter);

    private static void Blit(Raylib_cs.Texture2D source, bool flipped, RenderTexture? target, Material? material, TexelRect? scissor,
        BlitMix mix = BlitMix.Replace)
    {
        if (target == null)
            PresentHeld();
        target?.Begin();
        int width = target?.Width ?? Raylib.GetRenderWidth();
        int height = target?.Height ?? Raylib.GetRenderHeight();
        ShaderProgram? program = material == null ? null : ShaderProgram.Get(material.Shader);
        // Flush what is pending first: a flush also unbinds the extra samplers set below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        // The pass replaces what the target held, and mixing is the shader's business, unless told otherwise.
        if (mix == BlitMix.Replace)
            Rlgl.DisableColorBlend();
        else
        {
            Rlgl.SetBlendFactorsSeparate(mix == BlitMix.Over ? GL_SRC_ALPHA : GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_ZERO, GL_ONE,
                GL_FUNC_ADD, GL_FUNC_ADD);
            Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        }
        if (program != null)
        {
            Raylib.BeginShaderMode(program.Shader);
            program.ApplyGlobals(sFrame);
            material!.ApplyTo(program);
            for (int i = 0; i < program.Samplers.Length; i++)
            {
                string name = program.Samplers[i];
                if (material.GetTexture(name) is { } own)
                    Raylib.SetShaderValueTexture(program.Shader, program.Location(name), own.Gpu);
                else if (material.GetRenderTexture(name) is { } rt)
                    Raylib.SetShaderValueTexture(program.Shader, program.Location(name), rt.Target.Texture);
                else if (ShaderGlobals.TryGetTexture(name, out Raylib_cs.Texture2D global))
                    Raylib.SetShaderValueTexture(program.Shader, program.Location(name), global);
                else
                    Raylib.SetShaderValueTexture(program.Shader, program.Location(name), White.Gpu);
            }
        }
        // Render targets are stored bottom-up; a negative source height reads them the right way round.
        var from = new Rectangle(0, 0, source.Width, flipped ? -source.Height : source.Height);
        Raylib.DrawTexturePro(source, from, new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
        RenderStats.Pass(program?.Name ?? "copy", scissor?.Width ?? width, scissor?.Height ?? height, 2);
        // Blending is off and the quad covers the target: the window's colour needs no clear this frame.
        if (target == null && scissor == null && mix == BlitMix.Replace)
            sWindowColorPending = false;
        Rlgl.DrawRenderBatchActive();
        if (program != null)
            Raylib.EndShaderMode();
        if (mix != BlitMix.Replace)
            SetCocAlpha(sCoc, false);
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthTest();
        target?.End();
    }
}
