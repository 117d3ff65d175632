namespace IM;

/// <summary>Whether and how a holder's ball may be stolen; the scaling kinds change the steal chance.</summary>
public enum StealableType
{
    None = 0,
    NoScale = 1,
    Scale = 2,
    ScaleOnSameSide = 3,
}

// What the animation subsystem keeps on the player and reads of it: the sampling environment, the animator's
// owner, the key-event windows the player states open, and the concrete components behind the player's seams.
public sealed partial class Player : SampleManager.IEnvironment, AnimatorSim.IOwner
{
    /// <summary>The open <see cref="KeyEventType.Stealable"/> window, or none.</summary>
    [NotSynced] public KeyEvent? StealableEvt;

    [NotSynced] private KeyEvent? mStealProtectEvt;
    [NotSynced] private Number mStealProtectBeginTime;

    /// <summary>The last <see cref="KeyEventType.StealProtect"/> event, or none; setting it starts the protection.</summary>
    public KeyEvent? StealProtectEvt
    {
        get => mStealProtectEvt;
        set
        {
            mStealProtectEvt = value;
            mStealProtectBeginTime = Match.Timer.GameTime;
        }
    }

    /// <summary>
    /// How the ball may be stolen from this player: not at all while the last protection lasts (its first parameter,
    /// in seconds, bounds included), else by the open <see cref="KeyEventType.Stealable"/> window's first parameter.
    /// </summary>
    public StealableType StealableType
    {
        get
        {
            Number elapsed = Match.Timer.GameTime - mStealProtectBeginTime;
            Number protection = mStealProtectEvt is { Params.Count: > 0 } protect ? protect.Params[0] : Number.Zero;
            if (elapsed <= protection)
                return StealableType.None;
            return StealableEvt is { Params.Count: > 0 } stealable ? (StealableType)(int)stealable.Params[0] : StealableType.None;
        }
    }

    public AnimatorSim? AnimatorSim => Animator as AnimatorSim;
    public PlayerStateMachine? PlayerStateMachine => mMachine;
    public DribbleSim? DribbleSim => Dribble as DribbleSim;
    public Orientation? OrientationSim => Orientation as Orientation;

    /// <summary>The orientation has no event and its times are reset (its update would change nothing); kept by it.</summary>
    [NotSynced] internal bool OrientationIdle = true;
    public SampleManager? SampleManager => SampleMgr as SampleManager;

    /// <summary>Opening a block window starts a new list of blockers.</summary>
    internal void ClearValidBlockers() => mValidBlocker.Clear();

    /// <summary>A blocker who reached the shot in time but lost its draw.</summary>
    public void AddValidBlocker(Player blocker) => mValidBlocker.Add(blocker);

    int SampleManager.IEnvironment.BodyType => BodyType;

    MountPoint SampleManager.IEnvironment.MountPoint => Dribble?.MountPoint ?? MountPoint.RightHand;

    Logger SampleManager.IEnvironment.Logger => Logger;

    Number SampleManager.IEnvironment.GetFloat(int nameHash) => Animator?.GetFloat(nameHash) ?? Number.Zero;

    bool SampleManager.IEnvironment.IsMirrored(AnimCtrlData.State state) => AnimatorSim?.IsMirrored(state) ?? state.Mirror;

    KeyEvent? SampleManager.IEnvironment.OrientEvent => OrientationSim?.Event;

    Vector3 SampleManager.IEnvironment.OrientDir => OrientationSim?.OrientDir ?? Vector3.Zero;

    Transform SampleManager.IEnvironment.CurrentTransform => Movement.Transform;

    // The body's and skin's overrides are fixed for the match and override tables are never changed once read, so
    // only the current skill's table can change what a name resolves to.
    object? SampleManager.IEnvironment.ClipOverrideKey => ClipOverrideKey;

    /// <summary>See <see cref="SampleManager.IEnvironment.ClipOverrideKey"/>.</summary>
    internal object ClipOverrideKey
    {
        get
        {
            Config.SkillData? data = CurrentSkillData;
            return data != null && data.ClipOverrides.Count > 0 ? data.ClipOverrides : SkinOverrides;
        }
    }

    string AnimatorSim.IOwner.LogIdentifier => ToString();

    LogDomain? AnimatorSim.IOwner.LogDomain => Match.LogDomain;

    Logger.Formatter? AnimatorSim.IOwner.LogFormatter => Match.LogFormatter;

    SampleManager AnimatorSim.IOwner.SampleManager =>
        SampleManager ?? throw new InvalidOperationException("The player's animator needs its sample manager: " + ToString());

    Vector3 AnimatorSim.IOwner.Position
    {
        get => Movement.Position;
        set => Movement.Position = value;
    }

    Vector3 AnimatorSim.IOwner.Forward
    {
        get => Movement.Forward;
        set => Movement.Forward = value;
    }

    Vector3 AnimatorSim.IOwner.Restrict(Vector3 position) => Match.Court.Restrict(position, this);

    Vector3 AnimatorSim.IOwner.MatchingForward =>
        OrientationSim is { Enabled: true } orientation ? orientation.OrientDir : Movement.Forward;

    IClipOverrides AnimatorSim.IOwner.ClipOverrides => this;
}
