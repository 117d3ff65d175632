/*
 * Effects found enabled when the component wakes are remembered, and each is then kept on only
 * while its setting allows it, first in Awake and afterwards whenever the settings raise their
 * switch event.
 */
using Client.App;
using Platform;

namespace Client.Fx;

/// <summary>Lets the settings switch the camera's post effects off; an effect runs only when the scene and the setting both allow it.</summary>
public sealed class PostEffectsSwitcher : Component
{
    private CameraPostEffects? mPostEffects;
    /// <summary>
    /// Indexed by effect type and filled before UpdateEffects first writes, so turning a setting
    /// off and on again cannot enable an effect that started off.
    /// </summary>
    private readonly bool[] mPostEffectsOriginEnabled = new bool[(int)PostEffectType.Count];

    public void UpdateEffects(PostEffectType type)
    {
        int index = (int)type;
        if (mPostEffects == null || index < 0 || index >= mPostEffectsOriginEnabled.Length)
            return;
        mPostEffects.SetEffectEnable(type, SettingsManager.GetPostEffectEnabled(type) && mPostEffectsOriginEnabled[index]);
    }

    protected override void Awake()
    {
        mPostEffects = GameObject.GetComponent<CameraPostEffects>();
        if (mPostEffects != null)
        {
            for (int i = 0; i < mPostEffectsOriginEnabled.Length; i++)
                mPostEffectsOriginEnabled[i] = mPostEffects.IsEffectEnabled((PostEffectType)i);
            for (int i = 0; i < mPostEffectsOriginEnabled.Length; i++)
                UpdateEffects((PostEffectType)i);
        }
        SettingsManager.OnPostEffectSwitched += UpdateEffects;
    }

    /// <summary>
    /// Without this the event would keep the destroyed component referenced and go on calling it.
    /// </summary>
    protected override void OnDestroy() => SettingsManager.OnPostEffectSwitched -= UpdateEffects;
}
