/*
 * Fills one asset bundle with the developer scenes and the small Lua scripts they run. Add first
 * stores the script texts, then describes each scene as a tree of ObjectTemplates whose components
 * are given by name and configured by string pairs. Scenes reach their scripts by the address
 * "bundle^script", so the name passed to AddText and the one in the scene must agree; the
 * constants at the top keep them together. Script, Hand, MoveExIcon, MoveExSlots and
 * EffectsEditorScene build the parts of the trees that repeat or need computing.
 */
using Client.App;
using Client.Match;
using Client.View;
using Platform;

namespace ContentBuilder;

/// <summary>
/// The developer scenes, bundle "scene/dev", opened with "--scene NAME": a debug match with a recorder, a test
/// boot that starts a practice match, a model preview, and the animation and texture experiments around a
/// default player. Their small scripts live in the bundle beside them.
/// </summary>
public sealed class DevSceneContent : IContentGenerator
{
    /// <summary>
    /// The name serves three times: as the text asset in the bundle, as the inactive object that
    /// Script makes for it, and as the "start" value of the match debugger. Using the constant in
    /// each place keeps the three equal.
    /// </summary>
    private const string DEBUG_START_SCRIPT = "DebugMatchStart";
    /// <summary>
    /// Shared by the match test, opening and dribble scenes, each of which hands it to its
    /// MatchTest component as "luaEnv".
    /// </summary>
    private const string TEST_ENV_SCRIPT = "MatchTestEnv";
    /// <summary>
    /// Shared by the model preview and the match replay, so a change to this script shows in both.
    /// </summary>
    private const string PREVIEW_ENV_SCRIPT = "ModelPreviewEnv";
    private const string PREVIEW_SELECTOR_SCRIPT = "ModelSelector";
    /// <summary>
    /// The three list scripts get no object from Script. The controller component on the list
    /// itself names them by bundle address, and each script finds its hidden item template by
    /// object name ("Cell", "Row" or "Page"), so renaming that object means editing the Lua text
    /// too.
    /// </summary>
    private const string LIST_GRID_SCRIPT = "TestListsGrid";
    /// <summary>
    /// Unlike the grid and the pages, this script has no GetItemCount: the twenty rows come from
    /// the "count" of ComplexListFill in the scene. Its GetItemSize gives 40, 60 or 80; row 4, for
    /// example, has 4 % 3 = 1 and so is 60 high.
    /// </summary>
    private const string LIST_COLUMN_SCRIPT = "TestListsColumn";
    /// <summary>
    /// Its eight pages at an element width of 180 need 1440, against a viewport 900 wide, so the
    /// row has to scroll.
    /// </summary>
    private const string LIST_PAGES_SCRIPT = "TestListsPages";

    // The list scene's paged row: eight pages, the one in the middle shown larger.
    private const string LIST_PAGES = """
        -- The developer list scene's paged row: eight pages from the row's "Page" template.
        function GetItemTemplate() return Screen.Find(self.GameObject, "Page") end
        function GetItemCount() return 8 end
        function OnItemShown(item, index) Screen.SetText(item, "Label", "Page " .. index) end
        """;

    // The list scene's column: twenty rows of three heights, measured as they are shown.
    private const string LIST_COLUMN = """
        -- The developer list scene's column: twenty rows from the column's "Row" template, of three heights.
        function GetItemTemplate() return Screen.Find(self.GameObject, "Row") end
        function OnItemShown(item, index) Screen.SetText(item, "Label", "Row " .. index) end
        function GetItemSize(item, index, axis) return 40 + (index % 3) * 20 end
        """;

    // The list scene's grid: thirty numbered cells from the cell template beside the grid.
    private const string LIST_GRID = """
        -- The developer list scene's grid: thirty numbered cells, made from the grid's own "Cell" template.
        function GetItemTemplate() return Screen.Find(self.GameObject, "Cell") end
        function GetItemCount() return 30 end
        function OnItemShown(item, index) Screen.SetText(item, "Label", "Item " .. index) end
        """;

    // The debug match starts the lobby's normal match; the test boot a practice match, with the time-scale bar.
    private const string DEBUG_START = """
        -- The debug scene's match: the lobby's own match against the computer.
        local Game = require("Game")
        function StartMatch() Game.Play("normal") end
        """;

    /// <summary>
    /// Init starts the match by itself, whereas the debug script above only offers StartMatch and
    /// waits to be called. The raw string drops the indentation of its closing quotes from each
    /// line, so the Lua text begins at column zero; a line indented less than those quotes would
    /// not compile.
    /// </summary>
    private const string TEST_ENV = """
        -- The test scene's environment: a practice match at once.
        local Game = require("Game")
        function Init() Game.Play("practice") end
        """;

    /// <summary>
    /// Clearing the lobby's screens is all it does, which is why the replay scene can use it as
    /// well: there the recorded match takes the place of the model.
    /// </summary>
    private const string PREVIEW_ENV = """
        -- The preview shows the model alone: the lobby's screens are put away.
        local Game = require("Game")
        function Init() Game.Clear() end
        """;

    /// <summary>
    /// The preview component is given two scripts, an environment and a selector. This one fills
    /// the second place with an empty Init, because there is nothing to choose. The replay scene
    /// names it too, though that scene declares no model object.
    /// </summary>
    private const string PREVIEW_SELECTOR = """
        -- One model to choose from: the default player the scene stands in its middle.
        function Init() end
        """;

    /// <summary>
    /// Registers the scripts and scenes in the bundle. Nothing here checks the string references
    /// between them: a wrong script address, object name or component field still compiles, so a
    /// rename has to be followed through by hand wherever a literal is used.
    /// </summary>
    public void Add(ContentBundles bundles)
    {
        // The same constant starts the script addresses, as in "BUNDLE^TestListsGrid", so scripts
        // and scenes must stay in this one bundle unless those addresses change as well.
        AssetBundleBuilder dev = bundles[DevSceneNames.BUNDLE];
        dev.AddText(DEBUG_START_SCRIPT, DEBUG_START);
        dev.AddText(TEST_ENV_SCRIPT, TEST_ENV);
        dev.AddText(PREVIEW_ENV_SCRIPT, PREVIEW_ENV);
        dev.AddText(PREVIEW_SELECTOR_SCRIPT, PREVIEW_SELECTOR);
        // With cells 188 wide and gaps of 12, three cells take 3 * 188 + 2 * 12 = 588 of the
        // grid's 600. Thirty cells make ten rows, 10 * 90 + 9 * 12 = 1008 high in a viewport of
        // 400, so most rows start out of view.
        dev.AddText(LIST_GRID_SCRIPT, LIST_GRID);
        dev.AddText(LIST_COLUMN_SCRIPT, LIST_COLUMN);
        dev.AddText(LIST_PAGES_SCRIPT, LIST_PAGES);

        // The scene's key is also the name of its root object, here and in the scenes below. This
        // scene runs its MatchReplayer in "Record" mode and so makes the recordings that the next
        // scene plays in "Replay" mode.
        dev.AddScene(DevSceneNames.MATCH_DEBUGGER, new ObjectTemplate(DevSceneNames.MATCH_DEBUGGER)
            .Add(new ObjectTemplate("AppInitiator").With(ComponentTypes.APP_INITIATOR, ("logicOnly", "true")))
            .Add(new ObjectTemplate("MatchDebugger")
                .With(ComponentTypes.MATCH_DEBUGGER, ("start", DEBUG_START_SCRIPT), ("sceneId", "1"), ("matchType", "Normal"))
                .Add(Script(DEBUG_START_SCRIPT)))
            .Add(new ObjectTemplate("MatchReplayer").With(ComponentTypes.MATCH_REPLAYER, ("mode", "Record"), ("enableHUD", "true"))));

        // The newest recording of the debug match, replayed once the start-up is done, with the lobby put away.
        dev.AddScene(DevSceneNames.MATCH_REPLAY, new ObjectTemplate(DevSceneNames.MATCH_REPLAY)
            .Add(new ObjectTemplate("ModelPreviewInitiator")
                .With(ComponentTypes.MODEL_PREVIEW, ("env", PREVIEW_ENV_SCRIPT), ("modelSelector", PREVIEW_SELECTOR_SCRIPT))
                .Add(Script(PREVIEW_ENV_SCRIPT))
                .Add(Script(PREVIEW_SELECTOR_SCRIPT)))
            .Add(new ObjectTemplate("MatchReplayer").With(ComponentTypes.MATCH_REPLAYER, ("mode", "Replay"), ("enableHUD", "true"))));

        // The time-scale bar and the push test sit on the same object as MatchTest, and the
        // environment script is its child. The trace player beside it uses component names written
        // as literals, since ComponentTypes has no constants for them.
        dev.AddScene(DevSceneNames.MATCH_TEST, new ObjectTemplate(DevSceneNames.MATCH_TEST)
            .Add(new ObjectTemplate("MatchTest")
                .With(ComponentTypes.MATCH_TEST, ("luaEnv", TEST_ENV_SCRIPT))
                .With(ComponentTypes.TIME_SCALE_BAR)
                .With(ComponentTypes.TEST_PUSH)
                .Add(Script(TEST_ENV_SCRIPT)))
            .Add(new ObjectTemplate("TracePlayer").With("UITracePlayer", ("anchor", "Up")).With("TracePlayerTest")));

        // A practice match that starts in the Opening state, which plays the opening show.
        dev.AddScene(DevSceneNames.MATCH_OPENING, new ObjectTemplate(DevSceneNames.MATCH_OPENING)
            .Add(new ObjectTemplate("MatchTest")
                .With(ComponentTypes.MATCH_TEST, ("luaEnv", TEST_ENV_SCRIPT), ("firstState", "Opening"))
                .Add(Script(TEST_ENV_SCRIPT))));

        // "states" is a list of state=animation pairs separated by commas: one pair here, three in
        // the limb IK scene below. "triggers", where a scene has it, uses the same form to tie a
        // trigger to a state, so the state names in both lists must agree.
        dev.AddScene(DevSceneNames.MODEL_PREVIEW, new ObjectTemplate(DevSceneNames.MODEL_PREVIEW)
            .Add(new ObjectTemplate("Camera").With(ComponentTypes.DEV_CAMERA))
            .Add(new ObjectTemplate("Model").With(ComponentTypes.DEV_MODEL, ("states", "Idle=pl.idle")))
            .Add(new ObjectTemplate("ModelPreviewInitiator")
                .With(ComponentTypes.MODEL_PREVIEW, ("env", PREVIEW_ENV_SCRIPT), ("modelSelector", PREVIEW_SELECTOR_SCRIPT))
                .Add(Script(PREVIEW_ENV_SCRIPT))
                .Add(Script(PREVIEW_SELECTOR_SCRIPT))));

        // Space shoots, C celebrates; the balls sit where the hands hold one, the targets follow them.
        dev.AddScene(DevSceneNames.TEST_LIMB_IK, new ObjectTemplate(DevSceneNames.TEST_LIMB_IK)
            .Add(new ObjectTemplate("Camera").With(ComponentTypes.DEV_CAMERA))
            .Add(new ObjectTemplate("Model")
                .With(ComponentTypes.DEV_MODEL, ("states", "Idle=pl.hold,Shoot=pl.shoot,Celebrate=pl.celebrate"),
                    ("triggers", "Shoot=Shoot,Celebrate=Celebrate"))
                .With(ComponentTypes.TEST_LIMB_IK, ("keys", "Space=Shoot,C=Celebrate"))
                .With("AnimatorIK")
                .Add(Hand("LeftHand", -0.2f, 1.3f, 0.25f).Add(new ObjectTemplate("LeftBall") { Position = new(0.06f, 0, 0.06f) }))
                .Add(Hand("RightHand", 0.2f, 1.3f, 0.25f).Add(new ObjectTemplate("RightBall") { Position = new(-0.06f, 0, 0.06f) }))
                .Add(new ObjectTemplate("Target"))
                .Add(new ObjectTemplate("LeftTarget"))
                .Add(new ObjectTemplate("RightTarget"))));

        // A the base controller's shot, S its hook override, D its drift override, F the one in force.
        dev.AddScene(DevSceneNames.TEST_OVERRIDE_CONTROLLER, new ObjectTemplate(DevSceneNames.TEST_OVERRIDE_CONTROLLER)
            .Add(new ObjectTemplate("Camera").With(ComponentTypes.DEV_CAMERA))
            .Add(new ObjectTemplate("Model")
                .With(ComponentTypes.DEV_MODEL, ("outfit", "1"), ("states", "Idle=pl.hold,Shoot=pl.shoot"), ("triggers", "Shoot=Shoot"))
                .With(ComponentTypes.TEST_OVERRIDE_CONTROLLER, ("aoc1", "Shoot=pl.fadeaway"), ("aoc2", "Shoot=pl.switch"))));

        // The three textures go in as one comma-separated value. Their names and the bundle come
        // from PlayerOutfits, the class that also names the outfit models used further down, so a
        // rename there carries over to this scene.
        dev.AddScene(DevSceneNames.TEST_PACK_TEXTURE, new ObjectTemplate(DevSceneNames.TEST_PACK_TEXTURE)
            .Add(new ObjectTemplate("PackTexture").With(ComponentTypes.TEST_PACK_TEXTURE, ("bundle", PlayerOutfits.TEXTURE_BUNDLE),
                ("textures", $"{PlayerOutfits.SKIN_DIFFUSE},{PlayerOutfits.SKIN_DETAIL},{PlayerOutfits.CLOTH_TEXTURE}"), ("maxSize", "1024"))));

        // The resource-list request of the update test: the server is the run's setting; without one nothing is sent.
        dev.AddScene(DevSceneNames.APP_UPDATOR, new ObjectTemplate(DevSceneNames.APP_UPDATOR)
            .Add(new ObjectTemplate("AppUpdator").With(ComponentTypes.APP_UPDATOR)));

        // The single state keeps the name "Idle" but plays the dribble, so the state's name says
        // nothing about the motion seen.
        dev.AddScene(DevSceneNames.TEST_PLAYABLE, new ObjectTemplate(DevSceneNames.TEST_PLAYABLE)
            .Add(new ObjectTemplate("Camera").With(ComponentTypes.DEV_CAMERA))
            .Add(new ObjectTemplate("Model").With(ComponentTypes.DEV_MODEL, ("states", "Idle=pl.dribble")).With(ComponentTypes.TEST_PLAYABLE)));

        // A practice match whose controlled player dribbles while holding the ball, each bounce to the chosen target.
        dev.AddScene(DevSceneNames.TEST_DRIBBLE, new ObjectTemplate(DevSceneNames.TEST_DRIBBLE)
            .Add(new ObjectTemplate("MatchTest")
                .With(ComponentTypes.MATCH_TEST, ("luaEnv", TEST_ENV_SCRIPT))
                .With(ComponentTypes.TEST_DRIBBLE)
                .Add(Script(TEST_ENV_SCRIPT))));

        // The nude default player wears the second outfit's jersey and shorts, re-bound onto its skeleton; the
        // body's bones are listed at the top left.
        dev.AddScene(DevSceneNames.TEST_BONES, new ObjectTemplate(DevSceneNames.TEST_BONES)
            .Add(new ObjectTemplate("Camera").With(ComponentTypes.DEV_CAMERA))
            .Add(new ObjectTemplate("Model").With(ComponentTypes.DEV_MODEL, ("states", "Idle=pl.idle"), ("parts", "Face,Hair,Foot"))
                .With(ComponentTypes.GET_MESH_BONE))
            .Add(new ObjectTemplate("Clothing")
                .Add(new ObjectTemplate("Upper").With(ComponentTypes.MODEL_INSTANCE, ("bundle", PlayerOutfits.MODEL_BUNDLE),
                    ("template", PlayerOutfits.PartName(FashionPart.Upper, 1))))
                .Add(new ObjectTemplate("Leg").With(ComponentTypes.MODEL_INSTANCE, ("bundle", PlayerOutfits.MODEL_BUNDLE),
                    ("template", PlayerOutfits.PartName(FashionPart.Leg, 1)))))
            .Add(new ObjectTemplate("BoneTest").With(ComponentTypes.BONE_TEST, ("clothing", "Clothing"), ("root", MatchObjectNames.PLAYER_ROOT), ("under", "Model"))));

        // A punched ball icon on a canvas and the default player that "Rotate" turns round.
        dev.AddScene(DevSceneNames.TEST_TWEEN, new ObjectTemplate(DevSceneNames.TEST_TWEEN)
            .Add(new ObjectTemplate("Camera").With(ComponentTypes.DEV_CAMERA))
            .Add(new ObjectTemplate("Model").With(ComponentTypes.DEV_MODEL, ("states", "Idle=pl.idle")))
            .Add(new ObjectTemplate("Canvas").With("Canvas", ("reference", "1280,720"))
                .Add(new ObjectTemplate("img")
                    .With("Rect", ("anchorMin", "1,1"), ("anchorMax", "1,1"), ("position", "-140,-140"), ("size", "128,128"))
                    .With("Image", ("raycast", "false"))
                    .With(ComponentTypes.SPRITE_LOADER, ("bundle", "ui_match"), ("asset", "jht_icon"))
                    .With(ComponentTypes.TEST_TWEEN)))
            .Add(new ObjectTemplate("Panel").With(ComponentTypes.TWEEN_PANEL))
            .Add(new ObjectTemplate("Widgets").With("Canvas", ("reference", "1280,720"), ("order", "5")).With("GraphicRaycaster")
                .Add(new ObjectTemplate("Measured")
                    .With("Rect", ("anchorMin", "0.5,0"), ("anchorMax", "0.5,0"), ("position", "0,40"), ("size", "600,40"))
                    .With("Text", ("text", "TextLabelAnchor measures this line"), ("size", "24"), ("align", "center"))
                    .With("TextLabelAnchor"))
                .Add(new ObjectTemplate("Scroll")
                    .With("Rect", ("anchorMin", "1,0"), ("anchorMax", "1,0"), ("position", "-140,120"), ("size", "200,120"))
                    .With("RawImage", ("uvWidth", "2"), ("uvHeight", "1"))
                    .With("RawImageTexture", ("bundle", "ui_common"), ("asset", "Panel"))
                    .With("AnimeFields").With("FieldScroll"))
                .Add(MoveExIcon())
                .Add(MoveExSlots())
                .Add(new ObjectTemplate("Filters")
                    .With("Rect", ("anchorMin", "0,0"), ("anchorMax", "0,0"), ("position", "110,160"), ("size", "200,120"))
                    .With("UILoadFilters").With("FilterListTest")
                    .Add(new ObjectTemplate("Content").With("Rect", ("anchorMin", "0,0"), ("anchorMax", "1,1"), ("size", "0,0")))
                    .Add(new ObjectTemplate("FilterToggle", active: false)
                        .With("Rect", ("size", "180,32")).With("Image", ("color", "40,44,56,220")).With("UIToggle")
                        .Add(new ObjectTemplate("Label").With("Rect", ("anchorMin", "0,0"), ("anchorMax", "1,1"), ("size", "0,0"))
                            .With("Text", ("size", "20"), ("align", "center")))))));

        // The effect templates as items on the default player, and the camera shake with its duration and force.
        dev.AddScene(DevSceneNames.EFFECTS_EDITOR, EffectsEditorScene());

        // A scrolling grid whose cells a script names; only the rows near the viewport have objects.
        dev.AddScene(DevSceneNames.TEST_LISTS, new ObjectTemplate(DevSceneNames.TEST_LISTS)
            .Add(new ObjectTemplate("Canvas").With("Canvas", ("reference", "1280,720")).With("GraphicRaycaster")
                .Add(new ObjectTemplate("Grid")
                    .With("Rect", ("position", "-200,0"), ("size", "600,400"))
                    .With("Image", ("color", "30,34,44,255"))
                    .With("UIGridView", ("constraint", "3"), ("itemSize", "188,90"), ("spacing", "12,12"))
                    .With("LuaGridViewController", ("script", DevSceneNames.BUNDLE + "^" + LIST_GRID_SCRIPT))
                    .Add(new ObjectTemplate("Viewport")
                        .With("Rect", ("size", "600,400"))
                        .With("Image", ("color", "255,255,255,255")).With("Mask", ("show", "false"))
                        .Add(new ObjectTemplate("Content").With("Rect", ("anchorMin", "0,1"), ("anchorMax", "0,1"), ("pivot", "0,1"), ("size", "600,400"))))
                    .Add(new ObjectTemplate("Cell", active: false)
                        .With("Rect", ("anchorMin", "0,1"), ("anchorMax", "0,1"), ("pivot", "0,1"), ("size", "188,90"))
                        .With("Image", ("color", "70,80,104,255"))
                        .Add(new ObjectTemplate("Label").With("Rect", ("anchorMin", "0,0"), ("anchorMax", "1,1"), ("size", "0,0"))
                            .With("Text", ("size", "24"), ("align", "center")))))
                .Add(new ObjectTemplate("Column")
                    .With("Rect", ("position", "330,0"), ("size", "300,400"))
                    .With("Image", ("color", "30,34,44,255"))
                    .With("UIComplexListView", ("spacing", "8"))
                    .With("LuaComplexListViewController", ("script", DevSceneNames.BUNDLE + "^" + LIST_COLUMN_SCRIPT))
                    .With("ComplexListFill", ("count", "20"))
                    .Add(new ObjectTemplate("Viewport")
                        .With("Rect", ("size", "300,400"))
                        .With("Image", ("color", "255,255,255,255")).With("Mask", ("show", "false"))
                        .Add(new ObjectTemplate("Content").With("Rect", ("anchorMin", "0,1"), ("anchorMax", "0,1"), ("pivot", "0,1"), ("size", "300,400"))))
                    .Add(new ObjectTemplate("Row", active: false)
                        .With("Rect", ("anchorMin", "0,1"), ("anchorMax", "0,1"), ("pivot", "0,1"), ("size", "300,40"))
                        .With("Image", ("color", "90,70,60,255"))
                        .Add(new ObjectTemplate("Label").With("Rect", ("anchorMin", "0,0"), ("anchorMax", "1,1"), ("size", "0,0"))
                            .With("Text", ("size", "22"), ("align", "center")))))
                .Add(new ObjectTemplate("Pages")
                    .With("Rect", ("position", "0,-290"), ("size", "900,120"))
                    .With("Image", ("color", "30,34,44,255"))
                    .With("ScrollView")
                    .With("PageScrollPanel", ("direction", "Horizontal"), ("elementSize", "180,100"), ("selectedSize", "1.15"))
                    .With("LuaPageScrollPanelController", ("script", DevSceneNames.BUNDLE + "^" + LIST_PAGES_SCRIPT))
                    .Add(new ObjectTemplate("Viewport")
                        .With("Rect", ("size", "900,120"))
                        .With("Image", ("color", "255,255,255,255")).With("Mask", ("show", "false"))
                        .Add(new ObjectTemplate("Content").With("Rect", ("anchorMin", "0,1"), ("anchorMax", "0,1"), ("pivot", "0,1"), ("size", "900,120"))))
                    .Add(new ObjectTemplate("Page", active: false)
                        .With("Rect", ("anchorMin", "0,1"), ("anchorMax", "0,1"), ("size", "160,90"))
                        .With("Image", ("color", "60,96,80,255"))
                        .Add(new ObjectTemplate("Label").With("Rect", ("anchorMin", "0,0"), ("anchorMax", "1,1"), ("size", "0,0"))
                            .With("Text", ("size", "22"), ("align", "center")))))));
    }

    // The shake's camera sits at its rest placement under a rig placed so that the rest view looks at the model's
    // chest from 5 m.
    private static ObjectTemplate EffectsEditorScene()
    {
        // The rest angles become a rotation once, and it is used twice: to find the view direction
        // below and as the camera's own rotation. Both uses must share it, or the camera would no
        // longer face the point the rig was placed for.
        System.Numerics.Quaternion rest = Platform.Camera.CameraMath.Euler(MatchObjectNames.CAMERA_SHAKE_REST_ANGLES);
        // The camera looks along its local +Z, so turning that unit vector by the rest rotation
        // gives the view direction, still of length 1.
        System.Numerics.Vector3 forward = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, rest);
        // Steps back 5 along the view direction from the chest at height 1.1. Were the rest
        // rotation the identity, forward would be (0, 0, 1) and the eye (0, 1.1, -5).
        System.Numerics.Vector3 eye = new System.Numerics.Vector3(0, 1.1f, 0) - 5 * forward;
        // Each entry is "bundle^template", and the entries are joined by commas, so neither part
        // may contain a comma. The nine effects come from three bundles: six from the ball bundle,
        // two from the role bundle and one from the buff bundle.
        string effects = string.Join(',',
            $"{Fx.EffectContent.BALL_BUNDLE}^fx_goal_net", $"{Fx.EffectContent.BALL_BUNDLE}^fx_rim_hit", $"{Fx.EffectContent.BALL_BUNDLE}^fx_board_hit",
            $"{Fx.EffectContent.BALL_BUNDLE}^fx_bounce_dust", $"{Fx.EffectContent.BALL_BUNDLE}^fx_spark", $"{Fx.EffectContent.BALL_BUNDLE}^fx_chance_ball",
            $"{Fx.EffectContent.ROLE_BUNDLE}^fx_release", $"{Fx.EffectContent.ROLE_BUNDLE}^fx_footstep", $"{Fx.EffectContent.BUFF_BUNDLE}^fx_buff_fire");
        // The rig has no rotation of its own, so its position plus the camera's local rest
        // position adds up to the eye: (eye - rest) + rest. To frame the model differently, move
        // the rig and leave the camera's local placement alone, because that placement is the
        // shake's rest pose.
        return new ObjectTemplate(DevSceneNames.EFFECTS_EDITOR)
            .Add(new ObjectTemplate("CameraRig") { Position = eye - MatchObjectNames.CAMERA_SHAKE_REST_POSITION }
                .Add(new ObjectTemplate("Camera") { Position = MatchObjectNames.CAMERA_SHAKE_REST_POSITION, Rotation = rest }
                    .With(ComponentTypes.DEV_CAMERA, ("follow", "true"))
                    .With(ComponentTypes.CAMERA_SHAKE)))
            .Add(new ObjectTemplate("Model").With(ComponentTypes.DEV_MODEL, ("states", "Idle=pl.idle")))
            .Add(new ObjectTemplate("Editor").With(ComponentTypes.EFFECTS_EDITOR, ("effects", effects), ("playTime", "1.5")));
    }

    // "MoveEx" pops the icon and moves it up to its next slot, the slots a column 60 px apart.
    private const float MOVE_EX_X = 380;

    /// <summary>
    /// Stands at the foot of the slot column, with the same anchors, x and size as the slots, so
    /// that it lines up with each one. MOVE_EX_X is a whole number and prints as "380"; a fraction
    /// would be formatted by the current culture, whose decimal comma could break the "x,y" text.
    /// </summary>
    private static ObjectTemplate MoveExIcon() => new ObjectTemplate("MoveExIcon")
        .With("Rect", ("anchorMin", "0,0"), ("anchorMax", "0,0"), ("position", $"{MOVE_EX_X},100"), ("size", "48,48"))
        .With("Image", ("raycast", "false"))
        .With(ComponentTypes.SPRITE_LOADER, ("bundle", "ui_match"), ("asset", "jht_icon"))
        .With("TweenMoveEx");

    /// <summary>
    /// Makes six slots named "Slot1" to "Slot6" from the bottom up, under one parent that holds
    /// nothing else.
    /// </summary>
    private static ObjectTemplate MoveExSlots()
    {
        var slots = new ObjectTemplate("MoveExSlots");
        // Counting starts at 1 because the icon itself occupies y = 100, where slot 0 would be.
        // Slot 1 is at 100 + 60 = 160 and slot 6 at 100 + 360 = 460; with a height of 48 each,
        // neighbours keep a gap of 12.
        for (int i = 1; i <= 6; i++)
            slots.Add(new ObjectTemplate("Slot" + i)
                .With("Rect", ("anchorMin", "0,0"), ("anchorMax", "0,0"), ("position", $"{MOVE_EX_X},{100 + 60 * i}"), ("size", "48,48")));
        return slots;
    }

    // A script's object starts inactive: its boot component activates it when the start-up is done.
    private static ObjectTemplate Script(string name) =>
        new ObjectTemplate(name, active: false).With(ComponentTypes.LUA_BEHAVIOUR, ("script", DevSceneNames.BUNDLE + "^" + name));

    /// <summary>
    /// The position is relative to the parent, here the model, and a ball added to the hand is
    /// offset from the hand in turn. The left ball ends at x = -0.2 + 0.06 = -0.14 and the right at
    /// 0.2 - 0.06 = 0.14, both 1.3 high and 0.25 + 0.06 = 0.31 forward, so the opposite signs of
    /// the offsets bring the balls towards the middle.
    /// </summary>
    private static ObjectTemplate Hand(string name, float x, float y, float z) => new(name) { Position = new(x, y, z) };
}
