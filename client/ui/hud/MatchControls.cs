using System.Numerics;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using Client.Match.Input;
using IM;
using Client.App;
using Platform;
using Platform.UI;
using Color = Platform.Color;

namespace Client.UI;

/// <summary>
/// What the swipe surface draws on the HUD: a ring under the finger while it is down, and the drag meter beside the
/// press point, life-size, with its three scoring zones and the rim-board zone, filling as the swipe goes up. The
/// meter's foot stands level with the press and its bands lie as far above it as the swipe must go, so the finger
/// swipes to the green band it sees; beside the band a line says so, and after a press that made no shot, why.
/// </summary>
public sealed class MatchSwipeHud : Component, ISwipeHud
{
    /// <summary>Seconds the reason for a press that made no shot stays up.</summary>
    public const float MISS_SECONDS = 1.6f;

    /// <summary>Window pixels from the press point to the meter's middle: beside the finger, not under it.</summary>
    public const float METER_SIDE = 56;

    /// <summary>Canvas units between the guide's line and its plate's ends.</summary>
    public const float GUIDE_PADDING = 10;

    public const string GUIDE_KEY = "hud_swipe_guide";
    public const string TOO_SHORT_KEY = "hud_swipe_too_short";
    public const string NOT_UPWARD_KEY = "hud_swipe_not_upward";
    public const string NOT_NOW_KEY = "hud_swipe_not_now";

    private static readonly Color GUIDE_COLOR = new(200, 255, 200, 255);
    private static readonly Color MISS_COLOR = new(255, 190, 90, 255);

    // The layout the surface sent, in units of a meter DragInput.METER_HEIGHT tall; drawn scaled to the meter's
    // life-size height.
    private float mZonesAt;
    private readonly float[] mZoneHeights = new float[3];
    private float mRimAt;
    private float mRimHeight;
    private float mHandleAt;
    private float mMeterHeight = DragInput.METER_HEIGHT;
    private float mMissLeft;
    // The guide stands right (1) or left (-1) of the meter: away from the finger.
    private int mGuideSide = -1;

    public GameObject Marker { get; set; } = null!;

    /// <summary>The meter's root; shown while the finger is down, and for a moment after a swipe too short or
    /// not upward.</summary>
    public GameObject Meter { get; set; } = null!;

    /// <summary>The meter's fill, cut from the foot up to the meter's value.</summary>
    public Image MeterFill { get; set; } = null!;

    public RectTransform Handle { get; set; } = null!;

    /// <summary>Parent of the scoring zones, placed at the zones' distance from the meter's foot.</summary>
    public RectTransform Zones { get; set; } = null!;

    public RectTransform[] ScoringZones { get; set; } = [];

    public RectTransform RimBoardZone { get; set; } = null!;

    public GameObject TutorialHint { get; set; } = null!;

    /// <summary>The line beside the green band on its plate: what to do while the finger is down, why after a
    /// press that made no shot.</summary>
    public GameObject Guide { get; set; } = null!;

    public Text GuideText { get; set; } = null!;

    public float MeterValue => MeterFill.FillAmount;

    /// <summary>Swipe length, in hundredths of an inch, that fills the meter: the surface's when it has none.</summary>
    public int DragAreaLength { get; set; } = 300;

    /// <summary>What the last press that made no shot was told; None once it is gone.</summary>
    public SwipeMiss ShownMiss { get; private set; }

    // The surface hides the marker only on a refused press; the finger leaving hides it here, and the reason for a
    // miss goes when its time is up.
    protected override void Update()
    {
        if (mMissLeft > 0)
        {
            mMissLeft -= Time.UnscaledDeltaTime;
            if (mMissLeft <= 0)
            {
                ShownMiss = SwipeMiss.None;
                Meter.Active = Marker.Active;
                Guide.Active = Marker.Active;
            }
            return;
        }
        if (!Marker.Active)
            return;
        if (Input.TouchCount == 0)
            SetMarkerVisible(false);
    }

    /// <summary>Whether a press at the window point (y down) lands on a button or stick of the HUD.</summary>
    public bool IsOnControl(Vector2 screenPosition) =>
        UiRaycast.Raycast(Scene, screenPosition) is { } hit && UiRaycast.FindHandler<IPointerDownHandler>(hit.GameObject) != null;

    public void SetMarkerVisible(bool visible)
    {
        Marker.Active = visible;
        if (visible)
        {
            // A new press: the last miss's reason gives way to the guide.
            mMissLeft = 0;
            ShownMiss = SwipeMiss.None;
            ShowGuide(LocalizationTables.Text(GUIDE_KEY, "Swipe to the green band"), GUIDE_COLOR);
        }
        if (mMissLeft > 0)
            return;
        Meter.Active = visible;
        Guide.Active = visible;
    }

    public void PlaceMarker(Vector2 screenPosition)
    {
        RectTransform rect = Marker.GetComponent<RectTransform>()!;
        rect.WorldPosition = ToWorld(screenPosition);
    }

    /// <summary>Stands the meter beside the press, its foot level with it, as tall as
    /// <paramref name="meterPixels"/> window pixels: the length of swipe that fills it.</summary>
    public void PlaceMeter(Vector2 pressPosition, float meterPixels)
    {
        RectTransform meter = Meter.GetComponent<RectTransform>()!;
        float scale = MathF.Max(meter.WorldScale, 1e-3f);
        mMeterHeight = meterPixels > 0 && float.IsFinite(meterPixels) ? meterPixels / scale : DragInput.METER_HEIGHT;
        meter.SizeDelta = new Vector2(meter.SizeDelta.X, mMeterHeight);
        // Left of the finger, clear of the timing meter that stands right of the player; right of it where the
        // left edge is too near for the meter and its guide.
        float guideWidth = Guide.GetComponent<RectTransform>()!.SizeDelta.X * scale;
        bool right = pressPosition.X - METER_SIDE - guideWidth < 0;
        Vector2 foot = ToWorld(pressPosition) + new Vector2(right ? METER_SIDE : -METER_SIDE, 0);
        meter.WorldPosition = foot;
        RectTransform guide = Guide.GetComponent<RectTransform>()!;
        guide.Pivot = new Vector2(right ? 0 : 1, 0.5f);
        mGuideSide = right ? 1 : -1;
        Relayout();
    }

    public void ShowMiss(SwipeMiss miss)
    {
        (string key, string fallback) = miss switch
        {
            SwipeMiss.TooShort => (TOO_SHORT_KEY, "Too short: swipe to the green band"),
            SwipeMiss.NotUpward => (NOT_UPWARD_KEY, "Not upward: swipe straight up"),
            SwipeMiss.NotNow => (NOT_NOW_KEY, "Wait for your ball"),
            _ => ("", ""),
        };
        if (key.Length == 0)
            return;
        ShownMiss = miss;
        mMissLeft = MISS_SECONDS;
        Marker.Active = false;
        // A refused press shows no meter, only the reason where its guide would be.
        Meter.Active = miss != SwipeMiss.NotNow;
        SetMeter(0, Vector2.Zero);
        ShowGuide(LocalizationTables.Text(key, fallback), MISS_COLOR);
        Guide.Active = true;
    }

    public void SetMeter(float value, Vector2 handle)
    {
        MeterFill.FillAmount = System.Math.Clamp(value, 0, 1);
        mHandleAt = handle.Y;
        Handle.AnchoredPosition = new Vector2(0, handle.Y * Stretch);
    }

    // The zones' x and width are the surface's own; the meter's width stands for them here.
    public void PlaceScoringZones(Vector2 position)
    {
        mZonesAt = position.Y;
        Relayout();
    }

    public void SizeScoringZone(int zone, Vector2 size)
    {
        if (zone < 0 || zone >= ScoringZones.Length)
            return;
        if (zone < mZoneHeights.Length)
            mZoneHeights[zone] = size.Y;
        ScoringZones[zone].SizeDelta = new Vector2(ScoringZones[zone].SizeDelta.X, size.Y * Stretch);
    }

    public void PlaceRimBoardZone(Vector2 position)
    {
        mRimAt = position.Y;
        RimBoardZone.AnchoredPosition = new Vector2(0, position.Y * Stretch);
    }

    public void SizeRimBoardZone(Vector2 size)
    {
        mRimHeight = size.Y;
        RimBoardZone.SizeDelta = new Vector2(RimBoardZone.SizeDelta.X, size.Y * Stretch);
    }

    public void SetRimBoardZoneVisible(bool visible) => RimBoardZone.GameObject.Active = visible;

    public void SetTutorialHintVisible(bool visible) => TutorialHint.Active = visible;

    // Canvas units of the drawn meter per unit of the surface's layout.
    private float Stretch => mMeterHeight / DragInput.METER_HEIGHT;

    private void Relayout()
    {
        float k = Stretch;
        Zones.AnchoredPosition = new Vector2(0, mZonesAt * k);
        for (int i = 0; i < ScoringZones.Length && i < mZoneHeights.Length; i++)
            ScoringZones[i].SizeDelta = new Vector2(ScoringZones[i].SizeDelta.X, mZoneHeights[i] * k);
        RimBoardZone.AnchoredPosition = new Vector2(0, mRimAt * k);
        RimBoardZone.SizeDelta = new Vector2(RimBoardZone.SizeDelta.X, mRimHeight * k);
        Handle.AnchoredPosition = new Vector2(0, mHandleAt * k);
        // The guide beside the green band's middle, on the meter's far side from the finger.
        RectTransform meter = Meter.GetComponent<RectTransform>()!;
        RectTransform guide = Guide.GetComponent<RectTransform>()!;
        float scale = meter.WorldScale;
        Vector2 foot = meter.WorldPosition;
        guide.WorldPosition = foot + new Vector2(mGuideSide * (meter.SizeDelta.X * 0.5f + 10), mZonesAt * k) * scale;
    }

    private void ShowGuide(string text, Color color)
    {
        GuideText.Value = text;
        GuideText.Color = color;
        // The plate fits the line, whatever the language.
        RectTransform plate = Guide.GetComponent<RectTransform>()!;
        plate.SizeDelta = new Vector2(GuideText.PreferredSize().X + 2 * GUIDE_PADDING, plate.SizeDelta.Y);
    }

    // Window pixels have y down; the canvas has y up from the foot.
    private Vector2 ToWorld(Vector2 screenPosition) => Canvas() is { } canvas
        ? new Vector2(screenPosition.X, canvas.ResolveScreenSize().Y - screenPosition.Y)
        : screenPosition;

    private Canvas? Canvas()
    {
        for (GameObject? at = GameObject; at != null; at = at.Parent)
            if (at.GetComponent<Canvas>() is { } canvas)
                return canvas.RootCanvas;
        return null;
    }
}

/// <summary>
/// The HUD's command buttons and joystick. Each button stands for one command set of the controlled player's job
/// ("CommandSet" table) and shows only while the player's skills offer a command of its set; the joystick shows
/// with them. Presses and stick directions go to the input reader's command and move events.
/// </summary>
public sealed class MatchCommandPanel : Component
{
    private Dir mStickDir;

    public MatchCommandButton[] Buttons { get; set; } = [];

    public MatchJoystick? Joystick { get; set; }

    /// <summary>The knob's rect, moved to show the stick's offset.</summary>
    public RectTransform? Knob { get; set; }

    public InputReader? Reader { get; private set; }

    public Player? Player { get; private set; }

    /// <summary>Gives every button its set's command for <paramref name="player"/> and shows those the player's
    /// skills offer; a job the table lacks shows none, and none shows unless the match's inputs take commands and
    /// directions (<paramref name="controlsAct"/>).</summary>
    public void Bind(Player player, InputReader? reader, CommandSetConfig? sets, bool controlsAct = true)
    {
        ArgumentNullException.ThrowIfNull(player);
        Player = player;
        Reader = reader;
        List<Command[]?>? jobSets = null;
        try
        {
            jobSets = sets?.GetCommandSet(player.JobID);
        }
        catch (KeyNotFoundException)
        {
            EngineLog.LogFormat(EngineLogType.Warning, "the command sets have no job {0}", player.JobID);
        }
        bool any = false;
        for (int i = 0; i < Buttons.Length; i++)
        {
            MatchCommandButton button = Buttons[i];
            Command[]? set = jobSets != null && i < jobSets.Count ? jobSets[i] : null;
            Command offered = set?.FirstOrDefault(c => c != Command.None && (player.SkillSystem?.ContainsCommand(c) ?? false)) ?? Command.None;
            button.Player = player;
            button.GameObject.Active = controlsAct && offered != Command.None;
            button.CurrentCommand = offered;
            button.UpdateButton();
            button.OnButtonPressChanged -= OnPress;
            button.OnButtonPressChanged += OnPress;
            any |= offered != Command.None;
        }
        if (Joystick != null)
            Joystick.GameObject.Active = controlsAct && any;
    }

    private void OnPress(CommandButton button)
    {
        if (button.IsPressed)
            Reader?.PressCommand(button.CurrentCommand);
    }

    protected override void Update()
    {
        if (Joystick is not { } stick || !stick.GameObject.Active)
            return;
        // The stick measures in window pixels from the knob's resting point; the knob is kept there between presses.
        if (Knob is { } knob && stick.PointerId == MatchJoystick.EMPTY_POINTER_ID && UiHeight() is float height)
        {
            Vector2 centre = knob.WorldCenter - knob.AnchoredPosition * knob.WorldScale;
            Knob.GameObject.Position = new Vector3(centre.X, height - centre.Y, 0);
        }
        Vector2 offset = stick.Position;
        if (Knob != null)
            Knob.AnchoredPosition = new Vector2(offset.X, -offset.Y) / MathF.Max(Knob.WorldScale, 1e-3f);
        Dir dir = InputSource.ConvertToDirection(offset.X, -offset.Y);
        if (dir == mStickDir)
            return;
        mStickDir = dir;
        Reader?.MoveDirection(dir);
    }

    private float? UiHeight()
    {
        for (GameObject? at = GameObject; at != null; at = at.Parent)
            if (at.GetComponent<Canvas>() is { } canvas)
                return canvas.RootCanvas.ResolveScreenSize().Y;
        return null;
    }
}
