/*
 * Checks how post effect switches, resources and renderer groups behave on a camera in a stepped
 * scene. An effect's state comes from the scene's flag on CameraPostEffects combined with the
 * player's setting in SettingsManager, which PostEffectsSwitcher carries over to the component.
 * Some results are read straight after a call, while those that depend on start, destruction or
 * the render pass need a step of the loop first. The settings are static and outlive a test, so
 * Dispose puts them back.
 */
using Client.App;
using Client.Fx;
using Client.Tests.Net;
using Platform;
using Platform.Render;

namespace Client.Tests.Fx;

public sealed class PostEffectTests : IDisposable
{
    private readonly IDisposable mStatics = FlowStatics.Open();
    private readonly GameLoop mLoop = new(new FixedClock());

    private Scene TestScene => mLoop.Scene;

    /// <summary>
    /// Every setting is switched on again before the statics are closed, so a test that turned one
    /// off does not change the outcome of the next.
    /// </summary>
    public void Dispose()
    {
        for (int i = 0; i < (int)PostEffectType.Count; i++)
            SettingsManager.SetPostEffectEnabled((PostEffectType)i, true);
        mStatics.Dispose();
    }

    /// <summary>
    /// The expected value is the scene flag and the setting together: a setting that is on does not
    /// bring in an effect the scene left off, as the first row shows.
    /// </summary>
    [Theory]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    public void EffectRunsOnlyWhenSceneAndSettingAllowIt(bool inScene, bool setting, bool expected)
    {
        GameObject camera = TestScene.CreateObject("Camera");
        var effects = camera.AddComponent<CameraPostEffects>();
        for (int i = 0; i < (int)PostEffectType.Count; i++)
            effects.SetEffectEnable((PostEffectType)i, inScene);
        // Added after the scene flags are set, so that the switcher starts from the values under
        // test.
        var switcher = camera.AddComponent<PostEffectsSwitcher>();

        for (int i = 0; i < (int)PostEffectType.Count; i++)
        {
            var type = (PostEffectType)i;
            // Setting the opposite value first makes the second call a real change, whatever the
            // setting was before.
            SettingsManager.SetPostEffectEnabled(type, !setting);
            SettingsManager.SetPostEffectEnabled(type, setting);
            Assert.Equal(expected, effects.IsEffectEnabled(type));
        }

        // Once gone, the switcher no longer follows the setting.
        camera.Destroy();
        // The step lets the destruction take effect before the setting changes again.
        mLoop.Step();
        // The rows with the scene flag on are the telling ones: a switcher still listening would
        // flip the effect to the opposite of the expected value.
        SettingsManager.SetPostEffectEnabled(PostEffectType.Bloom, !setting);
        Assert.Equal(expected, effects.IsEffectEnabled(PostEffectType.Bloom));
    }

    [Fact]
    public void SettingChangeReevaluatesOnlyThatEffect()
    {
        GameObject camera = TestScene.CreateObject("Camera");
        var effects = camera.AddComponent<CameraPostEffects>();
        effects.FXAAEnabled = true;
        camera.AddComponent<PostEffectsSwitcher>();
        // Turned off behind the switcher's back, so that a change to FXAA which touched the other
        // effects too could show up here.
        effects.BloomEnabled = false;

        SettingsManager.SetPostEffectEnabled(PostEffectType.FXAA, false);

        Assert.False(effects.FXAAEnabled);
        Assert.False(effects.BloomEnabled);
        // Switching the setting back on restores the effect, so the scene's wish survives the time
        // it was off.
        SettingsManager.SetPostEffectEnabled(PostEffectType.FXAA, true);
        Assert.True(effects.FXAAEnabled);
        // Count is the end marker of the enum, not an effect, and reads as disabled.
        Assert.False(effects.IsEffectEnabled(PostEffectType.Count));
    }

    [Fact]
    public void DepthOfFieldOwnsOnlyTheDepthRequest()
    {
        var effects = TestScene.CreateObject("Camera").AddComponent<CameraPostEffects>();
        effects.DepthTextureMode = DepthTextureMode.MotionVectors;

        // Only a change of state touches the depth flag. Enabling twice adds it once and leaves
        // the motion vector flag alone.
        effects.DOFEnabled = true;
        effects.DOFEnabled = true;
        Assert.Equal(DepthTextureMode.MotionVectors | DepthTextureMode.Depth, effects.DepthTextureMode);

        // With the effect already on, a flag cleared by hand is not put back by enabling again.
        effects.DepthTextureMode &= ~DepthTextureMode.Depth;
        effects.DOFEnabled = true;
        Assert.Equal(DepthTextureMode.MotionVectors, effects.DepthTextureMode);

        // The same holds the other way: once the effect is off, a depth flag someone else sets
        // survives a second disable.
        effects.SetEffectEnable(PostEffectType.DOF, false);
        effects.DepthTextureMode |= DepthTextureMode.Depth;
        effects.SetEffectEnable(PostEffectType.DOF, false);
        Assert.Equal(DepthTextureMode.MotionVectors | DepthTextureMode.Depth, effects.DepthTextureMode);
    }

    [Fact]
    public void TheDepthOfFieldSwitchReachesTheCameraPassAsItsDepthRequestAndItsPass()
    {
        GameObject camera = TestScene.CreateObject("Camera");
        var render = camera.AddComponent<RenderPass3D>();
        var effects = camera.AddComponent(new CameraPostEffects
        {
            DofEnabled = true, DofThreshold = 8, DofBlurMode = CameraPostEffects.BlurMode.Kernal9,
            DofBlurPower = CameraPostEffects.BlurPower.X4, DOFFocusDistance = 12,
        });
        camera.AddComponent<PostEffectsSwitcher>();
        mLoop.Step();
        // The test never adds this pass itself, yet it must be on the camera after the step.
        PostEffectPass pass = camera.GetComponent<PostEffectPass>()!;
        Assert.True(render.DepthTexture);
        Assert.True(pass.DOFEnabled);
        // The focus distance 12 and threshold 8 were set above, Kernal9 becomes 9 taps and X4
        // becomes a power of 4. The blur size 6, maximum 1, knee 1 and 2 iterations were not set,
        // so they pin the defaults.
        Assert.Equal((12f, 8f, 6f, 1f, 1f, 2, 9, 4f),
            (pass.DOFFocusDistance, pass.DOFThreshold, pass.DOFBlurSize, pass.DOFBlurMax, pass.DOFBlurKnee, pass.DOFBlurIterations, pass.DOFBlurTaps, pass.DOFBlurPower));

        SettingsManager.SetPostEffectEnabled(PostEffectType.DOF, false);
        mLoop.Step();
        Assert.False(render.DepthTexture);
        Assert.False(pass.DOFEnabled);

        // Without depth textures on the device the pass stays off whatever the switch says.
        SettingsManager.SetPostEffectEnabled(PostEffectType.DOF, true);
        effects.SupportsDepthTexture = false;
        mLoop.Step();
        // The effect still counts as enabled; only the depth request and the pass give way to the
        // missing support.
        Assert.True(effects.DOFEnabled);
        Assert.False(render.DepthTexture);
        Assert.False(pass.DOFEnabled);
    }

    [Fact]
    public void LookupTextureFollowsCurvesAndRebuildsOnlyWhenAsked()
    {
        var effects = TestScene.CreateObject("Camera").AddComponent<CameraPostEffects>();
        // Keys are position and value, so red is 1 throughout. Green runs from -1 to 2 to show
        // that values outside 0 to 1 are clamped.
        effects.RedChannel = new ChannelCurve(new(0, 1), new(1, 1));
        effects.GreenChannel = new ChannelCurve(new(0, -1), new(1, 2));
        effects.ColorCorrectionShader = new PostEffectShader("cc");

        Assert.True(effects.CheckColorCorrectionResource());
        LookupTexture lut = effects.RgbChannelTex!;
        Assert.Equal((256, 4), (lut.Width, lut.Height));
        Assert.True(lut.ClampCoordinates);
        // Each channel has its own row: red 0, green 1, blue 2. The value is repeated across the
        // pixel's components, with alpha 1.
        for (int x = 0; x < 256; x++)
        {
            Assert.Equal(new(1, 1, 1, 1), lut.GetPixel(x, 0));
            float green = lut.GetPixel(x, 1).X;
            Assert.InRange(green, 0, 1);
            float blue = lut.GetPixel(x, 2).X;
            Assert.Equal(blue, lut.GetPixel(x, 2).Y);
            Assert.Equal(1, lut.GetPixel(x, 2).W);
        }
        // Blue was never assigned, so its row shows the default curve, running from 0 to 1.
        Assert.Equal(0, lut.GetPixel(0, 2).X);
        Assert.Equal(1, lut.GetPixel(255, 2).X);
        // Flat tangents: the identity curve rises slowly at its ends.
        Assert.True(lut.GetPixel(16, 2).X < 16 / 255f);
        Assert.Equal(0, lut.GetPixel(0, 1).X);
        Assert.Equal(1, lut.GetPixel(255, 1).X);

        // A new curve alone changes nothing: updating the parameters keeps the count at 1. The
        // texture update must come first, and the parameter update after it then brings the count
        // to 2 and red's first pixel from 1 to 0.
        effects.RedChannel = ChannelCurve.Identity();
        effects.UpdateColorCorrectionParameters();
        Assert.Equal(1, lut.ApplyCount);
        effects.UpdateColorCorrectionTexture();
        effects.UpdateColorCorrectionParameters();
        Assert.Equal(2, lut.ApplyCount);
        Assert.Equal(0, lut.GetPixel(0, 0).X);

        // A missing curve leaves the parameters uninitialised instead of throwing.
        effects.BlueChannel = null;
        effects.UpdateColorCorrectionTexture();
        effects.UpdateColorCorrectionParameters();
        Assert.False(effects.ColorCorrectionParameterInited);
    }

    [Fact]
    public void ResourceChecksNeedShadersAndDisableDropsMaterials()
    {
        GameObject camera = TestScene.CreateObject("Camera");
        var effects = camera.AddComponent<CameraPostEffects>();
        Assert.False(effects.CheckBloomResources());
        Assert.False(effects.CheckColorCorrectionResource());
        Assert.Null(effects.RgbChannelTex);
        // The overall check passes even though the single effects have no shaders yet.
        Assert.True(effects.CheckResources());

        effects.FxaaShader = new PostEffectShader("fxaa");
        // A shader that is present but unsupported fails like a missing one. Depth of field needs
        // depth texture support as well as its shader.
        effects.BloomShader = new PostEffectShader("bloom", Supported: false);
        effects.DofShader = new PostEffectShader("dof");
        effects.SupportsDepthTexture = false;
        Assert.True(effects.CheckFXAAResources());
        Assert.False(effects.CheckBloomResources());
        Assert.False(effects.CheckDOFResources());
        effects.SupportsDepthTexture = true;
        Assert.True(effects.CheckDOFResources());

        // Held in a local because disabling clears the property, and the material itself must be
        // seen destroyed.
        PostEffectMaterial fxaa = effects.FxaaMaterial!;
        effects.Enabled = false;
        Assert.True(fxaa.Destroyed);
        Assert.Null(effects.FxaaMaterial);
        Assert.Null(effects.DofMaterial);
    }

    [Fact]
    public void CameraTargetIsTakenAtStartAndReleasedAtDestruction()
    {
        GameObject camera = TestScene.CreateObject("Camera");
        var effects = camera.AddComponent<CameraPostEffects>();
        // The target is taken on the first step, not when the component is added.
        mLoop.Step();
        PostEffectTarget target = Assert.IsType<PostEffectTarget>(effects.CameraTarget);
        Assert.Equal(16, target.DepthBits);

        camera.Destroy();
        mLoop.Step();
        Assert.True(target.Released);
        Assert.Null(effects.CameraTarget);
    }

    [Fact]
    public void RendererGroupHidesOnlyWhatItCollected()
    {
        GameObject root = TestScene.CreateObject("Root");
        var own = root.AddComponent<MeshRenderer>();
        GameObject child = root.CreateChild("Child");
        var inChild = child.AddComponent<MeshRenderer>();
        var inGrandChild = child.CreateChild("Grand").AddComponent<MeshRenderer>();
        var group = root.AddComponent<RendererGroupSwitcher>();

        // The first argument is the wanted state, the second asks for the renderers to be
        // collected again. Nothing has been collected yet, so this call hides nothing.
        group.SetActive(false, false);
        Assert.All(new[] { own, inChild, inGrandChild }, r => Assert.True(r.Enabled));

        group.SetActive(false, true);
        Assert.All(new[] { own, inChild, inGrandChild }, r => Assert.False(r.Enabled));

        // A renderer added later is left alone until the list is refreshed.
        var late = child.AddComponent<MeshRenderer>();
        group.SetActive(true, false);
        Assert.All(new[] { own, inChild, inGrandChild }, r => Assert.True(r.Enabled));
        // Switched off by hand to tell the two calls apart: without a refresh it stays off, with
        // one it is found and shown.
        late.Enabled = false;
        group.SetActive(true, false);
        Assert.False(late.Enabled);
        group.SetActive(true, true);
        Assert.True(late.Enabled);
    }

    /// <summary>
    /// Time stands still, so steps run the components without any dependence on real time.
    /// </summary>
    private sealed class FixedClock : IClock
    {
        public double Now => 0;
    }
}
