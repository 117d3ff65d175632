using Core;
using IM;
using Client.Match.View;

namespace Client.View;

/// <summary>
/// Turns each state the simulated animator enters into a play of the player's animation: the controller chosen for
/// the player, skin, body and shown skill, the parameter values the simulation fixed at the entry, and the
/// simulation's transition and normalized times. Enabled again, it re-enters the simulation's current states at once.
/// </summary>
public sealed class AnimationView : ViewBase
{
    private readonly IM.Player mPlayer;
    private readonly PlayerView mPlayerView;
    private readonly AnimationPlayer mAnimPlayer;
    private readonly AnimatorControllerManager mAcMgr;
    private readonly string mName;

    public AnimationView(PlayerView playerView, AnimationPlayer animPlayer, AnimatorControllerManager acMgr) : base(0)
    {
        mPlayerView = playerView ?? throw new ArgumentNullException(nameof(playerView));
        mAnimPlayer = animPlayer ?? throw new ArgumentNullException(nameof(animPlayer));
        mAcMgr = acMgr ?? throw new ArgumentNullException(nameof(acMgr));
        mPlayer = playerView.Player;
        mName = "AnimationView(" + mPlayer + ")";
        LoaderName = mName;
    }

    public override string Name => mName;

    /// <summary>The entry as the player view hands it over: the shown skill's ID (0 when it is not the event's).</summary>
    public void EnterState(int skillID, PlayerStateEnterEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        EnterState(skillID, evt.StateInfo.Data!, evt.ParameterValues, (float)evt.TransitionTime, (float)evt.StateInfo.NormalizedTime, evt.Layer);
    }

    public void EnterState(int skillID, AnimCtrlData.State state, StaticArray<(AnimCtrlData.Parameter Parameter, Number Value)> paramValues,
        float transitionTime, float normalizedTime, int layer)
    {
        ArgumentNullException.ThrowIfNull(state);
        int skin = (int)(mPlayerView.ViewPlayerInfo?.SkinID ?? 0);
        ControllerInfo? controller = mAcMgr.Get(mPlayer.Index, mPlayer.BodyType, skin, skillID, state.NameHash);
        PrepareParameters(paramValues);
        // Without a controller the layer keeps showing what it showed.
        if (controller != null)
            mAnimPlayer.Play(state, controller, transitionTime, normalizedTime, layer);
    }

    /// <summary>Writes the entry values into the animation player; its next push carries them to the controller.</summary>
    public void PrepareParameters(StaticArray<(AnimCtrlData.Parameter Parameter, Number Value)> paramValues)
    {
        for (int i = 0; i < paramValues.Length; i++)
        {
            (AnimCtrlData.Parameter parameter, Number value) = paramValues[i];
            switch (parameter.Type)
            {
                case AnimCtrlData.ParamType.Float: mAnimPlayer.SetFloat(parameter.NameHash, (float)value); break;
                case AnimCtrlData.ParamType.Int: mAnimPlayer.SetInteger(parameter.NameHash, TruncateToInt(value)); break;
                case AnimCtrlData.ParamType.Bool: mAnimPlayer.SetBool(parameter.NameHash, value.Raw != 0); break;
            }
        }
        // The dribble cycle of the left hand starts half a cycle on.
        int side = mPlayer.DribbleSim != null ? (int)mPlayer.DribbleSim.Side : 0;
        mAnimPlayer.SetFloat(AnimHashes.CycleOffset1, side == 0 ? 0.5f : 0);
    }

    /// <summary>The whole part of a fixed-point value, toward zero.</summary>
    public static int TruncateToInt(Number value) => value.Raw < 0 ? -(-value).floor : value.floor;

    protected override void OnEnable()
    {
        if (mPlayer.PlayerStateMachine is not { } machine || mPlayer.AnimatorSim is not { } animator)
            return;
        for (int layer = 0; layer < animator.LayerCount; layer++)
        {
            PlayerState? state = machine.PrimaryState(layer);
            StateInfo info = animator.GetPrimaryStateInfo(layer);
            if (state == null || info.Data == null)
                continue;
            int skillID = state.Skill.IsSet ? state.Skill.Data!.ID : 0;
            EnterState(skillID, info.Data, machine.PrepareParamValues(info.Data.Parameters), 0, (float)info.NormalizedTime, layer);
        }
    }
}
