using Client.App;
using Platform;
using Platform.Render;

namespace Client.Fx;

/// <summary>Applies the shadow quality settings (render mode and map size) to the shadow renderer beside it and
/// follows their changes.</summary>
public sealed class ShadowMapSwitcher : Component
{
    private ShadowMapRenderer? _shadowMapRenderer;

    public void UpdateParameter()
    {
        if (_shadowMapRenderer == null)
            return;
        _shadowMapRenderer.RenderMode = (ShadowMapRenderer.ShadowRenderMode)SettingsManager.ShadowRenderMode;
        _shadowMapRenderer.TextureSize = (ShadowMapRenderer.ShadowTextureSize)SettingsManager.ShadowTextureSize;
    }

    protected override void Awake()
    {
        _shadowMapRenderer = GameObject.GetComponent<ShadowMapRenderer>();
        UpdateParameter();
        SettingsManager.OnShadowParamChanged += UpdateParameter;
    }

    protected override void OnDestroy() => SettingsManager.OnShadowParamChanged -= UpdateParameter;
}

/// <summary>Switches the afterimage renderer beside it on exactly when the "RenderGhost" setting is on; read once.</summary>
public sealed class GhostTextureRendererSwitcher : Component
{
    private GhostTextureRenderer? _ghostTextureRenderer;

    protected override void Awake()
    {
        _ghostTextureRenderer = GameObject.GetComponent<GhostTextureRenderer>();
        if (_ghostTextureRenderer != null)
            _ghostTextureRenderer.GameObject.Active = SettingsManager.RenderGhost;
    }
}
