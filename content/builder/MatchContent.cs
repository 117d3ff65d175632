using Client.App;
using Client.Match;
using Client.View;
using Platform;

namespace ContentBuilder;

/// <summary>
/// The match side of the default install: the match scene (the main camera "MatchCamera", the court model, the 3D
/// pass with its post effects and the replay cameras), the "Loading" scene with the match loading screen, and bundle "ui_match" with the
/// HUD and the camera templates the "CameraPos" rows and the goal zoom name.
/// </summary>
public sealed class MatchContent : IContentGenerator
{
    public const string SCENE_BUNDLE = "scene/match_01";
    public const string SCENE_NAME = "Match_01";
    public const string LOADING_BUNDLE = "ui/loading/match";
    public const string LOADING_ROOT = "MatchLoadingRoot";

    // Zoom cameras outrank the normal ones, so a zoom is live while it runs and the normal camera takes over after.
    private const string NORMAL_PRIORITY = "10";
    private const string ZOOM_PRIORITY = "20";
    private const string GOAL_PRIORITY = "30";

    // The tip manager's tips: name, text ("|" between what follows in time; "{0}" filled in), seconds, size,
    // height above the centre and colour. They stand below the shooter's feet, clear of the players, the ball and
    // the basket: the one-line tips and the count-down in one place, the guidance lines under them. The language tables translate them under "tip_" and the name.
    private static readonly (string, string, string, string, string, string)[] TIPS =
    [
        ("BeginCounter", "3|2|1|GO!", "3", "120", "-225", "255,204,64"),
        ("OverTimeTip", "OVERTIME", "2", "72", "-225", "255,120,64"),
        ("ScoreTipText", "{0}", "1.5", "40", "-225", "255,255,255"),
        ("ChanceBall", "CHANCE BALL x{0}", "1.5", "44", "-225", "45,193,255"),
        ("DoubleTime", "DOUBLE SCORE!", "1.5", "56", "-225", "255,84,72"),
        ("Prefect", "PERFECT!", "1.2", "64", "-225", "255,204,64"),
        ("Good", "GOOD", "1.2", "56", "-225", "120,230,120"),
        ("NotBad", "NOT BAD", "1.2", "52", "-225", "200,210,230"),
        ("TryAgain", "TRY AGAIN", "1.2", "48", "-225", "200,206,220"),
        ("RimBoradTip", "BANK SHOT!", "1.2", "56", "-225", "255,235,4"),
        ("BoardAreaTip", "Swipe a little longer to bank it in", "3", "28", "-290", "255,235,4"),
        ("GreenAreaTip", "Swipe straight up to shoot", "3", "28", "-290", "200,255,200"),
        // Stays until the player swipes.
        ("RHand_UpTip", "Take your shot!", "0", "32", "-290", "255,255,255"),
    ];

    public void Add(ContentBundles bundles)
    {
        bundles[SCENE_BUNDLE].AddScene(SCENE_NAME, new ObjectTemplate(SCENE_NAME)
            .Add(new ObjectTemplate(MatchObjectNames.CAMERA_OBJECT).With(ComponentTypes.CAMERA_BRAIN, ("BlendTime", "0.5")))
            // Where the shot-follow rig looks: parked, ahead of the shooter toward the basket; flying, at the rim.
            .Add(new ObjectTemplate(MatchObjectNames.LOOK_AT) { Position = new System.Numerics.Vector3(0, 1.5f, 8) })
            .Add(new ObjectTemplate(MatchObjectNames.FLIGHT_LOOK_AT) { Position = new System.Numerics.Vector3(0, 3, 11.5f) })
            .Add(new ObjectTemplate("Court").With(ComponentTypes.MODEL_INSTANCE,
                ("bundle", ModelNames.COURT_BUNDLE), ("template", ModelNames.COURT_TEMPLATE)))
            .Add(new ObjectTemplate("Render").With(ComponentTypes.MATCH_RENDER))
            .Add(new ObjectTemplate(ComponentTypes.SCENE_SETTINGS).With(ComponentTypes.SCENE_SETTINGS, ("intensity", "0"), ("ambientClamp", "1")))
            .Add(ReplayCamera(REPLAY_CAMERAS[0]))
            .Add(ReplayCamera(REPLAY_CAMERAS[1])));

        bundles[LOADING_BUNDLE]
            .AddScene(AssetNames.LOADING_SCENE, new ObjectTemplate(AssetNames.LOADING_SCENE))
            .AddTemplate(new ObjectTemplate(LOADING_ROOT).With(ComponentTypes.MATCH_LOADING_SCREEN));

        AssetBundleBuilder ui = bundles[MatchObjectNames.UI_BUNDLE];
        foreach ((string name, string text, string seconds, string size, string y, string color) in TIPS)
            ui.AddTemplate(new ObjectTemplate(name).With(ComponentTypes.TIMED_TIP,
                ("text", text), ("key", "tip_" + name), ("seconds", seconds), ("size", size), ("y", y), ("color", color)));
        ui.AddTemplate(new ObjectTemplate(MatchObjectNames.HUD_ASSET).With(ComponentTypes.HUD_LAYOUT, ("TimeToTipDrag", "5")));
        foreach (string name in (string[])[MatchObjectNames.IN_SCENE_CANVAS, MatchObjectNames.CONTROL_CIRCLE, MatchObjectNames.PASS_INDICATOR,
                     MatchObjectNames.BALL_OWNER, MatchObjectNames.BOX_OUT, MatchObjectNames.PLAYER_TAG, MatchObjectNames.GUIDE_LINE])
            ui.AddTemplate(new ObjectTemplate(name).With(ComponentTypes.MATCH_IN_SCENE, ("kind", name)));
        ui.AddTemplate(Camera("MatchCamNormal_01", ComponentTypes.NORMAL_CAMERA, NORMAL_PRIORITY));
        // A play zoom is quick, so the players are back on their spots before the camera is.
        ui.AddTemplate(Camera("MatchCamZoom_01", ComponentTypes.ZOOM_CAMERA, ZOOM_PRIORITY,
            (MatchObjectNames.ZoomSetting(0, "Speed"), "9"), (MatchObjectNames.ZoomSetting(0, "Distance"), "4"),
            (MatchObjectNames.ZoomSetting(0, "Stay"), "0.8")));
        ui.AddTemplate(Camera(MatchObjectNames.DEFAULT_GOAL_SHOW_CAM, ComponentTypes.ZOOM_CAMERA, GOAL_PRIORITY));
    }

    /// <summary>
    /// The replay cameras the "MatchShow" camera group names by id. The main one stands on the line from the basket
    /// through the one it follows, behind and a little above them, so the scorer is in the foreground with the
    /// basket beyond; the side one stands off the left side line, level with the shooter. Both far enough back to
    /// show the whole player.
    /// </summary>
    public static readonly (string Name, int Id, System.Numerics.Vector3 Anchor, System.Numerics.Vector3 Offset, float FieldOfView)[] REPLAY_CAMERAS =
    [
        ("ReplayCam_Main", 1, new(0, 0, 12.17f), new(0, 2.4f, 8), 50),
        ("ReplayCam_Side", 2, new(-12, 0, 6), new(0, 1.6f, -6.5f), 50),
    ];

    private static ObjectTemplate ReplayCamera((string Name, int Id, System.Numerics.Vector3 Anchor, System.Numerics.Vector3 Offset, float FieldOfView) camera) =>
        new ObjectTemplate(camera.Name)
            .With(ComponentTypes.VIRTUAL_CAMERA, ("FieldOfView", Text(camera.FieldOfView)))
            .With(ComponentTypes.ANCHOR_TRANSPOSER, ("WorldAnchor", Text(camera.Anchor)), ("Offset", Text(camera.Offset)))
            .With(ComponentTypes.REPLAY_CAMERA, ("Id", Text(camera.Id)));

    private static string Text(System.Numerics.Vector3 v) => Text(v.X) + "," + Text(v.Y) + "," + Text(v.Z);

    private static string Text(float value) => value.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    private static ObjectTemplate Camera(string name, string rig, string priority, params (string, string)[] settings) =>
        new ObjectTemplate(name)
            .With(ComponentTypes.VIRTUAL_CAMERA, ("Priority", priority), ("FieldOfView", "55"))
            .With(ComponentTypes.CAMERA_SHAKER)
            .With(rig, settings)
            // The pipeline's extensions: the follow camera's rotater, the zoom cameras' zoomer.
            .With(rig == ComponentTypes.ZOOM_CAMERA ? ComponentTypes.CAMERA_EXT_MATCH_ZOOMER : ComponentTypes.CAMERA_EXT_MATCH_ROTATER);
}
