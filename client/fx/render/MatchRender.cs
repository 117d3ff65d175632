using System.Numerics;
using Platform;
using Platform.Render;

namespace Client.Fx;

/// <summary>
/// The match's camera pass as the app runs it: the pass with the camera's post effects (bloom and depth of field
/// on) and their settings switch, the afterimage camera at half the screen size (sampled every 0.05 s, fading in
/// 0.4 s) with its settings switch, and the compositing image effect.
/// </summary>
public static class MatchRender
{
    public const string OBJECT_NAME = "MatchRender";
    public const string GHOST_OBJECT_NAME = "GhostCamera";

    /// <summary>Behind the half-court line looking at the basket, in the drawn court's frame.</summary>
    public static readonly Platform.Camera3D DEFAULT_CAMERA = new()
    {
        Position = new Vector3(0, 6.5f, 20.5f),
        Target = new Vector3(0, 1.5f, 5.5f),
        Up = Vector3.UnitY,
        FovY = 50,
        Projection = Platform.CameraProjection.Perspective,
    };

    public static readonly Vector4 NIGHT_SKY = new(0.16f, 0.22f, 0.38f, 1);

    /// <summary>Makes the pass's objects under <paramref name="parent"/> (a match scene's object), else as roots.</summary>
    public static RenderPass3D Create(Scene scene, GameObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        GameObject ghost = scene.CreateObject(GHOST_OBJECT_NAME, parent);
        // Samples close together and a quick fade: a short, even streak behind a jump rather than a row of copies.
        ghost.AddComponent(new GhostTextureRenderer { SizeRatio = 0.5f, SampleGap = 0.05f, AlphaDropSpeed = 1.6f });
        ghost.AddComponent<GhostTextureRendererSwitcher>();

        GameObject render = scene.CreateObject(OBJECT_NAME, parent);
        // The sky over the court: a night blue, not black, so a show's low shots look up into an evening. The clear
        // colour costs nothing, where a sky mesh would shade every pixel above the roofs once more.
        RenderPass3D pass = render.AddComponent(new RenderPass3D { Camera = DEFAULT_CAMERA, Background = NIGHT_SKY });
        // The scene's own values: only the brightest parts (lamps, lit windows, white lines) glow; the court stays
        // in focus and what lies beyond the fence softens. The focus is a distance of its own: the match cameras
        // aim along a direction, their targets say nothing of how far the court is.
        render.AddComponent(new CameraPostEffects
        {
            BloomThreshold = 0.7f, BloomIntensity = 0.8f, DofEnabled = true, DofThreshold = 6, DofBlurKnee = 6,
            DOFFocusDistance = 15,
        });
        render.AddComponent<PostEffectsSwitcher>();
        render.AddComponent<GhostRenderer>();
        return pass;
    }
}
