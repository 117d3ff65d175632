using Client.App;
using Platform;

namespace Client.Fx;

/// <summary>Lets the settings switch the camera's post effects off; an effect runs only when the scene and the setting both allow it.</summary>
public sealed class PostEffectsSwitcher : Component
{
    private CameraPostEffects? _postEffects;
    private readonly bool[] _postEffectsOriginEnabled = new bool[(int)PostEffectType.Count];

    public void UpdateEffects(PostEffectType type)
    {
        int index = (int)type;
        if (_postEffects == null || index < 0 || index >= _postEffectsOriginEnabled.Length)
            return;
        _postEffects.SetEffectEnable(type, SettingsManager.GetPostEffectEnabled(type) && _postEffectsOriginEnabled[index]);
    }

    protected override void Awake()
    {
        _postEffects = GameObject.GetComponent<CameraPostEffects>();
        if (_postEffects != null)
        {
            for (int i = 0; i < _postEffectsOriginEnabled.Length; i++)
                _postEffectsOriginEnabled[i] = _postEffects.IsEffectEnabled((PostEffectType)i);
            for (int i = 0; i < _postEffectsOriginEnabled.Length; i++)
                UpdateEffects((PostEffectType)i);
        }
        SettingsManager.OnPostEffectSwitched += UpdateEffects;
    }

    protected override void OnDestroy() => SettingsManager.OnPostEffectSwitched -= UpdateEffects;
}
