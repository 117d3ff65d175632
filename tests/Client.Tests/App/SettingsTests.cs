/*
 * Checks that SettingsManager stores its values, tells its listeners about changes and passes
 * effects on to its host in the right order. RecordingHost turns host calls into text and mTold
 * collects the two change callbacks, so a test writes settings and compares the resulting list.
 * The settings are static, so the constructor hooks up the host and callbacks, and Dispose unhooks
 * them and puts back the values that DefaultsAtProcessStart expects. A test that changes another
 * static setting needs a matching reset there.
 */
using Client.App;
using Platform;

namespace Client.Tests.App;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// Opened before the constructor body and disposed last, so settings are written and reset
    /// while it is still open.
    /// </summary>
    private readonly IDisposable mStatics = FlowStatics.Open();
    private sealed class RecordingHost : ISettingsHost
    {
        public List<string> Calls { get; } = [];
        public void SetBgmMute(bool mute) => Calls.Add($"bgm mute {mute}");
        public void SetBgmVolume(float volume) => Calls.Add($"bgm volume {volume}");
        public void SetSoundEffectMute(bool mute) => Calls.Add($"sfx mute {mute}");
        public void SetSoundEffectVolume(float volume) => Calls.Add($"sfx volume {volume}");
        /// <summary>
        /// The quotes make an empty extension visible in the record, as "ext ''".
        /// </summary>
        public void SetLocalizeExtension(string extension) => Calls.Add($"ext '{extension}'");
        public void SetLocalizationLanguage(string languageName) => Calls.Add($"language '{languageName}'");
        public void RelocalizeScenes() => Calls.Add("relocalize");
        public int TextureLimit { get; set; }
        public int FrameRate { get; set; } = -1;
    }

    private readonly RecordingHost mHost = new();
    private readonly List<string> mTold = [];

    public SettingsTests()
    {
        SettingsManager.Host = mHost;
        SettingsManager.OnShadowParamChanged = () => mTold.Add("shadow");
        SettingsManager.OnPostEffectSwitched = type => mTold.Add(type.ToString());
    }

    public void Dispose()
    {
        // Host and callbacks go first so that the resets below reach neither of them; the setters
        // therefore have to work with a null Host.
        SettingsManager.Host = null;
        SettingsManager.OnShadowParamChanged = null;
        SettingsManager.OnPostEffectSwitched = null;
        SettingsManager.MusicEnabled = false;
        SettingsManager.MusicVolume = 0;
        SettingsManager.SFXEnabled = false;
        SettingsManager.SFXVolume = 0;
        SettingsManager.ResolutionRatio = 1;
        SettingsManager.ShadowRenderMode = ShadowRenderMode.SoftShadow2X2;
        SettingsManager.ShadowTextureSize = ShadowTextureSize.High;
        SettingsManager.SelectedLanguage = 0;
        // Count is the upper bound and not an effect. Stepping through the enum this way relies on
        // its values being consecutive.
        for (var type = PostEffectType.Bloom; type < PostEffectType.Count; type++)
            SettingsManager.SetPostEffectEnabled(type, true);
        mStatics.Dispose();
    }

    /// <summary>
    /// Writes nothing before reading. VibrateEnabled, RenderGhost and EnableDynamicBones are
    /// checked here but no test in this class changes them, so Dispose has no reset for them.
    /// </summary>
    [Fact]
    public void DefaultsAtProcessStart()
    {
        Assert.Equal((false, 0f, false, 0f, true, 1f),
            (SettingsManager.MusicEnabled, SettingsManager.MusicVolume, SettingsManager.SFXEnabled,
                SettingsManager.SFXVolume, SettingsManager.VibrateEnabled, SettingsManager.ResolutionRatio));
        Assert.Equal((ShadowRenderMode.SoftShadow2X2, ShadowTextureSize.High, true, true, (Language)0),
            (SettingsManager.ShadowRenderMode, SettingsManager.ShadowTextureSize, SettingsManager.RenderGhost,
                SettingsManager.EnableDynamicBones, SettingsManager.SelectedLanguage));
        for (var type = PostEffectType.Bloom; type < PostEffectType.Count; type++)
            Assert.True(SettingsManager.GetPostEffectEnabled(type));
    }

    /// <summary>
    /// The ratio is held between 0.5 and 1: writing 2 gives 1 and writing 0.2 gives 0.5, while 0.75
    /// is kept as it is. Writing 0.49995 over 0.5 leaves 0.5, and NaN leaves 1 in place.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 1f)]
    [InlineData(1f, 0.2f, 0.5f)]
    [InlineData(1f, 0.75f, 0.75f)]
    [InlineData(0.5f, 0.49995f, 0.5f)]
    [InlineData(1f, float.NaN, 1f)]
    public void ResolutionRatioIsClampedAndTinyChangesIgnored(float before, float written, float expected)
    {
        SettingsManager.ResolutionRatio = before;
        SettingsManager.ResolutionRatio = written;
        Assert.Equal(expected, SettingsManager.ResolutionRatio);
    }

    [Fact]
    public void ShadowChangesAreToldOnlyWhenTheyChangeAndPostEffectsAlways()
    {
        // This equals the starting value, so it must stay silent. Only the next two writes account
        // for the two "shadow" entries, whereas the repeated DOF write below is told both times.
        SettingsManager.ShadowRenderMode = ShadowRenderMode.SoftShadow2X2;
        SettingsManager.ShadowTextureSize = ShadowTextureSize.Ultra;
        SettingsManager.ShadowRenderMode = ShadowRenderMode.HardShadow;
        SettingsManager.SetPostEffectEnabled(PostEffectType.DOF, false);
        SettingsManager.SetPostEffectEnabled(PostEffectType.DOF, false);

        Assert.Equal(["shadow", "shadow", "DOF", "DOF"], mTold);
        Assert.Equal(ShadowTextureSize.Ultra, SettingsManager.ShadowTextureSize);
        Assert.False(SettingsManager.GetPostEffectEnabled(PostEffectType.DOF));
        Assert.True(SettingsManager.GetPostEffectEnabled(PostEffectType.FXAA));
    }

    /// <summary>
    /// The switches reach the host inverted, so enabled false becomes mute True. MusicEnabled is
    /// already false here and the host is told all the same. The volume must still read 0.8
    /// afterwards, so that switching music back on can restore it.
    /// </summary>
    [Fact]
    public void SoundSwitchesMuteWithoutTouchingTheVolume()
    {
        SettingsManager.MusicVolume = 0.8f;
        SettingsManager.MusicEnabled = false;
        SettingsManager.SFXEnabled = true;
        SettingsManager.SFXVolume = 0.5f;

        Assert.Equal(["bgm volume 0.8", "bgm mute True", "sfx mute False", "sfx volume 0.5"], mHost.Calls);
        Assert.Equal(0.8f, SettingsManager.MusicVolume);
    }

    /// <summary>
    /// Each switch makes three host calls, and their order is part of the assertion: the scenes are
    /// relocalised only after both the extension and the language have changed. Going back to 0
    /// runs the same steps with empty strings.
    /// </summary>
    [Fact]
    public void LanguageSwitchesVariantThenTextsThenScenes()
    {
        SettingsManager.SelectedLanguage = Language.ZH_HK;
        SettingsManager.SelectedLanguage = 0;

        Assert.Equal([
            "ext 'zh_hk'", "language 'Chinese (Traditional)'", "relocalize",
            "ext ''", "language ''", "relocalize",
        ], mHost.Calls);
    }

    /// <summary>
    /// The last row shows that a value without an entry gives empty strings instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(Language.EN, "en", "English")]
    [InlineData(Language.ZH_CN, "zh_cn", "Chinese (Simplified)")]
    [InlineData(Language.ZH_HK, "zh_hk", "Chinese (Traditional)")]
    [InlineData((Language)4, "", "")]
    public void LanguageTable(Language language, string extension, string name)
    {
        Assert.Equal(extension, SettingsManager.GetLocalizedAssetBundleExt(language));
        Assert.Equal(name, SettingsManager.GetLanguageName(language));
    }

    /// <summary>
    /// The values are read from the host as well as from SettingsManager, so both sides must agree
    /// with what was written.
    /// </summary>
    [Fact]
    public void EngineLimitsPassStraightThrough()
    {
        SettingsManager.FrameRate = 30;
        SettingsManager.TextureLimit = 1;
        Assert.Equal((30, 1), (mHost.FrameRate, mHost.TextureLimit));
        Assert.Equal((30, 1), (SettingsManager.FrameRate, SettingsManager.TextureLimit));
    }
}
