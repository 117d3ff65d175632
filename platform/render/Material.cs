using System.Numerics;

namespace Platform.Render;

/// <summary>
/// How a mesh is drawn: a shader by name, a main colour, textures and named parameters (floats, colours or vectors)
/// that reach the shader's uniforms of the same names. Unknown names are kept, so a material can carry parameters its
/// shader does not use.
/// </summary>
public sealed class Material
{
    public const string MAIN_TEXTURE = "_MainTex";
    public const string MAIN_COLOR = "_Color";

    private readonly SortedDictionary<string, Texture2D?> mTextures = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, float> mFloats = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, Vector4> mVectors = new(StringComparer.Ordinal);

    public Material(string shader)
    {
        ArgumentException.ThrowIfNullOrEmpty(shader);
        Shader = shader;
    }

    public string Name { get; set; } = "";

    /// <summary>Name of the shader, as the renderer's shader set knows it.</summary>
    public string Shader { get; set; }

    public Vector4 Color
    {
        get => GetVector(MAIN_COLOR, Vector4.One);
        set => SetVector(MAIN_COLOR, value);
    }

    public Texture2D? MainTexture
    {
        get => GetTexture(MAIN_TEXTURE);
        set => SetTexture(MAIN_TEXTURE, value);
    }

    /// <summary>Drawing order among transparent materials; higher is drawn later.</summary>
    public int RenderQueue { get; set; }

    public IReadOnlyDictionary<string, Texture2D?> Textures => mTextures;

    public IReadOnlyDictionary<string, float> Floats => mFloats;

    public IReadOnlyDictionary<string, Vector4> Vectors => mVectors;

    public bool HasProperty(string name) => mTextures.ContainsKey(name) || mFloats.ContainsKey(name) || mVectors.ContainsKey(name);

    public Texture2D? GetTexture(string name) => mTextures.GetValueOrDefault(name);

    public void SetTexture(string name, Texture2D? texture)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        mTextures[name] = texture;
    }

    public float GetFloat(string name, float fallback = 0) => mFloats.TryGetValue(name, out float v) ? v : fallback;

    public void SetFloat(string name, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        mFloats[name] = value;
    }

    public Vector4 GetVector(string name, Vector4 fallback = default) => mVectors.TryGetValue(name, out Vector4 v) ? v : fallback;

    public void SetVector(string name, Vector4 value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        mVectors[name] = value;
    }

    public void SetColor(string name, Vector4 value) => SetVector(name, value);

    public Vector4 GetColor(string name) => GetVector(name, Vector4.One);

    /// <summary>A copy with its own parameter tables; the textures are shared.</summary>
    public Material Clone()
    {
        var copy = new Material(Shader) { Name = Name, RenderQueue = RenderQueue };
        foreach (var (k, v) in mTextures) copy.mTextures[k] = v;
        foreach (var (k, v) in mFloats) copy.mFloats[k] = v;
        foreach (var (k, v) in mVectors) copy.mVectors[k] = v;
        return copy;
    }
}
