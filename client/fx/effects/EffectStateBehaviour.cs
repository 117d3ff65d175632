using Client.View;
using IM;
using Platform.Animation;

namespace Client.Fx;

/// <summary>Hands the enter, update and exit of every played state to its player's effect system.</summary>
public sealed class EffectStateBehaviour : AnimStateBehaviour
{
    public override void OnEnter(StateInfo stateInfo, AnimatorControllerPlayable playable, int layer) =>
        PlayerView?.EffectSystem?.OnStateEnter(stateInfo);

    public override void OnUpdate(StateInfo stateInfo, AnimatorControllerPlayable playable, int layer) =>
        PlayerView?.EffectSystem?.OnStateUpdate(stateInfo);

    public override void OnExit(StateInfo stateInfo, AnimatorControllerPlayable playable, int layer) =>
        PlayerView?.EffectSystem?.OnStateExit(stateInfo);

    public override AnimStateBehaviour Copy() => new EffectStateBehaviour();
}
