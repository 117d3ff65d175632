using Client.App;
using Platform;
using Platform.Render;

namespace Client.Fx;

/// <summary>Applies the shadow quality settings (render mode and map size) to the shadow renderer beside it and
/// follows their changes.</summary>
public sealed class ShadowMapSwitcher : Component
{
    private ShadowMapRenderer? mShadowMapRenderer;

    public void UpdateParameter()
    {
        if (mShadowMapRenderer == null)
            return;
        mShadowMapRenderer.RenderMode = (ShadowMapRenderer.ShadowRenderMode)SettingsManager.ShadowRenderMode;
        mShadowMapRenderer.TextureSize = (ShadowMapRenderer.ShadowTextureSize)SettingsManager.ShadowTextureSize;
    }

    protected override void Awake()
    {
        mShadowMapRenderer = GameObject.GetComponent<ShadowMapRenderer>();
        UpdateParameter();
        SettingsManager.OnShadowParamChanged += UpdateParameter;
    }

    protected override void OnDestroy() => SettingsManager.OnShadowParamChanged -= UpdateParameter;
}

/// <summary>Switches the afterimage renderer beside it on exactly when the "RenderGhost" setting is on; read once.</summary>
public sealed class GhostTextureRendererSwitcher : Component
{
    private GhostTextureRenderer? mGhostTextureRenderer;

    protected override void Awake()
    {
        mGhostTextureRenderer = GameObject.GetComponent<GhostTextureRenderer>();
        if (mGhostTextureRenderer != null)
            mGhostTextureRenderer.GameObject.Active = SettingsManager.RenderGhost;
    }
}
