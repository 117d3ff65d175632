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
