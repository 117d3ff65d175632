/*
 * Turns a scene's text settings into numbers and a colour, then publishes them with two textures
 * as global shader values. FromSettings leaves both textures null, so they must be assigned before
 * Start runs Apply, or Apply called again afterwards.
 */
using System.Globalization;
using Platform;
using Platform.Render;
using Vector4 = System.Numerics.Vector4;

namespace Client.Match;

/// <summary>
/// A match scene's look: its reflection cube map, matcap texture, intensity and colour and the ambient clamp, set as
/// global shader properties when the scene starts.
/// </summary>
public sealed class SceneSettings : Component
{
    public const string TEMPLATE_TYPE = "SceneSettings";

    public Texture2D? ReflectionCube { get; set; }

    public Texture2D? MatcapTex { get; set; }

    /// <summary>
    /// Stays 0 when the settings give no readable intensity, whereas the colour and clamp fall back
    /// to ones.
    /// </summary>
    public float MatcapIntensity { get; set; }

    public Vector4 MatcapColor { get; set; } = Vector4.One;

    public float AmbientClamp { get; set; } = 1;

    protected override void Start() => Apply();

    /// <summary>
    /// Copies the current values once; a property changed later reaches the shaders only through
    /// another call.
    /// </summary>
    public void Apply()
    {
        ShaderGlobals.SetTexture("_MatcapTex", MatcapTex);
        ShaderGlobals.SetColor("_MatcapColor", MatcapColor);
        ShaderGlobals.SetFloat("_MatcapIntensity", MatcapIntensity);
        ShaderGlobals.SetFloat("_AmbientClamp", AmbientClamp);
        ShaderGlobals.SetTexture("_ReflectionCube", ReflectionCube);
    }

    /// <summary>From a scene's settings: "intensity", "color" ("r,g,b,a", 0 to 1) and "ambientClamp".</summary>
    public static SceneSettings FromSettings(IReadOnlyDictionary<string, string> s)
    {
        var settings = new SceneSettings();
        // Invariant culture reads "0.5" alike on every machine; unreadable text keeps the default.
        if (s.TryGetValue("intensity", out string? intensity) && float.TryParse(intensity, NumberStyles.Float, CultureInfo.InvariantCulture, out float i))
            settings.MatcapIntensity = i;
        if (s.TryGetValue("ambientClamp", out string? clamp) && float.TryParse(clamp, NumberStyles.Float, CultureInfo.InvariantCulture, out float c))
            settings.AmbientClamp = c;
        // All four parts must parse, so "1,0.5,0" leaves the colour at ones rather than half set.
        if (s.TryGetValue("color", out string? color) && color.Split(',') is { Length: 4 } parts
            && parts.All(p => float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out _)))
        {
            float[] v = [.. parts.Select(p => float.Parse(p, CultureInfo.InvariantCulture))];
            settings.MatcapColor = new Vector4(v[0], v[1], v[2], v[3]);
        }
        return settings;
    }
}
