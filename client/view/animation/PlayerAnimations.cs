using System.Runtime.CompilerServices;
using Client.Match.View;
using IM;

namespace Client.View;

/// <summary>
/// Gives the player views of a match their animation: one controller manager per match view, loaded with the
/// match view, and per player view the animation player and the animation view in their slots.
/// </summary>
public sealed class PlayerAnimations
{
    private readonly ConditionalWeakTable<MatchView, AnimatorControllerManager> mManagers = new();
    private readonly Func<MatchView, IAnimationBundles>? mBundles;

    /// <param name="bundles">The animation bundles of a match; without it, controllers made from the sampled clips.</param>
    public PlayerAnimations(Func<MatchView, IAnimationBundles>? bundles = null) => mBundles = bundles;

    /// <summary>The match view's controller manager (made on first use).</summary>
    public AnimatorControllerManager Manager(MatchView matchView) => mManagers.GetValue(matchView, Create);

    /// <summary>The loading steps of the match view's controllers.</summary>
    public IEnumerator<float> Preload(MatchView matchView) => Manager(matchView).Preload();

    /// <summary>Fills the view's animation slots; a player without a simulated animator is left without.</summary>
    public PlayerView Attach(PlayerView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        IM.Player player = view.Player;
        if (player.AnimatorSim is not { } animator || player.SampleManager is not { } samples)
            return view;
        var animPlayer = new AnimationPlayer(view, animator.Data, samples.SampleData, samples.KeyEventConfig);
        view.SetChild((int)PlayerView.ViewType.AnimationPlayer, animPlayer);
        view.SetChild((int)PlayerView.ViewType.AnimationView, new AnimationView(view, animPlayer, Manager(view.MatchView)));
        return view;
    }

    private AnimatorControllerManager Create(MatchView matchView)
    {
        IAnimationBundles bundles = mBundles?.Invoke(matchView) ?? SampledBundles(matchView.Match);
        var manager = new AnimatorControllerManager(matchView, bundles,
            index => (int)((matchView.PlayerView(index) as PlayerView)?.ViewPlayerInfo?.SkinID ?? 0));
        matchView.AcMgr = manager;
        LuaScript.AnimationClipOverrides.Bundles = bundles;
        return manager;
    }

    private static IAnimationBundles SampledBundles(IM.Match match)
    {
        foreach (IM.Player? player in (IEnumerable<IM.Player?>)match.Players)
        {
            if (player?.AnimatorSim is { } animator && player.SampleManager is { } samples)
                return new SampledAnimationBundles(animator.Data, samples.SampleData, PoseClips.Load, SkillOverrides(match), PoseClips.BlendTrees());
        }
        return new SampledAnimationBundles(new AnimCtrlData(), new SampleData());
    }

    /// <summary>The clip overrides of the skill table's rows that have any, in table order.</summary>
    private static IEnumerable<(int SkillID, ClipOverrides Overrides)> SkillOverrides(IM.Match match) =>
        match.Tables.SkillData is { } skills
            ? skills.Rows.Where(s => s.ClipOverrides.Count > 0).Select(s => (s.ID, s.ClipOverrides))
            : [];
}
