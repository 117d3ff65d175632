/*
 * Plays whole matches with animated players through a small controller, two clips and one skill
 * that are made in code. Setup runs first and fills the tables and components, which the matches
 * of later calls then share. Each benchmark call gets a fresh match from BuildMatch, feeds it
 * STEPS updates and destroys it in a finally block. In the casting run a Down input reaches
 * Skills, whose one skill names the trigger that moves the controller from Idle to Shield, so the
 * names in the skill row, key events, clips and controller must agree.
 */
using BenchmarkDotNet.Attributes;
using IM;
using IM.Config;
using Tools.AnimData;
using MatchType = IM.MatchType;

namespace Bench;

/// <summary>
/// Players' animation stepped for a whole 90 s match (5400 steps): every player casts a skill once a second through
/// a Down input, so each second every animator changes state twice (into the skill state and back), with key events,
/// root motion and the state machine's events. Measures the match step with 2 and 6 animated players, on the
/// default tables; each call builds its match and plays it whole, and the mean is per step.
/// </summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    /// <summary>
    /// Serves as both the loop bound and OperationsPerInvoke; if the two differed, the reported
    /// mean would no longer be per step.
    /// </summary>
    private const int STEPS = 5400;

    /// <summary>
    /// Sides puts even slots at home and odd ones away, so 2 gives one against one and 6 gives
    /// three against three.
    /// </summary>
    [Params(2, 6)]
    public int Players;

    private MatchTables mTables = null!;
    private AnimationComponents mComponents = null!;

    /// <summary>
    /// Answers any input with the same skill, so a cast never depends on the player's record or on
    /// the input's content.
    /// </summary>
    private sealed class Skills : ISkillSystem
    {
        private readonly Player mPlayer;
        private readonly SkillData mSkill;

        public Skills(Player player, SkillData skill)
        {
            mPlayer = player;
            mSkill = skill;
        }

        public Skill GetSkill(ClientInput input, bool checkInterruptions)
        {
            // The value is discarded; only the read from the match's generator counts, as part of
            // the cost of a cast.
            _ = mPlayer.Match.Random.value;
            // A new Skill is made on each call, so it shows in the allocated column. Inputs[0]
            // needs the skill row to list at least one input.
            return new Skill { Data = mSkill, Input = mSkill.Inputs[0] };
        }

        public bool ContainsCommand(Command cmd) => true;
        public bool HasSecondary(Command cmd) => false;
    }

    /// <summary>Only a skill system besides the animation components.</summary>
    private sealed class Others : ISimulationComponents
    {
        private readonly SkillData mSkill;

        public Others(SkillData skill) => mSkill = skill;

        public IBuffManager? CreateBuffManager(Player player, Action<NumericType, Number> addNumeric, Logger logger) => null;
        public ISampleManager? CreateSampleManager(Player player) => null;
        public IAod? CreateAod(Player player) => null;
        public IAnimatorSim? CreateAnimator(Player player) => null;
        public IPlayerStateMachine? CreateStateMachine(Player player, IAnimatorSim? animator) => null;
        public IDribbleSim? CreateDribble(Player player) => null;
        public IShootStrength? CreateShootStrength(Player player) => null;
        /// <summary>
        /// The id lists are ignored: every player gets mSkill whatever its record holds.
        /// </summary>
        public ISkillSystem? CreateSkillSystem(Player player, IReadOnlyList<int> skillIds, IReadOnlyList<int> superSkillIds) => new Skills(player, mSkill);
        public IOrientation? CreateOrientation(Player player) => null;
        public IConditionValidator? CreateConditionValidator(Player player) => null;
        public ITriggerManager? CreateTriggerManager(Player player, IReadOnlyList<int> triggerIds) => null;
        public IBoxOutHelper? CreateBoxOutHelper(Match match) => null;
    }

    [GlobalSetup]
    public void Setup()
    {
        ControllerDef def = Controller();
        // The definition is written to its file form and read back, so the controller goes through
        // the same reader as stored data.
        var data = AnimCtrlData.Read(def.Write(), AnimCtrlData.FILE_NAME);
        var clips = new SampleData();
        foreach (ClipDef clip in Clips()) clips.ParseFile(clip.Name, clip.Write());
        var keyEvents = new KeyEventConfig();
        // The second column ties a row to a clip by name: five rows go to bn.shield and one to
        // bn.idle, the names Clips gives.
        keyEvents.ParseConfigure(string.Join("\n",
            "1,bn.shield,Defendable,0.2,0.6,", "2,bn.shield,Ball,0.5,,", "3,bn.shield,Cancellable,0.3,0.7,1",
            "4,bn.shield,Interruptable,0.4,0.8,0|0|7|8", "5,bn.shield,Stealable,0.1,0.9,", "6,bn.idle,Ground,0.1,0.2,"));
        var skills = new SkillDataConfig();
        // By the header, this row has PlayerStates Shield, Inputs None&Forward and Triggers
        // DoShield. DoShield must stay equal to the controller's trigger, or a cast would no
        // longer lead out of Idle.
        skills.ParseConfigure(string.Join("\n",
            "%ID,Name,Type,SkillOverrides,Priority,Weight,PlayerStates,Areas,Parameters,Conditions,StaminaCost,Attributes,PreCommand,Inputs,Interruptions,Triggers,ClipOverrides,EffectsSelf,EffectsOuter,ShowScore",
            "1,Shield,Basic,,0,1,Shield,,,,0|0,,,None&Forward,,DoShield,,,,"));
        SkillData skill = skills.GetRowData(1)!;
        // The default content first: its names are collected before the stand-ins below.
        mTables = BenchContent.Tables();
        mComponents = new AnimationComponents(data, clips, keyEvents, new Others(skill));

        // Names the match asks for that this small controller lacks get stand-in hashes.
        var missing = new List<string>();
        // This pass only gathers names: the callback notes those without a hash and answers 0 for
        // each. The loop below then gives the i-th missing name 70000 + i, so the third gets
        // 70002.
        AnimHashes.Initialize(name =>
        {
            if (HashMapper.TryGetHash(name) == null) missing.Add(name);
            return 0;
        });
        for (int i = 0; i < missing.Count; i++) HashMapper.Collect(missing[i], 70000 + i);
    }

    private static ControllerDef Controller()
    {
        var def = new ControllerDef();
        foreach (string name in (string[])["Speed", "MoveAngle", "StrideFreq", "StrideScale"]) def.Float(name);
        def.Float("PlaySpeed", Number.One);
        foreach (string name in (string[])["Area", "VertArea", "Hand", "PreferHand", "MatchState", "SkillState", "PrimaryState0",
                     "CurrentState0", "NextState0", "PrimaryState1", "CurrentState1", "NextState1", "InputDir", "SkillDir"])
        {
            def.Int(name);
        }
        foreach (string name in (string[])["LeftHand", "MirrorHand", "MirrorPreferHand", "MirrorDir", "MirrorBallDirInPlayerToBasket",
                     "MirrorBallDirInPlayer", "MirrorVertArea", "DoubleDribble", "WithBall"])
        {
            def.Bool(name);
        }
        def.Trigger("DoShield").Trigger("Cancel").Trigger("SwitchHand");
        MachineDef layer = def.Layer("Base");
        StateDef idle = layer.State("Idle", "Move", new ClipMotionDef { Name = "bn.idle", Loop = true });
        StateDef shield = layer.State("Shield", "Shield", new ClipMotionDef { Name = "bn.shield" });
        // Plays the idle clip without Loop, and the exit time of one below takes it back to Idle.
        StateDef @switch = layer.State("Switch", "Switch", new ClipMotionDef { Name = "bn.idle" });
        shield.Parameters.AddRange(["WithBall", "Speed"]);
        idle.To("Shield").If("DoShield");
        idle.To("Switch").If("SwitchHand");
        @switch.To("Idle", exitTime: Number.One);
        // Shield has two ways out, both with a fixed 0.1 transition: this one at the clip's end,
        // the next as soon as Cancel is set.
        shield.To("Idle", exitTime: Number.One, duration: Number.Parse("0.1"), fixedDuration: true);
        shield.To("Idle", duration: Number.Parse("0.1"), fixedDuration: true).If("Cancel");
        return def;
    }

    private static IEnumerable<ClipDef> Clips()
    {
        yield return new ClipDef { Name = "bn.idle", Length = Number.One, Speed = [Number.One, Number.One] };
        var shield = new ClipDef { Name = "bn.shield", Length = Number.Parse("0.5"), Speed = [Number.One, Number.One] };
        // Only this clip is sampled. At t = 0.25 it gives z = 0.25 and a second value of 5, so the
        // shield moves the player while idle has no such samples.
        yield return shield.Sampled(t => (new Vector3(Number.Zero, Number.Zero, t), t * new Number(20)));
    }

    private Match BuildMatch()
    {
        (List<MatchPlayerInfo> home, List<MatchPlayerInfo> away) = BenchContent.Sides(Players);
        var match = new Match(30, MatchType.Normal, 12345, home, away, new Number(90), new Number(20), 1, mTables, mComponents);
        match.Begin();
        // Both benchmarks build their match here, so both run with this flag set on every player.
        foreach (Player player in match.Players) player.CanGetDispatcher = true;
        return match;
    }

    /// <summary>
    /// Building and destroying the match fall inside the timed call, so each step's figure carries
    /// 1/5400 of that cost.
    /// </summary>
    [Benchmark(OperationsPerInvoke = STEPS)]
    public int StepAnimatedPlayers()
    {
        Match match = BuildMatch();
        try
        {
            for (int id = 1; id <= STEPS; id++)
            {
                // Taken from the pool and disposed in the same pass, after Update has used it, so
                // nothing should hold the turn beyond that.
                Turn turn = Turn.GetPooled();
                turn.TurnID = id;
                // Ids 30, 60 and so on to 5400 carry one Down for each slot: 180 casting turns, or
                // 360 inputs with 2 players.
                if (id % 30 == 0)
                {
                    for (int slot = 0; slot < Players; slot++) turn.AddInput(slot, new ClientInput(DragInputType.Down, 100, 250));
                }
                match.Update(turn);
                turn.Dispose();
            }
            // Returning a result of the steps keeps the work from being dropped as unused.
            return match.FrameID;
        }
        finally
        {
            match.OnDestroy();
        }
    }

    /// <summary>The same players without casts: the steady state between state changes.</summary>
    [Benchmark(OperationsPerInvoke = STEPS)]
    public int StepIdlePlayers()
    {
        Match match = BuildMatch();
        try
        {
            // A null turn stands for a step without inputs, so this run also leaves out the turn
            // pooling that the casting run pays for.
            for (int id = 1; id <= STEPS; id++) match.Update(null);
            return match.FrameID;
        }
        finally
        {
            match.OnDestroy();
        }
    }
}
