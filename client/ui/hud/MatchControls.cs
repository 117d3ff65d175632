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
/// What the swipe surface draws on the HUD: a ring under the finger while it is down, and the drag meter at the
/// screen's right edge with its three scoring zones and the rim-board zone, filling as the swipe goes up.
/// </summary>
public sealed class MatchSwipeHud : Component, ISwipeHud
{
    public GameObject Marker { get; set; } = null!;

    /// <summary>The meter's root; shown while the finger is down.</summary>
    public GameObject Meter { get; set; } = null!;

    /// <summary>The meter's fill, cut from the foot up to the meter's value.</summary>
    public Image MeterFill { get; set; } = null!;

    public RectTransform Handle { get; set; } = null!;

    /// <summary>Parent of the scoring zones, placed at the zones' distance from the meter's foot.</summary>
    public RectTransform Zones { get; set; } = null!;

    public RectTransform[] ScoringZones { get; set; } = [];

    public RectTransform RimBoardZone { get; set; } = null!;

    public GameObject TutorialHint { get; set; } = null!;

    public float MeterValue => MeterFill.FillAmount;

    /// <summary>Swipe length, in hundredths of an inch, that fills the meter: the surface's when it has none.</summary>
    public int DragAreaLength { get; set; } = 300;

    // The surface hides the marker only on a refused press; the finger leaving hides it here.
    protected override void Update()
    {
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
        Meter.Active = visible;
    }

    public void PlaceMarker(Vector2 screenPosition)
    {
        RectTransform rect = Marker.GetComponent<RectTransform>()!;
        // Window pixels have y down; the canvas has y up from the foot.
        Vector2 screen = Canvas() is { } canvas
            ? new Vector2(screenPosition.X, canvas.ResolveScreenSize().Y - screenPosition.Y)
            : screenPosition;
        rect.WorldPosition = screen;
    }

    public void SetMeter(float value, Vector2 handle)
    {
        MeterFill.FillAmount = System.Math.Clamp(value, 0, 1);
        Handle.AnchoredPosition = new Vector2(0, handle.Y);
    }

    // The zones' x and width are the surface's own; the meter's width stands for them here.
    public void PlaceScoringZones(Vector2 position) => Zones.AnchoredPosition = new Vector2(0, position.Y);

    public void SizeScoringZone(int zone, Vector2 size)
    {
        if (zone >= 0 && zone < ScoringZones.Length)
            ScoringZones[zone].SizeDelta = new Vector2(ScoringZones[zone].SizeDelta.X, size.Y);
    }

    public void PlaceRimBoardZone(Vector2 position) => RimBoardZone.AnchoredPosition = new Vector2(0, position.Y);

    public void SizeRimBoardZone(Vector2 size) => RimBoardZone.SizeDelta = new Vector2(RimBoardZone.SizeDelta.X, size.Y);

    public void SetRimBoardZoneVisible(bool visible) => RimBoardZone.GameObject.Active = visible;

    public void SetTutorialHintVisible(bool visible) => TutorialHint.Active = visible;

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
        if (Knob is { } knob && stick.PointerId == MatchJoystick.EmptyPointerId && UiHeight() is float height)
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
