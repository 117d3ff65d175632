using System.Numerics;
using Raylib_cs;

namespace Platform.Render;

public enum PrimitiveShape
{
    Sphere,
    /// <summary>A vertical capsule whose bottom touches <see cref="MeshPart.Offset"/> and whose top lies
    /// <see cref="MeshPart.Height"/> above it.</summary>
    Capsule,
}

/// <summary>One primitive of a renderer, placed in the object's frame; colour as red, green, blue, alpha in 0 to 1.</summary>
public readonly record struct MeshPart(PrimitiveShape Shape, Vector3 Offset, float Radius, float Height, Vector4 Color);

/// <summary>
/// Draws a mesh with its materials (one per sub-mesh; the last one serves the sub-meshes after it) at its object's
/// placement, or, without a mesh, primitive shapes. It does nothing by itself in the draw pass: a
/// <see cref="RenderPass3D"/> draws every active renderer of the scene inside its camera.
/// </summary>
public class MeshRenderer : Component
{
    private const int SLICES = 16;
    private const int RINGS = 8;

    private List<MeshPart> mParts = [];
    private List<Material> mMaterials = [];
    private Mesh? mMesh;
    private GpuMesh? mGpu;

    public List<MeshPart> Parts => mParts;

    /// <summary>Uniform scale of every part and of the mesh, about the object's origin.</summary>
    public float Scale { get; set; } = 1;

    /// <summary>The mesh drawn; null draws <see cref="Parts"/>.</summary>
    public Mesh? Mesh
    {
        get => mMesh;
        set
        {
            if (ReferenceEquals(mMesh, value))
                return;
            mMesh = value;
            ReleaseGpu();
        }
    }

    /// <summary>The materials, by sub-mesh.</summary>
    public List<Material> Materials => mMaterials;

    public Material? Material
    {
        get => mMaterials.Count > 0 ? mMaterials[0] : null;
        set
        {
            if (value == null)
            {
                mMaterials.Clear();
                return;
            }
            if (mMaterials.Count == 0) mMaterials.Add(value);
            else mMaterials[0] = value;
        }
    }

    /// <summary>Drawn into the shadow map.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Darkened where the shadow map says a caster is above.</summary>
    public bool ReceiveShadows { get; set; }

    /// <summary>Drawn by the afterimage camera (the player's renderers while their trail is on).</summary>
    public bool DrawsGhost { get; set; }

    /// <summary>Draws each run of sphere parts of one colour in one call, their shapes written into a shared
    /// buffer each frame (particles: many small spheres that move every frame). Off: one call per part.</summary>
    public bool BatchSpheres { get; set; }

    /// <summary>Its colours add light over what lies behind (by their alpha), writing no depth, after the
    /// opaque and the glass: sparks and glows that brighten rather than cover.</summary>
    public bool Glow { get; set; }

    /// <summary>Replaces the colour of every part and every material.</summary>
    public void SetColor(Vector4 color)
    {
        for (int i = 0; i < Parts.Count; i++)
            Parts[i] = Parts[i] with { Color = color };
        foreach (Material material in mMaterials)
            material.Color = color;
    }

    protected override Component Clone()
    {
        var copy = (MeshRenderer)base.Clone();
        // The part and material lists are the copy's own; the mesh and its GPU copy are shared data.
        copy.mParts = [.. mParts];
        copy.mMaterials = [.. mMaterials];
        copy.mGpu = null;
        return copy;
    }

    protected override void OnDestroy() => ReleaseGpu();

    /// <summary>The world matrix of the mesh (row-vector form).</summary>
    protected internal Matrix4x4 WorldMatrix()
    {
        GameObject owner = GameObject;
        return Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(owner.Rotation) * Matrix4x4.CreateTranslation(owner.Position);
    }

    /// <summary>The GPU copy of the mesh, made on first draw.</summary>
    internal GpuMesh? Gpu(bool dynamic)
    {
        // A mesh past 16-bit indices is not drawn rather than failing the frame.
        if (mMesh == null || mMesh.SubMeshes.Count == 0 || mMesh.Vertices.Length > ushort.MaxValue)
            return null;
        return mGpu ??= new GpuMesh(mMesh, dynamic);
    }

    private protected void ReleaseGpu()
    {
        mGpu?.Dispose();
        mGpu = null;
    }

    /// <summary>Draws the renderer; with a replacement shader only its mesh, with that shader.</summary>
    internal virtual void Render(string? replacementShader = null)
    {
        if (Glow && replacementShader == null)
        {
            Graphics.BeginGlow();
            RenderOwn(null);
            Graphics.EndGlow();
            return;
        }
        RenderOwn(replacementShader);
    }

    private void RenderOwn(string? replacementShader)
    {
        if (mMesh != null)
        {
            GpuMesh? gpu = Gpu(false);
            if (gpu != null)
                DrawSubMeshes(gpu, WorldMatrix(), replacementShader);
            return;
        }
        // Primitives are meshes too, so they are lit and cast shadows like the rest.
        GameObject owner = GameObject;
        Matrix4x4 placement = Matrix4x4.CreateFromQuaternion(owner.Rotation) * Matrix4x4.CreateTranslation(owner.Position);
        if (BatchSpheres)
        {
            RenderSphereRuns(placement, replacementShader);
            return;
        }
        for (int i = 0; i < mParts.Count; i++)
        {
            MeshPart part = mParts[i];
            float radius = part.Radius * Scale;
            if (!(radius > 0))
                continue;
            // A primitive is its unit-radius shape scaled: particles that grow share one mesh instead of each size
            // making (and keeping) its own.
            GpuMesh gpu = Primitive(part.Shape, part.Shape == PrimitiveShape.Sphere ? 2 : part.Height / part.Radius);
            Material material = PrimitiveMaterial(part.Color);
            Graphics.DrawMesh(gpu, 0, material,
                Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(part.Offset * Scale) * placement, ReceiveShadows, replacementShader);
        }
    }

    // Runs of parts that can share a draw: spheres of one colour, in the parts' own order (so what blends keeps
    // the order it had drawn one by one), split where the shared buffer is full; each run at the detail its
    // largest sphere needs on screen.
    private void RenderSphereRuns(in Matrix4x4 placement, string? replacementShader)
    {
        int i = 0;
        while (i < mParts.Count)
        {
            MeshPart first = mParts[i];
            if (first.Shape != PrimitiveShape.Sphere)
            {
                i++;
                continue;
            }
            int start = i, count = 0;
            float pixels = 0;
            for (; i < mParts.Count && count < SphereBatch.CAPACITY; i++)
            {
                MeshPart part = mParts[i];
                if (part.Shape != PrimitiveShape.Sphere || part.Color != first.Color)
                    break;
                float radius = part.Radius * Scale;
                if (radius > 0)
                {
                    count++;
                    pixels = MathF.Max(pixels, Graphics.OnScreenRadius(Vector3.Transform(part.Offset * Scale, placement), radius));
                }
            }
            if (count == 0)
                continue;
            int level = SphereBatch.LevelFor(pixels);
            // See-through spheres are drawn unlit in one colour: on screen each is its outline filled.
            Vector3 eye = default, forward = default, up = default;
            bool orthographic = false;
            DiscBatch? discs = first.Color.W < 1 && replacementShader == null && level < DiscBatch.LEVELS
                && Graphics.ViewIn(placement, out eye, out forward, out up, out orthographic) ? DiscBatch.Level(level) : null;
            SphereBatch? batch = discs == null ? SphereBatch.Level(level) : null;
            count = 0;
            for (int k = start; k < i; k++)
            {
                MeshPart part = mParts[k];
                float radius = part.Radius * Scale;
                if (!(radius > 0))
                    continue;
                Vector3 centre = part.Offset * Scale;
                if (discs != null)
                    discs.Place(count++, centre, radius, orthographic ? forward : centre - eye, up);
                else
                    batch!.Place(count++, centre, radius);
            }
            if (discs != null)
                discs.Draw(count, PrimitiveMaterial(first.Color), placement, ReceiveShadows);
            else
                batch!.Draw(count, PrimitiveMaterial(first.Color), placement, ReceiveShadows, replacementShader);
        }
    }

    private static readonly Dictionary<(PrimitiveShape, float), GpuMesh> PRIMITIVES = [];

    internal static int PrimitiveMeshCount => PRIMITIVES.Count;
    private static readonly Dictionary<Vector4, Material> PRIMITIVE_MATERIALS = [];

    internal static void ForgetPrimitives()
    {
        foreach (GpuMesh mesh in PRIMITIVES.Values)
            mesh.Dispose();
        PRIMITIVES.Clear();
        SphereBatch.Forget();
        DiscBatch.Forget();
    }

    private static Material PrimitiveMaterial(Vector4 color)
    {
        if (!PRIMITIVE_MATERIALS.TryGetValue(color, out Material? material))
            PRIMITIVE_MATERIALS[color] = material = new Material(color.W < 1 ? ShaderSources.UNLIT : ShaderSources.LIT) { Color = color };
        return material;
    }

    /// <summary>The shape at radius 1; a capsule <paramref name="height"/> radii tall.</summary>
    private static GpuMesh Primitive(PrimitiveShape shape, float height)
    {
        if (PRIMITIVES.TryGetValue((shape, height), out GpuMesh? found))
            return found;
        var mesh = shape == PrimitiveShape.Sphere ? Shapes.Sphere(1, RINGS, SLICES) : Shapes.Capsule(1, height, RINGS, SLICES);
        var gpu = new GpuMesh(mesh, false);
        PRIMITIVES[(shape, height)] = gpu;
        return gpu;
    }

    private protected void DrawSubMeshes(GpuMesh gpu, in Matrix4x4 world, string? replacementShader)
    {
        for (int s = 0; s < gpu.Count; s++)
        {
            Material? material = mMaterials.Count == 0 ? null : mMaterials[Math.Min(s, mMaterials.Count - 1)];
            material ??= DEFAULT_MATERIAL;
            Graphics.DrawMesh(gpu, s, material, world, ReceiveShadows, replacementShader);
        }
    }

    /// <summary>Whether each of the mesh's draws surely covers what lies behind it (none blends), as of its last
    /// draw; false for primitives and before the first draw.</summary>
    internal bool DrawsOpaque()
    {
        if (mGpu == null || IsTransparent)
            return false;
        for (int s = 0; s < mGpu.Count; s++)
        {
            Material material = (mMaterials.Count == 0 ? null : mMaterials[Math.Min(s, mMaterials.Count - 1)]) ?? DEFAULT_MATERIAL;
            if (ShaderProgram.Get(material.Shader) is not { } program || !Graphics.DrawsOpaque(program, material, mGpu))
                return false;
        }
        return true;
    }

    /// <summary>Drawn in the transparent pass, after every opaque renderer.</summary>
    internal bool IsTransparent => Glow || Material is { RenderQueue: >= TRANSPARENT_QUEUE };

    // Glows come after the glass: light added over what is behind, whatever lies there.
    internal int Queue => Glow ? GLOW_QUEUE : Material?.RenderQueue ?? 0;

    private const int GLOW_QUEUE = TRANSPARENT_QUEUE + 500;

    public const int TRANSPARENT_QUEUE = 3000;

    private static readonly Material DEFAULT_MATERIAL = new(ShaderSources.LIT) { Name = "Default" };

    private static Color ToColor(Vector4 c) => new(Channel(c.X), Channel(c.Y), Channel(c.Z), Channel(c.W));

    private static byte Channel(float value) => (byte)(Math.Clamp(value, 0, 1) * 255 + 0.5f);

    /// <summary>
    /// Kept buffers of <see cref="CAPACITY"/> copies of a unit sphere, one per level of detail: normals, colours and
    /// indices are written once, and each draw rewrites only the positions of the spheres it uses and draws their
    /// triangles. A run of spheres is drawn at the coarsest level whose outline stays within half a pixel of the
    /// round one at the run's largest sphere on screen (the finest, outside a camera pass): a spark a few pixels
    /// across needs a tenth of the triangles the finest sphere has.
    /// </summary>
    internal sealed class SphereBatch : IDisposable
    {
        // Static fields start in the order they are written: the levels before what is made from them.
        // Slices round the sphere, finest last; rings are half the slices, as the primitive sphere has.
        private static readonly int[] LEVELS = [6, 8, 12, SLICES];

        // A coarser level is widened so its outline covers as much as the finest one's: sparks a pixel or two
        // across then light as many pixels, on average, as they did drawn finely.
        private static readonly float[] LEVEL_GROWTH = [.. LEVELS.Select(slices => MathF.Sqrt(OutlineArea(SLICES) / OutlineArea(slices)))];

        // The widest on-screen radius, in pixels, whose outline at each level stays within half a pixel of the
        // round one (its corners outside it, the middles of its sides inside).
        private static readonly float[] LEVEL_REACH = [.. LEVELS.Select((slices, level) =>
            0.5f / MathF.Max(LEVEL_GROWTH[level] - 1, 1 - LEVEL_GROWTH[level] * MathF.Cos(MathF.PI / slices)))];

        // The area of the regular outline of that many sides round a circle of radius 1.
        private static float OutlineArea(int sides) => sides / 2f * MathF.Sin(MathF.Tau / sides);

        private static readonly SphereBatch?[] LEVEL_BATCHES = new SphereBatch?[LEVELS.Length];

        private readonly Vector3[] mUnit;
        private readonly Vector3[] mPositions;
        private readonly GpuMesh mGpu;
        private readonly int mTrianglesPerSphere;

        // As many spheres of the finest level as 16-bit indices reach; the coarser levels hold as many.
        public static readonly int CAPACITY = ushort.MaxValue / UnitSphere(SLICES / 2, SLICES).Vertices.Length;

        internal static int Slices(int level) => LEVELS[level];

        internal static float Growth(int level) => LEVEL_GROWTH[level];

        internal static SphereBatch Level(int level) =>
            LEVEL_BATCHES[level] ??= new SphereBatch(LEVELS[level] / 2, LEVELS[level], level == LEVELS.Length - 1 ? 1 : LEVEL_GROWTH[level]);

        public static void MakeAll()
        {
            for (int level = 0; level < LEVELS.Length; level++)
                Level(level);
            for (int level = 0; level < DiscBatch.LEVELS; level++)
                DiscBatch.Level(level);
        }

        /// <summary>The level for spheres of at most <paramref name="pixelRadius"/> pixels on screen.</summary>
        internal static int LevelFor(float pixelRadius)
        {
            for (int level = 0; level < LEVELS.Length - 1; level++)
                if (pixelRadius <= LEVEL_REACH[level])
                    return level;
            return LEVELS.Length - 1;
        }

        private SphereBatch(int rings, int slices, float growth)
        {
            Mesh unit = UnitSphere(rings, slices);
            mUnit = unit.Vertices;
            if (growth != 1)
                for (int v = 0; v < mUnit.Length; v++)
                    mUnit[v] *= growth;
            int n = mUnit.Length;
            int[] indices = unit.SubMeshes[0];
            mTrianglesPerSphere = indices.Length / 3;
            mPositions = new Vector3[n * CAPACITY];
            var normals = new Vector3[n * CAPACITY];
            var all = new int[indices.Length * CAPACITY];
            for (int s = 0; s < CAPACITY; s++)
            {
                Array.Copy(unit.Normals, 0, normals, s * n, n);
                for (int k = 0; k < indices.Length; k++)
                    all[s * indices.Length + k] = indices[k] + s * n;
            }
            mGpu = new GpuMesh(new Mesh { Name = "sphere batch", Vertices = mPositions, Normals = normals, SubMeshes = [all] }, true);
        }

        /// <summary>The primitive sphere of radius 1 without its triangles of no area (one of each pair at the
        /// poles, and the band its two middle rings, which lie on one another, make), so software GL does not
        /// transform and set up what never shows; the triangles that remain are the primitive's own, in its order.</summary>
        internal static Mesh UnitSphere(int rings, int slices)
        {
            Mesh full = Shapes.Sphere(1, rings, slices);
            int row = slices + 1;
            int rows = rings * 2 + 1;
            // The upper middle ring repeats the lower one: its vertices are left out and its users take the lower.
            int doubled = rings + 1;
            int Keep(int vertex) => vertex / row >= doubled ? vertex - row : vertex;
            var vertices = new List<Vector3>();
            var normals = new List<Vector3>();
            for (int v = 0; v < full.Vertices.Length; v++)
            {
                if (v / row == doubled)
                    continue;
                vertices.Add(full.Vertices[v]);
                normals.Add(full.Normals[v]);
            }
            int[] source = full.SubMeshes[0];
            var indices = new List<int>(source.Length);
            for (int t = 0; t < source.Length; t += 3)
            {
                int r = t / 6 / slices;
                bool second = t / 3 % 2 == 1;
                // The bottom row's second triangles meet at the pole, the top row's first ones, the middle band's both.
                if (r == rings || (r == 0 && second) || (r == rows - 1 && !second))
                    continue;
                indices.Add(Keep(source[t]));
                indices.Add(Keep(source[t + 1]));
                indices.Add(Keep(source[t + 2]));
            }
            return new Mesh { Name = "unit sphere", Vertices = [.. vertices], Normals = [.. normals], SubMeshes = [[.. indices]] };
        }

        /// <summary>Writes sphere <paramref name="index"/> of the next draw.</summary>
        public void Place(int index, Vector3 centre, float radius)
        {
            int n = mUnit.Length;
            Span<Vector3> target = mPositions.AsSpan(index * n, n);
            for (int v = 0; v < n; v++)
                target[v] = mUnit[v] * radius + centre;
        }

        /// <summary>Draws the first <paramref name="count"/> spheres placed, in one call.</summary>
        public void Draw(int count, Material material, in Matrix4x4 transform, bool receiveShadows, string? replacementShader)
        {
            mGpu.Update(mPositions, count * mUnit.Length);
            Graphics.DrawMesh(mGpu, 0, material, transform, receiveShadows, replacementShader, count * mTrianglesPerSphere);
        }

        public void Dispose() => mGpu.Dispose();

        public static void Forget()
        {
            for (int level = 0; level < LEVEL_BATCHES.Length; level++)
            {
                LEVEL_BATCHES[level]?.Dispose();
                LEVEL_BATCHES[level] = null;
            }
        }
    }

    /// <summary>
    /// Kept buffers of discs turned to face the eye, for see-through spheres small on screen. Such a sphere is drawn
    /// unlit in one colour, so it shows as its outline filled: a regular polygon with the sides of the sphere's level
    /// of detail, widened as that level is (so it stays within half a pixel of the round outline), draws what the
    /// sphere does with a tenth of its triangles. Software GL sets up every triangle however few pixels it covers,
    /// and sparks a few pixels across were two fifths of a match's triangles.
    /// </summary>
    internal sealed class DiscBatch : IDisposable
    {
        /// <summary>The coarsest levels of <see cref="SphereBatch"/>, up to about 12 pixels in radius, have discs: a larger
        /// sphere crossing a surface shows its curve there.</summary>
        internal const int LEVELS = 2;

        private static readonly DiscBatch?[] LEVEL_BATCHES = new DiscBatch?[LEVELS];

        private readonly int mSides;
        private readonly float[] mCos;
        private readonly float[] mSin;
        private readonly Vector3[] mPositions;
        private readonly GpuMesh mGpu;

        internal static DiscBatch Level(int level) =>
            LEVEL_BATCHES[level] ??= new DiscBatch(SphereBatch.Slices(level), SphereBatch.Growth(level));

        private DiscBatch(int sides, float growth)
        {
            mSides = sides;
            mCos = new float[sides];
            mSin = new float[sides];
            for (int k = 0; k < sides; k++)
            {
                float angle = MathF.Tau * k / sides;
                mCos[k] = MathF.Cos(angle) * growth;
                mSin[k] = MathF.Sin(angle) * growth;
            }
            int capacity = SphereBatch.CAPACITY;
            mPositions = new Vector3[sides * capacity];
            var normals = new Vector3[mPositions.Length];
            Array.Fill(normals, Vector3.UnitZ);
            int fan = (sides - 2) * 3;
            var indices = new int[fan * capacity];
            for (int d = 0; d < capacity; d++)
                for (int t = 0; t < sides - 2; t++)
                {
                    indices[d * fan + t * 3] = d * sides;
                    indices[d * fan + t * 3 + 1] = d * sides + t + 1;
                    indices[d * fan + t * 3 + 2] = d * sides + t + 2;
                }
            mGpu = new GpuMesh(new Mesh { Name = "disc batch", Vertices = mPositions, Normals = normals, SubMeshes = [indices] }, true);
        }

        /// <summary>Writes disc <paramref name="index"/> of the next draw: the sphere at <paramref name="centre"/>
        /// seen along <paramref name="view"/>, with <paramref name="up"/> the picture's up.</summary>
        public void Place(int index, Vector3 centre, float radius, Vector3 view, Vector3 up)
        {
            // Square to the line of sight, as the sphere's outline is; counter-clockwise to the eye, so it is not culled.
            Vector3 right = Vector3.Cross(view, up);
            if (!(right.LengthSquared() > 1e-12f))
                right = Vector3.Cross(view, MathF.Abs(view.X) < MathF.Abs(view.Y) ? Vector3.UnitX : Vector3.UnitY);
            right = Vector3.Normalize(right) * radius;
            Vector3 across = Vector3.Normalize(Vector3.Cross(right, view)) * radius;
            Span<Vector3> target = mPositions.AsSpan(index * mSides, mSides);
            for (int k = 0; k < mSides; k++)
                target[k] = centre + right * mCos[k] + across * mSin[k];
        }

        /// <summary>Draws the first <paramref name="count"/> discs placed, in one call.</summary>
        public void Draw(int count, Material material, in Matrix4x4 transform, bool receiveShadows)
        {
            mGpu.Update(mPositions, count * mSides);
            Graphics.DrawMesh(mGpu, 0, material, transform, receiveShadows, null, count * (mSides - 2));
        }

        public void Dispose() => mGpu.Dispose();

        public static void Forget()
        {
            for (int level = 0; level < LEVEL_BATCHES.Length; level++)
            {
                LEVEL_BATCHES[level]?.Dispose();
                LEVEL_BATCHES[level] = null;
            }
        }
    }
}

/// <summary>
/// The camera pass of the frame, run before any draw hook (so the UI canvas lands on top): the shadow map of the
/// scene's <see cref="ShadowMapRenderer"/>, the afterimage of its <see cref="GhostTextureRenderer"/>, then every
/// renderer whose object is active and which is enabled: those that surely cover what lies behind them and read no
/// shadow map first, then the rest of the opaque queue, each in scene-tree order, then transparent ones by render
/// queue, lit by the first <see cref="Light"/>; then, with a <see cref="GhostRenderer"/> or an enabled
/// <see cref="PostEffectPass"/> on the pass's object, the picture goes through those passes to the output.
/// </summary>
public sealed class RenderPass3D : Component
{
    private readonly List<MeshRenderer> mRenderers = [];
    private readonly List<MeshRenderer> mTransparent = [];
    private readonly List<MeshRenderer> mDeferred = [];
    private readonly List<TexelRect> mShadowRects = [];
    private readonly Comparison<MeshRenderer> mByQueue = (a, b) => a.Queue.CompareTo(b.Queue);
    private Light? mLight;
    private ShadowMapRenderer? mShadow;
    private GhostTextureRenderer? mGhost;
    private RenderTexture? mSceneTarget;

    public Camera3D Camera { get; set; } = new()
    {
        Position = new Vector3(0, 6, 12),
        Target = Vector3.Zero,
        Up = Vector3.UnitY,
        FovY = 50,
        Projection = CameraProjection.Perspective,
    };

    /// <summary>Colour the picture is cleared to when it is drawn off-screen first.</summary>
    public Vector4 Background { get; set; } = new(24 / 255f, 26 / 255f, 32 / 255f, 1);

    /// <summary>Where the finished picture goes; null: the window.</summary>
    public RenderTexture? Output { get; set; }

    /// <summary>The camera's request for its depth for the post passes: with depth of field on, the off-screen
    /// picture's alpha then holds each pixel's circle of confusion, left by the opaque draws (transparent ones keep
    /// what lies behind them, and write no depth).</summary>
    public bool DepthTexture { get; set; }

    /// <summary>The renderers the next pass would draw, in drawing order.</summary>
    public IReadOnlyList<MeshRenderer> CollectRenderers()
    {
        mRenderers.Clear();
        mTransparent.Clear();
        mLight = null;
        mShadow = null;
        mGhost = null;
        // Index loops: the read-only list views would box an enumerator per object each frame.
        IReadOnlyList<GameObject> roots = Scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            Collect(roots[i]);
        DrawOpaqueFirst();
        mTransparent.Sort(mByQueue);
        mRenderers.AddRange(mTransparent);
        return mRenderers;
    }

    // The renderers that cover what lies behind them and read no shadow map come first, each kind in tree order.
    // Depth decides what they show whatever their order, and those that blend still find them behind. The
    // receivers' reads of the shadow map then come after that work: software GL waits at the first draw that
    // reads a target still being drawn, and the shadow map's threads finish it meanwhile.
    private void DrawOpaqueFirst()
    {
        mDeferred.Clear();
        int kept = 0;
        for (int i = 0; i < mRenderers.Count; i++)
        {
            MeshRenderer renderer = mRenderers[i];
            if (!renderer.ReceiveShadows && renderer.DrawsOpaque())
                mRenderers[kept++] = renderer;
            else
                mDeferred.Add(renderer);
        }
        for (int i = 0; i < mDeferred.Count; i++)
            mRenderers[kept + i] = mDeferred[i];
        mDeferred.Clear();
    }

    protected override void DrawScene() => RenderFrame();

    /// <summary>Draws the whole 3D picture with its shadow, afterimage and post passes.</summary>
    public void RenderFrame()
    {
        // A picture an earlier camera holds for the window goes there first: this one draws over it.
        Graphics.PresentHeld();
        Graphics.BeginFrame();
        // A camera pass that threw left its view set: the shadow and afterimage passes ask no camera.
        Graphics.ClearView();
        RenderStats.Reset();
        CollectRenderers();
        // Nothing to draw on without a window (headless runs and tests).
        if ((mRenderers.Count == 0 && Output == null) || !Raylib.IsWindowReady())
            return;
        mLight?.Publish();
        if (mShadow != null)
            mShadow.RenderMap(mRenderers);
        RenderStats.Stage("shadow blur");
        if (mGhost != null)
            mGhost.RenderTrail(mRenderers, Camera);
        RenderStats.Stage("afterimage");

        GhostRenderer? ghost = mGhost != null ? GameObject.GetComponent<GhostRenderer>() : null;
        PostEffectPass? post = GameObject.GetComponent<PostEffectPass>();
        bool postOn = post is { IsActiveAndEnabled: true, AnyEnabled: true };
        bool ghostOn = ghost is { IsActiveAndEnabled: true } && mGhost is { Showing: true, Texture: not null };
        int width = Output?.Width ?? Raylib.GetRenderWidth();
        int height = Output?.Height ?? Raylib.GetRenderHeight();
        bool offscreen = postOn || ghostOn;
        // Depth of field reads the picture's alpha, not its depth: software GL samples depth far slower than colour.
        bool coc = postOn && DepthTexture && post!.DOFEnabled;
        Vector4 background = Background;
        if (coc)
        {
            ShaderGlobals.SetVector("_DofParams", post!.CocParams(Camera, out float far));
            background.W = far;
        }
        // The post pass only adding the small passes' colour, the picture is drawn upside down, in the window's row
        // order, and finished in place (ComposeToWindow).
        bool upsideDown = Output == null && postOn && post!.OnlyAdds(coc) && Graphics.CanPresentUpsideDown;
        if (offscreen)
        {
            mSceneTarget = Fit(mSceneTarget, width, height);
            mSceneTarget.Begin();
        }
        else if (Output != null)
            Output.Begin();
        else
            Graphics.BeginWindowDraw3D();
        if (offscreen || Output != null)
            Graphics.Clear(ToColor(background));

        Raylib.BeginMode3D(Camera);
        Graphics.SetView(Camera, height);
        // Only the opaque surfaces leave their depth: what shows through glass or a fence keeps its own.
        bool opaqueDepth = offscreen && DepthTexture;
        int opaque = mRenderers.Count - mTransparent.Count;
        if (coc)
            Graphics.SetCocAlpha(Graphics.CocAlpha.Write);
        bool countFragments = (offscreen || Output != null) && RenderStats.CountSceneFragments;
        if (countFragments)
            Graphics.BeginFragmentCount();
        if (upsideDown)
            Graphics.BeginUpsideDown(height);
        try
        {
            for (int i = 0; i < mRenderers.Count; i++)
            {
                if (i == opaque && opaqueDepth)
                    Rlgl.DisableDepthMask();
                if (i == opaque && coc)
                    Graphics.SetCocAlpha(Graphics.CocAlpha.Keep);
                MeshRenderer renderer = mRenderers[i];
                if (renderer.ReceiveShadows && mShadow != null)
                    RenderReceiver(renderer, mShadow, width, height);
                else
                    renderer.Render();
            }
            Gizmos.RunPass();
        }
        finally
        {
            if (upsideDown)
                Graphics.EndUpsideDown();
        }
        if (opaqueDepth)
            Rlgl.EnableDepthMask();
        if (coc)
            Graphics.SetCocAlpha(Graphics.CocAlpha.Off);
        if (countFragments)
            RenderStats.AddSceneFragments(Graphics.EndFragmentCount(width, height), (long)width * height);
        Graphics.ClearView();
        Raylib.EndMode3D();
        RenderStats.Stage("scene");

        if (!offscreen)
        {
            Output?.End();
            return;
        }
        mSceneTarget!.End();
        RenderTexture picture = mSceneTarget;
        TexelRect full = TexelRect.Full(width, height);
        // The afterimage is laid over the picture only where the trail can be.
        TexelRect trail = ghostOn ? mGhost!.CompositeRect(width, height) : default;
        if (ghostOn && !postOn)
        {
            ghost!.LayGhost(!trail.IsEmpty);
            if (trail.IsEmpty || trail == full)
                Graphics.Blit(picture, Output, ghost.Material);
            else
                BlitAround(picture, ghost.Material, null, ghost, trail, width, height);
            return;
        }
        if (postOn)
        {
            // The post pass lays the afterimage over the picture itself.
            Material material = post!.Prepare(picture, coc, width, height, trail.IsEmpty ? null : mGhost!.Texture);
            RenderStats.Stage("post small");
            if (upsideDown)
                ComposeToWindow(picture, post, material, trail.IsEmpty ? null : mGhost!.Texture, trail, height);
            else if (trail.IsEmpty || trail == full)
                Graphics.Blit(picture, Output, material);
            else
                BlitAround(picture, material, post, null, trail, width, height);
            RenderStats.Stage("post final");
        }
    }

    private static readonly string COPY_GHOST = ShaderSources.Variant(ShaderSources.COPY, "GHOST");
    private Material? mCopy;

    // The post pass's sum (the afterimage over the picture by its share of alpha, the small passes' colour added)
    // as two plain steps over the upside-down picture in place, then copied to the window as it lies. Software GL
    // works a blend of one texture read in 8 bits on its fast path, into a target without depth; the one
    // full-size pass that mixed them read two or three textures a pixel in floats. The pixels agree within a step
    // of 255.
    private void ComposeToWindow(RenderTexture picture, PostEffectPass post, Material material, RenderTexture? ghost, TexelRect trail,
        int height)
    {
        if (post.AddedImage is not { } added)
        {
            // Not a sum after all (the pass's set-up and OnlyAdds disagree): the whole pass without the afterimage,
            // whose image lies the other way, turned back.
            post.LayGhost(false);
            Graphics.Blit(picture, null, material, Graphics.BlitMix.Replace, turned: true);
            post.LayGhost(true);
            return;
        }
        RenderTexture target = picture.ColorOnly();
        mCopy ??= new Material(ShaderSources.COPY);
        if (ghost != null)
        {
            // The trail's rectangle in the picture's rows, which run the other way; the afterimage's image lies
            // the right way up, so it is turned.
            TexelRect rect = trail.Turned(height);
            Scissor(rect);
            mCopy.Shader = COPY_GHOST;
            Graphics.Blit(ghost, target, mCopy, Graphics.BlitMix.Over, turned: true, rect);
            Rlgl.DisableScissorTest();
        }
        // Drawn from the upside-down picture, the small passes' image lies as it does.
        mCopy.Shader = ShaderSources.COPY;
        Graphics.Blit(added, target, mCopy, Graphics.BlitMix.Add);
        Graphics.HoldForPresent(target);
    }

    // The full-size pass (the post pass's, or the afterimage's own) in the trail's rectangle with the afterimage
    // and in up to four bands round it without: every pixel once.
    private void BlitAround(RenderTexture picture, Material material, PostEffectPass? post, GhostRenderer? ghost, TexelRect trail,
        int width, int height)
    {
        post?.LayGhost(false);
        ghost?.LayGhost(false);
        BlitIn(picture, material, new TexelRect(0, 0, width, trail.Y0));
        BlitIn(picture, material, new TexelRect(0, trail.Y1, width, height));
        BlitIn(picture, material, new TexelRect(0, trail.Y0, trail.X0, trail.Y1));
        BlitIn(picture, material, new TexelRect(trail.X1, trail.Y0, width, trail.Y1));
        post?.LayGhost(true);
        ghost?.LayGhost(true);
        BlitIn(picture, material, trail);
        Rlgl.DisableScissorTest();
        if (Output == null)
            Graphics.WindowColorCovered();
    }

    private void BlitIn(RenderTexture picture, Material material, TexelRect band)
    {
        if (band.IsEmpty)
            return;
        Scissor(band);
        Graphics.Blit(picture, Output, material, band);
    }

    protected override void OnDestroy()
    {
        mSceneTarget?.Dispose();
    }

    // A receiver's pixels can only be in shadow where it meets the casters' part of the map: there it is drawn
    // reading the map, elsewhere without, which saves software GL most of the shadow's cost on the floor. An
    // opaque receiver is drawn whole without the map and then again reading it in the few rectangles of the
    // picture where each group of casters' column of light meets it (the same depth passes the less-or-equal
    // test again); one that blends is drawn reading the map in the rectangle round them all and without it in
    // up to four bands round that.
    // Rectangles of the picture closer than this are drawn as one: a draw of the floor costs software GL about
    // as much as shading that many pixels more.
    private const int MERGE_SLACK = 16384;

    private void RenderReceiver(MeshRenderer renderer, ShadowMapRenderer shadow, int width, int height)
    {
        if (!ShadowFootprint.WorldBounds(renderer, out Vector3 min, out Vector3 max))
        {
            renderer.Render();
            return;
        }
        TexelRect full = TexelRect.Full(width, height);
        Matrix4x4 viewProjection = ViewProjection(width, height);
        mShadowRects.Clear();
        IReadOnlyList<TexelRect> groups = shadow.CasterGroups;
        for (int g = 0; g < groups.Count; g++)
        {
            TexelRect rect = ShadowFootprint.OnScreen(min, max, shadow.LightViewProjection, groups[g], shadow.CasterFootprintSize,
                viewProjection, width, height);
            if (rect == full)
            {
                renderer.Render();
                return;
            }
            if (!rect.IsEmpty)
                ShadowFootprint.AddMerged(mShadowRects, rect, MERGE_SLACK);
        }
        Graphics.SkipShadows = true;
        if (mShadowRects.Count == 0)
        {
            renderer.Render();
            Graphics.SkipShadows = false;
            return;
        }
        if (renderer.DrawsOpaque())
        {
            renderer.Render();
            Graphics.SkipShadows = false;
            foreach (TexelRect rect in mShadowRects)
                DrawIn(renderer, rect);
        }
        else
        {
            TexelRect rect = default;
            foreach (TexelRect each in mShadowRects)
                rect = rect.Union(each);
            DrawIn(renderer, new TexelRect(0, 0, width, rect.Y0));
            DrawIn(renderer, new TexelRect(0, rect.Y1, width, height));
            DrawIn(renderer, new TexelRect(0, rect.Y0, rect.X0, rect.Y1));
            DrawIn(renderer, new TexelRect(rect.X1, rect.Y0, width, rect.Y1));
            Graphics.SkipShadows = false;
            DrawIn(renderer, rect);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    private static void DrawIn(MeshRenderer renderer, TexelRect band)
    {
        if (band.IsEmpty)
            return;
        Scissor(band);
        renderer.Render();
    }

    private static void Scissor(TexelRect rect)
    {
        rect = Graphics.TargetRows(rect);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(rect.X0, rect.Y0, rect.Width, rect.Height);
    }

    // The camera's view and projection as the 3D mode sets them (row-vector form); only x and y are used.
    private Matrix4x4 ViewProjection(int width, int height)
    {
        Camera3D c = Camera;
        Matrix4x4 view = Matrix4x4.CreateLookAt(c.Position, c.Target, c.Up);
        float aspect = width / (float)height;
        float near = (float)Rlgl.GetCullDistanceNear(), far = (float)Rlgl.GetCullDistanceFar();
        Matrix4x4 projection = c.Projection == CameraProjection.Orthographic
            ? Matrix4x4.CreateOrthographic(c.FovY * aspect, c.FovY, near, far)
            : Matrix4x4.CreatePerspectiveFieldOfView(c.FovY * MathF.PI / 180, aspect, near, far);
        return view * projection;
    }

    private static RenderTexture Fit(RenderTexture? target, int width, int height)
    {
        if (target != null && target.Width == width && target.Height == height)
            return target;
        target?.Dispose();
        return new RenderTexture(width, height);
    }

    private void Collect(GameObject obj)
    {
        if (!obj.ActiveInHierarchy)
            return;
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case MeshRenderer { IsActiveAndEnabled: true } renderer:
                    (renderer.IsTransparent ? mTransparent : mRenderers).Add(renderer);
                    break;
                case Light { IsActiveAndEnabled: true } light:
                    mLight ??= light;
                    break;
                case ShadowMapRenderer { IsActiveAndEnabled: true } shadow:
                    mShadow ??= shadow;
                    break;
                case GhostTextureRenderer { IsActiveAndEnabled: true } ghost:
                    mGhost ??= ghost;
                    break;
            }
        }
        IReadOnlyList<GameObject> children = obj.Children;
        for (int i = 0; i < children.Count; i++)
            Collect(children[i]);
    }

    private static Color ToColor(Vector4 c) => new(Channel(c.X), Channel(c.Y), Channel(c.Z), Channel(c.W));

    private static byte Channel(float value) => (byte)(Math.Clamp(value, 0, 1) * 255 + 0.5f);
}
