using Client.Fx;
using Client.UI;
using Platform;

namespace Client.App;

/// <summary>Where the player's settings take effect in this client: the audio channels and the UI texts.</summary>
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

    public int FrameRate { get; set; }
}
