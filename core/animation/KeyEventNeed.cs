using System.Globalization;

namespace IM;

/// <summary>
/// A key event that code cannot do without. An event need: every clip that a state of <see cref="States"/> plays
/// holds an event of <see cref="Type"/> (and, where <see cref="NeedsKeyPoint"/> says so, its key point in the clip's
/// samples). A parameter need: every event of the type carries parameter <see cref="Index"/>. Each lookup that fails
/// without its event goes through a need declared in a static field beside it, and the content check reads every
/// need the loaded assemblies declare (<see cref="Declared"/>), so a new lookup is checked before any match is built.
/// </summary>
public sealed class KeyEventNeed
{
    private readonly PlayerStateType[] mStates;
    private readonly Func<KeyEvent, bool>? mKeyPoint;

    private KeyEventNeed(KeyEventType type, int index, Func<KeyEvent, bool>? keyPoint, PlayerStateType[] states, string use, bool required = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(use);
        Required = required;
        Type = type;
        Index = index;
        mKeyPoint = keyPoint;
        mStates = states;
        Use = use;
    }

    /// <summary>An event that every clip of the states must hold.</summary>
    public static KeyEventNeed Event(KeyEventType type, string use, params PlayerStateType[] states) =>
        new(type, -1, null, RequireStates(states), use);

    /// <summary>As <see cref="Event"/>; the clip's samples also hold the event's key point when <paramref name="keyPoint"/> says
    /// the event is placed by it.</summary>
    public static KeyEventNeed EventAtKeyPoint(KeyEventType type, Func<KeyEvent, bool> keyPoint, string use, params PlayerStateType[] states) =>
        new(type, -1, keyPoint ?? throw new ArgumentNullException(nameof(keyPoint)), RequireStates(states), use);

    /// <summary>The key point of every event of the type that a clip of the states holds; the event itself may be absent.</summary>
    public static KeyEventNeed KeyPoints(KeyEventType type, string use, params PlayerStateType[] states) =>
        new(type, -1, _ => true, RequireStates(states), use, required: false);

    /// <summary>As <see cref="KeyPoints"/>, in the clips of every state.</summary>
    public static KeyEventNeed KeyPointsInEveryState(KeyEventType type, string use) =>
        new(type, -1, _ => true, [.. Enum.GetValues<PlayerStateType>()], use, required: false);

    /// <summary>A parameter that every event of the type must carry, in any clip.</summary>
    public static KeyEventNeed Parameter(KeyEventType type, int index, string use)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        return new KeyEventNeed(type, index, null, [], use);
    }

    public KeyEventType Type { get; }

    /// <summary>The parameter a parameter need reads; -1 for an event need.</summary>
    public int Index { get; }

    public bool IsParameter => Index >= 0;

    /// <summary>Whether every clip of an event need's states must hold the event; false when only the key points of
    /// the events it holds are read.</summary>
    public bool Required { get; }

    /// <summary>The player states whose clips an event need reads; empty for a parameter need.</summary>
    public IReadOnlyList<PlayerStateType> States => mStates;

    /// <summary>What the code does with the event, as the refusal tells it.</summary>
    public string Use { get; }

    /// <summary>Whether the code reads the event's key point from the clip's samples.</summary>
    public bool NeedsKeyPoint(KeyEvent evt) => mKeyPoint != null && mKeyPoint(evt);

    /// <summary>The first event of the type; the check has made sure the clips of the need's states hold one.</summary>
    public KeyEvent Get(IReadOnlyList<KeyEvent>? events)
    {
        RequireKind(parameter: false);
        return KeyEventEx.Get(events, Type);
    }

    /// <summary>Seconds to the first event of the type in the state's (overridden) motion.</summary>
    public Number EventTime(SampleManager samples, AnimCtrlData.State state, IClipOverrides overrides)
    {
        ArgumentNullException.ThrowIfNull(samples);
        RequireKind(parameter: false);
        return samples.GetEventTime(state, Type, overrides);
    }

    /// <summary>The event's key point in the world now; the check has made sure the clips of the need's states hold it.</summary>
    public Vector3 KeyPosition(SampleManager samples, AnimCtrlData.State state, KeyEvent evt)
    {
        ArgumentNullException.ThrowIfNull(samples);
        RequireKeyPoint(evt);
        return samples.GetKeyPosition(state, evt.ID);
    }

    /// <summary>The event's key point in the clip's root space, from the mount point.</summary>
    public Vector3 LocalKeyPosition(SampleManager samples, AnimCtrlData.State state, KeyEvent evt, MountPoint mountPoint)
    {
        ArgumentNullException.ThrowIfNull(samples);
        RequireKeyPoint(evt);
        return samples.GetLocalKeyPosition(state, evt.ID, mountPoint);
    }

    /// <summary>The event's predicted key point, with the environment's mount point, overrides and orientation.</summary>
    public Vector3 PrecalcKeyPosition(SampleManager samples, AnimCtrlData.State state, Number currentTime, KeyEvent evt)
    {
        ArgumentNullException.ThrowIfNull(samples);
        RequireKeyPoint(evt);
        return samples.PrecalcKeyPosition(state, currentTime, evt);
    }

    /// <summary>The event's predicted key point from the mount point, with the clip's periods, hold and orientation events.</summary>
    public Vector3 PrecalcKeyPosition(SampleManager samples, AnimCtrlData.State state, Number currentTime, MountPoint mountPoint, KeyEvent evt,
        IClipOverrides overrides, SkillSubject subject)
    {
        ArgumentNullException.ThrowIfNull(samples);
        RequireKeyPoint(evt);
        return samples.PrecalcKeyPosition(state, currentTime, mountPoint, evt, overrides, subject);
    }

    /// <summary>The event's predicted key point from the hold event and dribble period given.</summary>
    public Vector3 PrecalcKeyPosition(SampleManager samples, AnimCtrlData.State state, Number currentTime, KeyEvent evt, KeyEvent? holdEvent,
        DribblePeriod? lastPeriod, IClipOverrides overrides, KeyEvent? orientEvent, Vector3 orientDir)
    {
        ArgumentNullException.ThrowIfNull(samples);
        RequireKeyPoint(evt);
        return samples.PrecalcKeyPosition(state, currentTime, evt, holdEvent, lastPeriod, overrides, orientEvent, orientDir);
    }

    private void RequireKeyPoint(KeyEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        RequireKind(parameter: false);
        if (evt.Type != Type || !NeedsKeyPoint(evt))
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                "The need for {0} key points read event {1}", Type, KeyEventEx.Desc(evt)));
    }

    /// <summary>The parameter of an event of the need's type.</summary>
    public Number Of(KeyEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        RequireKind(parameter: true);
        if (evt.Type != Type)
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                "The need for parameter {0} of {1} events read event {2}", Index, Type, KeyEventEx.Desc(evt)));
        return KeyEventEx.Param(evt, Index);
    }

    public override string ToString() => IsParameter
        ? string.Format(CultureInfo.InvariantCulture, "parameter {0} of every {1} event: {2}", Index, Type, Use)
        : !Required
        ? string.Format(CultureInfo.InvariantCulture, "the key point of every {0} event in the clips of {1}: {2}", Type,
            mStates.Length == Enum.GetValues<PlayerStateType>().Length ? "every state" : string.Join(", ", mStates), Use)
        : string.Format(CultureInfo.InvariantCulture, "a {0} event in the clips of {1}: {2}", Type, string.Join(", ", mStates), Use);

    /// <summary>
    /// Every need held by a static field of this assembly or of a loaded assembly that references it, in the order of
    /// the declaring types' and fields' names. An assembly loaded later (the client's, say) adds its needs then.
    /// </summary>
    public static IReadOnlyList<KeyEventNeed> Declared() => DeclaredFields<KeyEventNeed>.Values();

    private static PlayerStateType[] RequireStates(PlayerStateType[] states)
    {
        if (states == null || states.Length == 0)
            throw new ArgumentException("An event need names the states whose clips it reads.", nameof(states));
        return states;
    }

    private void RequireKind(bool parameter)
    {
        if (IsParameter != parameter)
            throw new InvalidOperationException("Not " + (parameter ? "a parameter" : "an event") + " need: " + this);
    }
}
