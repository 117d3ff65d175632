namespace IM;

/// <summary>
/// The turn of an <see cref="KeyEventType.Orient"/> key event: from the facing at its start to the facing that,
/// with the clip's own turning added, leaves the player facing the event's target at the event's end.
/// </summary>
public sealed class Orientation : IOrientation
{
    public bool Enabled { get; set; }
    public KeyEvent? Event
    {
        get => mEvent;
        set
        {
            mEvent = value;
            NoteIdle();
        }
    }

    private KeyEvent? mEvent;
    public Vector3 TargetDir { get; set; }
    public Vector3 OrientDir { get; set; }
    private Vector3 mOriginDir;
    private Number mDuration;
    private Number mTime;
    private readonly SampleManager mSampleManager;
    private readonly Logger mLogger;

    public Orientation(SampleManager sampleManager, Logger logger)
    {
        mSampleManager = sampleManager ?? throw new ArgumentNullException(nameof(sampleManager));
        mLogger = logger;
    }

    public Number Duration => mDuration;
    public Number Time => mTime;

    public void Start(SkillSubject subject, AnimCtrlData.State state, Number normalizedTime, KeyEvent orientEvent, bool mirrored,
        Vector3 originDir)
    {
        Enabled = true;
        Event = orientEvent;
        mDuration = Math.Clamp01(orientEvent.EndTime - normalizedTime) * mSampleManager.GetLength(state);
        mTime = Number.Zero;
        OrientDir = MatchUtils.CalcOrientDir(subject, orientEvent, mirrored, mDuration);
        StartTurn(state, orientEvent, originDir);
        NoteIdle();
    }

    /// <summary>The turn once the target direction is known: toward it, less the clip's own heading at the event's end.</summary>
    internal void StartTurn(AnimCtrlData.State state, KeyEvent orientEvent, Vector3 originDir)
    {
        SampleData.Sample end = mSampleManager.GetSample(state, orientEvent.EndTime);
        TargetDir = Vector3.RotateAroundY(OrientDir, Math.Deg2Rad(end.HoriAngle));
        mOriginDir = originDir;
    }

    /// <summary>
    /// Interpolates from the start facing to the target over the event's remaining time. The event, not
    /// <see cref="Enabled"/>, drives it, so the first update after <see cref="Stop"/> still moves one step.
    /// </summary>
    public Vector3 Update(Number deltaTime, Vector3 forward)
    {
        if (Event != null)
        {
            mTime += deltaTime;
            Number t = mDuration > Number.Zero ? Math.Clamp01(mTime / mDuration) : Number.One;
            if (TargetDir != Vector3.Zero) forward = Vector3.Slerp(mOriginDir, TargetDir, t);
            if (t == Number.One) Enabled = false;
        }
        if (!Enabled)
        {
            mEvent = null;
            mDuration = Number.Zero;
            mTime = Number.Zero;
        }
        NoteIdle();
        return forward;
    }

    // The player whose states ask every step whether this orientation has anything to do (an event, or times not
    // reset): told at every change, so that a step with nothing to do does not read this object at all.
    private Player? mOwner;

    internal void Bind(Player owner)
    {
        mOwner = owner;
        NoteIdle();
    }

    private void NoteIdle()
    {
        if (mOwner != null) mOwner.OrientationIdle = mEvent == null && mDuration.Raw == 0 && mTime.Raw == 0;
    }

    public void Stop()
    {
        if (Enabled) Enabled = false;
    }

    public override string ToString() => string.Format("Orient:{0} {1} {2}", Enabled, Event?.ID, TargetDir);
}
