/*
 * Drives the effects editor panel frame by frame in a test scene, checking how long played effects
 * live and how the camera shake moves and settles. Editor builds the scene for both tests: two
 * inactive templates, a camera under a rig, and a model to mount effects on. Each test then calls
 * Play or Shake and advances the host itself, since nothing ends without frames.
 */
using System.Numerics;
using Client.Fx;
using Client.Fx.EffectsEditor;
using Client.Match.Debug;
using Client.Tests.App;
using Platform;
using Platform.Effects;

namespace Client.Tests.Fx;

public sealed class EffectsEditorTests : IDisposable
{
    private const double FRAME = 0.05;
    private readonly AppHost mHost = new();

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Of the four names only two reach the list: "fx^missing" has the right form but no template
    /// behind it, and "nonsense" has no caret to split bundle from name. The constant noise seed
    /// keeps the shake the same from run to run.
    /// </summary>
    private EffectsEditorPanel Editor(out GameObject camera)
    {
        GameObject Template(string name, bool loop)
        {
            GameObject t = mHost.Scene.CreateObject(name);
            t.AddComponent(new EffectParticles { Count = 4, Lifetime = 0.3f, Loop = loop });
            t.Active = false;
            return t;
        }
        var templates = new Dictionary<string, GameObject> { ["burst"] = Template("burst", false), ["glow"] = Template("glow", true) };
        GameObject rig = mHost.Scene.CreateObject("rig");
        camera = rig.CreateChild("camera");
        ActionCameraShake shake = camera.AddComponent(new ActionCameraShake { NoiseSeed = () => 12.5f });
        GameObject model = mHost.Scene.CreateObject("model");
        model.Position = new Vector3(1, 0, 2);
        EffectsEditorPanel editor = mHost.Scene.CreateObject("editor").AddComponent(new EffectsEditorPanel
        {
            EffectNames = ["fx^burst", "fx^glow", "fx^missing", "nonsense"],
            LoadTemplate = (bundle, name) => bundle == "fx" ? templates.GetValueOrDefault(name) : null,
            PlayTime = 0.5f,
            CameraShake = shake,
            Mount = model,
        });
        mHost.Frame(FRAME);
        return editor;
    }

    [Fact]
    public void EffectsPlayAtTheModelUntilTheirOwnEndAndGoBackToThePool()
    {
        EffectsEditorPanel editor = Editor(out _);
        Assert.Equal(["burst", "glow"], editor.Effects);
        Assert.Null(editor.Play("missing"));

        EffectItem burst = editor.Play("burst")!;
        EffectItem glow = editor.Play("glow")!;
        // A one-shot ends when its particles are gone, a looping one by its time window.
        Assert.Equal(CtrlType.Self, burst.Ctrltype);
        Assert.Equal(CtrlType.Time, glow.Ctrltype);
        GameObject shown = burst.EffectObject!;
        Assert.True(shown.ActiveInHierarchy);
        // The model stands at (1, 0, 2), so the effect appears 1.1 above its mount.
        Assert.Equal(new Vector3(1, 1.1f, 2), shown.Position);

        int frames = 0;
        // The cap keeps an effect that never ends from hanging the test: frames would reach 101,
        // or 5.05 seconds, and fail the range below. The passing range is 10 to 30 frames.
        while (editor.Items.Count > 0 && frames++ < 100)
            mHost.Frame(FRAME);
        Assert.InRange(frames * FRAME, 0.5, 1.5);
        Assert.False(shown.ActiveInHierarchy);
        // Lent again from the pool, not made anew.
        Assert.Same(shown, editor.Play("burst")!.EffectObject);
    }

    [Fact]
    public void TheShakeMovesTheCameraAboutItsRestAndPutsItBack()
    {
        EffectsEditorPanel editor = Editor(out GameObject camera);
        // Text that is no number and a negative duration are both refused.
        editor.Duration = "zero";
        Assert.False(editor.Shake());
        editor.Duration = "-1";
        Assert.False(editor.Shake());

        editor.Duration = "0.6";
        editor.Force = "0.3";
        Assert.True(editor.Shake());
        float farthest = 0;
        // Twenty frames make one second, past the 0.6 second shake, so the checks after the loop
        // see the camera at rest.
        for (int i = 0; i < 20; i++)
        {
            mHost.Frame(FRAME);
            float away = Vector3.Distance(ActionCameraShake.REST_POSITION, camera.LocalPosition);
            // The bound, about 0.424, leaves room for the full force of 0.3 on two axes at once.
            Assert.True(away <= 0.3f * MathF.Sqrt(2) + 1e-4f, away.ToString(System.Globalization.CultureInfo.InvariantCulture));
            farthest = Math.Max(farthest, away);
        }
        Assert.True(farthest > 0.01f);
        Assert.Equal(ActionCameraShake.REST_POSITION, camera.LocalPosition);
        Assert.Equal(Platform.Camera.CameraMath.Euler(ActionCameraShake.REST_ANGLES), camera.LocalRotation);
    }
}
