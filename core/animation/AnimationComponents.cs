using IM.Config;

namespace IM;

/// <summary>
/// The player components of the animation subsystem: sampling, the animator, the player state machine, the
/// dribble and the orientation, over the shared controller data, clips and key events. Every other component
/// comes from <see cref="Others"/>.
/// </summary>
public sealed class AnimationComponents : ISimulationComponents
{
    private readonly AnimCtrlData mData;
    private readonly SampleData mSamples;
    private readonly KeyEventConfig mKeyEvents;
    private readonly IReadOnlyDictionary<PlayerStateType, PlayerStateFactory>? mActionStates;

    public AnimationComponents(AnimCtrlData data, SampleData samples, KeyEventConfig keyEvents, ISimulationComponents? others = null,
        IReadOnlyDictionary<PlayerStateType, PlayerStateFactory>? actionStates = null)
    {
        mData = data ?? throw new ArgumentNullException(nameof(data));
        mSamples = samples ?? throw new ArgumentNullException(nameof(samples));
        mKeyEvents = keyEvents ?? throw new ArgumentNullException(nameof(keyEvents));
        Others = others ?? NoSimulationComponents.Instance;
        mActionStates = actionStates;
        CheckClips(data, samples);
    }

    /// <summary>Every clip the controller's states play must be sampled, or the first player to enter such a state
    /// fails the match halfway through; a match is refused before anything is built instead.</summary>
    private static void CheckClips(AnimCtrlData data, SampleData samples)
    {
        foreach (AnimCtrlData.Layer layer in data.Layers)
        {
            if (layer.StateMachine != null)
                CheckClips(layer.StateMachine, samples);
        }
    }

    private static void CheckClips(AnimCtrlData.StateMachine machine, SampleData samples)
    {
        foreach (AnimCtrlData.State state in machine.States)
            CheckClip(state, state.Motion, samples);
        foreach (AnimCtrlData.StateMachine nested in machine.StateMachines)
            CheckClips(nested, samples);
    }

    private static void CheckClip(AnimCtrlData.State state, AnimCtrlData.Motion? motion, SampleData samples)
    {
        switch (motion)
        {
            case AnimCtrlData.Clip clip when !samples.HasClip(clip.NameHash):
                throw new MatchSetupException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "Match refused: state {0} of the animator controller plays clip {1}, which table SampleData does not hold",
                    state.Name, clip.Name));
            case AnimCtrlData.BlendTree tree:
                foreach (AnimCtrlData.ChildMotion child in tree.Children)
                    CheckClip(state, child.Motion, samples);
                break;
        }
    }

    public ISimulationComponents Others { get; }

    /// <summary>
    /// Refuses content whose clips lack what the states' code looks up (<see cref="KeyEventCheck"/>), for the tables'
    /// skills and bodies and the players' skins.
    /// </summary>
    public void CheckContent(MatchTables tables, IEnumerable<MatchPlayerInfo> players) =>
        KeyEventCheck.Validate(mData, mSamples, mKeyEvents, tables, players, KeyEventNeed.Declared());

    /// <summary>Over the animation tables of the configuration manager; a table that is not loaded fails.</summary>
    public static AnimationComponents FromConfigManager(ISimulationComponents? others = null,
        IReadOnlyDictionary<PlayerStateType, PlayerStateFactory>? actionStates = null) =>
        FromConfigManager(ConfigManager.Instance, others, actionStates);

    /// <summary>Over the animation tables of <paramref name="manager"/>; a table that is not loaded fails.</summary>
    public static AnimationComponents FromConfigManager(ConfigManager manager, ISimulationComponents? others,
        IReadOnlyDictionary<PlayerStateType, PlayerStateFactory>? actionStates)
    {
        ArgumentNullException.ThrowIfNull(manager);
        AnimCtrlData data = manager.GetConfig<AnimCtrlDataConfig>()?.Data
            ?? throw new MatchSetupException("Match refused: the animator controller data is not loaded");
        SampleData samples = manager.GetConfig<SampleData>()
            ?? throw new MatchSetupException("Match refused: table SampleData is not loaded");
        KeyEventConfig keyEvents = manager.GetConfig<KeyEventConfig>()
            ?? throw new MatchSetupException("Match refused: table KeyEventConfig is not loaded");
        return new AnimationComponents(data, samples, keyEvents, others, actionStates);
    }

    public ISampleManager? CreateSampleManager(Player player) => new SampleManager(mSamples, mKeyEvents, player, mData.MotionCount);

    public IAnimatorSim? CreateAnimator(Player player) => new AnimatorSim(player, mData);

    public IPlayerStateMachine? CreateStateMachine(Player player, IAnimatorSim? animator) =>
        new PlayerStateMachine(player, animator as AnimatorSim ?? throw new InvalidOperationException("The state machine needs the animator."),
            mActionStates);

    public IDribbleSim? CreateDribble(Player player) => new DribbleSim(player, mSamples, mData.MotionCount);

    public IOrientation? CreateOrientation(Player player) =>
        new Orientation(player.SampleManager ?? throw new InvalidOperationException("The orientation needs the sample manager."), player.Logger);

    public IBuffManager? CreateBuffManager(Player player, Action<NumericType, Number> addNumeric, Logger logger) =>
        Others.CreateBuffManager(player, addNumeric, logger);

    public IAod? CreateAod(Player player) => Others.CreateAod(player);
    public IShootStrength? CreateShootStrength(Player player) => Others.CreateShootStrength(player);

    public ISkillSystem? CreateSkillSystem(Player player, IReadOnlyList<int> skillIds, IReadOnlyList<int> superSkillIds) =>
        Others.CreateSkillSystem(player, skillIds, superSkillIds);

    public IConditionValidator? CreateConditionValidator(Player player) => Others.CreateConditionValidator(player);
    public ITriggerManager? CreateTriggerManager(Player player, IReadOnlyList<int> triggerIds) => Others.CreateTriggerManager(player, triggerIds);
    public IBoxOutHelper? CreateBoxOutHelper(Match match) => Others.CreateBoxOutHelper(match);
    public ICatchHelper? CreateCatchHelper(Match match) => Others.CreateCatchHelper(match);
}
