/*
 * Maps type names found in bundle data to factories that build the matching developer and test
 * components. Register hands RegisterAll to a shared Once, and RegisterAll gives
 * TemplateComponents one factory for each name. A factory receives its component's settings as a
 * string dictionary and turns the text into typed properties, with Int, Float, Pair and Pairs
 * parsing numbers, vectors and key=value lists. Missing or unparsable numbers fall back to a
 * default instead of failing. Registration has to come before a bundle that uses these names is
 * loaded.
 */
using System.Globalization;
using Client.App;
using Client.Match.Debug;
using IM;
using Platform;

using MatchType = IM.MatchType;

namespace Client.Match;

/// <summary>Lets the developer scenes of the bundles name their tools.</summary>
public static class DevTemplateTypes
{
    /// <summary>
    /// These values are the lookup keys that bundle data has to spell exactly, so changing a string
    /// breaks the bundles that use it, while renaming the constant doesn't. The two can differ:
    /// TIME_SCALE_BAR stands for "UITimeScaleBar".
    /// </summary>
    public const string MATCH_DEBUGGER = "MatchDebugger";
    public const string MATCH_REPLAYER = "MatchReplayer";
    public const string MATCH_TEST = "MatchTest";
    public const string MODEL_PREVIEW = "ModelPreviewInitiator";
    public const string DEV_MODEL = "DevModel";
    public const string TEST_LIMB_IK = "TestLimbIK";
    public const string TEST_OVERRIDE_CONTROLLER = "TestOverrideController";
    public const string TEST_PACK_TEXTURE = "TestPackTexture";
    public const string TEST_PLAYABLE = "TestPlayable";
    public const string TIME_SCALE_BAR = "UITimeScaleBar";
    public const string TEST_PUSH = "TestPush";
    public const string DEV_CAMERA = "DevCamera";
    public const string TEST_TWEEN = "TestTween";
    public const string TWEEN_PANEL = "TweenTestPanel";
    public const string EFFECTS_EDITOR = "EffectsEditorPanel";
    public const string CAMERA_SHAKE = "ActionCameraShake";
    public const string TEST_DRIBBLE = "TestDribble";
    public const string BONE_TEST = "BoneTest";
    public const string GET_MESH_BONE = "GetMeshBone";
    public const string APP_UPDATOR = "AppUpdator";

    // Readers go on only once every type is in: a bundle naming one not yet registered would fail to load.
    private static readonly Once REGISTERED = new();

    /// <summary>
    /// Callers may come here more than once, since all calls go through the same Once. Calling
    /// RegisterAll directly would bypass that gate.
    /// </summary>
    public static void Register() => REGISTERED.Run(RegisterAll);

    /// <summary>
    /// Only stores factories; no component is built here. Whatever a lambda reads, such as
    /// MatchManager.Instance, is read when the factory runs, so those singletons need to be ready
    /// by then and not at registration.
    /// </summary>
    private static void RegisterAll()
    {
        // Flags count as on only for the exact text "true"; "True" or "1" leaves them off. The
        // match type is parsed by member name with case respected, and a missing or unknown name
        // becomes Normal. StartupDone is a delegate, so ConfigLoaded is read afresh at each call
        // and not frozen at creation.
        TemplateComponents.Register(MATCH_DEBUGGER, s => new MatchDebugger
        {
            DebugMatchStartName = s.GetValueOrDefault("start"),
            SceneId = Int(s, "sceneId", 1),
            MatchType = Enum.TryParse(s.GetValueOrDefault("matchType"), out MatchType type) ? type : MatchType.Normal,
            ControlIndex = Int(s, "controlIndex", 0),
            EditSolution = s.GetValueOrDefault("editSolution") == "true",
            SolutionSuccess = s.GetValueOrDefault("solutionSuccess") == "true",
            SolutionSector = Int(s, "solutionSector", 0),
            SolutionId = Int(s, "solutionId", 0),
            Driver = new MatchDriverAdapter(MatchManager.Instance),
            // The scripts' entry has run once the configuration is up: their match start needs it.
            StartupDone = () => ApplicationManager.Instance.ConfigLoaded,
        });
        // "mode" and "replayMode" are separate settings with opposite defaults: anything but
        // "Replay" in the first gives Record, and anything but "Background" in the second gives
        // Replay. A misspelt value therefore silently picks the default.
        TemplateComponents.Register(MATCH_REPLAYER, s => new MatchReplayer
        {
            Mode = s.GetValueOrDefault("mode") == "Replay" ? MatchReplayer.ReplayerMode.Replay : MatchReplayer.ReplayerMode.Record,
            DataPath = s.GetValueOrDefault("dataPath"),
            EnableHUD = s.GetValueOrDefault("enableHUD") == "true",
            ReplayMode = s.GetValueOrDefault("replayMode") == "Background" ? PlayMode.Background : PlayMode.Replay,
            Store = MatchRecordingStore.UnderDataFolder(GameAssetManager.Instance.DataPath),
            Driver = new MatchDriverAdapter(MatchManager.Instance),
        });
        // FirstState stays null when the setting is missing or names no state, which keeps "not
        // given" apart from a real enum value.
        TemplateComponents.Register(MATCH_TEST, s => new MatchTest
        {
            LuaEnvName = s.GetValueOrDefault("luaEnv"),
            ResetGraphicName = s.GetValueOrDefault("resetGraphic"),
            FirstState = Enum.TryParse(s.GetValueOrDefault("firstState"), out MatchStateType first) ? first : null,
        });
        TemplateComponents.Register(MODEL_PREVIEW, s => new ModelPreviewInitiator
        {
            EnvInitiatorName = s.GetValueOrDefault("env"),
            ModelSelectorName = s.GetValueOrDefault("modelSelector"),
        });
        TemplateComponents.Register(DEV_MODEL, s =>
        {
            // For "parts", Count serves as the marker for names that don't parse and is then
            // filtered out, so "Face,Nope,Hair" yields Face and Hair. Parts is assigned only if
            // the key exists; otherwise the model keeps the value it was constructed with, which
            // is why an empty setting and a missing one differ.
            var model = new DevModel { Outfit = Int(s, "outfit", 0) };
            // "parts": "Face,Hair,..." the fashion parts put on (none when empty); all without the setting.
            if (s.TryGetValue("parts", out string? parts))
                model.Parts = [.. parts.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                    .Select(p => Enum.TryParse(p, out Client.View.FashionPart part) ? part : Client.View.FashionPart.Count)
                    .Where(p => p != Client.View.FashionPart.Count)];
            // "states": "State=clip,State=clip"; "triggers": "Trigger=State,..."
            foreach ((string state, string clip) in Pairs(s.GetValueOrDefault("states")))
                model.SetState(state, clip);
            // Assigned by key, so a trigger listed twice is simply set twice in text order, where
            // the ToDictionary calls used for "aoc1" and "aoc2" would throw.
            foreach ((string trigger, string state) in Pairs(s.GetValueOrDefault("triggers")))
                model.Triggers[trigger] = state;
            return model;
        });
        TemplateComponents.Register(TEST_LIMB_IK, s =>
        {
            // Unlike the other flags, this one is on by default, and only the exact text "false"
            // turns it off. Entries in "keys" whose left side isn't a Key name are skipped without
            // notice, and the rest keep their text order.
            var test = new TestLimbIK { SyncTarget = s.GetValueOrDefault("syncTarget") != "false" };
            // "keys": "Key=Trigger,..."
            foreach ((string key, string trigger) in Pairs(s.GetValueOrDefault("keys")))
                if (Enum.TryParse(key, out Key code))
                    test.KeyTriggerMaps.Add(new KeyTriggerMap { KeyCode = code, Trigger = trigger });
            return test;
        });
        // A key repeated within "aoc1" or within "aoc2" makes ToDictionary throw, so
        // "Idle=a,Idle=b" stops the component from being created. The same key may appear once in
        // both. Missing settings give empty dictionaries, not null.
        TemplateComponents.Register(TEST_OVERRIDE_CONTROLLER, s => new TestOverrideController
        {
            AC = new Dictionary<string, string>(),
            AOC1 = Pairs(s.GetValueOrDefault("aoc1")).ToDictionary(p => p.Item1, p => p.Item2),
            AOC2 = Pairs(s.GetValueOrDefault("aoc2")).ToDictionary(p => p.Item1, p => p.Item2),
        });
        // Names is an empty array, not null, when "textures" is missing, and blank entries vanish:
        // "a, ,b" gives two names.
        TemplateComponents.Register(TEST_PACK_TEXTURE, s => new TestPackTexture
        {
            Bundle = s.GetValueOrDefault("bundle", ""),
            Names = (s.GetValueOrDefault("textures") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            MaxSize = Int(s, "maxSize", 1024),
        });
        TemplateComponents.Register(TEST_PLAYABLE, _ => new TestPlayable());
        TemplateComponents.Register(APP_UPDATOR, _ => new Client.Net.AppUpdator());
        TemplateComponents.Register(DEV_CAMERA, s => new DevCamera { FollowObject = s.GetValueOrDefault("follow") == "true" });
        TemplateComponents.Register(CAMERA_SHAKE, _ => new Client.Fx.EffectsEditor.ActionCameraShake());
        TemplateComponents.Register(EFFECTS_EDITOR, s => new EffectsEditorPanel
        {
            EffectNames = (s.GetValueOrDefault("effects") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            PlayTime = Float(s, "playTime", 1.5f),
        });
        TemplateComponents.Register(TEST_DRIBBLE, _ => new TestDribble());
        TemplateComponents.Register(BONE_TEST, s => new Client.View.BoneTest
        {
            ClothingName = s.GetValueOrDefault("clothing"),
            SkeletonRootName = s.GetValueOrDefault("root"),
            SkeletonOwnerName = s.GetValueOrDefault("under"),
        });
        TemplateComponents.Register(GET_MESH_BONE, _ => new Client.View.GetMeshBone());
        TemplateComponents.Register(TEST_TWEEN, _ => new Client.UI.TestTween());
        TemplateComponents.Register(TWEEN_PANEL, _ => new TweenTestPanel());
        // From here on many names are written as literals instead of constants, so a rename has to
        // be searched for as text, in the bundle data too.
        TemplateComponents.Register("UIToggle", _ => new Client.UI.UIToggle());
        TemplateComponents.Register("TweenMoveEx", _ => new Client.UI.TweenMoveEx());
        TemplateComponents.Register("UILoadFilters", _ => new Client.UI.UILoadFilters());
        TemplateComponents.Register("FilterListTest", _ => new FilterListTest());
        TemplateComponents.Register("TextLabelAnchor", _ => new Client.UI.TextLabelAnchor());
        TemplateComponents.Register("TracePlayerTest", _ => new TracePlayerTest());
        TemplateComponents.Register("AnimatorIK", _ => new AnimatorIK());
        // The rectangle starts at 0,0 and only its size can be set; "uvWidth" of 2 with no
        // "uvHeight" gives (0, 0, 2, 1).
        TemplateComponents.Register("RawImage", s => new Platform.UI.RawImage
        {
            UVRect = new Platform.UI.UiRect(0, 0, Float(s, "uvWidth", 1), Float(s, "uvHeight", 1)),
        });
        TemplateComponents.Register("RawImageTexture", s => new RawImageTexture { Bundle = s.GetValueOrDefault("bundle", ""), Asset = s.GetValueOrDefault("asset", "") });
        TemplateComponents.Register("AnimeFields", _ => new Client.Fx.AnimeFields());
        TemplateComponents.Register("FieldScroll", _ => new FieldScroll());
        // A missing or unknown anchor name becomes None.
        TemplateComponents.Register("UITracePlayer", s => new Client.UI.UITracePlayer
        {
            mAnchor = Enum.TryParse(s.GetValueOrDefault("anchor"), out Client.UI.UITracePlayer.Anchor anchor) ? anchor : Client.UI.UITracePlayer.Anchor.None,
        });
        // A grid of "constraint" cells a row, "itemSize" and "spacing" as "x,y"; its parts are the children
        // "Viewport" and "Viewport/Content", its data side a script on the same object.
        TemplateComponents.Register("UIGridView", s => new Client.UI.UIGridView
        {
            ConstraintCount = Int(s, "constraint", 1),
            ItemSize = Pair(s.GetValueOrDefault("itemSize"), new(50, 50)),
            Spaceing = Pair(s.GetValueOrDefault("spacing"), default),
        });
        TemplateComponents.Register("LuaGridViewController", s => new LuaScript.LuaGridViewController { Script = UiTemplateTypes.ScriptText(s) });
        // A column of items each as high as its script says, "spacing" apart; filled with "count" items.
        TemplateComponents.Register("UIComplexListView", s => new Client.UI.UIComplexListView { Spacing = Float(s, "spacing", 0) });
        TemplateComponents.Register("LuaComplexListViewController", s => new LuaScript.LuaComplexListViewController { Script = UiTemplateTypes.ScriptText(s) });
        TemplateComponents.Register("ComplexListFill", s => new ComplexListFill { Count = Int(s, "count", 0) });
        // A paged row of elements "elementSize" big, the selected one "selectedSize" times its size, over a scroll
        // view on the same object.
        TemplateComponents.Register("ScrollView", _ => new Client.UI.ScrollView());
        // Any direction other than the exact text "Horizontal" gives Vertical. A malformed
        // "elementSize" falls back to 100 by 100 as a whole.
        TemplateComponents.Register("PageScrollPanel", s => new Client.UI.PageScrollPanel
        {
            Direction = s.GetValueOrDefault("direction") == "Horizontal" ? Client.UI.PageScrollPanel.ScrollDirection.Horizontal : Client.UI.PageScrollPanel.ScrollDirection.Vertical,
            ElementSize = Pair(s.GetValueOrDefault("elementSize"), new(100, 100)),
            Spacing = Pair(s.GetValueOrDefault("spacing"), default),
            ElementSelectedSize = Float(s, "selectedSize", 0),
        });
        TemplateComponents.Register("LuaPageScrollPanelController", s => new LuaScript.LuaPageScrollPanelController { Script = UiTemplateTypes.ScriptText(s) });
        TemplateComponents.Register(TIME_SCALE_BAR, _ => new UITimeScaleBar());
        TemplateComponents.Register(TEST_PUSH, _ => new TestPush());
    }

    /// <summary>
    /// Needs exactly two comma-separated numbers: "120,80.5" gives (120, 80.5), while null, "120",
    /// "1,2,3" and "120,x" all return the fallback. One good half is never mixed with a default
    /// half. Invariant culture keeps the dot as decimal sign on every machine, leaving the comma
    /// free as separator.
    /// </summary>
    private static System.Numerics.Vector2 Pair(string? text, System.Numerics.Vector2 fallback) =>
        text?.Split(',') is [var x, var y]
        && float.TryParse(x, NumberStyles.Float, CultureInfo.InvariantCulture, out float a)
        && float.TryParse(y, NumberStyles.Float, CultureInfo.InvariantCulture, out float b)
            ? new(a, b) : fallback;

    /// <summary>
    /// Returns the fallback when the key is missing, the text isn't a whole number ("1.5") or it
    /// exceeds the int range ("3000000000"). A sign and surrounding spaces are accepted. The value
    /// isn't range-checked, so negative numbers reach the component.
    /// </summary>
    private static int Int(IReadOnlyDictionary<string, string> s, string key, int fallback) =>
        s.TryGetValue(key, out string? text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)
            ? value : fallback;

    /// <summary>
    /// Same fallback rule as Int, with a dot as the decimal sign whatever the system language:
    /// "2.5" parses, while "2,5" returns the fallback.
    /// </summary>
    private static float Float(IReadOnlyDictionary<string, string> s, string key, float fallback) =>
        s.TryGetValue(key, out string? text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value)
            ? value : fallback;

    /// <summary>
    /// Turns "A=x, B=y" into ("A", "x") and ("B", "y"), in text order and with duplicates kept,
    /// leaving callers to decide what a repeated key means. Null or empty text yields nothing. As
    /// an iterator it does its work only while being enumerated.
    /// </summary>
    private static IEnumerable<(string, string)> Pairs(string? text)
    {
        // Commas are split first, so neither a key nor a value can contain one. Trimming applies
        // to the whole item: spaces directly around the equals sign stay in the key and value.
        foreach (string item in (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Cuts at the first equals sign, so "A=x=y" gives the value "x=y".
            int eq = item.IndexOf('=', StringComparison.Ordinal);
            // Zero would mean an empty key and -1 no equals sign at all, so "=x" and "x" are both
            // dropped. "A=" passes with an empty value.
            if (eq > 0)
                yield return (item[..eq], item[(eq + 1)..]);
        }
    }
}
