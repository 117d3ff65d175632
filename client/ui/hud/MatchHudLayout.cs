using System.Numerics;
using Client.Match.Input;
using Client.Match.View;
using Platform;
using Platform.UI;
using Color = Platform.Color;
using Sprite = Platform.Render.Sprite;

namespace Client.UI;

/// <summary>
/// Builds the match HUD's object tree: a screen grid holding the play root (controls, score board and the empty
/// roots of the meters and command buttons), the replay root, the tip root, the count-down digit, the end-of-match
/// tips, the rim-board goal panel, the network-trouble tip and the chance-ball strip. Widgets of their own fill
/// the empty roots.
/// </summary>
public static class MatchHudLayout
{
    public const string HUD_NAME = "MatchHUD";
    public const string ADD_CLIP = "Anim_ScoreAdd";
    public const string SWAP_CLIP = "Anim_Swap";
    public const string REPLAY_CLIP = "Play";

    /// <summary>Height of the replay band at the top edge, and where the end tips stand above the middle.</summary>
    public const float REPLAY_BAND_HEIGHT = 56;
    public const float END_TIP_Y = 300;

    /// <summary>The end show's score plate under the verdict: its middle's height from the middle of the layout.</summary>
    public const float END_PLATE_Y = END_TIP_Y - 78;
    public const float END_PLATE_HEIGHT = 56;

    /// <summary>Height above the middle (of the 1280 by 720 layout) of the one-line tips and the count-down: in the
    /// band along the lower edge that the cameras keep clear of the players.</summary>
    public const float TIP_Y = -225;

    /// <summary>Height above the middle of the guidance lines, under the tips.</summary>
    public const float GUIDE_TIP_Y = -290;

    /// <summary>A height above the middle of the 1280 by 720 layout as a height above the lower edge, which a tip keeps
    /// at any window shape.</summary>
    public static float FromLowerEdge(float y) => y + REFERENCE_RESOLUTION.Y / 2;

    /// <summary>The content size the HUD is laid out for.</summary>
    public static readonly Vector2 REFERENCE_RESOLUTION = new(1280, 720);

    public const string COMMON_BUNDLE = "ui_common";
    public const int SORTING_ORDER = -10;

    /// <summary>The players' meters: over the in-scene canvas, under the HUD.</summary>
    public const int STRENGTH_SORTING_ORDER = SORTING_ORDER - 5;

    private const float ADD_RISE = 40;

    /// <summary>The score board's row in the top left corner, canvas units.</summary>
    public static readonly Vector2 BOARD_SIZE = new(500, 56);

    private const float CLOCK_WIDTH = 110;
    private const float PLATE_WIDTH = (500 - CLOCK_WIDTH - 16) / 2;
    private const float PLATE_SCORE_WIDTH = 64;

    // Metres above a player's feet of the name tag and of the meter.
    // The tag's middle stands above the ball held up at the release (about 2.4 m, 2.9 m at the top of the jump).
    public const float TAG_HEIGHT = 3.25f;
    public const float METER_HEIGHT = 1.2f;

    // Canvas units from the player to the meter's middle.
    private const float METER_SIDE = 70;

    // The sprite source of the tree being built; a build runs on one thread from start to end, and hosts side by side
    // (tests) build on theirs.
    [ThreadStatic]
    private static Func<string, string, Sprite?>? sSprites;
    private const float SWAP_SLIDE = 60;

    /// <summary>Builds the HUD under <paramref name="parent"/> (a root of <paramref name="scene"/> when null; it then
    /// gets a canvas of its own) and binds it.</summary>
    public static MatchHUD Create(Scene scene, GameObject? parent, MatchHudServices services)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(services);
        GameObject root = parent == null ? scene.CreateObject(HUD_NAME) : parent.CreateChild(HUD_NAME);
        // Nothing wakes before the whole tree is wired.
        root.Active = false;
        MatchHUD hud = Build(root, services.LoadSprite);
        root.Active = true;
        hud.Bind(services);
        return hud;
    }

    /// <summary>Builds the HUD's tree onto <paramref name="root"/> (given a canvas of its own when no canvas is above
    /// it) and returns it unbound; the "ui_match" template's builder calls this.</summary>
    public static MatchHUD Build(GameObject root, Func<string, string, Sprite?>? sprites = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        sSprites = sprites;
        if (!HasCanvasAbove(root.Parent))
        {
            Canvas canvas = root.AddComponent<Canvas>();
            canvas.ReferenceResolution = REFERENCE_RESOLUTION;
            canvas.ScaleMode = CanvasScaleMode.Expand;
            // Under the client's screens: a menu or the result screen the scripts open lies over the match.
            canvas.SortingOrder = SORTING_ORDER;
            root.AddComponent<GraphicRaycaster>();
        }
        Rect(root).Stretch();
        MatchHUD hud = root.AddComponent<MatchHUD>();

        GameObject grid = Child(root, "ScreenGrid");
        hud.ScreenGrid = Rect(grid);
        hud.ScreenGrid.SizeDelta = REFERENCE_RESOLUTION;

        GameObject play = Child(grid, "PlayRoot");
        Rect(play).Stretch();
        hud.PlayRoot = play.AddComponent<UiGroup>();
        hud.Controller = Child(play, "Controller");
        Rect(hud.Controller).Stretch();
        GameObject meters = Child(play, "Meters");
        Rect(meters).Stretch();
        hud.PlayerTags = BuildPlayerTags(Child(meters, "PlayerTAG"));
        hud.SwipeHud = BuildSwipeHud(Child(hud.Controller, "Swipe"));
        hud.CommandPanel = BuildCommandPanel(Child(play, "Buttons"));
        hud.ScoreBoard = BuildScoreBoard(Child(play, "ScoreBoard"));
        BuildClock(hud.ScoreBoard.GameObject);
        // On the main player's plate, so it moves with the plate when the board swaps sides.
        hud.DoubleBuffBar = BuildDoubleBuffBar(Child(hud.ScoreBoard.MeRoot, "DoubleBuff"));

        GameObject replay = Child(grid, "ReplayRoot");
        Rect(replay).Stretch();
        hud.ReplayRoot = replay.AddComponent<UiGroup>();
        // A band along the top edge, above the basket: the replay's cameras stand behind and beside the scorer, who
        // fills the lower part of the picture.
        GameObject transit = Child(replay, "Transit");
        Place(transit, new Vector2(0.5f, 1), new Vector2(0, -REPLAY_BAND_HEIGHT / 2), new Vector2(0, REPLAY_BAND_HEIGHT));
        // Edge to edge in a window of any width.
        Rect(transit).AnchorMin = new Vector2(0, 1);
        Rect(transit).AnchorMax = Vector2.One;
        transit.AddComponent<Image>().Color = new Color(0, 0, 0, 160);
        Text replayLabel = Label(transit, "label", 30);
        replayLabel.Value = LocalizationTables.Text("hud_replay", "REPLAY");
        replayLabel.Color = new Color(255, 204, 64, 255);
        hud.ReplayTransit = transit.AddComponent<UiAnimation>();
        hud.ReplayTransit.AddClip(new UiClip(REPLAY_CLIP, 0.4f, (o, t) =>
            Rect(o).AnchoredPosition = new Vector2(-1280 * (1 - t), -REPLAY_BAND_HEIGHT / 2), Ease.OutQuad));

        hud.TipRoot = Child(grid, "TipRoot");
        Rect(hud.TipRoot).Stretch();

        GameObject digit = Child(grid, "RemainTime", active: false);
        // Below the shooter's feet, where the tips show: the players and the basket stay clear.
        Place(digit, new Vector2(0.5f, 0), new Vector2(0, FromLowerEdge(TIP_Y)), new Vector2(120, 150));
        hud.RemainTime = digit.AddComponent<Image>();
        // Clear until the digit's sprite is on it.
        hud.RemainTime.Color = new Color(255, 255, 255, 0);
        hud.RemainTime.RaycastTarget = false;
        hud.RemainWarning = Child(grid, "RemainWarning", active: false);
        Rect(hud.RemainWarning).Stretch();
        Image warning = hud.RemainWarning.AddComponent<Image>();
        warning.Color = new Color(255, 0, 0, 40);
        warning.RaycastTarget = false;

        // Above the players whom the end show frames in the middle of the picture.
        GameObject endTips = Child(grid, "EndTips");
        Rect(endTips).Stretch();
        hud.EndTips = endTips;
        hud.OverTip = Tip(endTips, "OverTip", LocalizationTables.Text("hud_game_over", "GAME OVER"));
        hud.WinTip = Tip(endTips, "WinTip", LocalizationTables.Text("hud_win", "WIN"));
        hud.WinTip.GetComponent<Text>()!.Color = new Color(255, 204, 64, 255);
        hud.WinTip.GetComponent<Text>()!.FontSize = 72;
        hud.LoseTip = Tip(endTips, "LoseTip", LocalizationTables.Text("hud_lose", "LOSE"));
        hud.LoseTip.GetComponent<Text>()!.Color = new Color(200, 206, 220, 255);
        hud.LoseTip.GetComponent<Text>()!.FontSize = 72;
        foreach (GameObject tip in (GameObject[])[hud.OverTip, hud.WinTip, hud.LoseTip])
            Rect(tip).AnchoredPosition = new Vector2(0, END_TIP_Y);
        GameObject result = Child(endTips, "ResultScore", active: false);
        // Above the winner's raised ball: the end show frames the players in the middle of the picture.
        Place(result, new Vector2(0.5f, 0.5f), new Vector2(0, END_PLATE_Y), new Vector2(320, END_PLATE_HEIGHT));
        Sliced(result, "Panel", new Color(255, 255, 255, 255));
        hud.ResultScore = Label(result, "score", 34);
        hud.RimBoardGoal = Tip(grid, "RimBoardGoal", string.Empty);
        hud.NetWorkBadTip = Tip(grid, "NetWorkBadTip", "...");
        // Along the top edge, right of the score board and above the players: what the connection is doing.
        GameObject notice = Child(grid, "Notice", active: false);
        Place(notice, new Vector2(0.5f, 1), new Vector2(260, -40), new Vector2(600, 48));
        Sliced(notice, "Panel", new Color(20, 24, 32, 200));
        hud.Notice = Label(notice, "text", 26);

        hud.BallMoveNode = Child(grid, "BallMoveNode");
        // Under the score board.
        Place(hud.BallMoveNode, new Vector2(0, 1), new Vector2(16 + 120, -16 - BOARD_SIZE.Y - 36), new Vector2(240, 40));
        hud.BallChanceNum = Label(hud.BallMoveNode, "ChanceNum", 20);
        // The coming balls along the strip, the chance-ball count after them, named: a bare number says nothing.
        Place(hud.BallChanceNum.GameObject, new Vector2(0, 0.5f), new Vector2(CHANCE_COUNT_X + CHANCE_COUNT_WIDTH / 2, 0),
            new Vector2(CHANCE_COUNT_WIDTH, 40));
        hud.BallChanceNum.Alignment = TextAlignment.Left;
        hud.BallChanceStr = LocalizationTables.Text("hud_chance_balls", "Chance balls") + " ";
        BallRow.Build(hud.BallMoveNode);
        // A ball just left of the controlled player's name on the board, however long the name.
        Text myName = hud.ScoreBoard.MeRoot.Children.First(c => c.Name == "name_bg").Children.First(c => c.Name == "name").GetComponent<Text>()!;
        GameObject ball = Child(myName.GameObject, "MeIcon");
        Place(ball, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(22, 22));
        Image ballImage = ball.AddComponent<Image>();
        ballImage.RaycastTarget = false;
        ballImage.Sprite = sSprites?.Invoke(COMMON_BUNDLE, "IconBall");
        MatchLabelAnchor anchor = ball.AddComponent<MatchLabelAnchor>();
        anchor.Label = myName;
        anchor.Offset = new Vector2(-4, 0);
        return hud;
    }

    /// <summary>A maker of the match view's HUD: built under <paramref name="parent"/>, reading the view's match and
    /// controlled player; <paramref name="configure"/> adds the client's services.</summary>
    public static Func<MatchView, IMatchHud?> Maker(Scene scene, GameObject? parent,
        Func<MatchView, MatchHudServices, MatchHudServices>? configure = null) => view =>
    {
        var services = new MatchHudServices { Match = view.Match, MainPlayer = () => view.MainPlayer, View = () => view };
        return Create(scene, parent, configure == null ? services : configure(view, services));
    };

    // The ring under the finger and the drag meter beside it, filling as the swipe rises, with its guide line.
    private static MatchSwipeHud BuildSwipeHud(GameObject node)
    {
        Rect(node).Stretch();
        MatchSwipeHud swipe = node.AddComponent<MatchSwipeHud>();
        swipe.Marker = Child(node, "Marker", active: false);
        Place(swipe.Marker, Vector2.Zero, Vector2.Zero, new Vector2(64, 64));
        Sliced(swipe.Marker, "MeterRing", new Color(255, 255, 255, 200));
        swipe.Marker.GetComponent<Image>()!.Type = ImageType.Simple;

        swipe.Meter = Child(node, "Meter", active: false);
        // Placed beside each press and sized life-size then (MatchSwipeHud.PlaceMeter).
        Place(swipe.Meter, Vector2.Zero, new Vector2(640, 260), new Vector2(24, DragInput.METER_HEIGHT));
        RectTransform meter = Rect(swipe.Meter);
        meter.Pivot = new Vector2(0.5f, 0);
        Sliced(swipe.Meter, "BarBg", new Color(255, 255, 255, 255));
        GameObject fill = Child(swipe.Meter, "Fill");
        Rect(fill).Stretch();
        Image fillImage = fill.AddComponent<Image>();
        fillImage.RaycastTarget = false;
        fillImage.Color = new Color(255, 255, 255, 110);
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Vertical;
        fillImage.FillAmount = 0;
        swipe.MeterFill = fillImage;

        GameObject zones = Child(swipe.Meter, "Zones");
        Place(zones, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(24, 0));
        swipe.Zones = Rect(zones);
        swipe.Zones.Pivot = new Vector2(0.5f, 0);
        Color[] tints = [new(72, 220, 96, 240), new(72, 220, 96, 150), new(72, 220, 96, 80)];
        swipe.ScoringZones = new RectTransform[tints.Length];
        for (int i = tints.Length - 1; i >= 0; i--)
        {
            GameObject zone = Child(zones, "Zone" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Centred on the zones' distance; the widest, faintest under the narrower ones.
            Place(zone, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(24 - 4 * i, 0));
            Image image = zone.AddComponent<Image>();
            image.RaycastTarget = false;
            image.Color = tints[i];
            swipe.ScoringZones[i] = Rect(zone);
        }
        GameObject rim = Child(swipe.Meter, "RimBoard");
        Place(rim, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(24, 0));
        Rect(rim).Pivot = new Vector2(0.5f, 0);
        Image rimImage = rim.AddComponent<Image>();
        rimImage.RaycastTarget = false;
        rimImage.Color = new Color(255, 235, 4, 200);
        swipe.RimBoardZone = Rect(rim);

        GameObject handle = Child(swipe.Meter, "Handle");
        Place(handle, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(40, 6));
        Sliced(handle, "BarFill", new Color(255, 255, 255, 255));
        swipe.Handle = Rect(handle);

        // Dark under light text, so it reads over any part of the court.
        swipe.Guide = Child(node, "Guide", active: false);
        Place(swipe.Guide, Vector2.Zero, Vector2.Zero, new Vector2(360, 34));
        Image plate = swipe.Guide.AddComponent<Image>();
        plate.RaycastTarget = false;
        plate.Color = new Color(0, 0, 0, 170);
        swipe.GuideText = Label(swipe.Guide, "line", 22);

        swipe.TutorialHint = Child(node, "TutorialHint", active: false);
        Place(swipe.TutorialHint, new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(480, 40));
        Label(swipe.TutorialHint, "hint", 26).Value = LocalizationTables.Text("hud_swipe_hint", "Swipe straight up to the green band");
        return swipe;
    }

    // Round command buttons up the lower right, one per command set, and the joystick at the lower left.
    private static MatchCommandPanel BuildCommandPanel(GameObject node)
    {
        Rect(node).Stretch();
        MatchCommandButton.Localize = LocalizationTables.Get;
        MatchCommandPanel panel = node.AddComponent<MatchCommandPanel>();
        Vector2[] spots = [new(-110, 110), new(-230, 90), new(-120, 230), new(-240, 210), new(-350, 80), new(-130, 350)];
        panel.Buttons = new MatchCommandButton[InputReader.MAX_COMMAND_NUM];
        for (int i = 0; i < panel.Buttons.Length; i++)
        {
            GameObject button = Child(node, "Command" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), active: false);
            Place(button, new Vector2(1, 0), spots[i], new Vector2(96, 96));
            var icon = button.AddComponent<UIGrayscaleImage>();
            icon.Sprite = sSprites?.Invoke(COMMON_BUNDLE, "MeterDisc");
            icon.Color = new Color(255, 255, 255, 255);
            GameObject pressed = Child(button, "Click", active: false);
            Rect(pressed).Stretch();
            Image press = pressed.AddComponent<Image>();
            press.RaycastTarget = false;
            press.Sprite = sSprites?.Invoke(COMMON_BUNDLE, "MeterDisc");
            press.Color = new Color(40, 60, 120, 120);
            // The cover of a command that is cooling down; empty while none is.
            GameObject cover = Child(button, "Cd");
            Rect(cover).Stretch();
            Image coverImage = cover.AddComponent<Image>();
            coverImage.RaycastTarget = false;
            coverImage.Sprite = sSprites?.Invoke(COMMON_BUNDLE, "MeterDisc");
            coverImage.Color = new Color(0, 0, 0, 140);
            coverImage.Type = ImageType.Filled;
            coverImage.FillAmount = 0;
            cover.AddComponent<CdMask>().cd = 0;
            Text name = Label(button, "name", 20);
            name.Color = new Color(24, 32, 56, 255);
            GameObject arrowHolder = Child(button, "Arrow", active: false);
            Place(arrowHolder, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96));
            GameObject arrow = Child(arrowHolder, "dir", active: false);
            Place(arrow, new Vector2(0.5f, 1), new Vector2(0, 10), new Vector2(20, 20));
            Sliced(arrow, "MeterDisc", new Color(255, 235, 4, 255));
            MatchCommandButton command = button.AddComponent<MatchCommandButton>();
            command.ClickImage = pressed;
            command.IconImage = icon;
            command.NameLabel = name;
            command.DirImage = arrow;
            panel.Buttons[i] = command;
        }

        GameObject stick = Child(node, "Joystick", active: false);
        Place(stick, Vector2.Zero, new Vector2(150, 150), new Vector2(180, 180));
        Image pad = stick.AddComponent<Image>();
        pad.Sprite = sSprites?.Invoke(COMMON_BUNDLE, "MeterRing");
        pad.Color = new Color(255, 255, 255, 150);
        GameObject highlight = Child(stick, "Highlight", active: false);
        Place(highlight, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 180));
        GameObject knob = Child(stick, "Knob");
        Place(knob, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(72, 72));
        Image knobImage = knob.AddComponent<Image>();
        knobImage.RaycastTarget = false;
        knobImage.Sprite = sSprites?.Invoke(COMMON_BUNDLE, "MeterDisc");
        knobImage.Color = new Color(255, 255, 255, 200);
        MatchJoystick joystick = stick.AddComponent<MatchJoystick>();
        joystick.Stick = knob;
        joystick.DirHighlight = highlight;
        joystick.RelocateOnPress = false;
        panel.Joystick = joystick;
        panel.Knob = Rect(knob);
        return panel;
    }

    /// <summary>Builds one player's shot-timing meter onto <paramref name="root"/>: a canvas of its own (when none is
    /// above it) between the in-scene canvas and the HUD, holding the meter "Meter". The "Strength" template's
    /// builder calls this.</summary>
    public static UIStrengthBar BuildStrength(GameObject root, Func<string, string, Sprite?>? sprites = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        sSprites = sprites;
        if (!HasCanvasAbove(root))
        {
            Canvas canvas = root.GetComponent<Canvas>() ?? root.AddComponent<Canvas>();
            canvas.ReferenceResolution = REFERENCE_RESOLUTION;
            canvas.ScaleMode = CanvasScaleMode.Expand;
            canvas.SortingOrder = STRENGTH_SORTING_ORDER;
        }
        Rect(root).Stretch();
        return BuildStrengthBar(Child(root, "Meter"));
    }

    // The shot-timing meter floats beside its player; its marker runs up from the bar's lower edge.
    private static UIStrengthBar BuildStrengthBar(GameObject node)
    {
        Place(node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(28, 206));
        GameObject grid = Child(node, "Grid", active: false);
        Rect(grid).Stretch();
        // Beside the shooter rather than over him.
        Rect(grid).AnchoredPosition = new Vector2(METER_SIDE, 0);
        GameObject total = Child(grid, "Total");
        Place(total, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(28, 206));
        Sliced(total, "BarBg", new Color(255, 255, 255, 255));
        GameObject green = Child(grid, "Green");
        Place(green, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(20, 0));
        Sliced(green, "BarFill", new Color(72, 220, 96, 255));
        GameObject bar = Child(grid, "BAR");
        Place(bar, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(40, 8));
        Sliced(bar, "BarFill", new Color(255, 255, 255, 255));
        // The perfect release's bonus beside the meter's top, on the side away from the shooter and his name tag.
        Text prob = Label(node, "Prob", 24);
        Place(prob.GameObject, new Vector2(0.5f, 1), new Vector2(METER_SIDE + 60, -20), new Vector2(80, 32));
        prob.Color = new Color(255, 204, 64, 255);
        prob.GameObject.Active = false;
        UIFollowFloat follow = node.AddComponent<UIFollowFloat>();
        follow.IsKeepFollow = true;
        follow.Enabled = false;
        // By the right edge, the meter and its bonus change to the shooter's left.
        MeterSide side = node.AddComponent<MeterSide>();
        side.Pieces.Add(Rect(grid));
        side.Pieces.Add(prob.RectTransform);
        UIStrengthBar strength = node.AddComponent<UIStrengthBar>();
        strength.Grid = grid;
        strength.Bar = Rect(bar);
        strength.TotalSec = total.GetComponent<Image>()!;
        strength.GreenSec = green.GetComponent<Image>()!;
        strength.ProbText = prob;
        strength.Follow = follow;
        return strength;
    }

    // The double-score bar under the main player's score plate: the fire mark and seconds while the buff runs.
    private static MatchDoubleBuffBar BuildDoubleBuffBar(GameObject node)
    {
        Place(node, new Vector2(0.5f, 0), new Vector2(0, -10), new Vector2(PLATE_WIDTH - 20, 8));
        Sliced(node, "BarBg", new Color(255, 255, 255, 255));
        GameObject fill = Child(node, "Fill");
        Rect(fill).Stretch();
        Sliced(fill, "BarFill", new Color(255, 120, 48, 255));
        var slider = node.AddComponent<UiSlider>();
        slider.Fill = fill.GetComponent<Image>();
        MatchDoubleBuffBar bar = node.AddComponent<MatchDoubleBuffBar>();
        bar.DoubleBuff = slider;
        Text fire = Label(node, "onfire", 20);
        Place(fire.GameObject, new Vector2(0, 0.5f), new Vector2(-30, 0), new Vector2(48, 24));
        fire.Value = "x2";
        fire.Color = new Color(255, 120, 48, 255);
        fire.GameObject.Active = false;
        bar.OnFireViews.Add(fire.GameObject);
        bar.TimeLimit = Label(node, "timelimit", 20);
        Place(bar.TimeLimit.GameObject, new Vector2(1, 0.5f), new Vector2(30, 0), new Vector2(48, 24));
        bar.TimeLimit.GameObject.Active = false;
        return bar;
    }

    // Name tags floating over the two players; the on-fire mark lights while a player's double score runs.
    private static PlayerTAG BuildPlayerTags(GameObject node)
    {
        Rect(node).Stretch();
        PlayerTAG tags = node.AddComponent<PlayerTAG>();
        tags.Me = Tag(node, "ME", new Color(70, 130, 255, 255));
        tags.Thire = Tag(node, "Thire", new Color(255, 84, 72, 255));
        tags.OnWarmFire = Child(tags.Me.GameObject, "OnWarmFire", active: false);
        Place(tags.OnWarmFire, new Vector2(0.5f, 1), new Vector2(0, 14), new Vector2(90, 20));
        Text warm = Label(tags.OnWarmFire, "warm", 16);
        warm.Value = LocalizationTables.Text("hud_warm_up", "WARM UP");
        return tags;
    }

    private static MatchPlayerTagInfo Tag(GameObject parent, string name, Color tint)
    {
        GameObject node = Child(parent, name);
        Place(node, new Vector2(0, 0), new Vector2(-1000, -1000), new Vector2(150, 30));
        Sliced(node, "Panel", tint);
        MatchPlayerTagInfo info = node.AddComponent<MatchPlayerTagInfo>();
        info.PlayerName = Label(node, "name", 18);
        GameObject fire = Child(node, "onFire");
        Place(fire, new Vector2(1, 0.5f), new Vector2(14, 0), new Vector2(24, 24));
        Sliced(fire, "MeterDisc", new Color(255, 120, 48, 255));
        info.OnFire = fire.GetComponent<Image>()!;
        // The panel places its tags, after the camera has set the frame's pose.
        UIFollowFloat follow = node.AddComponent<UIFollowFloat>();
        follow.Offset = new System.Numerics.Vector3(0, TAG_HEIGHT, 0);
        return info;
    }

    private static MatchScoreBoard BuildScoreBoard(GameObject node)
    {
        // A low row along the top edge's left part: the clock, then the leader's plate, then the other. The basket
        // stands in the top of the picture's middle whatever the shape of the window, and the players below the
        // fence, so a board in the middle would cover the backboard and rim and one down the side a player.
        Place(node, new Vector2(0, 1), new Vector2(16 + BOARD_SIZE.X / 2, -16 - BOARD_SIZE.Y / 2), BOARD_SIZE);
        MatchScoreBoard board = node.AddComponent<MatchScoreBoard>();
        // First, so the clock draws over it.
        GameObject centre = Child(node, "centre");
        Place(centre, new Vector2(0, 0.5f), new Vector2(CLOCK_WIDTH / 2, 0), new Vector2(CLOCK_WIDTH, BOARD_SIZE.Y));
        Sliced(centre, "Panel", new Color(255, 255, 255, 255));
        const float plate = PLATE_WIDTH;
        board.Rank1 = Child(node, "rank1");
        Place(board.Rank1, new Vector2(0, 0.5f), new Vector2(CLOCK_WIDTH + 8 + plate / 2, 0), new Vector2(plate, BOARD_SIZE.Y));
        board.Rank2 = Child(node, "rank2");
        Place(board.Rank2, new Vector2(0, 0.5f), new Vector2(CLOCK_WIDTH + 16 + plate * 1.5f, 0), new Vector2(plate, BOARD_SIZE.Y));
        board.MeRoot = Plate(board.Rank1, "me", new Color(70, 130, 255, 255));
        board.TheirRoot = Plate(board.Rank2, "their", new Color(255, 84, 72, 255));
        board.NameRoom = PLATE_WIDTH - PLATE_SCORE_WIDTH;
        UiAnimation swap = board.MeRoot.AddComponent<UiAnimation>();
        swap.AddClip(new UiClip(SWAP_CLIP, 0.3f, (o, t) => Rect(o).AnchoredPosition = new Vector2(0, SWAP_SLIDE * (1 - t)), Ease.OutBack));

        // Each score sits on its side's plate, so it goes wherever the plate goes when the lead changes sides.
        board.ScoreHome = PlateScore(board.MeRoot, "score_home");
        board.ScoreAway = PlateScore(board.TheirRoot, "score_away");

        // The added points rise from under the plate and fade before they reach its score.
        board.MeScore = Child(board.MeRoot, "Mescore", active: false);
        Place(board.MeScore, new Vector2(1, 0), new Vector2(-16, -52), new Vector2(80, 40));
        board.MeScoreAdd = Label(board.MeScore, "MescoreAdd", 28);
        UiAnimation homeAdd = board.MeScore.AddComponent<UiAnimation>();
        homeAdd.AddClip(AddClip(ADD_CLIP, 0.8f));
        homeAdd.AddClip(AddClip(MatchScoreBoard.DOUBLE_SCORE_CLIP, 1.2f));
        board.An = ADD_CLIP;

        // The clip moves the text itself, so it rises inside a holder that keeps its place.
        GameObject awayPlace = Child(board.TheirRoot, "ThierScore");
        Place(awayPlace, new Vector2(1, 0), new Vector2(-16, -52), new Vector2(80, 40));
        GameObject away = Child(awayPlace, "ThierScoreAdd", active: false);
        Rect(away).Stretch();
        board.TheirScoreAdd = away.AddComponent<Text>();
        board.TheirScoreAdd.FontSize = 28;
        board.TheirScoreAdd.RaycastTarget = false;
        away.AddComponent<UiAnimation>().AddClip(AddClip(ADD_CLIP, 0.8f));

        board.AddDiamond = Child(board.MeRoot, "addDamion", active: false);
        Place(board.AddDiamond, new Vector2(0, 0), new Vector2(40, -52), new Vector2(80, 40));
        board.AddDiamondNum = Label(board.AddDiamond, "addDimaionNum", 24);
        return board;
    }

    // The added points rise and fade out; the text stays where the clip leaves it until the next goal.
    private static UiClip AddClip(string name, float duration) => new(name, duration, (o, t) =>
    {
        Text? text = o.GetComponent<Text>() ?? FirstChildText(o);
        if (text == null)
            return;
        text.RectTransform.AnchoredPosition = new Vector2(0, ADD_RISE * t);
        Color color = text.Color;
        float fade = t < 0.6f ? 1 : (1 - t) / 0.4f;
        text.Color = new Color(color.R, color.G, color.B, (byte)Math.Clamp((int)MathF.Round(255 * fade), 0, 255));
    }, Ease.OutQuad);

    // A loop rather than a query: the clip samples this every frame it plays.
    private static Text? FirstChildText(GameObject node)
    {
        IReadOnlyList<GameObject> children = node.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GetComponent<Text>() is { } text)
                return text;
        return null;
    }

    private static GameObject Plate(GameObject slot, string name, Color tint)
    {
        GameObject plate = Child(slot, name);
        Rect(plate).Stretch();
        Sliced(plate, "Panel", tint);
        GameObject background = Child(plate, "name_bg");
        Rect(background).Stretch();
        // The name keeps clear of the score at the plate's right end.
        Rect(background).OffsetMax = new Vector2(-PLATE_SCORE_WIDTH, 0);
        Label(background, "name", 22);
        return plate;
    }

    private static Text PlateScore(GameObject plate, string name)
    {
        Text score = Label(plate, name, 34);
        Place(score.GameObject, new Vector2(1, 0.5f), new Vector2(-PLATE_SCORE_WIDTH / 2 - 4, 0), new Vector2(PLATE_SCORE_WIDTH, 64));
        return score;
    }

    // The match clock in the board's centre panel: the time left of the match, whole seconds rounded up.
    private static void BuildClock(GameObject board)
    {
        GameObject clock = Child(board, "Clock");
        Place(clock, new Vector2(0, 0.5f), new Vector2(CLOCK_WIDTH / 2, 0), new Vector2(CLOCK_WIDTH, BOARD_SIZE.Y));
        Text text = Label(clock, "time", 34);
        clock.AddComponent<MatchClock>().Label = text;
    }

    // A panel from the common sprites, tinted; a plain dark rectangle when the sprites are not there.
    private static void Sliced(GameObject node, string sprite, Color tint)
    {
        Image image = node.AddComponent<Image>();
        image.RaycastTarget = false;
        if (sSprites?.Invoke(COMMON_BUNDLE, sprite) is { } found)
        {
            image.Sprite = found;
            image.Type = ImageType.Sliced;
            image.Color = tint;
        }
        else
        {
            image.Color = new Color((byte)(tint.R / 6), (byte)(tint.G / 6), (byte)(tint.B / 6), (byte)210);
        }
    }

    // The chance-ball count's left edge in the strip, past the last ball (five places and a ball), and its room.
    private const float CHANCE_COUNT_X = BallRow.LAST_PLACE * BallRow.SPACING + BallRow.BALL_SIZE + 12;
    private const float CHANCE_COUNT_WIDTH = 180;

    private static GameObject Tip(GameObject parent, string name, string caption)
    {
        GameObject tip = Child(parent, name, active: false);
        Place(tip, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(480, 120));
        Text text = tip.AddComponent<Text>();
        text.Value = caption;
        text.FontSize = 48;
        text.Alignment = TextAlignment.Center;
        text.RaycastTarget = false;
        // Over the court a tip may stand on the white board or the sky: a dark rim reads on either.
        text.Outline = new Color(16, 18, 24, 230);
        text.OutlineWidth = 3;
        return tip;
    }

    private static Text Label(GameObject parent, string name, int size)
    {
        GameObject node = Child(parent, name);
        Rect(node).Stretch();
        Text text = node.AddComponent<Text>();
        text.FontSize = size;
        text.Alignment = TextAlignment.Center;
        text.RaycastTarget = false;
        return text;
    }

    private static GameObject Child(GameObject parent, string name, bool active = true)
    {
        GameObject child = parent.CreateChild(name);
        child.Active = active;
        return child;
    }

    private static bool HasCanvasAbove(GameObject? from)
    {
        for (GameObject? at = from; at != null; at = at.Parent)
            if (at.GetComponent<Canvas>() != null)
                return true;
        return false;
    }

    private static RectTransform Rect(GameObject node) => node.GetComponent<RectTransform>() ?? node.AddComponent<RectTransform>();

    private static void Place(GameObject node, Vector2 anchor, Vector2 position, Vector2 size)
    {
        RectTransform rect = Rect(node);
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }
}
