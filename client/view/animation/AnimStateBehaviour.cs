using IM;
using Platform.Animation;

namespace Client.View;

/// <summary>
/// A state behaviour of an animator controller, as the animation player drives it: entered, updated, moved and
/// exited with the state it plays. Every player holds its own copy, made from the controller's shared one.
/// </summary>
public abstract class AnimStateBehaviour
{
    /// <summary>Set while the behaviour's state is on its layer (entered and not yet exited).</summary>
    public bool Active { get; set; }

    /// <summary>The player view of the copy; set before each entry.</summary>
    public PlayerView? PlayerView { get; set; }

    public virtual void OnEnter(StateInfo stateInfo, AnimatorControllerPlayable playable, int layer)
    {
    }

    public virtual void OnUpdate(StateInfo stateInfo, AnimatorControllerPlayable playable, int layer)
    {
    }

    public virtual void OnMove(StateInfo stateInfo, AnimatorControllerPlayable playable, int layer)
    {
    }

    public virtual void OnExit(StateInfo stateInfo, AnimatorControllerPlayable playable, int layer)
    {
    }

    /// <summary>A fresh copy for one player, carrying the configured fields and none of the run-time state.</summary>
    public abstract AnimStateBehaviour Copy();
}

/// <summary>One animator controller as one player plays it: the shared controller and that player's behaviour copies.</summary>
public sealed class ControllerInfo
{
    public ControllerInfo(AnimatorController controller, AnimStateBehaviour[] behaviours)
    {
        Controller = controller ?? throw new ArgumentNullException(nameof(controller));
        Behaviours = behaviours ?? throw new ArgumentNullException(nameof(behaviours));
    }

    public AnimatorController Controller { get; }

    public AnimStateBehaviour[] Behaviours { get; }

    public override string ToString() => Controller.Name;
}
