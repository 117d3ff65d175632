using System.Globalization;
using System.Numerics;
using Client.UI;
using LuaScript;
using Platform;
using Platform.UI;
using Color = Platform.Color;

namespace Client.App;

/// <summary>
/// The UI component types that screen templates in bundles may name, made from their text settings: "Canvas",
/// "Rect", "Image" (a sprite comes from a "SpriteLoader" beside it), "Mask" ("show": whether its own image draws),
/// "Text", "Button", "LuaButton" (a click calls a
/// function of the nearest script above), "LuaDialog" (a scripted stack dialog), "LuaPortrait" with its
/// "WWWImageGetter" (a picture from an address). Numbers are invariant; vectors "x,y"; colours "r,g,b[,a]" in 0 to 255.
/// </summary>
public static class UiTemplateTypes
{
    public static void Register()
    {
        TemplateComponents.Register("Canvas", s => new Canvas
        {
            ReferenceResolution = s.TryGetValue("reference", out string? reference) ? Vec(reference) : null,
            MatchWidthOrHeight = Float(s, "match", 0),
            ScaleMode = s.GetValueOrDefault("scale") switch
            {
                "expand" => CanvasScaleMode.Expand,
                "shrink" => CanvasScaleMode.Shrink,
                _ => CanvasScaleMode.MatchWidthOrHeight,
            },
            SortingOrder = (int)Float(s, "order", 0),
        });
        // A canvas whose graphics take the pointer.
        TemplateComponents.Register("GraphicRaycaster", _ => new GraphicRaycaster());
        TemplateComponents.Register("Rect", s => new RectTransform
        {
            AnchorMin = Vec(s.GetValueOrDefault("anchorMin", "0.5,0.5")),
            AnchorMax = Vec(s.GetValueOrDefault("anchorMax", "0.5,0.5")),
            Pivot = Vec(s.GetValueOrDefault("pivot", "0.5,0.5")),
            AnchoredPosition = Vec(s.GetValueOrDefault("position", "0,0")),
            SizeDelta = Vec(s.GetValueOrDefault("size", "100,100")),
        });
        TemplateComponents.Register("Image", s => new Image
        {
            Color = Colour(s.GetValueOrDefault("color", "255,255,255,255")),
            RaycastTarget = s.GetValueOrDefault("raycast", "true") == "true",
            Type = s.GetValueOrDefault("type", "simple") == "sliced" ? ImageType.Sliced : ImageType.Simple,
            PreserveAspect = s.GetValueOrDefault("aspect") == "true",
        });
        TemplateComponents.Register("Text", s => new Text
        {
            Value = s.GetValueOrDefault("text", ""),
            FontSize = (int)Float(s, "size", 20),
            Color = Colour(s.GetValueOrDefault("color", "255,255,255,255")),
            Alignment = s.GetValueOrDefault("align", "left") switch
            {
                "center" => TextAlignment.Center,
                "right" => TextAlignment.Right,
                _ => TextAlignment.Left,
            },
            RaycastTarget = false,
        });
        TemplateComponents.Register("Mask", s => new Mask { ShowMaskGraphic = s.GetValueOrDefault("show", "true") == "true" });
        TemplateComponents.Register("LocalizedText", s => new LocalizedText { Key = s.GetValueOrDefault("key", "") });
        TemplateComponents.Register("Button", _ => new Button());
        TemplateComponents.Register("LuaButton", s => new ScriptClick { Function = s.GetValueOrDefault("call", "") });
        TemplateComponents.Register("LuaDialog", s => new LuaDialog { Script = ScriptText(s) });
        TemplateComponents.Register("LuaPortrait", s => new LuaPortrait { Script = ScriptText(s) });
        TemplateComponents.Register("WWWImageGetter", s => new Client.Net.WWWImageGetter { Url = s.GetValueOrDefault("url", "") });
    }

    /// <summary>The script text a "script" setting ("bundle^asset") names; null, with an error logged, when missing.</summary>
    public static TextAsset? ScriptText(IReadOnlyDictionary<string, string> settings)
    {
        if (!settings.TryGetValue("script", out string? reference))
            return null;
        if (GameAssetManager.ResolveAssetPath(reference, out string bundle, out string asset)
            && LuaManager.Assets.LoadAsset(bundle, asset, typeof(TextAsset)) is TextAsset text)
            return text;
        Logs.Res.Error("script {0} is missing", reference);
        return null;
    }

    private static float Float(IReadOnlyDictionary<string, string> settings, string key, float fallback) =>
        settings.TryGetValue(key, out string? text) ? Number(text) : fallback;

    private static float Number(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value)
            ? value
            : throw new InvalidDataException($"'{text}' is not a number");

    private static Vector2 Vec(string text)
    {
        string[] parts = text.Split(',');
        return parts.Length == 2 ? new Vector2(Number(parts[0]), Number(parts[1]))
            : throw new InvalidDataException($"'{text}' is not a vector \"x,y\"");
    }

    private static Color Colour(string text)
    {
        string[] parts = text.Split(',');
        if (parts.Length is not (3 or 4))
            throw new InvalidDataException($"'{text}' is not a colour \"r,g,b[,a]\"");
        byte Part(int i) => (byte)Math.Clamp(Number(parts[i]), 0, 255);
        return new Color(Part(0), Part(1), Part(2), parts.Length == 4 ? Part(3) : (byte)255);
    }
}

/// <summary>A click on the button of its object calls a function of the nearest script component above it.</summary>
public sealed class ScriptClick : Component
{
    private Button? mButton;

    public string Function { get; set; } = "";

    protected override void Start()
    {
        mButton = GameObject.GetComponent<Button>() ?? GameObject.AddComponent<Button>();
        mButton.Clicked += OnClick;
    }

    protected override void OnDestroy()
    {
        if (mButton != null)
            mButton.Clicked -= OnClick;
    }

    public void OnClick()
    {
        for (GameObject? at = GameObject; at != null; at = at.Parent)
            if (at.GetComponent<LuaBehaviour>() is { } script)
            {
                script.CallFunction(Function);
                return;
            }
        Logs.Common.Warning("{0}: no script above to call {1}", GameObject.Name, Function);
    }
}

/// <summary>Shows the current language's text of <see cref="Key"/> on the text of its object.</summary>
public sealed class LocalizedText : LocalizeItem
{
    public string Key { get; set; } = "";

    protected override void Start() => OnLocalize();

    public override void OnLocalize()
    {
        if (Enabled && GameObject.GetComponent<Text>() is { } text)
            text.Value = LocalizationTables.Get(Key);
    }
}
