using Client.Fx;
using Client.UI;
using Platform;

namespace Client.App;

/// <summary>Where the player's settings take effect in this client: the audio channels, the UI texts and the window's
/// frame rate.</summary>
public sealed class ClientSettingsHost : ISettingsHost
{
    public void SetBgmMute(bool mute) => AudioManager.Instance.BgmMute = mute;

    public void SetBgmVolume(float volume) => AudioManager.Instance.BgmVolume = volume;

    public void SetSoundEffectMute(bool mute) => AudioManager.Instance.SoundEffectMute = mute;

    public void SetSoundEffectVolume(float volume) => AudioManager.Instance.SoundEffectVolume = volume;

    public void SetLocalizeExtension(string extension) => GameAssetManager.LocalizeExtension = extension;

    public void SetLocalizationLanguage(string languageName) => LocalizationTables.SetLanguage(languageName);

    public void RelocalizeScenes()
    {
        if (ComponentSingleton.HostScene is { } scene)
            LocalizeAssets.RelocalizeScene(scene);
    }

    public int TextureLimit { get; set; }

    /// <summary>The window's frame cap; 0 or less holds the frames to the display's refresh rate.</summary>
    public int FrameRate
    {
        get => Display.FrameRate;
        set => Display.FrameRate = value;
    }
}
