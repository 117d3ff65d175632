using Client.App;
using Platform;
using Platform.UI;
using Material = Platform.Render.Material;
using Sprite = Platform.Render.Sprite;

namespace Client.UI;

/// <summary>
/// The translated UI texts: one string table per language name ("English", "Chinese (Simplified)",
/// "Chinese (Traditional)"), of which one is current. A key missing from the current table reads as the key itself,
/// so an untranslated text still shows something.
/// </summary>
public static class LocalizationTables
{
    // The process's tables; a flow with its own statics (a test's host) starts with none of its own.
    private static readonly FlowStatic<Tables> STATE = new(new Tables(), static _ => new Tables());

    private sealed class Tables
    {
        public readonly Dictionary<string, Dictionary<string, string>> ByLanguage = [];
        public string CurrentLanguage = string.Empty;
        public Action? LanguageChanged;
    }

    private static Dictionary<string, Dictionary<string, string>> Languages => STATE.Value.ByLanguage;

    public static string CurrentLanguage
    {
        get => STATE.Value.CurrentLanguage;
        private set => STATE.Value.CurrentLanguage = value;
    }

    /// <summary>Raised after <see cref="CurrentLanguage"/> changed.</summary>
    public static event Action? LanguageChanged
    {
        add => STATE.Value.LanguageChanged += value;
        remove => STATE.Value.LanguageChanged -= value;
    }

    /// <summary>Adds or replaces entries of a language's table.</summary>
    public static void SetEntries(string language, IEnumerable<KeyValuePair<string, string>> entries)
    {
        ArgumentNullException.ThrowIfNull(language);
        ArgumentNullException.ThrowIfNull(entries);
        if (!Languages.TryGetValue(language, out Dictionary<string, string>? table))
            Languages[language] = table = [];
        foreach ((string key, string value) in entries)
            table[key] = value;
        if (language == CurrentLanguage)
            FontFallback.Check(table.Values, language);
    }

    public static void SetLanguage(string language)
    {
        ArgumentNullException.ThrowIfNull(language);
        if (language == CurrentLanguage)
            return;
        CurrentLanguage = language;
        if (Languages.TryGetValue(language, out Dictionary<string, string>? table))
            FontFallback.Check(table.Values, language);
        STATE.Value.LanguageChanged?.Invoke();
    }

    public static string Get(string key)
        => Languages.TryGetValue(CurrentLanguage, out Dictionary<string, string>? table)
           && table.TryGetValue(key, out string? value) ? value : key;

    /// <summary>The text of <paramref name="key"/> in the current language, else <paramref name="fallback"/>.</summary>
    public static string Text(string key, string fallback) => Get(key) is var text && text != key ? text : fallback;

    public static void Clear()
    {
        Languages.Clear();
        CurrentLanguage = string.Empty;
        STATE.Value.LanguageChanged = null;
    }
}

/// <summary>Where the localised components get their sprites; the asset manager turns a localised base bundle
/// into the selected language's variant, so callers name the base bundle only.</summary>
public static class LocalizeAssets
{
    private static readonly FlowStatic<Func<string, string, Sprite?>?> SPRITE_LOADER = new(null);

    /// <summary>(bundle, asset) to a sprite, or null when missing.</summary>
    public static Func<string, string, Sprite?>? SpriteLoader
    {
        get => SPRITE_LOADER.Value;
        set => SPRITE_LOADER.Value = value;
    }

    public static Sprite? LoadSprite(string bundle, string asset) => SpriteLoader?.Invoke(bundle, asset);

    private static readonly FlowStatic<Func<string, string, Font?>?> FONT_LOADER = new(null);

    /// <summary>(bundle, asset) to a font, or null when missing.</summary>
    public static Func<string, string, Font?>? FontLoader
    {
        get => FONT_LOADER.Value;
        set => FONT_LOADER.Value = value;
    }

    private static readonly FlowStatic<Func<string, string, Material?>?> MATERIAL_LOADER = new(null);

    /// <summary>(bundle, asset) to a font material, or null when missing; the default content has none.</summary>
    public static Func<string, string, Material?>? MaterialLoader
    {
        get => MATERIAL_LOADER.Value;
        set => MATERIAL_LOADER.Value = value;
    }

    public static Font? LoadFont(string bundle, string asset) => FontLoader?.Invoke(bundle, asset);

    public static Material? LoadMaterial(string bundle, string asset) => MaterialLoader?.Invoke(bundle, asset);

    /// <summary>Calls <see cref="LocalizeItem.OnLocalize"/> on every localised component in the scene, active or
    /// not, so hidden screens show the new language when they open.</summary>
    public static void RelocalizeScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var items = new List<LocalizeItem>();
        foreach (GameObject root in scene.Roots.ToArray())
            Collect(root, items);
        foreach (LocalizeItem item in items)
            if (!item.IsDestroyed)
                item.OnLocalize();
    }

    private static void Collect(GameObject obj, List<LocalizeItem> items)
    {
        foreach (Component component in obj.Components)
            if (component is LocalizeItem item)
                items.Add(item);
        foreach (GameObject child in obj.Children)
            Collect(child, items);
    }
}

/// <summary>A component that reloads what depends on the language when told.</summary>
public class LocalizeItem : Component
{
    public virtual void OnLocalize() { }
}

/// <summary>Shows the selected language's variant of a sprite on the image of its object.</summary>
public sealed class LocalizeImage : LocalizeItem
{
    private Image? mImage;

    public string SpriteAssetBundle { get; set; } = string.Empty;

    public string SpriteAssetName { get; set; } = string.Empty;

    protected override void Awake() => mImage = GameObject.GetComponent<Image>();

    protected override void Start() => OnLocalize();

    public override void OnLocalize()
    {
        mImage ??= GameObject.GetComponent<Image>();
        if (mImage != null)
            mImage.Sprite = LocalizeAssets.LoadSprite(SpriteAssetBundle, SpriteAssetName);
    }
}

/// <summary>Gives the text on its object the selected language's font, and its material when one is named.</summary>
public sealed class LocalizeTextFont : LocalizeItem
{
    public const string FONT_BUNDLE = "font";
    public const string FONT_NAME = "Font";

    private Text? mText;

    /// <summary>Empty keeps the text's material.</summary>
    public string MaterialName { get; set; } = string.Empty;

    protected override void Start() => OnLocalize();

    public override void OnLocalize()
    {
        mText ??= GameObject.GetComponent<Text>();
        if (mText == null)
            return;
        if (LocalizeAssets.LoadFont(FONT_BUNDLE, FONT_NAME) is { } font)
            mText.Font = font;
        else
            Logs.Res.Error("LocalizeTextFont on {0}: no font {1} in {2}", GameObject.Name, FONT_NAME, FONT_BUNDLE);
        if (string.IsNullOrEmpty(MaterialName))
            return;
        if (LocalizeAssets.LoadMaterial(FONT_BUNDLE, MaterialName) is { } material)
            mText.FontMaterial = material;
        else
            Logs.Res.Error("LocalizeTextFont on {0}: no material {1} in {2}", GameObject.Name, MaterialName, FONT_BUNDLE);
    }
}

/// <summary>Picks a logo by the language selected when it starts; a later change of language keeps it.</summary>
public sealed class LogoLocalSetting : Component
{
    public Image? TargetImg { get; set; }

    public string En { get; set; } = string.Empty;

    public string Cn { get; set; } = string.Empty;

    public string Hk { get; set; } = string.Empty;

    public string BundleName { get; set; } = string.Empty;

    protected override void Start()
    {
        string asset = SettingsManager.SelectedLanguage switch
        {
            Language.EN => En,
            Language.ZH_CN => Cn,
            _ => Hk,
        };
        if (!string.IsNullOrEmpty(BundleName) && TargetImg != null)
            TargetImg.Sprite = LocalizeAssets.LoadSprite(BundleName, asset);
        else
            Logs.Common.Error("bundle name miss!!!");
    }
}
