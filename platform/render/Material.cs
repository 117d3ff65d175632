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
    private readonly Dictionary<string, RenderTexture?> mRenderTextures = new(StringComparer.Ordinal);

    // Flat copies of the parameters for drawing: walking a sorted dictionary allocates, a frame must not.
    private (string Name, float Value)[] mFloatCache = [];
    private (string Name, Vector4 Value)[] mVectorCache = [];
    private bool mCacheStale = true;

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
        if (!mFloats.ContainsKey(name))
            mCacheStale = true;
        else if (!mCacheStale)
        {
            for (int i = 0; i < mFloatCache.Length; i++)
                if (mFloatCache[i].Name == name) mFloatCache[i].Value = value;
        }
        mFloats[name] = value;
    }

    public Vector4 GetVector(string name, Vector4 fallback = default) => mVectors.TryGetValue(name, out Vector4 v) ? v : fallback;

    public void SetVector(string name, Vector4 value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!mVectors.ContainsKey(name))
            mCacheStale = true;
        else if (!mCacheStale)
        {
            for (int i = 0; i < mVectorCache.Length; i++)
                if (mVectorCache[i].Name == name) mVectorCache[i].Value = value;
        }
        mVectors[name] = value;
    }

    public void SetColor(string name, Vector4 value) => SetVector(name, value);

    /// <summary>A render texture bound to a sampler of that name (blit sources such as a previous frame).</summary>
    public RenderTexture? GetRenderTexture(string name) => mRenderTextures.GetValueOrDefault(name);

    public void SetRenderTexture(string name, RenderTexture? texture)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        mRenderTextures[name] = texture;
    }

    /// <summary>Gives the program this material's floats and vectors.</summary>
    internal void ApplyTo(ShaderProgram program)
    {
        if (mCacheStale)
        {
            mFloatCache = [.. mFloats.Select(p => (p.Key, p.Value))];
            mVectorCache = [.. mVectors.Where(p => p.Key != MAIN_COLOR).Select(p => (p.Key, p.Value))];
            mCacheStale = false;
        }
        foreach ((string name, float value) in mFloatCache)
            program.SetFloat(name, value);
        foreach ((string name, Vector4 value) in mVectorCache)
            program.SetVector(name, value);
    }

    /// <summary>
    /// The material as text, one item a line: "shader NAME", "queue N", "color NAME r g b a", "float NAME v",
    /// "texture NAME REF" where REF names a texture asset (bundle "^" asset), followed by "point" for a texture read
    /// without filtering. Numbers invariant.
    /// </summary>
    public string ToText()
    {
        var text = new System.Text.StringBuilder();
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        text.Append("shader ").Append(Shader).Append('\n');
        if (RenderQueue != 0) text.Append(inv, $"queue {RenderQueue}\n");
        foreach (var (k, v) in mVectors) text.Append(inv, $"color {k} {v.X:R} {v.Y:R} {v.Z:R} {v.W:R}\n");
        foreach (var (k, v) in mFloats) text.Append(inv, $"float {k} {v:R}\n");
        foreach (var (k, v) in mTextures)
            if (v != null) text.Append("texture ").Append(k).Append(' ').Append(v.Name).Append(v.Bilinear ? "\n" : " point\n");
        return text.ToString();
    }

    /// <summary>Reads <see cref="ToText"/>'s form; <paramref name="loadTexture"/> resolves texture references
    /// (null: missing). Null with the reason for bad text.</summary>
    public static Material? Parse(string text, Func<string, Texture2D?> loadTexture, out string? error)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(loadTexture);
        Material? material = null;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        int lineNumber = 0;
        foreach (string raw in text.Split('\n'))
        {
            lineNumber++;
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
                continue;
            string[] f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            bool ok = true;
            switch (f[0])
            {
                case "shader" when f.Length == 2 && material == null:
                    material = new Material(f[1]);
                    break;
                case "queue" when f.Length == 2 && material != null:
                    ok = int.TryParse(f[1], System.Globalization.NumberStyles.Integer, inv, out int queue);
                    material.RenderQueue = queue;
                    break;
                case "color" when f.Length == 6 && material != null:
                    var c = new float[4];
                    for (int i = 0; i < 4 && ok; i++)
                        ok = float.TryParse(f[2 + i], System.Globalization.NumberStyles.Float, inv, out c[i]);
                    if (ok) material.SetVector(f[1], new Vector4(c[0], c[1], c[2], c[3]));
                    break;
                case "float" when f.Length == 3 && material != null:
                    ok = float.TryParse(f[2], System.Globalization.NumberStyles.Float, inv, out float value);
                    if (ok) material.SetFloat(f[1], value);
                    break;
                case "texture" when (f.Length == 3 || (f.Length == 4 && f[3] == "point")) && material != null:
                    Texture2D? texture = loadTexture(f[2]);
                    if (texture == null)
                    {
                        error = $"line {lineNumber}: texture '{f[2]}' not found";
                        return null;
                    }
                    // The loaded texture is shared: its filter is the texture's, whichever material names it.
                    if (f.Length == 4)
                        texture.Bilinear = false;
                    material.SetTexture(f[1], texture);
                    break;
                default:
                    ok = false;
                    break;
            }
            if (!ok)
            {
                error = $"line {lineNumber}: cannot read '{line}'";
                return null;
            }
        }
        error = material == null ? "no shader line" : null;
        return material;
    }

    public Vector4 GetColor(string name) => GetVector(name, Vector4.One);

    /// <summary>A copy with its own parameter tables; the textures are shared.</summary>
    public Material Clone()
    {
        var copy = new Material(Shader) { Name = Name, RenderQueue = RenderQueue };
        foreach (var (k, v) in mTextures) copy.mTextures[k] = v;
        foreach (var (k, v) in mFloats) copy.mFloats[k] = v;
        foreach (var (k, v) in mVectors) copy.mVectors[k] = v;
        foreach (var (k, v) in mRenderTextures) copy.mRenderTextures[k] = v;
        return copy;
    }
}
