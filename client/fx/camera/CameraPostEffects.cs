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

    public bool _fxaaEnabled;
    public PostEffectShader? _fxaaShader;
    public PostEffectMaterial? _fxaaMaterial;

    public bool _colorCorrectionEnabled;
    public PostEffectShader? _colorCorrectionShader;
    public ChannelCurve? _redChannel = ChannelCurve.Identity();
    public ChannelCurve? _greenChannel = ChannelCurve.Identity();
    public ChannelCurve? _blueChannel = ChannelCurve.Identity();
    public float _saturation = 1;
    public LookupTexture? _rgbChannelTex;
    public PostEffectMaterial? _colorCorrectionMaterial;
    public bool _colorCorrectionParameterInited;

    public bool _dofEnabled;
    public bool _dofVisualized;
    public PostEffectShader? _dofShader;
    public BlurMode _dofBlurMode = BlurMode.Kernal5;
    public BlurPower _dofBlurPower = BlurPower.X1;
    public float _dofThreshold;
    public float _dofBlurSize = 6;
    public float _dofBlurMax = 1;
    public float _dofBlurKnee = 1;
    public int _dofBlurIterations = 2;
    public PostEffectMaterial? _dofMaterial;

    public bool _bloomEnabled = true;
    public float _bloomThreshold = 0.35f;
    public float _bloomIntensity = 0.75f;
    public float _bloomBlurSize = 1;
    public int _bloomBlurIterations = 1;
    public PostEffectShader? _bloomShader;
    public Resolution _bloomResolution = Resolution.Middle;
    public BlurMode _bloomBlurMode = BlurMode.Kernal5;
    public BlurPower _bloomBlurPower = BlurPower.X2;
    public PostEffectMaterial? _bloomMaterial;

    private PostEffectTarget? _cameraTarget;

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

    public bool FXAAEnabled { get => _fxaaEnabled; set => _fxaaEnabled = value; }
    public bool ColorCorrectionEnabled { get => _colorCorrectionEnabled; set => _colorCorrectionEnabled = value; }
    public bool BloomEnabled { get => _bloomEnabled; set => _bloomEnabled = value; }

    public bool DOFEnabled
    {
        get => _dofEnabled;
        set
        {
            if (_dofEnabled == value)
                return;
            _dofEnabled = value;
            DepthTextureMode = value ? DepthTextureMode | DepthTextureMode.Depth : DepthTextureMode & ~DepthTextureMode.Depth;
        }
    }

    public PostEffectTarget? CameraTarget => _cameraTarget;

    public bool IsEffectEnabled(PostEffectType type) => type switch
    {
        PostEffectType.Bloom => _bloomEnabled,
        PostEffectType.FXAA => _fxaaEnabled,
        PostEffectType.DOF => _dofEnabled,
        PostEffectType.ColorCorrection => _colorCorrectionEnabled,
        _ => false,
    };

    public void SetEffectEnable(PostEffectType type, bool enabled)
    {
        switch (type)
        {
            case PostEffectType.Bloom: _bloomEnabled = enabled; break;
            case PostEffectType.FXAA: _fxaaEnabled = enabled; break;
            case PostEffectType.DOF: DOFEnabled = enabled; break;
            case PostEffectType.ColorCorrection: _colorCorrectionEnabled = enabled; break;
        }
    }

    public bool CheckFXAAResources() => CheckShaderAndMaterial(_fxaaShader, ref _fxaaMaterial);

    public bool CheckColorCorrectionResource()
    {
        if (!CheckShaderAndMaterial(_colorCorrectionShader, ref _colorCorrectionMaterial))
            return false;
        UpdateColorCorrectionParameters();
        return true;
    }

    public bool CheckDOFResources() => SupportsDepthTexture && CheckShaderAndMaterial(_dofShader, ref _dofMaterial);

    public bool CheckBloomResources() => CheckShaderAndMaterial(_bloomShader, ref _bloomMaterial);

    public bool CheckResources() => true;

    /// <summary>Asks for the lookup texture to be rebuilt on the next update.</summary>
    public void UpdateColorCorrectionTexture() => _colorCorrectionParameterInited = false;

    public void UpdateColorCorrectionParameters()
    {
        if (_colorCorrectionParameterInited || _redChannel == null || _greenChannel == null || _blueChannel == null)
            return;
        _rgbChannelTex ??= new LookupTexture(LUT_WIDTH, LUT_HEIGHT);
        _rgbChannelTex.DontSave = true;
        _rgbChannelTex.ClampCoordinates = true;
        // Stepping by column index keeps every column hit exactly once, which a float accumulator would not.
        for (int column = 0; column < LUT_WIDTH; column++)
        {
            float t = column / 255f;
            _rgbChannelTex.SetPixel(column, 0, Grey(_redChannel.Evaluate(t)));
            _rgbChannelTex.SetPixel(column, 1, Grey(_greenChannel.Evaluate(t)));
            _rgbChannelTex.SetPixel(column, 2, Grey(_blueChannel.Evaluate(t)));
        }
        _rgbChannelTex.Apply();
        _colorCorrectionParameterInited = true;
    }

    public static void SwapTexture<T>(ref T a, ref T b) => (a, b) = (b, a);

    protected override void Start()
    {
        _cameraTarget = new PostEffectTarget(PixelWidth, PixelHeight, 16);
        // A scene that sets the switch's field directly still asks for the depth its effect reads.
        if (_dofEnabled)
            DepthTextureMode |= DepthTextureMode.Depth;
        _pass = GameObject.GetComponent<Platform.Render.PostEffectPass>() ?? GameObject.AddComponent<Platform.Render.PostEffectPass>();
        _camera = GameObject.GetComponent<Platform.Render.RenderPass3D>();
        ApplyToPass();
    }

    protected override void LateUpdate() => ApplyToPass();

    private Platform.Render.PostEffectPass? _pass;
    private Platform.Render.RenderPass3D? _camera;
    private Platform.Render.Texture2D? _lut;
    private int _lutApplied = -1;

    private void ApplyToPass()
    {
        if (_pass == null)
            return;
        _pass.BloomEnabled = _bloomEnabled;
        _pass.BloomThreshold = _bloomThreshold;
        _pass.BloomIntensity = _bloomIntensity;
        _pass.BloomBlurSize = _bloomBlurSize;
        _pass.BloomResolution = (int)_bloomResolution;
        _pass.FXAAEnabled = _fxaaEnabled;
        bool depth = SupportsDepthTexture && (DepthTextureMode & DepthTextureMode.Depth) != 0;
        if (_camera != null)
            _camera.DepthTexture = depth;
        _pass.DOFEnabled = _dofEnabled && depth;
        _pass.DOFVisualized = _dofVisualized;
        _pass.DOFFocusDistance = DOFFocusDistance;
        _pass.DOFThreshold = _dofThreshold;
        _pass.DOFBlurSize = _dofBlurSize;
        _pass.DOFBlurMax = _dofBlurMax;
        _pass.DOFBlurKnee = _dofBlurKnee;
        _pass.DOFBlurIterations = _dofBlurIterations;
        _pass.DOFBlurTaps = _dofBlurMode == BlurMode.Kernal9 ? 9 : 5;
        _pass.DOFBlurPower = 1 << (int)_dofBlurPower;
        _pass.ColorCorrectionEnabled = _colorCorrectionEnabled;
        _pass.Saturation = _saturation;
        if (_colorCorrectionEnabled)
            UpdateColorCorrectionParameters();
        _pass.ColorLookup = _colorCorrectionEnabled ? Lut() : null;
    }

    // The lookup table as a texture, refreshed when the table was applied again.
    private Platform.Render.Texture2D? Lut()
    {
        if (_rgbChannelTex == null)
            return null;
        if (_lut == null || _lutApplied != _rgbChannelTex.ApplyCount)
        {
            _lut ??= new Platform.Render.Texture2D(LUT_WIDTH, LUT_HEIGHT) { Name = "ColorCorrectionLut" };
            for (int y = 0; y < LUT_HEIGHT; y++)
                for (int x = 0; x < LUT_WIDTH; x++)
                {
                    Vector4 c = Vector4.Clamp(_rgbChannelTex.GetPixel(x, y), Vector4.Zero, Vector4.One) * 255;
                    _lut.SetPixel(x, y, (byte)c.X, (byte)c.Y, (byte)c.Z, (byte)c.W);
                }
            _lut.Apply();
            _lutApplied = _rgbChannelTex.ApplyCount;
        }
        return _lut;
    }

    protected override void OnDisable()
    {
        DestroyMaterial(ref _fxaaMaterial);
        DestroyMaterial(ref _colorCorrectionMaterial);
        DestroyMaterial(ref _dofMaterial);
        DestroyMaterial(ref _bloomMaterial);
    }

    protected override void OnDestroy()
    {
        _cameraTarget?.Release();
        _cameraTarget = null;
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
