using System.Numerics;
using Raylib_cs;

namespace Platform.Render;

/// <summary>The scene's directional light, shining along its object's +z; the first active one lights every lit
/// shader.</summary>
public sealed class Light : Component
{
    /// <summary>Direction the light travels, in the scene's frame.</summary>
    public Vector3 Direction => Vector3.Transform(Vector3.UnitZ, GameObject.Rotation);

    public Vector3 Color { get; set; } = new(0.85f, 0.82f, 0.75f);

    public Vector3 Ambient { get; set; } = new(0.45f, 0.47f, 0.52f);

    internal void Publish()
    {
        Vector3 d = Vector3.Normalize(Direction);
        ShaderGlobals.SetVector("_LightDir", new Vector4(d, 0));
        ShaderGlobals.SetVector("_LightColor", new Vector4(Color, 1));
        ShaderGlobals.SetVector("_Ambient", new Vector4(Ambient, 1));
    }
}

/// <summary>
/// The planar shadows: a camera at its object's placement (looking along the object's +z) draws the casters'
/// depth into a square map, blurred in the soft modes; receivers read the map through the shader globals
/// "_shadowMap", "_depthVPBias", "_depthV", "_farplaneScale", "_bias", "_strength", "_texmapScale", "_ShadowFade".
/// </summary>
public sealed class ShadowMapRenderer : Component, IDisposable
{
    public enum ShadowRenderMode { HardShadow = 0, SoftShadow2X2 = 1, SoftShadow4X4 = 2 }

    public enum ShadowTextureSize { Low = 256, Middle = 512, High = 1024, Ultra = 2048 }

    private static readonly string BLUR_4X4 = ShaderSources.Variant(ShaderSources.SHADOW_BLUR, "BLUR_4X4");

    private static readonly Matrix4x4 BIAS = new(
        0.5f, 0, 0, 0,
        0, 0.5f, 0, 0,
        0, 0, 0.5f, 0,
        0.5f, 0.5f, 0.5f, 1);

    private ShadowRenderMode mRenderMode;
    private ShadowTextureSize mTextureSize = ShadowTextureSize.Middle;
    private RenderTexture? mDepthTexture;
    private RenderTexture? mBlurTexture;
    private Material? mBlurMat;
    private readonly List<MeshRenderer> mCasters = [];
    private readonly List<TexelRect> mCasterGroups = [];
    // Where the map and its blur may hold casters (last frame's groups; outside them both say "lit"); whether the
    // blur was kept up last frame.
    private readonly List<TexelRect> mMapDrawn = [];
    private readonly List<TexelRect> mBlurDrawn = [];
    private bool mBlurKept;

    public ShadowRenderMode RenderMode
    {
        get => mRenderMode;
        set
        {
            mRenderMode = value;
            UpdateRenderParams();
        }
    }

    public ShadowTextureSize TextureSize
    {
        get => mTextureSize;
        set
        {
            if (mTextureSize == value)
                return;
            mTextureSize = value;
            UpdateRenderParams();
            if (mDepthTexture != null)
                CreateCameraTarget();
        }
    }

    /// <summary>Depth bias as a share of the far distance.</summary>
    public float Bias { get; set; } = 0.002f;

    /// <summary>How much light a shadow takes away, 0 to 1.</summary>
    public float Strength { get; set; } = 0.55f;

    public float Fade { get; set; } = 0.2f;

    public float BlurSize { get; set; } = 1.2f;

    public float Spread { get; set; } = 0.5f;

    /// <summary>Half the height of the orthographic view, metres.</summary>
    public float OrthographicSize { get; set; } = 10;

    public float FarClip { get; set; } = 40;

    /// <summary>This frame's texels of the map that casters cover (outside them the map says "lit"), of a map
    /// <see cref="CasterFootprintSize"/> square seen through <see cref="LightViewProjection"/>.</summary>
    internal TexelRect CasterFootprint { get; private set; }

    /// <summary>The same texels as <see cref="CasterFootprint"/> in a few rectangles that do not overlap.</summary>
    internal IReadOnlyList<TexelRect> CasterGroups => mCasterGroups;

    internal int CasterFootprintSize { get; private set; }

    internal Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>The map the receivers read this frame.</summary>
    public RenderTexture? ShadowMap { get; private set; }

    /// <summary>Publishes the parameters that do not change per frame.</summary>
    public void UpdateRenderParams()
    {
        ShaderGlobals.SetFloat("_bias", Bias);
        ShaderGlobals.SetFloat("_strength", 1 - Strength);
        ShaderGlobals.SetFloat("_texmapScale", 1f / (int)mTextureSize);
        ShaderGlobals.SetFloat("_ShadowFade", Fade);
    }

    /// <summary>Makes the map at the current size (only while a window is open).</summary>
    public void CreateCameraTarget()
    {
        mDepthTexture?.Dispose();
        mBlurTexture?.Dispose();
        mDepthTexture = null;
        mBlurTexture = null;
        if (!Raylib.IsWindowReady())
            return;
        int size = (int)mTextureSize;
        mDepthTexture = new RenderTexture(size, size) { Point = true };
        // Receivers read the blurred map between its texels: the packed depth decodes linearly, so a close-up's
        // shadow edge runs smooth instead of in the map's texel steps, at no cost measurable under software GL.
        mBlurTexture = new RenderTexture(size, size) { Point = false };
        // New targets hold nothing yet: the first frame clears them whole.
        mMapDrawn.Clear();
        mMapDrawn.Add(TexelRect.Full(size));
        mBlurKept = false;
    }

    protected override void Start() => UpdateRenderParams();

    protected override void OnDisable()
    {
        ShaderGlobals.SetFloat("_ShadowOn", 0);
        ShaderGlobals.SetTexture("_shadowMap", (RenderTexture?)null);
    }

    protected override void OnDestroy() => Dispose();

    /// <summary>Releases the map's targets; a later <see cref="CreateCameraTarget"/> makes them again.</summary>
    public void Dispose()
    {
        mDepthTexture?.Dispose();
        mBlurTexture?.Dispose();
        mDepthTexture = null;
        mBlurTexture = null;
    }

    /// <summary>The shadow camera's view (row-vector form).</summary>
    public Matrix4x4 ViewMatrix()
    {
        Vector3 position = GameObject.Position;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, GameObject.Rotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, GameObject.Rotation);
        return Matrix4x4.CreateLookAt(position, position + forward, up);
    }

    internal void RenderMap(IReadOnlyList<MeshRenderer> renderers)
    {
        if (mDepthTexture == null)
            CreateCameraTarget();
        if (mDepthTexture == null || mBlurTexture == null)
            return;
        Matrix4x4 view = ViewMatrix();
        Matrix4x4 projection = Matrix4x4.CreateOrthographic(OrthographicSize * 2, OrthographicSize * 2, 0.01f, FarClip);
        bool blur = mRenderMode != ShadowRenderMode.HardShadow;
        ShaderGlobals.SetMatrix("_depthVPBias", view * projection * BIAS);
        ShaderGlobals.SetMatrix("_depthV", view);
        ShaderGlobals.SetFloat("_farplaneScale", 1 / FarClip);

        mCasters.Clear();
        // An index loop: walking the read-only list view would box an enumerator each frame.
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer renderer = renderers[i];
            if (renderer.CastShadows && !renderer.IsTransparent)
                mCasters.Add(renderer);
        }

        // Only the casters' groups are drawn and blurred, and last frame's groups cleared: players apart and the
        // basket cover a fifth of their common rectangle. The blur reads up to one and a half tap steps round
        // each texel, which the groups' margin holds, so a group's blur sees every caster texel it would whole.
        int size = (int)mTextureSize;
        int margin = (int)MathF.Ceiling(1.5f * Math.Max(0, BlurSize) * (1 + Math.Max(0, Spread))) + 1;
        TexelRect footprint = ShadowFootprint.Of(mCasters, view * projection, size, margin, mCasterGroups);
        CasterFootprint = footprint;
        CasterFootprintSize = size;
        LightViewProjection = view * projection;

        Vector3 position = GameObject.Position;
        var camera = new Camera3D
        {
            Position = position,
            Target = position + Vector3.Transform(Vector3.UnitZ, GameObject.Rotation),
            Up = Vector3.Transform(Vector3.UnitY, GameObject.Rotation),
            FovY = OrthographicSize * 2,
            Projection = CameraProjection.Orthographic,
        };
        mDepthTexture.Begin();
        ClearIn(mMapDrawn, mCasterGroups);
        if (!footprint.IsEmpty)
        {
            Scissor(footprint);
            Raylib.BeginMode3D(camera);
            // Both faces: the map stores the nearest surface whichever way it faces the light.
            Rlgl.DisableBackfaceCulling();
            foreach (MeshRenderer caster in mCasters)
                caster.Render(ShaderSources.SHADOW_RENDER);
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
            Rlgl.DisableScissorTest();
        }
        mDepthTexture.End();
        RenderStats.Stage("shadow map");

        ShadowMap = mDepthTexture;
        if (blur)
        {
            // A blurred map not kept up every frame is cleared whole; white blurs to white, so outside the groups
            // a clear does what the blur would.
            if (!mBlurKept)
            {
                mBlurDrawn.Clear();
                mBlurDrawn.Add(TexelRect.Full(size));
            }
            mBlurTexture.Begin();
            ClearIn(mBlurDrawn, mCasterGroups);
            mBlurTexture.End();
            mBlurMat ??= new Material(ShaderSources.SHADOW_BLUR);
            mBlurMat.SetFloat("_BlurSize", BlurSize);
            mBlurMat.SetFloat("_ShadowSpread", Spread);
            bool pass0 = mRenderMode == ShadowRenderMode.SoftShadow2X2;
            mBlurMat.SetFloat("_Pass", pass0 ? 0 : 3);
            mBlurMat.Shader = pass0 ? ShaderSources.SHADOW_BLUR : BLUR_4X4;
            foreach (TexelRect group in mCasterGroups)
            {
                Scissor(group);
                Graphics.Blit(mDepthTexture, mBlurTexture, mBlurMat, group);
            }
            Rlgl.DisableScissorTest();
            ShadowMap = mBlurTexture;
        }
        mBlurKept = blur;
        ShaderGlobals.SetTexture("_shadowMap", ShadowMap);
        ShaderGlobals.SetFloat("_ShadowOn", 1);
    }

    private static void Scissor(TexelRect rect)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(rect.X0, rect.Y0, rect.Width, rect.Height);
    }

    // Clears the open target (colour and depth) to "lit" in the rectangles last drawn, and remembers this frame's
    // groups as the ones drawn: outside the rectangles it says "lit" already, and inside the groups this frame's
    // draws and blur write.
    private static void ClearIn(List<TexelRect> drawn, List<TexelRect> groups)
    {
        foreach (TexelRect rect in drawn)
        {
            if (rect.IsEmpty)
                continue;
            Scissor(rect);
            Graphics.Clear(Raylib_cs.Color.White);
        }
        Rlgl.DisableScissorTest();
        drawn.Clear();
        drawn.AddRange(groups);
    }
}

/// <summary>Publishes the colour shadows take ("ShadowMapColor").</summary>
public sealed class ShadowMapColor : Component
{
    public Vector4 ShadowColor { get; set; } = new(0, 0, 0, 1);

    public void ApplyShadowColor() => ShaderGlobals.SetColor("ShadowMapColor", ShadowColor);

    protected override void Start() => ApplyShadowColor();
}

/// <summary>
/// Afterimages: the renderers that show a trail are drawn flat into a target at a fraction of the screen each
/// frame; at each sample the previous sample's silhouette, softened, joins an accumulated image that fades with
/// unscaled time ("_GhostMap"), and every frame where they are now is cut out of it: the trail lies where they
/// were, never over them. The image is the screen's, so a camera
/// that moves starts the trail afresh rather than leaving copies where the players stood in the old view.
/// </summary>
public sealed class GhostTextureRenderer : Component, IDisposable
{
    private RenderTexture? mTargetTexture;
    private RenderTexture? mLastTarget;
    private bool mLastValid;
    private Camera3D mSampledCamera;
    private RenderTexture? mTexture;
    private RenderTexture? mSpare;
    private Material? mTextureMaterial;
    private float mSizeRatio = 1;
    private float mTimer;
    private IReadOnlyList<MeshRenderer> mIgnoreRenderers = [];
    private static readonly string MIX_SAMPLE = ShaderSources.Variant(ShaderSources.GHOST_MIX, "SAMPLE");

    public float AlphaDropSpeed { get; set; } = 0.8f;

    public float SampleGap { get; set; } = 0.1f;

    public Vector4 GhostColor { get; set; } = new(0.55f, 0.8f, 1, 0.8f);

    public float SizeRatio
    {
        get => mSizeRatio;
        set
        {
            if (mSizeRatio == value)
                return;
            mSizeRatio = value;
            if (mTargetTexture != null)
                UpdateCameraTarget();
        }
    }

    /// <summary>Renderers hidden from the ghost camera; replacing the list shows the old ones again.</summary>
    public IReadOnlyList<MeshRenderer> IgnoreRenderers
    {
        get => mIgnoreRenderers;
        set
        {
            foreach (MeshRenderer renderer in mIgnoreRenderers)
                renderer.Enabled = true;
            mIgnoreRenderers = value ?? [];
        }
    }

    public bool Visible
    {
        get => Enabled;
        set => Enabled = value;
    }

    /// <summary>The accumulated afterimage.</summary>
    public RenderTexture? Texture => mTexture;

    /// <summary>Whether this frame takes a sample: the timer passes the gap (equal is not enough) and keeps the excess.</summary>
    public bool Advance(float unscaledDelta)
    {
        mTimer += unscaledDelta;
        if (mTimer > SampleGap)
        {
            mTimer -= SampleGap;
            return true;
        }
        return false;
    }

    public void UpdateCameraTarget()
    {
        ReleaseTargets();
        if (!Raylib.IsWindowReady())
            return;
        int width = Math.Max(1, (int)(Raylib.GetRenderWidth() * mSizeRatio));
        int height = Math.Max(1, (int)(Raylib.GetRenderHeight() * mSizeRatio));
        // Read through bilinear taps: at a fraction of the screen, nearest texels would show as blocks.
        mTargetTexture = new RenderTexture(width, height) { Point = false };
        mLastTarget = new RenderTexture(width, height) { Point = false };
        mTexture = new RenderTexture(width, height) { Point = false };
        mSpare = new RenderTexture(width, height) { Point = false };
        // Clamped: the softening and cut-out taps at one edge would wrap round and read the other.
        mTargetTexture.ClampEdges();
        mLastTarget.ClampEdges();
        mTexture.ClampEdges();
        mSpare.ClampEdges();
        ClearTrail();
    }

    private void ClearTrail()
    {
        foreach (RenderTexture? target in (ReadOnlySpan<RenderTexture?>)[mTexture, mSpare, mLastTarget])
        {
            if (target == null)
                continue;
            target.Begin();
            Graphics.Clear(new Color(0, 0, 0, 0));
            target.End();
        }
        mLastValid = false;
        mSamples.Clear();
        mTextureRect = mSpareRect = mLastRect = default;
    }

    /// <summary>The camera moved since the last sample by more than a trail could hide: a centimetre, or a
    /// twentieth of a degree of its view.</summary>
    public static bool CameraMoved(Camera3D before, Camera3D now)
    {
        if (Vector3.DistanceSquared(before.Position, now.Position) > 1e-4f || MathF.Abs(before.FovY - now.FovY) > 0.05f)
            return true;
        Vector3 a = Vector3.Normalize(before.Target - before.Position), b = Vector3.Normalize(now.Target - now.Position);
        return Vector3.Dot(a, b) < MathF.Cos(0.05f * MathF.PI / 180);
    }

    protected override void OnDestroy() => Dispose();

    /// <summary>Releases the trail's targets; the next frame that draws makes them again.</summary>
    public void Dispose() => ReleaseTargets();

    protected override void OnDisable() => ShaderGlobals.SetTexture("_GhostMap", (RenderTexture?)null);

    /// <summary>False while nothing has shown a trail for long enough that the old one has faded out: the passes
    /// are skipped then.</summary>
    public bool Showing { get; private set; }

    private float mIdle = float.MaxValue;

    internal void RenderTrail(IReadOnlyList<MeshRenderer> renderers, Camera3D camera)
    {
        bool any = false;
        for (int i = 0; i < renderers.Count && !any; i++)
            any = renderers[i].DrawsGhost && !Ignored(renderers[i]);
        mIdle = any ? 0 : mIdle + Time.UnscaledDeltaTime;
        // Alpha falls by the drop speed per second, so after 1 / speed seconds (and a margin) nothing is left.
        Showing = mIdle < 1.5f / Math.Max(0.01f, AlphaDropSpeed);
        if (!Showing)
            return;
        if (mTargetTexture == null)
            UpdateCameraTarget();
        if (mTargetTexture == null || mLastTarget == null || mTexture == null || mSpare == null)
            return;
        float delta = Time.UnscaledDeltaTime;
        bool sample = Advance(delta);
        if (sample && CameraMoved(mSampledCamera, camera))
            ClearTrail();
        // Where the renderers are now is drawn every frame, so the trail never lies over them, not even between
        // samples, while a sample adds where they were at the one before.
        ShaderGlobals.SetVector("_GhostColor", GhostColor);
        mTargetTexture.Begin();
        Graphics.Clear(new Color(0, 0, 0, 0));
        Raylib.BeginMode3D(camera);
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i].DrawsGhost && !Ignored(renderers[i]))
                renderers[i].Render(ShaderSources.GHOST_REPLACE);
        }
        Raylib.EndMode3D();
        mTargetTexture.End();

        mTextureMaterial ??= new Material(ShaderSources.GHOST_MIX);
        mTextureMaterial.SetFloat("_AlphaDrop", delta * AlphaDropSpeed);
        mTextureMaterial.SetRenderTexture("_PrevTex", mTexture);
        mTextureMaterial.SetRenderTexture("_LastTex", mLastValid ? mLastTarget : mTargetTexture);
        mTextureMaterial.SetFloat("_Pass", sample ? 0 : 1);
        mTextureMaterial.Shader = sample ? MIX_SAMPLE : ShaderSources.GHOST_MIX;
        TexelRect now = SilhouetteRect(renderers, camera, mTargetTexture.Width, mTargetTexture.Height);
        TexelRect pass = PassRect(delta * AlphaDropSpeed, sample ? (mLastValid ? mLastRect : now) : null);
        if (!ScissorTrail)
            pass = TexelRect.Full(mTargetTexture.Width, mTargetTexture.Height);
        if (!pass.IsEmpty)
        {
            Scissor(pass);
            Graphics.Blit(mTargetTexture, mSpare, mTextureMaterial, pass);
            Rlgl.DisableScissorTest();
        }
        (mTexture, mSpare) = (mSpare, mTexture);
        if (sample)
        {
            mSampledCamera = camera;
            (mTargetTexture, mLastTarget) = (mLastTarget, mTargetTexture);
            mLastValid = true;
            mLastRect = now;
        }
        ShaderGlobals.SetTexture("_GhostMap", mTexture);
    }

    // The trail is clear (alpha 0) outside the samples of the last second, and the mix leaves clear what is clear
    // unless a sample adds to it, so the pass runs only over the samples still fading and what the spare target
    // held (it is overwritten whole there): on most frames a small part of the screen.
    private readonly List<(TexelRect Rect, float Dropped)> mSamples = [];
    private TexelRect mTextureRect, mSpareRect, mLastRect;

    /// <summary>Off: the mix runs over the whole target, and the picture's composite over the whole picture
    /// (tests compare the two).</summary>
    internal bool ScissorTrail { get; set; } = true;

    /// <summary>The pixels of a <paramref name="width"/> by <paramref name="height"/> picture whose reads of the
    /// trail can meet a texel it holds (elsewhere its alpha is zero, so laying it over changes nothing): the
    /// trail's rectangle scaled up and grown by a texel for the bilinear taps; empty while nothing shows.</summary>
    internal TexelRect CompositeRect(int width, int height)
    {
        if (mTexture == null || !Showing)
            return default;
        TexelRect full = TexelRect.Full(width, height);
        if (!ScissorTrail)
            return full;
        TexelRect trail = mTextureRect;
        if (trail.IsEmpty)
            return default;
        float sx = width / (float)mTexture.Width, sy = height / (float)mTexture.Height;
        var rect = new TexelRect(Math.Max(0, (int)MathF.Floor((trail.X0 - 1) * sx)), Math.Max(0, (int)MathF.Floor((trail.Y0 - 1) * sy)),
            Math.Min(width, (int)MathF.Ceiling((trail.X1 + 1) * sx)), Math.Min(height, (int)MathF.Ceiling((trail.Y1 + 1) * sy)));
        return rect.IsEmpty ? default : rect;
    }

    // Ages the samples by this frame's drop (dropped once their alpha, rounded to 8 bits at every step, must be
    // gone), adds the new one's reach, and returns where the mix must run; the targets' rectangles follow the swap.
    private TexelRect PassRect(float drop, TexelRect? sampled)
    {
        for (int i = mSamples.Count - 1; i >= 0; i--)
        {
            float dropped = mSamples[i].Dropped + drop;
            if (dropped >= 1.25f)
                mSamples.RemoveAt(i);
            else
                mSamples[i] = (mSamples[i].Rect, dropped);
        }
        if (sampled is { IsEmpty: false } rect)
        {
            // The four softening taps reach 0.75 texel out through bilinear reads: two texels.
            var grown = new TexelRect(Math.Max(0, rect.X0 - 2), Math.Max(0, rect.Y0 - 2), Math.Min(mTargetTexture!.Width, rect.X1 + 2),
                Math.Min(mTargetTexture.Height, rect.Y1 + 2));
            mSamples.Add((grown, 0));
        }
        TexelRect live = default;
        foreach ((TexelRect each, _) in mSamples)
            live = live.Union(each);
        TexelRect pass = live.Union(mSpareRect);
        mSpareRect = mTextureRect;
        mTextureRect = live;
        return pass;
    }

    // The texels of a width by height target the renderers' silhouettes may cover through the camera as the 3D
    // mode sets it; the whole target when one's extent cannot be told or reaches behind the camera.
    private TexelRect SilhouetteRect(IReadOnlyList<MeshRenderer> renderers, Camera3D camera, int width, int height)
    {
        TexelRect full = TexelRect.Full(width, height);
        Matrix4x4 view = Matrix4x4.CreateLookAt(camera.Position, camera.Target, camera.Up);
        float aspect = width / (float)height;
        float near = (float)Rlgl.GetCullDistanceNear(), far = (float)Rlgl.GetCullDistanceFar();
        Matrix4x4 viewProjection = view * (camera.Projection == CameraProjection.Orthographic
            ? Matrix4x4.CreateOrthographic(camera.FovY * aspect, camera.FovY, near, far)
            : Matrix4x4.CreatePerspectiveFieldOfView(camera.FovY * MathF.PI / 180, aspect, near, far));
        TexelRect all = default;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (!renderers[i].DrawsGhost || Ignored(renderers[i]))
                continue;
            if (!ShadowFootprint.WorldBounds(renderers[i], out Vector3 lo, out Vector3 hi))
                return full;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (int corner = 0; corner < 8; corner++)
            {
                var p = new Vector3((corner & 1) == 0 ? lo.X : hi.X, (corner & 2) == 0 ? lo.Y : hi.Y, (corner & 4) == 0 ? lo.Z : hi.Z);
                Vector4 clip = Vector4.Transform(new Vector4(p, 1), viewProjection);
                if (clip.W <= 1e-4f)
                    return full;
                var ndc = new Vector2(clip.X, clip.Y) / clip.W;
                min = Vector2.Min(min, ndc);
                max = Vector2.Max(max, ndc);
            }
            // A texel of margin for rasterising and rounding.
            int X(float ndc, int size) => (int)Math.Clamp(MathF.Floor((ndc * 0.5f + 0.5f) * size), -2, size + 2);
            var rect = new TexelRect(Math.Max(0, X(min.X, width) - 1), Math.Max(0, X(min.Y, height) - 1),
                Math.Min(width, X(max.X, width) + 2), Math.Min(height, X(max.Y, height) + 2));
            all = all.Union(rect);
        }
        return all;
    }

    private static void Scissor(TexelRect rect)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(rect.X0, rect.Y0, rect.Width, rect.Height);
    }

    private bool Ignored(MeshRenderer renderer)
    {
        for (int i = 0; i < mIgnoreRenderers.Count; i++)
            if (ReferenceEquals(mIgnoreRenderers[i], renderer))
                return true;
        return false;
    }

    private void ReleaseTargets()
    {
        mTargetTexture?.Dispose();
        mLastTarget?.Dispose();
        mTexture?.Dispose();
        mSpare?.Dispose();
        mTargetTexture = mLastTarget = mTexture = mSpare = null;
    }
}

/// <summary>The image effect that lays the afterimage ("_GhostMap") over the camera's picture.</summary>
public sealed class GhostRenderer : Component
{
    private static readonly string PLAIN = ShaderSources.Variant(ShaderSources.GHOST, "PLAIN");

    private Material? mMaterial;

    internal Material Material => mMaterial ??= new Material(ShaderSources.GHOST);

    /// <summary>The material with the trail laid over the picture, or (where the trail is clear) without its read.</summary>
    internal void LayGhost(bool on) => Material.Shader = on ? ShaderSources.GHOST : PLAIN;
}

/// <summary>
/// Post effects of the camera's picture: FXAA-style edge smoothing, depth of field (when the camera pass asks for
/// its depth: the scene's opaque draws then leave each pixel's circle of confusion in the picture's alpha), bloom and colour correction through a 256x4 lookup texture (rows red, green, blue). The
/// blurs run on small images first and leave one image for the full-size pass, which then does the rest, compiled
/// with only the effects that are on.
/// </summary>
public sealed class PostEffectPass : Component, IDisposable
{
    private Material? mMaterial;

    public bool BloomEnabled { get; set; } = true;

    public bool FXAAEnabled { get; set; }

    public bool DOFEnabled { get; set; }

    public bool ColorCorrectionEnabled { get; set; }

    public float BloomThreshold { get; set; } = 0.35f;

    public float BloomIntensity { get; set; } = 0.75f;

    public float BloomBlurSize { get; set; } = 1;

    public float Saturation { get; set; } = 1;

    /// <summary>The colour-correction lookup; null leaves colours as they are.</summary>
    public Texture2D? ColorLookup { get; set; }

    public bool AnyEnabled => BloomEnabled || FXAAEnabled || DOFEnabled || (ColorCorrectionEnabled && ColorLookup != null);

    /// <summary>Metres from the camera to the sharpest depth; 0 takes the camera's distance to its target.</summary>
    public float DOFFocusDistance { get; set; }

    /// <summary>Half the depth, in metres, of the sharp zone around the focus distance.</summary>
    public float DOFThreshold { get; set; }

    /// <summary>The blur's reach at full blur, in texels of a half-size image (two pixels of the picture).</summary>
    public float DOFBlurSize { get; set; } = 6;

    /// <summary>The cap on the blur, 1 being full.</summary>
    public float DOFBlurMax { get; set; } = 1;

    /// <summary>Metres beyond the sharp zone over which the blur grows to full.</summary>
    public float DOFBlurKnee { get; set; } = 1;

    /// <summary>How many times the horizontal and vertical blur run.</summary>
    public int DOFBlurIterations { get; set; } = 2;

    /// <summary>Taps of the blur along each direction: 5 or 9.</summary>
    public int DOFBlurTaps { get; set; } = 5;

    /// <summary>The blur's reach multiplier (1, 2 or 4).</summary>
    public float DOFBlurPower { get; set; } = 1;

    /// <summary>Shows the blur amount instead of the picture (red blurred, green sharp).</summary>
    public bool DOFVisualized { get; set; }

    /// <summary>The bloom image's size divisor (8 low, 4 middle, 2 high).</summary>
    public int BloomResolution { get; set; } = 4;

    private Material? mBright;
    private Material? mBlur;
    private RenderTexture? mBloomSmall;
    private RenderTexture? mBloomBlurred;

    private Material? mDofDown;
    private Material? mDofBlur;
    private RenderTexture? mDofBox;
    private RenderTexture? mDofSmall;
    private RenderTexture? mDofSpare;
    private const int DOF_DOWN = 4;

    private const int FINAL_FXAA = 1, FINAL_PACKED = 2, FINAL_DOF_VISUALIZE = 4, FINAL_BLOOM = 8, FINAL_COLOR_CORRECTION = 16, FINAL_DOF = 32,
        FINAL_GHOST = 64;

    // The final pass's variant for each set of steps, by FINAL_* bits.
    private static readonly string[] FINAL_SHADERS = FinalShaders();

    private static readonly string DOF_BLUR9 = ShaderSources.Variant(ShaderSources.POST_DOF_BLUR, "TAPS_9");
    // The last blur pass's variants by taps (5, 9) and what it leaves (the blurred share, the picture).
    private static readonly string[,] DOF_BLUR_LAST =
    {
        { ShaderSources.Variant(ShaderSources.POST_DOF_BLUR, "PREMULTIPLY"), ShaderSources.Variant(ShaderSources.POST_DOF_BLUR, "MIX_BOX") },
        { ShaderSources.Variant(ShaderSources.POST_DOF_BLUR, "TAPS_9", "PREMULTIPLY"), ShaderSources.Variant(ShaderSources.POST_DOF_BLUR, "TAPS_9", "MIX_BOX") },
    };
    private static readonly string BRIGHT_DOF = ShaderSources.Variant(ShaderSources.POST_BRIGHT, "DOF");
    private static readonly string BRIGHT_BOX = ShaderSources.Variant(ShaderSources.POST_BRIGHT, "DOF_BOX");
    private static readonly string BLUR_MERGE = ShaderSources.Variant(ShaderSources.POST_BLUR, "MERGE");

    private static string[] FinalShaders()
    {
        var names = new string[128];
        var keywords = new List<string>();
        for (int bits = 0; bits < names.Length; bits++)
        {
            keywords.Clear();
            if ((bits & FINAL_FXAA) != 0) keywords.Add("FXAA");
            if ((bits & FINAL_PACKED) != 0) keywords.Add("PACKED");
            if ((bits & FINAL_DOF) != 0) keywords.Add("DOF");
            if ((bits & FINAL_GHOST) != 0) keywords.Add("GHOST");
            if ((bits & FINAL_DOF_VISUALIZE) != 0) keywords.Add("DOF_VISUALIZE");
            if ((bits & FINAL_BLOOM) != 0) keywords.Add("BLOOM");
            if ((bits & FINAL_COLOR_CORRECTION) != 0) keywords.Add("COLOR_CORRECTION");
            names[bits] = ShaderSources.Variant(ShaderSources.POST_EFFECTS, [.. keywords]);
        }
        return names;
    }

    /// <summary>Depth of field's parameters for the scene's shaders ("_DofParams": the focus distance, the circle's
    /// growth per metre and the sharp zone's offset) and the circle at the far plane, which the cleared picture
    /// takes.</summary>
    internal Vector4 CocParams(in Camera3D camera, out float far)
    {
        float focus = DOFFocusDistance > 0 ? DOFFocusDistance : Vector3.Distance(camera.Position, camera.Target);
        float cap = Math.Max(1e-3f, DOFBlurMax);
        // The blur grows over the knee beyond the sharp zone up to the cap, which is the share's 1.
        float growth = 1 / (Math.Max(1e-3f, DOFBlurKnee) * cap);
        var dofParams = new Vector4(focus, growth, Math.Max(0, DOFThreshold) * growth, 0);
        far = Math.Clamp(Math.Abs((float)Rlgl.GetCullDistanceFar() - focus) * growth - dofParams.Z, 0, 1);
        return dofParams;
    }

    private int mFinalBits;
    private RenderTexture? mPacked;

    /// <summary>True when the full-size pass would do no more than add the small passes' image over the picture,
    /// the afterimage apart (its colour plus the picture times one less its alpha: bloom alone), as
    /// <see cref="Prepare"/> with <paramref name="cocInAlpha"/> sets it up.</summary>
    internal bool OnlyAdds(bool cocInAlpha) =>
        BloomEnabled && !(DOFEnabled && cocInAlpha) && !FXAAEnabled && !(ColorCorrectionEnabled && ColorLookup != null);

    /// <summary>The small passes' image when the full-size pass <see cref="Prepare"/> set up only adds it
    /// (<see cref="OnlyAdds"/>); null otherwise.</summary>
    internal RenderTexture? AddedImage => (mFinalBits & ~FINAL_GHOST) == FINAL_PACKED ? mPacked : null;

    /// <summary>The full-size pass's material as <see cref="Prepare"/> left it, with or without laying the
    /// afterimage over the picture: outside the trail's rectangle the variant without it draws the same pixels
    /// for one bilinear read less.</summary>
    internal void LayGhost(bool on)
    {
        if (mMaterial != null)
            mMaterial.Shader = FINAL_SHADERS[on ? mFinalBits | FINAL_GHOST : mFinalBits & ~FINAL_GHOST];
    }

    /// <summary>Runs the small passes of depth of field (with <paramref name="cocInAlpha"/>: the picture's alpha
    /// holds the circle of confusion) and bloom; returns the material of the full-size pass that draws the picture
    /// to its target, with the afterimage <paramref name="ghost"/> laid over it.</summary>
    internal Material Prepare(RenderTexture picture, bool cocInAlpha, int width, int height, RenderTexture? ghost = null)
    {
        mMaterial ??= new Material(ShaderSources.POST_EFFECTS);
        // The small passes average squares of the picture through bilinear taps; the final pass reads it texel
        // for texel, where nearest sampling gives the same colour for less work.
        picture.Point = false;
        int bits = 0;
        RenderTexture? packed = null, glow = null;
        bool dof = DOFEnabled && cocInAlpha;
        int bloomW = Math.Max(1, width / Math.Max(1, BloomResolution)), bloomH = Math.Max(1, height / Math.Max(1, BloomResolution));
        int dofW = Math.Max(1, width / DOF_DOWN), dofH = Math.Max(1, height / DOF_DOWN);
        // At depth of field's size the glow is taken from its last image and left in the same one: one pass and
        // one texture fewer (not while the circle of confusion is shown, which bloom's glow must not hide).
        bool merge = dof && BloomEnabled && !DOFVisualized && bloomW == dofW && bloomH == dofH;
        if (dof)
        {
            packed = DepthOfField(picture, width, height, merge);
            if (merge)
                packed = MergeBloom();
            bits |= FINAL_PACKED | FINAL_DOF | (DOFVisualized ? FINAL_DOF_VISUALIZE : 0);
        }
        else if (BloomEnabled)
        {
            packed = Bloom(picture, null, bloomW, bloomH, width, height);
            bits |= FINAL_PACKED;
        }
        if (dof && BloomEnabled && !merge)
        {
            glow = Bloom(picture, packed, bloomW, bloomH, width, height);
            bits |= FINAL_BLOOM;
        }
        if (FXAAEnabled)
            bits |= FINAL_FXAA;
        bool correct = ColorCorrectionEnabled && ColorLookup != null;
        if (correct)
            bits |= FINAL_COLOR_CORRECTION;
        if (ghost != null)
            bits |= FINAL_GHOST;
        mMaterial.SetRenderTexture("_GhostMap", ghost);
        picture.Point = true;
        mFinalBits = bits;
        mPacked = packed;
        mMaterial.Shader = FINAL_SHADERS[bits];
        mMaterial.SetRenderTexture("_PostTex", packed);
        mMaterial.SetRenderTexture("_BloomTex", glow);
        mMaterial.SetFloat("_Saturation", Saturation);
        mMaterial.SetTexture("_RgbTex", correct ? ColorLookup : null);
        mMaterial.SetVector("_TexelSize", new Vector4(1f / width, 1f / height, 0, 0));
        return mMaterial;
    }

    // A quarter of the size each way: the blur only shows where it is wide, and at half size its passes cost
    // software GL more than the whole scene. Returns the last image: the blurred colour times the circle of
    // confusion, or with <paramref name="forBloom"/> the picture as depth of field leaves it; the circle in alpha.
    private RenderTexture DepthOfField(RenderTexture picture, int width, int height, bool forBloom)
    {
        const int DOWN = DOF_DOWN;
        int w = Math.Max(1, width / DOWN), h = Math.Max(1, height / DOWN);
        if (mDofSmall == null || mDofSmall.Width != w || mDofSmall.Height != h)
        {
            mDofBox?.Dispose();
            mDofSmall?.Dispose();
            mDofSpare?.Dispose();
            // Bilinear and clamped: the full-size step reads the small image scaled up, the taps run off its edges.
            mDofBox = new RenderTexture(w, h) { Point = false };
            mDofSmall = new RenderTexture(w, h) { Point = false };
            mDofSpare = new RenderTexture(w, h) { Point = false };
            mDofBox.ClampEdges();
            mDofSmall.ClampEdges();
            mDofSpare.ClampEdges();
        }
        float cap = Math.Max(1e-3f, DOFBlurMax);

        mDofDown ??= new Material(ShaderSources.POST_DOF_DOWN);
        // Four bilinear taps a quarter of the step from the centre average the step's square of pixels.
        mDofDown.SetVector("_TexelSize", new Vector4(DOWN / 4f / width, DOWN / 4f / height, 0, 0));
        // Kept unblurred for the last pass.
        Graphics.Blit(picture, mDofBox!, mDofDown);

        mDofBlur ??= new Material(ShaderSources.POST_DOF_BLUR);
        bool taps9 = DOFBlurTaps > 7;
        mDofBlur.SetFloat("_BlurRadius", Math.Max(0, DOFBlurSize) * Math.Max(0, DOFBlurPower) * cap * 2f / DOWN);
        mDofBlur.SetRenderTexture("_BoxTex", mDofBox);
        var horizontal = new Vector4(1f / w, 0, 0, 0);
        var vertical = new Vector4(0, 1f / h, 0, 0);
        int iterations = Math.Max(1, DOFBlurIterations);
        for (int i = 0; i < iterations; i++)
        {
            mDofBlur.Shader = taps9 ? DOF_BLUR9 : ShaderSources.POST_DOF_BLUR;
            mDofBlur.SetVector("_Direction", horizontal);
            Graphics.Blit(i == 0 ? mDofBox! : mDofSmall, mDofSpare, mDofBlur);
            if (i == iterations - 1)
                mDofBlur.Shader = DOF_BLUR_LAST[taps9 ? 1 : 0, forBloom ? 1 : 0];
            mDofBlur.SetVector("_Direction", vertical);
            Graphics.Blit(mDofSpare!, mDofSmall, mDofBlur);
        }
        return mDofSmall!;
    }

    // Bloom at depth of field's size from its last image: the glow and depth of field's share in one image.
    private RenderTexture MergeBloom()
    {
        mBlur ??= new Material(ShaderSources.POST_BLUR);
        mBlur.Shader = BLUR_MERGE;
        SetBlur(mDofSmall!.Width, mDofSmall.Height);
        mBlur.SetRenderTexture("_BoxTex", mDofBox);
        Graphics.Blit(mDofSmall, mDofSpare, mBlur);
        return mDofSpare!;
    }

    // Bloom at its own size, of the picture as depth of field leaves it (its blurred share <paramref name="dof"/>
    // over the picture); returns the glow.
    private RenderTexture Bloom(RenderTexture picture, RenderTexture? dof, int w, int h, int width, int height)
    {
        if (mBloomSmall == null || mBloomSmall.Width != w || mBloomSmall.Height != h)
        {
            mBloomSmall?.Dispose();
            mBloomBlurred?.Dispose();
            // Bilinear: the glow is read back scaled up, and nearest sampling would show its texels as blocks.
            mBloomSmall = new RenderTexture(w, h) { Point = false };
            mBloomBlurred = new RenderTexture(w, h) { Point = false };
            mBloomSmall.ClampEdges();
            mBloomBlurred.ClampEdges();
        }
        mBright ??= new Material(ShaderSources.POST_BRIGHT);
        // At depth of field's size its unblurred small image is this pass's average already.
        bool box = dof != null && w == dof.Width && h == dof.Height;
        mBright.Shader = box ? BRIGHT_BOX : dof != null ? BRIGHT_DOF : ShaderSources.POST_BRIGHT;
        mBright.SetFloat("_BloomThreshold", BloomThreshold);
        mBright.SetRenderTexture("_DofTex", dof);
        mBright.SetVector("_TexelSize", new Vector4(1f / width, 1f / height, 0, 0));
        Graphics.Blit(box ? mDofBox! : picture, mBloomSmall, mBright);
        mBlur ??= new Material(ShaderSources.POST_BLUR);
        mBlur.Shader = ShaderSources.POST_BLUR;
        SetBlur(w, h);
        mBlur.SetRenderTexture("_BoxTex", null);
        Graphics.Blit(mBloomSmall, mBloomBlurred, mBlur);
        return mBloomBlurred!;
    }

    private void SetBlur(int w, int h)
    {
        mBlur!.SetFloat("_BloomBlurSize", BloomBlurSize);
        mBlur.SetFloat("_BloomIntensity", BloomIntensity);
        mBlur.SetFloat("_BloomThreshold", BloomThreshold);
        mBlur.SetVector("_TexelSize", new Vector4(1f / w, 1f / h, 0, 0));
    }

    protected override void OnDestroy() => Dispose();

    /// <summary>Releases the small images of the blurs; the next frame that needs them makes them again.</summary>
    public void Dispose()
    {
        mBloomSmall?.Dispose();
        mBloomBlurred?.Dispose();
        mDofBox?.Dispose();
        mDofSmall?.Dispose();
        mDofSpare?.Dispose();
        mBloomSmall = mBloomBlurred = mDofBox = mDofSmall = mDofSpare = null;
    }
}
