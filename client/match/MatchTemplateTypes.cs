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
    public const string CAMERA_BRAIN = "CameraBrain";
    public const string REPLAY_CAMERA = "MatchReplayVirtualCamera";
    public const string ANCHOR_TRANSPOSER = "AnchorTransposer";

    /// <summary>Makes the match's camera pass with its ghost, shadow and post passes under its object.</summary>
    public const string MATCH_RENDER = "MatchRender";

    /// <summary>Puts a copy of a model template ("bundle", "template") under its object when it wakes.</summary>
    public const string MODEL_INSTANCE = "ModelInstance";

    /// <summary>Builds the HUD's tree when its object wakes.</summary>
    public const string HUD_LAYOUT = "MatchHudLayout";

    // Readers go on only once every type is in: a bundle naming one not yet registered would fail to load.
    private static readonly Once REGISTERED = new();

    private static string[] Names(string? text) => (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public static void Register() => REGISTERED.Run(RegisterAll);

    private static void RegisterAll()
    {
        // The HUD's sprites come from the common UI bundle, whose templates name the client's UI types.
        Client.App.ApplicationManager.RegisterTemplateTypes();
        TemplateComponents.Register(VIRTUAL_CAMERA, s => new VirtualCamera
        {
            Priority = Int(s, "Priority", 10),
            Lens = LensSettings.Default with { FieldOfView = Float(s, "FieldOfView", LensSettings.Default.FieldOfView) },
        });
        TemplateComponents.Register(CAMERA_SHAKER, _ => new CameraShaker());
        // A show's own objects: "origin", "targetA", "targetB", "moveRoot" as "Ball", "Basket:NODE",
        // "Player:INDEX" or "Player:INDEX:BONE"; the role lists name children of the show's object.
        TemplateComponents.Register(nameof(TimelinePositionBlender), s => new TimelinePositionBlender { DoubleTarget = s.GetValueOrDefault("doubleTarget") == "true" });
        TemplateComponents.Register(nameof(TimelinePositionBlenderBinder), s => new TimelinePositionBlenderBinder
        {
            Origin = TimelinePositionBlenderBinder.ParseBindInfo(s.GetValueOrDefault("origin")),
            TargetA = TimelinePositionBlenderBinder.ParseBindInfo(s.GetValueOrDefault("targetA")),
            TargetB = TimelinePositionBlenderBinder.ParseBindInfo(s.GetValueOrDefault("targetB")),
            MoveRoot = TimelinePositionBlenderBinder.ParseBindInfo(s.GetValueOrDefault("moveRoot")),
        });
        TemplateComponents.Register(nameof(TimelineBlendExecuter), _ => new TimelineBlendExecuter());
        // "play": "key=Object,...": each event key plays the particle effect of that show object.
        TemplateComponents.Register(nameof(Client.App.EventTable), s => new Client.App.EventTable { PlayEffects = Client.App.EventTable.ParsePlayEffects(s.GetValueOrDefault("play")) });
        TemplateComponents.Register(nameof(TrackInfo), s => new TrackInfo
        {
            HomeRoleNames = Names(s.GetValueOrDefault("home")),
            AwayRoleNames = Names(s.GetValueOrDefault("away")),
        });
        TemplateComponents.Register(NORMAL_CAMERA, s => new MatchVirtualCamNormal { FiledOfView = Float(s, "FieldOfView", 55) });
        TemplateComponents.Register(ZOOM_CAMERA, s => new MatchVirtualCamZoom
        {
            ZoomParam = [.. Enumerable.Range(0, (int)ZoomType.eMax).Select(type => new ZoomParam
            {
                ZoomSpeed = Float(s, Zoom(type, "Speed"), 3),
                Distance = Float(s, Zoom(type, "Distance"), 3),
                TargetAngle = Float(s, Zoom(type, "Angle"), 30),
                TimeDelay = Float(s, Zoom(type, "Delay"), 0),
                TimeZoomStay = Float(s, Zoom(type, "Stay"), 1.5f),
            })],
        });
        TemplateComponents.Register(REPLAY_CAMERA, s => new MatchReplayVirtualCamera { SceneId = Int(s, "Id", -1) });
        TemplateComponents.Register(ANCHOR_TRANSPOSER, s => new AnchorTransposer
        {
            WorldAnchorPoint = Vector(s, "WorldAnchor", System.Numerics.Vector3.Zero),
            Offset = Vector(s, "Offset", new System.Numerics.Vector3(0, 0, -10)),
        });
        TemplateComponents.Register(MATCH_RENDER, _ => new MatchRenderSetup());
        TemplateComponents.Register(Client.UI.PlayerTip.TEMPLATE_TYPE, _ => new Client.UI.PlayerTip());
        TemplateComponents.Register(SceneSettings.TEMPLATE_TYPE, SceneSettings.FromSettings);
        TemplateComponents.Register(Client.Fx.CameraExtMatchRotater.TEMPLATE_TYPE, _ => new Client.Fx.CameraExtMatchRotater());
        TemplateComponents.Register(Client.Fx.CameraExtMatchZoomer.TEMPLATE_TYPE, _ => new Client.Fx.CameraExtMatchZoomer());
        TemplateComponents.Register(Client.UI.ProcessBar.TEMPLATE_TYPE, _ => new Client.UI.ProcessBar());
        TemplateComponents.Register(MODEL_INSTANCE, s => new ModelInstance
        {
            Bundle = s.TryGetValue("bundle", out string? bundle) ? bundle : "",
            Template = s.TryGetValue("template", out string? template) ? template : "",
        });
        TemplateComponents.Register(CAMERA_BRAIN, s => new CameraBrain { BlendTime = Float(s, "BlendTime", 0.5f) });
        TemplateComponents.Register(HUD_LAYOUT, s => new MatchHudBuilder
        {
            TimeToTipDrag = Float(s, "TimeToTipDrag", MatchHUD.DEFAULT_TIME_TO_TIP_DRAG),
        });
        TemplateComponents.Register(MatchInSceneBuilder.TEMPLATE_TYPE, s => new MatchInSceneBuilder
        {
            Kind = s.TryGetValue("kind", out string? kind) ? kind : MatchInSceneLayout.CANVAS,
            Sprites = MatchHudBuilder.LoadSprite,
        });
        TemplateComponents.Register(StrengthBarBuilder.TEMPLATE_TYPE, _ => new StrengthBarBuilder { Sprites = MatchHudBuilder.LoadSprite });
        TemplateComponents.Register(MatchLoadingScreen.TEMPLATE_TYPE, _ => new MatchLoadingScreen());
        TemplateComponents.Register(TimedTip.TEMPLATE_TYPE, s => new TimedTip
        {
            Caption = s.TryGetValue("text", out string? text) ? text : "",
            Key = s.TryGetValue("key", out string? key) ? key : "",
            Seconds = Float(s, "seconds", 1.2f),
            FontSize = Int(s, "size", 48),
            Y = Float(s, "y", 0),
            Color = Vector(s, "color", new System.Numerics.Vector3(255, 255, 255)) is var c
                ? new Platform.Color((byte)Math.Clamp(c.X, 0, 255), (byte)Math.Clamp(c.Y, 0, 255), (byte)Math.Clamp(c.Z, 0, 255), (byte)255)
                : default,
        });
    }

    /// <summary>The setting of one zoom kind's parameter: "Speed0" is the play zoom's speed, "Stay1" the goal zoom's hold.</summary>
    public static string Zoom(int type, string parameter) => MatchObjectNames.ZoomSetting(type, parameter);

    // "x,y,z" in invariant numbers.
    private static System.Numerics.Vector3 Vector(IReadOnlyDictionary<string, string> settings, string key, System.Numerics.Vector3 fallback)
    {
        if (!settings.TryGetValue(key, out string? text))
            return fallback;
        string[] parts = text.Split(',');
        float[] values = new float[3];
        if (parts.Length != 3)
            return fallback;
        for (int i = 0; i < 3; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]))
                return fallback;
        return new System.Numerics.Vector3(values[0], values[1], values[2]);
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

/// <summary>A scene's placeholder for a model of another bundle: the copy goes under this object when it wakes.</summary>
public sealed class ModelInstance : Component
{
    /// <summary>The first model instance under <paramref name="root"/> that names a template it could not make.</summary>
    public static ModelInstance? FirstMissing(GameObject? root)
    {
        if (root == null)
            return null;
        if (root.GetComponent<ModelInstance>() is { Instance: null, Bundle.Length: > 0, Template.Length: > 0 } missing)
            return missing;
        foreach (GameObject child in root.Children)
            if (FirstMissing(child) is { } found)
                return found;
        return null;
    }

    public string Bundle { get; set; } = "";

    public string Template { get; set; } = "";

    public GameObject? Instance { get; private set; }

    protected override void Awake()
    {
        if (Instance == null && Bundle.Length > 0 && Template.Length > 0)
            Instance = Client.View.ModelAssets.Instantiate(Bundle, Template, GameObject);
    }
}

/// <summary>The match scene's render object: the camera pass and its companions are made under it when it wakes.</summary>
public sealed class MatchRenderSetup : Component
{
    public RenderPass3D? Pass { get; private set; }

    protected override void Awake() => Pass ??= MatchRender.Create(Scene, GameObject);
}

/// <summary>The "MatchHUD" template's one component: builds the HUD's tree on its object when it wakes.</summary>
public sealed class MatchHudBuilder : Component
{
    public MatchHUD? Hud { get; private set; }

    public float TimeToTipDrag { get; set; } = MatchHUD.DEFAULT_TIME_TO_TIP_DRAG;

    protected override void Awake()
    {
        Hud ??= GameObject.GetComponent<MatchHUD>() ?? MatchHudLayout.Build(GameObject, LoadSprite);
        Hud.TimeToTipDrag = TimeToTipDrag;
    }

    /// <summary>A sprite of the running asset manager's bundles, or null.</summary>
    public static Platform.Render.Sprite? LoadSprite(string bundle, string asset) =>
        Client.App.GameAssetManager.HasInstance ? Client.App.GameAssetManager.Instance.LoadAsset<Platform.Render.Sprite>(bundle, asset) : null;
}
