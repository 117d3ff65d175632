using IM;

namespace Client.View;

/// <summary>What the player's motion views read of the animation a player shows.</summary>
public interface IAnimationStates
{
    StateInfo GetCurrentStateInfo(int layer);

    /// <summary>The state being faded in; empty outside a transition.</summary>
    StateInfo GetNextStateInfo(int layer);

    /// <summary>The state the layer shows: the incoming one during a transition.</summary>
    StateInfo GetPrimaryStateInfo(int layer);

    bool InTransition(int layer);

    bool IsMirrored(AnimCtrlData.State state);

    float GetFloat(int paramHash);
}

/// <summary>
/// The simulated animator read as the shown animation: its states, with normalized times carried on in view time
/// between the simulation's turns so that they advance at the frame rate.
/// </summary>
public sealed class SimulatedAnimationStates : IAnimationStates
{
    private readonly IM.Player mPlayer;
    private readonly Func<float> mClock;
    private Seen mCurrent;
    private Seen mNext;

    /// <param name="clock">The presentation clock in seconds.</param>
    public SimulatedAnimationStates(IM.Player player, Func<float> clock)
    {
        mPlayer = player ?? throw new ArgumentNullException(nameof(player));
        mClock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    public StateInfo GetCurrentStateInfo(int layer) =>
        mPlayer.AnimatorSim is { } animator ? Carry(ref mCurrent, animator.GetCurrentStateInfo(layer), layer) : default;

    public StateInfo GetNextStateInfo(int layer) =>
        mPlayer.AnimatorSim is { } animator ? Carry(ref mNext, animator.GetNextStateInfo(layer), layer) : default;

    public StateInfo GetPrimaryStateInfo(int layer)
    {
        if (layer == 1)
            return default;
        return InTransition(layer) ? GetNextStateInfo(layer) : GetCurrentStateInfo(layer);
    }

    public bool InTransition(int layer) => mPlayer.AnimatorSim?.InTransition(layer) ?? false;

    public bool IsMirrored(AnimCtrlData.State state) => mPlayer.AnimatorSim?.IsMirrored(state) ?? state.Mirror;

    public float GetFloat(int paramHash) => mPlayer.AnimatorSim is { } animator ? (float)animator.GetFloat(paramHash) : 0;

    private StateInfo Carry(ref Seen seen, StateInfo info, int layer)
    {
        // Only layer 0 is carried on; the others are read as the simulation left them.
        if (layer != 0 || info.Data == null)
            return info;
        float now = mClock();
        if (info.NameHash != seen.NameHash || info.NormalizedTime != seen.NormalizedTime)
            seen = new Seen(info.NameHash, info.NormalizedTime, now);
        float length = info.Length;
        if (length > 0)
            info.NormalizedTime = info.NormalizedTime + IM.Conv.Converter.ToFixed((now - seen.Since) / length);
        return info;
    }

    private readonly record struct Seen(int NameHash, Number NormalizedTime, float Since);
}
