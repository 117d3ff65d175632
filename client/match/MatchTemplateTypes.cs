using System.Globalization;
using Client.Fx;
using Client.UI;
using Platform;
using Platform.Camera;
using Platform.Render;

namespace Client.Match;

/// <summary>
/// The component types that the match's bundles name: the match scene's camera and 3D pass, the camera templates,
/// the HUD and the loading screen. Registered before any of those bundles is read.
/// </summary>
public static class MatchTemplateTypes
{
    public const string VIRTUAL_CAMERA = "VirtualCamera";
    public const string CAMERA_SHAKER = "CameraShaker";
    public const string NORMAL_CAMERA = "MatchVirtualCamNormal";
    public const string ZOOM_CAMERA = "MatchVirtualCamZoom";
    public const string RENDER_PASS = "RenderPass3D";
    public const string CAMERA_BRAIN = "CameraBrain";

    /// <summary>Builds the HUD's tree when its object wakes.</summary>
    public const string HUD_LAYOUT = "MatchHudLayout";

    private static int s_registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref s_registered, 1) == 1)
            return;
        TemplateComponents.Register(VIRTUAL_CAMERA, s => new VirtualCamera
        {
            Priority = Int(s, "Priority", 10),
            Lens = LensSettings.Default with { FieldOfView = Float(s, "FieldOfView", LensSettings.Default.FieldOfView) },
        });
        TemplateComponents.Register(CAMERA_SHAKER, _ => new CameraShaker());
        TemplateComponents.Register(NORMAL_CAMERA, s => new MatchVirtualCamNormal { FiledOfView = Float(s, "FieldOfView", 55) });
        TemplateComponents.Register(ZOOM_CAMERA, _ => new MatchVirtualCamZoom());
        TemplateComponents.Register(RENDER_PASS, _ => new RenderPass3D());
        TemplateComponents.Register(CAMERA_BRAIN, s => new CameraBrain { BlendTime = Float(s, "BlendTime", 0.5f) });
        TemplateComponents.Register(HUD_LAYOUT, _ => new MatchHudBuilder());
        TemplateComponents.Register(MatchLoadingScreen.TEMPLATE_TYPE, _ => new MatchLoadingScreen());
    }

    private static int Int(IReadOnlyDictionary<string, string> settings, string key, int fallback) =>
        settings.TryGetValue(key, out string? text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)
            ? value
            : fallback;

    private static float Float(IReadOnlyDictionary<string, string> settings, string key, float fallback) =>
        settings.TryGetValue(key, out string? text)
        && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value)
            ? value
            : fallback;
}

/// <summary>The "MatchHUD" template's one component: builds the HUD's tree on its object when it wakes.</summary>
public sealed class MatchHudBuilder : Component
{
    public MatchHUD? Hud { get; private set; }

    protected override void Awake() => Hud ??= GameObject.GetComponent<MatchHUD>() ?? MatchHudLayout.Build(GameObject);
}
