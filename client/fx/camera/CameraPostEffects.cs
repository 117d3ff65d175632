using System.Numerics;
using Client.App;
using Platform;

namespace Client.Fx;

/// <summary>Which buffers the camera is asked to render besides colour.</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
    MotionVectors = 4,
}

/// <summary>A shader resource as far as the effects need it: a name and whether this device runs it.</summary>
public sealed record PostEffectShader(string Name, bool Supported = true);

/// <summary>A material made from a post-effect shader.</summary>
public sealed class PostEffectMaterial(PostEffectShader shader)
{
    public PostEffectShader Shader { get; } = shader;
    public bool Destroyed { get; private set; }
    public void Destroy() => Destroyed = true;
}

/// <summary>An off-screen colour target; the draw pass renders straight to the screen, so this only holds its size.</summary>
public sealed class PostEffectTarget(int width, int height, int depthBits)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public int DepthBits { get; } = depthBits;
    public bool Released { get; private set; }
    public void Release() => Released = true;
}

/// <summary>A lookup texture of RGBA texels in 0 to 1, row by row.</summary>
public sealed class LookupTexture(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public Vector4[] Pixels { get; } = new Vector4[width * height];
    public bool ClampCoordinates { get; set; }
    public bool DontSave { get; set; }
    public int ApplyCount { get; private set; }
    public Vector4 GetPixel(int x, int y) => Pixels[y * Width + x];
    public void SetPixel(int x, int y, Vector4 color) => Pixels[y * Width + x] = color;
    public void Apply() => ApplyCount++;
}

/// <summary>A curve through keys of (time, value) whose tangents are all flat.</summary>
public sealed class ChannelCurve
{
    private readonly Vector2[] mKeys;

    public ChannelCurve(params Vector2[] keys)
    {
        mKeys = [.. keys.OrderBy(k => k.X)];
    }

    /// <summary>From (0, 0) to (1, 1), flat at both ends.</summary>
    public static ChannelCurve Identity() => new(Vector2.Zero, Vector2.One);

    public float Evaluate(float t)
    {
        if (mKeys.Length == 0)
            return 0;
        if (t <= mKeys[0].X)
            return mKeys[0].Y;
        for (int i = 1; i < mKeys.Length; i++)
        {
            Vector2 a = mKeys[i - 1], b = mKeys[i];
            if (t > b.X)
                continue;
            float span = b.X - a.X;
            float u = span > 0 ? (t - a.X) / span : 1;
            // Cubic Hermite with zero tangents.
            float h = u * u * (3 - 2 * u);
            return a.Y + (b.Y - a.Y) * h;
        }
        return mKeys[^1].Y;
    }
}

/// <summary>
/// Holds the switches, parameters and resources of the camera's four post effects and hands them, each frame, to
/// the post-effect pass of the camera pass on the same object, which runs them as shader passes; the depth bit of
/// <see cref="DepthTextureMode"/> becomes the camera pass's depth-texture request, which depth of field reads.
/// </summary>
public sealed class CameraPostEffects : Component
{
    public enum BlurMode { Kernal5 = 0, Kernal9 = 1 }
    public enum BlurPower { X1 = 0, X2 = 1, X4 = 2 }
    public enum Resolution { Low = 8, Middle = 4, High = 2 }

    public const int LUT_WIDTH = 256;
    public const int LUT_HEIGHT = 4;

    private bool mFxaaEnabled;
    public PostEffectShader? FxaaShader;
    public PostEffectMaterial? FxaaMaterial;

    private bool mColorCorrectionEnabled;
    public PostEffectShader? ColorCorrectionShader;
    public ChannelCurve? RedChannel = ChannelCurve.Identity();
    public ChannelCurve? GreenChannel = ChannelCurve.Identity();
    public ChannelCurve? BlueChannel = ChannelCurve.Identity();
    public float Saturation = 1;
    public LookupTexture? RgbChannelTex;
    public PostEffectMaterial? ColorCorrectionMaterial;
    public bool ColorCorrectionParameterInited;

    public bool DofEnabled;
    public bool DofVisualized;
    public PostEffectShader? DofShader;
    public BlurMode DofBlurMode = BlurMode.Kernal5;
    public BlurPower DofBlurPower = BlurPower.X1;
    public float DofThreshold;
    public float DofBlurSize = 6;
    public float DofBlurMax = 1;
    public float DofBlurKnee = 1;
    public int DofBlurIterations = 2;
    public PostEffectMaterial? DofMaterial;

    private bool mBloomEnabled = true;
    public float BloomThreshold = 0.35f;
    public float BloomIntensity = 0.75f;
    public float BloomBlurSize = 1;
    public int BloomBlurIterations = 1;
    public PostEffectShader? BloomShader;
    public Resolution BloomResolution = Resolution.Middle;
    public BlurMode BloomBlurMode = BlurMode.Kernal5;
    public BlurPower BloomBlurPower = BlurPower.X2;
    public PostEffectMaterial? BloomMaterial;

    private PostEffectTarget? mCameraTarget;

    /// <summary>The camera's request for extra buffers; the depth-of-field switch owns the depth bit.</summary>
    public DepthTextureMode DepthTextureMode { get; set; }

    /// <summary>The scene's focus for the depth-of-field shader, metres from the camera; 0 takes the camera's
    /// distance to its target.</summary>
    public float DOFFocusDistance { get; set; }

    /// <summary>Whether the device can render a depth texture.</summary>
    public bool SupportsDepthTexture { get; set; } = true;

    /// <summary>Pixel size of the camera's view, for the off-screen target.</summary>
    public int PixelWidth { get; set; } = 1280;
    public int PixelHeight { get; set; } = 720;

    public bool FXAAEnabled { get => mFxaaEnabled; set => mFxaaEnabled = value; }
    public bool ColorCorrectionEnabled { get => mColorCorrectionEnabled; set => mColorCorrectionEnabled = value; }
    public bool BloomEnabled { get => mBloomEnabled; set => mBloomEnabled = value; }

    public bool DOFEnabled
    {
        get => DofEnabled;
        set
        {
            if (DofEnabled == value)
                return;
            DofEnabled = value;
            DepthTextureMode = value ? DepthTextureMode | DepthTextureMode.Depth : DepthTextureMode & ~DepthTextureMode.Depth;
        }
    }

    public PostEffectTarget? CameraTarget => mCameraTarget;

    public bool IsEffectEnabled(PostEffectType type) => type switch
    {
        PostEffectType.Bloom => mBloomEnabled,
        PostEffectType.FXAA => mFxaaEnabled,
        PostEffectType.DOF => DofEnabled,
        PostEffectType.ColorCorrection => mColorCorrectionEnabled,
        _ => false,
    };

    public void SetEffectEnable(PostEffectType type, bool enabled)
    {
        switch (type)
        {
            case PostEffectType.Bloom: mBloomEnabled = enabled; break;
            case PostEffectType.FXAA: mFxaaEnabled = enabled; break;
            case PostEffectType.DOF: DOFEnabled = enabled; break;
            case PostEffectType.ColorCorrection: mColorCorrectionEnabled = enabled; break;
        }
    }

    public bool CheckFXAAResources() => CheckShaderAndMaterial(FxaaShader, ref FxaaMaterial);

    public bool CheckColorCorrectionResource()
    {
        if (!CheckShaderAndMaterial(ColorCorrectionShader, ref ColorCorrectionMaterial))
            return false;
        UpdateColorCorrectionParameters();
        return true;
    }

    public bool CheckDOFResources() => SupportsDepthTexture && CheckShaderAndMaterial(DofShader, ref DofMaterial);

    public bool CheckBloomResources() => CheckShaderAndMaterial(BloomShader, ref BloomMaterial);

    public bool CheckResources() => true;

    /// <summary>Asks for the lookup texture to be rebuilt on the next update.</summary>
    public void UpdateColorCorrectionTexture() => ColorCorrectionParameterInited = false;

    public void UpdateColorCorrectionParameters()
    {
        if (ColorCorrectionParameterInited || RedChannel == null || GreenChannel == null || BlueChannel == null)
            return;
        RgbChannelTex ??= new LookupTexture(LUT_WIDTH, LUT_HEIGHT);
        RgbChannelTex.DontSave = true;
        RgbChannelTex.ClampCoordinates = true;
        // Stepping by column index keeps every column hit exactly once, which a float accumulator would not.
        for (int column = 0; column < LUT_WIDTH; column++)
        {
            float t = column / 255f;
            RgbChannelTex.SetPixel(column, 0, Grey(RedChannel.Evaluate(t)));
            RgbChannelTex.SetPixel(column, 1, Grey(GreenChannel.Evaluate(t)));
            RgbChannelTex.SetPixel(column, 2, Grey(BlueChannel.Evaluate(t)));
        }
        RgbChannelTex.Apply();
        ColorCorrectionParameterInited = true;
    }

    public static void SwapTexture<T>(ref T a, ref T b) => (a, b) = (b, a);

    protected override void Start()
    {
        mCameraTarget = new PostEffectTarget(PixelWidth, PixelHeight, 16);
        // A scene that sets the switch's field directly still asks for the depth its effect reads.
        if (DofEnabled)
            DepthTextureMode |= DepthTextureMode.Depth;
        mPass = GameObject.GetComponent<Platform.Render.PostEffectPass>() ?? GameObject.AddComponent<Platform.Render.PostEffectPass>();
        mCamera = GameObject.GetComponent<Platform.Render.RenderPass3D>();
        ApplyToPass();
    }

    protected override void LateUpdate() => ApplyToPass();

    private Platform.Render.PostEffectPass? mPass;
    private Platform.Render.RenderPass3D? mCamera;
    private Platform.Render.Texture2D? mLut;
    private int mLutApplied = -1;

    private void ApplyToPass()
    {
        if (mPass == null)
            return;
        mPass.BloomEnabled = mBloomEnabled;
        mPass.BloomThreshold = BloomThreshold;
        mPass.BloomIntensity = BloomIntensity;
        mPass.BloomBlurSize = BloomBlurSize;
        mPass.BloomResolution = (int)BloomResolution;
        mPass.FXAAEnabled = mFxaaEnabled;
        bool depth = SupportsDepthTexture && (DepthTextureMode & DepthTextureMode.Depth) != 0;
        if (mCamera != null)
            mCamera.DepthTexture = depth;
        mPass.DOFEnabled = DofEnabled && depth;
        mPass.DOFVisualized = DofVisualized;
        mPass.DOFFocusDistance = DOFFocusDistance;
        mPass.DOFThreshold = DofThreshold;
        mPass.DOFBlurSize = DofBlurSize;
        mPass.DOFBlurMax = DofBlurMax;
        mPass.DOFBlurKnee = DofBlurKnee;
        mPass.DOFBlurIterations = DofBlurIterations;
        mPass.DOFBlurTaps = DofBlurMode == BlurMode.Kernal9 ? 9 : 5;
        mPass.DOFBlurPower = 1 << (int)DofBlurPower;
        mPass.ColorCorrectionEnabled = mColorCorrectionEnabled;
        mPass.Saturation = Saturation;
        if (mColorCorrectionEnabled)
            UpdateColorCorrectionParameters();
        mPass.ColorLookup = mColorCorrectionEnabled ? Lut() : null;
    }

    // The lookup table as a texture, refreshed when the table was applied again.
    private Platform.Render.Texture2D? Lut()
    {
        if (RgbChannelTex == null)
            return null;
        if (mLut == null || mLutApplied != RgbChannelTex.ApplyCount)
        {
            mLut ??= new Platform.Render.Texture2D(LUT_WIDTH, LUT_HEIGHT) { Name = "ColorCorrectionLut" };
            for (int y = 0; y < LUT_HEIGHT; y++)
                for (int x = 0; x < LUT_WIDTH; x++)
                {
                    Vector4 c = Vector4.Clamp(RgbChannelTex.GetPixel(x, y), Vector4.Zero, Vector4.One) * 255;
                    mLut.SetPixel(x, y, (byte)c.X, (byte)c.Y, (byte)c.Z, (byte)c.W);
                }
            mLut.Apply();
            mLutApplied = RgbChannelTex.ApplyCount;
        }
        return mLut;
    }

    protected override void OnDisable()
    {
        DestroyMaterial(ref FxaaMaterial);
        DestroyMaterial(ref ColorCorrectionMaterial);
        DestroyMaterial(ref DofMaterial);
        DestroyMaterial(ref BloomMaterial);
    }

    protected override void OnDestroy()
    {
        mCameraTarget?.Release();
        mCameraTarget = null;
    }

    private static Vector4 Grey(float value)
    {
        float v = Math.Clamp(value, 0, 1);
        return new Vector4(v, v, v, 1);
    }

    private static bool CheckShaderAndMaterial(PostEffectShader? shader, ref PostEffectMaterial? material)
    {
        if (shader is not { Supported: true })
            return false;
        if (material == null || material.Shader != shader || material.Destroyed)
            material = new PostEffectMaterial(shader);
        return true;
    }

    private static void DestroyMaterial(ref PostEffectMaterial? material)
    {
        material?.Destroy();
        material = null;
    }
}
