using System.Globalization;
using System.Numerics;
using System.Reflection;
using Client.App;
using Platform;

namespace ContentBuilder;

/// <summary>
/// What start-up and the lobby load: the scripts with their entry object ("script_lua"), the UI texts
/// ("localization_i2"), the UI root and the lobby's screens ("ui_common"), the message schemas ("net_proto"), and the other bundles start-up opens, which stay empty until their content is made by its own generator.
/// </summary>
public sealed class StartupContent : IContentGenerator
{
    /// <summary>The descriptor set of the message schemas in "net_proto".</summary>
    public const string DESCRIPTOR_ASSET = "descriptors";

    /// <summary>Opened at start-up or by a match; made here so that none is missing from the install.</summary>
    public static readonly string[] OTHER_BUNDLES =
    [
        AssetNames.FONT_COMMON_BUNDLE, AssetNames.FONT_BUNDLE, AssetNames.SHADER_BUNDLE,
    ];

    private static readonly string DARK = "24,28,38,255";
    private static readonly string PANEL = "36,42,58,240";
    private static readonly string BUTTON = "230,112,40,255";
    private static readonly string BUTTON_QUIET = "70,80,104,255";
    private static readonly string TEXT = "245,245,240,255";

    /// <summary>The picture a portrait shows until (or unless) its address gives one.</summary>
    public const string PORTRAIT_SPRITE = "Portrait";

    /// <summary>The round frame a portrait is cut to (a white disc; its alpha is what counts).</summary>
    public const string PORTRAIT_MASK_SPRITE = "PortraitMask";

    public void Add(ContentBundles bundles)
    {
        AssetBundleBuilder scripts = bundles[AssetNames.SCRIPT_BUNDLE];
        foreach ((string name, byte[] bytes) in Embedded("scripts/"))
            scripts.AddData(name, bytes);
        scripts.AddTemplate(new ObjectTemplate(AssetNames.LUA_INIT_ASSET)
            .With(ComponentTypes.LUA_BEHAVIOUR, ("script", Script("LuaInit"))));

        bundles[AssetNames.LOCALIZATION_BUNDLE].AddData(AssetNames.LANGUAGE_SOURCE_ASSET,
            Embedded("lang/").Single(f => f.Name == "LanguageSource.tsv").Bytes);

        AssetBundleBuilder ui = bundles[AssetNames.UI_BUNDLE];
        ui.AddTemplate(new ObjectTemplate(AssetNames.LAYER_MANAGER_ASSET)
            .With("Canvas", ("reference", "1280,720"), ("scale", "expand"), ("order", "50"))
            .With(ComponentTypes.LAYER_MANAGER));
        ui.AddTemplate(Lobby());
        ui.AddTemplate(Online());
        ui.AddTemplate(Settings());
        ui.AddTemplate(Tutorial());
        ui.AddTemplate(Result());
        ui.AddTemplate(TutorialTip());
        ui.AddTemplate(Pause());
        ui.AddData(PORTRAIT_SPRITE, Portrait());
        ui.AddData(PORTRAIT_MASK_SPRITE, new UiSprites.Painter(128, 128).Disc(64, 64, 63, new Vector4(255, 255, 255, 255)).Png());

        // The schemas of every server message, for the scripts' codec "protobuf.c".
        bundles[AssetNames.NET_PROTO_BUNDLE].AddData(DESCRIPTOR_ASSET, Net.Message.ProtocolDescriptors.ToFileDescriptorSet());

        foreach (string name in OTHER_BUNDLES)
            _ = bundles[name];
    }

    private static ObjectTemplate Lobby()
    {
        ObjectTemplate screen = Screen("Lobby", "Lobby");
        ObjectTemplate panel = Panel("Panel", 0, 20, 520, 640);
        screen.Add(panel);
        panel.Add(new ObjectTemplate("Emblem").With("Rect", Place(0, 255, 64, 64))
            .With("Image", ("raycast", "false"), ("aspect", "true")).With(ComponentTypes.SPRITE_LOADER, SpriteOf("IconBall")));
        panel.Add(Label("Title", "title", 0, 195, 460, 56, 44));
        panel.Add(Label("Subtitle", "subtitle", 0, 150, 460, 30, 20));
        (string Name, string Key, string Call, string Colour)[] buttons =
        [
            ("Play", "play", "OnPlay", BUTTON),
            ("PlayOnline", "play_online", "OnPlayOnline", BUTTON),
            ("Practice", "practice", "OnPractice", BUTTON_QUIET),
            ("Tutorial", "tutorial", "OnTutorial", BUTTON_QUIET),
            ("Settings", "settings", "OnSettings", BUTTON_QUIET),
            ("Quit", "quit", "OnQuit", BUTTON_QUIET),
        ];
        // "Play vs computer" stays where it was before "Play online" joined (250 px down the window).
        for (int i = 0; i < buttons.Length; i++)
            panel.Add(Button(buttons[i].Name, buttons[i].Key, buttons[i].Call, 0, 90 - i * 72, 380, 58, buttons[i].Colour));
        // Below the panel, clear of its border (the panels end 330 and 320 units below the centre).
        screen.Add(Text("Status", "", 0, -346, 1240, 28, 18));
        return screen;
    }

    // The online wait: what is going on, how long the wait has been, and a way back.
    private static ObjectTemplate Online()
    {
        ObjectTemplate screen = Screen("Online", "OnlineScreen");
        ObjectTemplate panel = Panel("Panel", 0, 0, 760, 420);
        screen.Add(panel);
        panel.Add(Label("Title", "online_title", 0, 140, 700, 60, 40));
        panel.Add(Text("Status", "", 0, 50, 700, 50, 30));
        panel.Add(Text("Detail", "", 0, -10, 700, 40, 24));
        panel.Add(Button("Cancel", "cancel", "OnCancel", 0, -130, 300, 60, BUTTON_QUIET));
        return screen;
    }

    private static ObjectTemplate Settings()
    {
        ObjectTemplate screen = Screen("Settings", "SettingsScreen");
        ObjectTemplate panel = Panel("Panel", 0, 0, 760, 710);
        screen.Add(panel);
        panel.Add(Label("Title", "settings", 0, 290, 600, 60, 40));
        screen.Add(VolumeRow("Music", 170));
        screen.Add(VolumeRow("Sound", 90));
        screen.Add(Row("Camera", "OnCamera", 10));
        screen.Add(Row("Language", "OnLanguage", -70));
        screen.Add(Row("Quality", "OnQuality", -150));
        screen.Add(Row("Display", "OnDisplay", -230));
        screen.Add(Button("Back", "back", "OnBack", 0, -320, 300, 60, BUTTON));
        return screen;
    }

    private static ObjectTemplate Tutorial()
    {
        ObjectTemplate screen = Screen("Tutorial", "Tutorial");
        ObjectTemplate panel = Panel("Panel", 0, 0, 900, 560);
        screen.Add(panel);
        panel.Add(Label("Title", "tutorial_title", 0, 220, 800, 60, 40));
        for (int i = 1; i <= 4; i++)
            panel.Add(Label("Line" + i, "tutorial_" + i, 0, 150 - (i - 1) * 50, 820, 40, 22));
        panel.Add(Button("Try", "try_it", "OnTry", 0, -110, 400, 60, BUTTON));
        panel.Add(Button("Back", "back", "OnBack", 0, -190, 300, 60, BUTTON_QUIET));
        return screen;
    }

    private static ObjectTemplate Result()
    {
        ObjectTemplate screen = Screen("Result", "Result");
        ObjectTemplate panel = Panel("Panel", 0, 0, 760, 640);
        screen.Add(panel);
        panel.Add(Label("Title", "result_title", 0, 270, 600, 50, 36));
        screen.Add(Text("Verdict", "", 0, 210, 700, 50, 34));
        screen.Add(Label("Sides", "result_sides", 0, 150, 700, 40, 24));
        screen.Add(Text("Score", "", 0, 90, 700, 80, 64));
        var stats = new ObjectTemplate("Stats").With("Rect", Stretch());
        for (int i = 1; i <= 3; i++)
            stats.Add(Text("Row" + i, "", 0, 10 - (i - 1) * 50, 700, 40, 28));
        screen.Add(stats);
        var portraits = new ObjectTemplate("Portraits").With("Rect", Stretch());
        portraits.Add(PortraitOf("Mine", -300));
        portraits.Add(PortraitOf("Theirs", 300));
        screen.Add(portraits);
        screen.Add(Button("SavePicture", "save_picture", "OnSavePicture", -170, -260, 300, 60, BUTTON_QUIET));
        screen.Add(Button("Back", "to_lobby", "OnBack", 170, -260, 300, 60, BUTTON));
        // Below the panel, clear of its border (the panels end 330 and 320 units below the centre).
        screen.Add(Text("Status", "", 0, -346, 1240, 28, 18));
        return screen;
    }

    // A player's picture, cut round by its frame's mask: the bundle's default through its sprite loader, another
    // from an address through the portrait's getter when the settings give one.
    private static ObjectTemplate PortraitOf(string name, float x) => new ObjectTemplate(name + "Frame")
        .With("Rect", Place(x, 120, 120, 120))
        .With("Image", ("raycast", "false")).With(ComponentTypes.SPRITE_LOADER, SpriteOf(PORTRAIT_MASK_SPRITE))
        .With("Mask", ("show", "false"))
        .Add(new ObjectTemplate(name)
            .With("Rect", Stretch())
            .With("Image", ("raycast", "false"), ("aspect", "true")).With(ComponentTypes.SPRITE_LOADER, SpriteOf(PORTRAIT_SPRITE))
            .With("WWWImageGetter")
            .With("LuaPortrait", ("script", Script("Portrait"))));

    // The tutorial's tip: a low band along the bottom of the match, one line with, for tips that wait, its button
    // beside it; the basket, the players, their tags and the grade of a shot ("PERFECT!") stay above it whatever the
    // window's shape.
    private static ObjectTemplate TutorialTip()
    {
        ObjectTemplate screen = new ObjectTemplate("TutorialTip")
            .With("Rect", Stretch())
            .With("LuaDialog", ("script", Script("TutorialTip")));
        ObjectTemplate band = new ObjectTemplate("Band")
            .With("Rect", ("anchorMin", "0.5,0"), ("anchorMax", "0.5,0"), ("pivot", "0.5,0"), ("position", "0,8"), ("size", "1160,64"))
            .With("Image", ("color", PANEL), ("type", "sliced")).With(ComponentTypes.SPRITE_LOADER, SpriteOf("Panel"));
        // A tip that waits shares the line with its button; one that goes by itself has the whole line.
        band.Add(Text("Tip", "", -125, 0, 870, 56, 24));
        band.Add(Text("Line", "", 0, 0, 1120, 56, 24));
        band.Add(Button("GoOn", "tutorial_go_on", "OnGoOn", 445, 0, 240, 48, BUTTON));
        screen.Add(band);
        return screen;
    }

    // Over the match, which shows dimmed behind the small panel.
    private static ObjectTemplate Pause()
    {
        ObjectTemplate screen = new ObjectTemplate("Pause")
            .With("Rect", Stretch())
            .With("Image", ("color", "0,0,0,150"))
            .With("LuaDialog", ("script", Script("PauseScreen")));
        ObjectTemplate panel = Panel("Panel", 0, 0, 460, 380);
        screen.Add(panel);
        panel.Add(Label("Title", "paused", 0, 130, 400, 56, 40));
        panel.Add(Button("Resume", "resume", "OnResume", 0, 40, 360, 60, BUTTON));
        panel.Add(Button("Leave", "leave_match", "OnLeave", 0, -40, 360, 60, BUTTON_QUIET));
        panel.Add(Button("Quit", "quit", "OnQuit", 0, -120, 360, 60, BUTTON_QUIET));
        // "Leave the match" asks once, in place of the three buttons.
        ObjectTemplate confirm = new ObjectTemplate("Confirm").With("Rect", Stretch());
        confirm.Add(Label("Question", "leave_confirm", 0, 40, 420, 80, 26));
        confirm.Add(Button("Yes", "leave_yes", "OnLeaveConfirmed", 0, -40, 360, 60, BUTTON));
        confirm.Add(Button("No", "leave_no", "OnLeaveCancelled", 0, -120, 360, 60, BUTTON_QUIET));
        panel.Add(confirm);
        return screen;
    }

    // The settings of a sprite loader that puts that sprite of "ui_common" on the object's image.
    private static (string, string)[] SpriteOf(string asset) => [("bundle", AssetNames.UI_BUNDLE), ("asset", asset)];

    private static byte[] Portrait()
    {
        var back = new Vector4(70, 80, 104, 255);
        var figure = new Vector4(200, 206, 220, 255);
        // Square, as a fetched picture is: the frame's mask makes it round.
        return new UiSprites.Painter(128, 128).Fill(back).Disc(64, 50, 24, figure).Ring(64, 132, 52, 0, figure).Png();
    }

    // A full-screen dialog with its script. The UI root draws above the match HUD, below loading screens.
    private static ObjectTemplate Screen(string name, string script) => new ObjectTemplate(name)
        .With("Rect", Stretch())
        .With("Image", ("color", DARK))
        .With("LuaDialog", ("script", Script(script)));

    private static ObjectTemplate Panel(string name, float x, float y, float w, float h) =>
        new ObjectTemplate(name).With("Rect", Place(x, y, w, h)).With("Image", ("color", "255,255,255,240"), ("raycast", "false"),
            ("type", "sliced")).With(ComponentTypes.SPRITE_LOADER, SpriteOf("Panel"));

    private static ObjectTemplate Text(string name, string text, float x, float y, float w, float h, int size) =>
        new ObjectTemplate(name).With("Rect", Place(x, y, w, h))
            .With("Text", ("text", text), ("size", N(size)), ("align", "center"), ("color", TEXT));

    private static ObjectTemplate Label(string name, string key, float x, float y, float w, float h, int size) =>
        Text(name, key, x, y, w, h, size).With("LocalizedText", ("key", key));

    private static ObjectTemplate Button(string name, string key, string call, float x, float y, float w, float h,
        string colour) =>
        new ObjectTemplate(name).With("Rect", Place(x, y, w, h)).With("Image", ("color", colour), ("type", "sliced"))
            .With(ComponentTypes.SPRITE_LOADER, SpriteOf("Button")).With("Button").With("LuaButton", ("call", call))
            .Add(Label("Label", key, 0, 0, w - 20, h, 26));

    // A setting: a wide button whose label the script fills, optionally with a second, small button beside it.
    private static ObjectTemplate Row(string name, string call, float y, float width = 0, string? second = null,
        string? secondKey = null, string? secondCall = null)
    {
        const float FULL = 640;
        float main = second == null ? FULL : FULL - width - 20;
        var row = new ObjectTemplate(name).With("Rect", Place(0, y, FULL, 60));
        row.Add(new ObjectTemplate("Button").With("Rect", ("anchorMin", "0,0.5"), ("anchorMax", "0,0.5"), ("pivot", "0,0.5"),
                ("position", "0,0"), ("size", $"{N(main)},60"))
            .With("Image", ("color", BUTTON_QUIET), ("type", "sliced")).With(ComponentTypes.SPRITE_LOADER, SpriteOf("Button"))
            .With("Button").With("LuaButton", ("call", call)));
        // The label spans the main button; clicks pass through it to the button.
        row.Add(Text("Label", "", -(FULL - main) / 2, 0, main - 20, 60, 24));
        if (second != null)
            row.Add(new ObjectTemplate(second).With("Rect", ("anchorMin", "1,0.5"), ("anchorMax", "1,0.5"), ("pivot", "1,0.5"),
                    ("position", "0,0"), ("size", $"{N(width)},60"))
                .With("Image", ("color", BUTTON)).With("Button").With("LuaButton", ("call", secondCall!))
                .Add(Label("Label", secondKey!, 0, 0, width - 10, 60, 22)));
        return row;
    }

    // A volume: its text on a plain plate, then minus and plus, then an on/off button whose check shows it is on.
    private static ObjectTemplate VolumeRow(string name, float y)
    {
        const float FULL = 640, SMALL = 60, TOGGLE = 130, GAP = 10;
        float plate = FULL - 2 * SMALL - TOGGLE - 3 * GAP;
        var row = new ObjectTemplate(name).With("Rect", Place(0, y, FULL, 60));
        row.Add(new ObjectTemplate("Plate").With("Rect", ("anchorMin", "0,0.5"), ("anchorMax", "0,0.5"), ("pivot", "0,0.5"),
                ("position", "0,0"), ("size", $"{N(plate)},60"))
            .With("Image", ("color", PANEL), ("raycast", "false")));
        row.Add(Text("Label", "", -(FULL - plate) / 2, 0, plate - 20, 60, 24));
        float x = plate + GAP;
        foreach ((string part, string sign, string call) in (ReadOnlySpan<(string, string, string)>)
                 [("Down", "-", "On" + name + "Down"), ("Up", "+", "On" + name + "Up")])
        {
            row.Add(new ObjectTemplate(part).With("Rect", ("anchorMin", "0,0.5"), ("anchorMax", "0,0.5"), ("pivot", "0,0.5"),
                    ("position", $"{N(x)},0"), ("size", $"{N(SMALL)},60"))
                .With("Image", ("color", BUTTON_QUIET), ("type", "sliced")).With(ComponentTypes.SPRITE_LOADER, SpriteOf("Button"))
                .With("Button").With("LuaButton", ("call", call))
                .Add(Text("Label", sign, 0, 0, SMALL, 60, 32)));
            x += SMALL + GAP;
        }
        var toggle = new ObjectTemplate(name + "Mute").With("Rect", ("anchorMin", "1,0.5"), ("anchorMax", "1,0.5"), ("pivot", "1,0.5"),
                ("position", "0,0"), ("size", $"{N(TOGGLE)},60"))
            .With("Image", ("color", BUTTON), ("type", "sliced")).With(ComponentTypes.SPRITE_LOADER, SpriteOf("Button"))
            .With("Button").With("LuaButton", ("call", "On" + name + "Mute"));
        toggle.Add(new ObjectTemplate("Check").With("Rect", Place(-38, 0, 30, 30))
            .With("Image", ("raycast", "false"), ("aspect", "true")).With(ComponentTypes.SPRITE_LOADER, SpriteOf("IconCheck")));
        toggle.Add(Text("Label", "", 16, 0, TOGGLE - 50, 60, 22));
        row.Add(toggle);
        return row;
    }

    private static (string, string)[] Stretch() =>
        [("anchorMin", "0,0"), ("anchorMax", "1,1"), ("size", "0,0"), ("position", "0,0")];

    private static (string, string)[] Place(float x, float y, float w, float h) =>
        [("position", $"{N(x)},{N(y)}"), ("size", $"{N(w)},{N(h)}")];

    private static string N(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Script(string name) => AssetNames.SCRIPT_BUNDLE + AssetNames.ASSET_SEPERATOR + name + ".lua";

    private static List<(string Name, byte[] Bytes)> Embedded(string prefix)
    {
        Assembly assembly = typeof(StartupContent).Assembly;
        var names = assembly.GetManifestResourceNames().Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        names.Sort(StringComparer.Ordinal);
        var files = new List<(string, byte[])>();
        foreach (string name in names)
        {
            using Stream stream = assembly.GetManifestResourceStream(name)!;
            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            files.Add((name[prefix.Length..], buffer.ToArray()));
        }
        return files;
    }
}
