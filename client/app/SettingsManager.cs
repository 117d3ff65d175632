using Platform;

namespace Client.App;

public enum PostEffectType
{
    Bloom = 0,
    FXAA = 1,
    DOF = 2,
    ColorCorrection = 3,
    Count = 4,
}

public enum ShadowRenderMode
{
    HardShadow = 0,
    SoftShadow2X2 = 1,
    SoftShadow4X4 = 2,
}

public enum ShadowTextureSize
{
    Low = 256,
    Middle = 512,
    High = 1024,
    Ultra = 2048,
}

/// <summary>Interface languages; 0 is none.</summary>
public enum Language
{
    EN = 1,
    ZH_CN = 2,
    ZH_HK = 3,
}

/// <summary>
/// Where settings take effect outside <see cref="SettingsManager"/>: the audio channels, the localised asset
/// variants and texts, and the engine's texture and frame-rate limits. Installed by the host.
/// </summary>
public interface ISettingsHost
{
    void SetBgmMute(bool mute);

    void SetBgmVolume(float volume);

    void SetSoundEffectMute(bool mute);

    void SetSoundEffectVolume(float volume);

    /// <summary>The suffix that selects the localised variants of asset bundles; empty for none.</summary>
    void SetLocalizeExtension(string extension);

    /// <summary>Switches the localisation package to the named language (empty for none).</summary>
    void SetLocalizationLanguage(string languageName);

    /// <summary>Makes every active localisable component re-apply its content.</summary>
    void RelocalizeScenes();

    int TextureLimit { get; set; }

    int FrameRate { get; set; }
}

/// <summary>
/// The player's client settings, held in memory for the process. The scripts keep the player's choices and push
/// them in; nothing here is stored.
/// </summary>
public static class SettingsManager
{
    private const float RESOLUTION_EPSILON = 0.0001f;
    private const float MIN_RESOLUTION_RATIO = 0.5f;
    private const float MAX_RESOLUTION_RATIO = 1f;

    // One set per process; a flow with its own statics (a test's host) has a set of its own, from the defaults.
    private static readonly FlowStatic<Values> STATE = new(new Values(), static _ => new Values());

    private sealed class Values
    {
        public readonly bool[] PostEffects = [true, true, true, true];
        public bool MusicEnabled;
        public float MusicVolume;
        public bool SfxEnabled;
        public float SfxVolume;
        public float ResolutionRatio = 1f;
        public ShadowRenderMode ShadowRenderMode = ShadowRenderMode.SoftShadow2X2;
        public ShadowTextureSize ShadowTextureSize = ShadowTextureSize.High;
        public Language SelectedLanguage;
        public ISettingsHost? Host;
        public bool VibrateEnabled = true;
        public Action<PostEffectType>? OnPostEffectSwitched;
        public Action? OnShadowParamChanged;
        public bool RenderGhost = true;
        public bool EnableDynamicBones = true;
    }

    private static Values State => STATE.Value;

    /// <summary>Receives the settings that take effect elsewhere; without one they are only stored.</summary>
    public static ISettingsHost? Host
    {
        get => State.Host;
        set => State.Host = value;
    }

    public static bool MusicEnabled
    {
        get => State.MusicEnabled;
        set
        {
            Host?.SetBgmMute(!value);
            State.MusicEnabled = value;
        }
    }

    public static float MusicVolume
    {
        get => State.MusicVolume;
        set
        {
            Host?.SetBgmVolume(value);
            State.MusicVolume = value;
        }
    }

    public static bool SFXEnabled
    {
        get => State.SfxEnabled;
        set
        {
            Host?.SetSoundEffectMute(!value);
            State.SfxEnabled = value;
        }
    }

    public static float SFXVolume
    {
        get => State.SfxVolume;
        set
        {
            Host?.SetSoundEffectVolume(value);
            State.SfxVolume = value;
        }
    }

    public static bool VibrateEnabled
    {
        get => State.VibrateEnabled;
        set => State.VibrateEnabled = value;
    }

    public const string FULL_SCREEN_KEY = "fullScreen";

    /// <summary>
    /// The window covers the screen. Unlike the scripts' settings this one is stored here, since the window's keys
    /// (F11, Alt+Enter) change it as well as the settings screen.
    /// </summary>
    public static bool FullScreen
    {
        get => Platform.Display.FullScreen;
        set
        {
            Platform.Display.FullScreen = value;
            AppPreferences.Current?.SetInt(FULL_SCREEN_KEY, value ? 1 : 0);
        }
    }

    /// <summary>Takes the stored fullscreen choice; at start-up.</summary>
    public static void LoadFullScreen() => Platform.Display.FullScreen = AppPreferences.Current?.GetInt(FULL_SCREEN_KEY) == 1;

    /// <summary>Kept in 0.5 to 1; a value within 0.0001 of the stored one, or not a number, changes nothing.</summary>
    public static float ResolutionRatio
    {
        get => State.ResolutionRatio;
        set
        {
            if (!(MathF.Abs(value - State.ResolutionRatio) >= RESOLUTION_EPSILON))
                return;
            State.ResolutionRatio = Math.Clamp(value, MIN_RESOLUTION_RATIO, MAX_RESOLUTION_RATIO);
        }
    }

    /// <summary>The engine's texture mip limit; 0 without a host.</summary>
    public static int TextureLimit
    {
        get => Host?.TextureLimit ?? 0;
        set
        {
            if (Host != null)
                Host.TextureLimit = value;
        }
    }

    /// <summary>The engine's target frame rate; -1 (none) without a host.</summary>
    public static int FrameRate
    {
        get => Host?.FrameRate ?? -1;
        set
        {
            if (Host != null)
                Host.FrameRate = value;
        }
    }

    public static Action<PostEffectType>? OnPostEffectSwitched
    {
        get => State.OnPostEffectSwitched;
        set => State.OnPostEffectSwitched = value;
    }

    public static Action? OnShadowParamChanged
    {
        get => State.OnShadowParamChanged;
        set => State.OnShadowParamChanged = value;
    }

    public static ShadowRenderMode ShadowRenderMode
    {
        get => State.ShadowRenderMode;
        set
        {
            if (State.ShadowRenderMode == value)
                return;
            State.ShadowRenderMode = value;
            State.OnShadowParamChanged?.Invoke();
        }
    }

    public static ShadowTextureSize ShadowTextureSize
    {
        get => State.ShadowTextureSize;
        set
        {
            if (State.ShadowTextureSize == value)
                return;
            State.ShadowTextureSize = value;
            State.OnShadowParamChanged?.Invoke();
        }
    }

    public static bool RenderGhost
    {
        get => State.RenderGhost;
        set => State.RenderGhost = value;
    }

    /// <summary>Read when player views preload.</summary>
    public static bool EnableDynamicBones
    {
        get => State.EnableDynamicBones;
        set => State.EnableDynamicBones = value;
    }

    /// <summary>The spring bones of the players' models on or off; the same switch as <see cref="EnableDynamicBones"/>.</summary>
    public static bool EnableSpringBones
    {
        get => EnableDynamicBones;
        set => EnableDynamicBones = value;
    }

    /// <summary>Setting it switches the localised bundle variants and texts to that language.</summary>
    public static Language SelectedLanguage
    {
        get => State.SelectedLanguage;
        set
        {
            State.SelectedLanguage = value;
            ApplyLanguage(value);
        }
    }

    /// <summary>Stores the switch and tells <see cref="OnPostEffectSwitched"/>, changed or not.</summary>
    public static void SetPostEffectEnabled(PostEffectType type, bool enabled)
    {
        State.PostEffects[(int)type] = enabled;
        OnPostEffectSwitched?.Invoke(type);
    }

    public static bool GetPostEffectEnabled(PostEffectType type) => State.PostEffects[(int)type];

    public static string GetLocalizedAssetBundleExt(Language language) => language switch
    {
        Language.EN => "en",
        Language.ZH_CN => "zh_cn",
        Language.ZH_HK => "zh_hk",
        _ => string.Empty,
    };

    public static string GetLanguageName(Language language) => language switch
    {
        Language.EN => "English",
        Language.ZH_CN => "Chinese (Simplified)",
        Language.ZH_HK => "Chinese (Traditional)",
        _ => string.Empty,
    };

    private static void ApplyLanguage(Language language)
    {
        if (Host is not { } host)
            return;
        host.SetLocalizeExtension(GetLocalizedAssetBundleExt(language));
        host.SetLocalizationLanguage(GetLanguageName(language));
        host.RelocalizeScenes();
    }
}
