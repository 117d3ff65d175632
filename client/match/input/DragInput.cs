using Vector2 = System.Numerics.Vector2;
using IM;
using IM.Config;
using Platform;

namespace Client.Match.Input;

/// <summary>
/// The HUD's swipe surface. An upward swipe becomes two drag inputs: Down with the point where the finger went
/// down and Up with the point where it left (or the highest point reached, when the swipe is released after
/// <see cref="DragTime"/>), both in units of 1/<see cref="Sensitivity_Android"/> inch, y up from the screen's
/// foot. It also drives the drag meter and its scoring zones, and tells the meter why a press made no shot. Only
/// the first finger on the surface takes part; others are ignored until it lifts.
/// <para>The frame's pointer events are read in the order they came, each at its own position
/// (<see cref="TouchInput.Events"/>), all under the permission of the frame before: a flick whose press, moves and
/// release fall inside one slow frame is the same swipe as over five quick ones. A release above the last move
/// counts as a move to where it was let go.</para>
/// </summary>
public sealed class DragInput : Component
{
    /// <summary>Height of the meter in canvas units.</summary>
    public const float METER_HEIGHT = 129;

    /// <summary>The run report's list of the presses that made no shot, by reason.</summary>
    public const string MISSES_REPORT = "swipeMisses";

    private const float ZONE_X = 1.62f;
    private const float ZONE_WIDTH = 4;

    private Vector2 mCachePosDrag;
    private float mScale;
    private int mCenterDis;
    private float mPrefectDragLengh;
    private float mPrefectDragLengh2;
    private float mPrefectDragLengh3;
    private float mRimboardAreaLen;
    private float mRimboardAreaPos;
    private int? mPointerId;
    // How far a press that has not become a swipe went sideways and down, in input units: why it made no shot.
    private float mFarSide;
    private float mFarDown;

    /// <summary>Swipe start, in input units.</summary>
    public Vector2 TouchStartPosition { get; private set; }

    public Vector2 TouchEndPosition { get; private set; }

    /// <summary>Highest point reached so far.</summary>
    public Vector2 LastTouchPos { get; private set; }

    /// <summary>Last measured swipe length: end or current y minus start y.</summary>
    public float DragLength { get; private set; }

    public ISwipeHud? Hud { get; set; }

    /// <summary>Tells of a press (window pixels, y down) that another control of the HUD takes, so it starts no swipe.</summary>
    public Func<Vector2, bool>? TakenByControl { get; set; }

    public IMatchInputContext? Context { get; set; }

    /// <summary>The source that reports the inputs.</summary>
    public DragInputSource? DragIn { get; set; }

    /// <summary>Swipe length, in input units, that fills the meter.</summary>
    public int DragAreaLenth { get; set; }

    /// <summary>Upward movement, in input units, beyond which a press becomes a swipe.</summary>
    public float DragLenthShoot { get; set; } = 20;

    /// <summary>Seconds of scaled frame time after which a swipe is released on its own.</summary>
    public float DragTime { get; set; } = 0.5f;

    /// <summary>Input units per inch of screen.</summary>
    public float Sensitivity_Android { get; set; } = 100;

    /// <summary>The other phone platform's units per inch; this client scales by <see cref="Sensitivity_Android"/> on
    /// every desktop, so nothing reads it.</summary>
    public float Sensitivity_iOS { get; set; } = 100;

    /// <summary>Kept with its default: the swipe needs no memory of the last Up beyond <see cref="IsDraging"/>.</summary>
    public bool lastup { get; set; } = true;

    public float CurrentDragTime { get; private set; }

    /// <summary>A swipe is in progress: Down sent, Up not yet.</summary>
    public bool IsDraging { get; private set; }

    /// <summary>The Up of the current swipe was sent by the automatic release.</summary>
    public bool HasAddinput { get; private set; }

    /// <summary>The controlled player may take a shot input now; renewed every frame.</summary>
    public bool CanDrag { get; private set; }

    /// <summary>A pointer went down on the surface and is still held.</summary>
    public bool Down { get; private set; }

    /// <summary>Distance of the scoring zones from the meter's foot, in input units.</summary>
    public int CurrentCenterDis
    {
        get => mCenterDis;
        set
        {
            if (mCenterDis == value)
                return;
            mCenterDis = value;
            Hud?.PlaceScoringZones(new Vector2(ZONE_X, ToMeter(value)));
            Hud?.SetMeter(0, Vector2.Zero);
        }
    }

    public float PrefectDragLengh
    {
        get => mPrefectDragLengh;
        set => SetZoneLength(ref mPrefectDragLengh, value, 0);
    }

    public float PrefectDragLengh2
    {
        get => mPrefectDragLengh2;
        set => SetZoneLength(ref mPrefectDragLengh2, value, 1);
    }

    public float PrefectDragLengh3
    {
        get => mPrefectDragLengh3;
        set => SetZoneLength(ref mPrefectDragLengh3, value, 2);
    }

    /// <summary>Height of the rim-board zone, in canvas units.</summary>
    public float RimboardAreaLen
    {
        get => mRimboardAreaLen;
        set
        {
            if (mRimboardAreaLen == value)
                return;
            mRimboardAreaLen = value;
            Hud?.SizeRimBoardZone(new Vector2(ZONE_WIDTH, value));
        }
    }

    /// <summary>Position of the rim-board zone, in input units.</summary>
    public float RimboardAreaPos
    {
        get => mRimboardAreaPos;
        set
        {
            if (mRimboardAreaPos == value)
                return;
            mRimboardAreaPos = value;
            Hud?.PlaceRimBoardZone(new Vector2(ZONE_X, ToMeter(value)));
        }
    }

    protected override void Start()
    {
        if (Context?.GroundDragRow is InputDrag row)
            Hud?.SetRimBoardZoneVisible(row.HidePupurarea != 1);
        ResetSwipe();
        mScale = Sensitivity_Android / Input.Dpi;
        Hud?.SetTutorialHintVisible(Context?.IsTutorial ?? false);
    }

    /// <summary>Sends the whole meter layout to <see cref="Hud"/> again, for a HUD or meter length set after the
    /// layout was written.</summary>
    public void RefreshHud()
    {
        if (Hud == null)
            return;
        if (Context?.GroundDragRow is InputDrag row)
            Hud.SetRimBoardZoneVisible(row.HidePupurarea != 1);
        Hud.SetTutorialHintVisible(Context?.IsTutorial ?? false);
        Hud.PlaceScoringZones(new Vector2(ZONE_X, ToMeter(mCenterDis)));
        Hud.SizeScoringZone(0, new Vector2(ZONE_WIDTH, ToMeter(mPrefectDragLengh)));
        Hud.SizeScoringZone(1, new Vector2(ZONE_WIDTH, ToMeter(mPrefectDragLengh2)));
        Hud.SizeScoringZone(2, new Vector2(ZONE_WIDTH, ToMeter(mPrefectDragLengh3)));
        Hud.SizeRimBoardZone(new Vector2(ZONE_WIDTH, mRimboardAreaLen));
        Hud.PlaceRimBoardZone(new Vector2(ZONE_X, ToMeter(mRimboardAreaPos)));
        Hud.SetMeter(0, Vector2.Zero);
    }

    protected override void Update()
    {
        // Pointer events come first, so a press sees the permission of the frame before.
        RoutePointer();

        CanDrag = Context is { MatchState: MatchStateType.Playing, PlayerCanTakeInput: true };
        if (IsDraging)
            CurrentDragTime += Time.DeltaTime;
        if (CurrentDragTime > DragTime)
        {
            Down = false;
            CurrentDragTime = 0;
            IsDraging = false;
            Report(DragInputType.Up, LastTouchPos);
            ResetSwipe();
            HasAddinput = true;
        }
    }

    /// <summary>Why the last press made no shot, None when it did (or is still held).</summary>
    public SwipeMiss LastMiss { get; private set; }

    /// <summary>A pointer went down on the surface (window pixels, y down).</summary>
    public void OnPointerDown(Vector2 screenPosition)
    {
        LastMiss = SwipeMiss.None;
        if (!CanDrag)
        {
            Hud?.SetMarkerVisible(false);
            // In play the player's input is closed only until the ball is back.
            if (Context?.MatchState == MatchStateType.Playing)
            {
                Hud?.PlaceMeter(screenPosition, MeterPixels);
                Miss(SwipeMiss.NotNow);
            }
            return;
        }
        ResetSwipe();
        IsDraging = false;
        Vector2 p = ToInputUnits(screenPosition);
        TouchStartPosition = p;
        LastTouchPos = p;
        mCachePosDrag = p;
        mFarSide = 0;
        mFarDown = 0;
        Down = true;
        Hud?.PlaceMarker(screenPosition);
        Hud?.PlaceMeter(screenPosition, MeterPixels);
        Hud?.SetMarkerVisible(true);
    }

    /// <summary>The pointer held on the surface moved.</summary>
    public void OnDrag(Vector2 screenPosition)
    {
        if (!CanDrag || !Down)
            return;
        Hud?.PlaceMarker(screenPosition);
        Vector2 p = ToInputUnits(screenPosition);
        if (!IsDraging)
        {
            mFarSide = MathF.Max(mFarSide, MathF.Abs(p.X - mCachePosDrag.X));
            mFarDown = MathF.Max(mFarDown, mCachePosDrag.Y - p.Y);
            if (p.Y > mCachePosDrag.Y)
                LastTouchPos = p;
            if (p.Y - mCachePosDrag.Y > DragLenthShoot)
            {
                // The swipe starts where the finger went down, not where it crossed the threshold.
                TouchStartPosition = mCachePosDrag;
                Report(DragInputType.Down, TouchStartPosition);
                IsDraging = true;
                Hud?.SetMeter(0, Vector2.Zero);
            }
            return;
        }
        // Moving back down never lowers the meter.
        if (p.Y > LastTouchPos.Y)
        {
            DragLength = p.Y - TouchStartPosition.Y;
            ShowMeter(MathF.Min(Fraction(DragLength), 1));
            LastTouchPos = p;
        }
    }

    /// <summary>The pointer left the surface.</summary>
    public void OnPointerUp(Vector2 screenPosition)
    {
        if (!IsDraging)
        {
            // Let go before it became a swipe: nothing is sent, and the meter says why.
            if (Down)
            {
                Down = false;
                Miss(mFarSide > DragLenthShoot || mFarDown > DragLenthShoot ? SwipeMiss.NotUpward : SwipeMiss.TooShort);
            }
            return;
        }
        Vector2 p = ToInputUnits(screenPosition);
        TouchEndPosition = p;
        DragLength = p.Y - TouchStartPosition.Y;
        float rate = MathF.Min(Fraction(DragLength), 1);
        // Ending below the start is no shot distance at all.
        if (DragLength < 0)
        {
            TouchEndPosition = TouchStartPosition;
            rate = 0;
        }
        ShowMeter(rate);
        CurrentDragTime = 0;
        IsDraging = false;
        if (!HasAddinput)
        {
            Down = false;
            Report(DragInputType.Up, TouchEndPosition);
            ResetSwipe();
        }
    }

    private void RoutePointer()
    {
        // A followed finger that vanished unseen (the surface was off when it lifted) frees the surface.
        if (mPointerId is int followed && !IsTouching(followed))
            mPointerId = null;

        foreach (PointerEvent e in Input.Events)
        {
            if (mPointerId is null)
            {
                if (e.Kind != PointerEventKind.Down || (TakenByControl?.Invoke(e.Position) ?? false))
                    continue;
                mPointerId = e.Id;
                OnPointerDown(e.Position);
                continue;
            }
            if (e.Id != mPointerId)
                continue;
            switch (e.Kind)
            {
                case PointerEventKind.Move:
                    OnDrag(e.Position);
                    break;
                case PointerEventKind.Up:
                    mPointerId = null;
                    // A release somewhere the last move did not reach moved there first.
                    OnDrag(e.Position);
                    OnPointerUp(e.Position);
                    break;
                case PointerEventKind.Cancel:
                    mPointerId = null;
                    // Taken away by the system (the focus went): a swipe under way ends there, a press says nothing.
                    if (IsDraging)
                        OnPointerUp(e.Position);
                    Down = false;
                    break;
            }
        }
    }

    private void Miss(SwipeMiss miss)
    {
        LastMiss = miss;
        Hud?.ShowMiss(miss);
        RunReport.Add(MISSES_REPORT, miss.ToString());
    }

    // Window pixels of the swipe that fills the meter.
    private float MeterPixels => DragAreaLenth / mScale;

    private bool IsTouching(int fingerId)
    {
        foreach (Touch touch in Input.Touches)
            if (touch.FingerId == fingerId)
                return true;
        return false;
    }

    // The frame's permission (CanDrag) is left alone: the rest of the frame's events are read under it.
    private void ResetSwipe()
    {
        IsDraging = false;
        HasAddinput = false;
        TouchStartPosition = Vector2.Zero;
        mCachePosDrag = Vector2.Zero;
        LastTouchPos = Vector2.Zero;
        TouchEndPosition = Vector2.Zero;
        CurrentDragTime = 0;
    }

    // Input units have y up from the screen's foot, so an upward swipe has a positive y offset.
    private Vector2 ToInputUnits(Vector2 screenPosition) =>
        new Vector2(screenPosition.X, Input.ScreenSize.Y - screenPosition.Y) * mScale;

    private void Report(DragInputType drg, Vector2 point) => DragIn?.PutInput((int)point.X, (int)point.Y, drg);

    private void ShowMeter(float rate) => Hud?.SetMeter(rate, new Vector2(0, rate * METER_HEIGHT));

    private void SetZoneLength(ref float field, float value, int zone)
    {
        if (field == value)
            return;
        field = value;
        Hud?.SizeScoringZone(zone, new Vector2(ZONE_WIDTH, ToMeter(value)));
    }

    // A meter without a length shows nothing rather than dividing by zero.
    private float Fraction(float length) => DragAreaLenth > 0 ? length / DragAreaLenth : 0;

    private float ToMeter(float length) => Fraction(length) * METER_HEIGHT;
}
