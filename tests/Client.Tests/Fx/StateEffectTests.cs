/*
 * Checks how a player's EffectSystemView starts, keeps and ends effects, both for animation states
 * and for the buff flags of the simulated player. State effects are driven by OnStateEnter,
 * OnStateUpdate and OnStateExit, with one controller per running state taken from a cache of idle
 * ones. Buff effects have no such calls: LateUpdate reads the player's flags and starts or stops
 * items to match. Both draw their items from an EffectPool, which has to finish loading before
 * states start anything. Fixture builds that pool over the default tables, and EffectErrors
 * collects the errors logged on the way.
 */
using Client.App;
using Client.Fx;
using Client.Tests.App;
using Client.Tests.View;
using Client.View;
using IM;
using IM.Config;
using Platform;
using Platform.Effects;
using AudioClip = Platform.Audio.AudioClip;

namespace Client.Tests.Fx;

public class StateEffectTests
{
    private const string SHOOT_CLIP = "pl.shoot";

    /// <summary>
    /// Serves the text of a single table and null for any other name. The remaining loads throw, so
    /// a config that starts reading by another route fails the test at once.
    /// </summary>
    private sealed class Rows(string file, string text) : IConfigLoader
    {
        public TextFileData LoadText(string name) => new(name, name == file ? text : null, null);
        public BytesFileData LoadBytes(string name) => throw new NotSupportedException();
        public BytesDirData LoadAllBytes(string dir) => throw new NotSupportedException();
        public TextDirData LoadAllText(string dir) => throw new NotSupportedException();
        public SelectBytesData LoadSelectedBytesData(string[] names) => throw new NotSupportedException();
        public SelectTextData LoadSelectedTextData(string[] names) => throw new NotSupportedException();
        public void Clear() { }
    }

    /// <summary>A match view with its own loaded effect pool over the default motion and buff effects.</summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>The fixed buffs' hand-made rows, over the default effect 1 (a particle and a glow event).</summary>
        public const string FIXED_ROWS = "400100,Double,0,0,0,0,1,,,,,,,,1\n400200,Chance,0,0,0,0,1,,,,,,,,1";

        /// <param name="buffRows">The buff table's text; null for the default content's own table.</param>
        public Fixture(string? buffRows = FIXED_ROWS)
        {
            // The host comes first because the pool's root and the effect templates are created in
            // its scene.
            Host = new AppHost();
            Match = new ViewMatch();
            // The default tables as text, keyed by their file name, so the tests follow the
            // content's own rows for motions and buff effects.
            Dictionary<string, string> files = ContentBuilder.DefaultContent.Tables().ToDictionary(t => t.Name, t => global::System.Text.Encoding.UTF8.GetString(t.Bytes));
            Motions = new PlayerEffectDataConfig();
            Motions.LoadRoleEffect("shoot", files["RoleEffect/shoot.xml"]);
            BuffEffects = new BuffEffectConfig();
            BuffEffects.LoadBuffEffect("BuffEffect", files["BuffEffect/BuffEffect.xml"]);
            // The loader must be set before Parse, which reads the table through it.
            Buffs = new BuffConfig { Loader = new Rows("Buff", buffRows ?? files["Buff.csv"]) };
            Buffs.Parse();
            // Every player is given the shoot clip as the only motion, so the pool needs no
            // animation data to know which effects to prepare. The pool loads as part of
            // Match.View, which is why the view is stepped below.
            Pool = new EffectPool(Match.Match.Players, Match.View, new EffectPoolSources
            {
                Motions = Motions,
                Events = new EvtEffectConfig(),
                BuffEffects = BuffEffects,
                Buffs = Buffs,
                Motion = _ => [HashMapper.GetHash(SHOOT_CLIP)],
                LoadAsset = Load,
                Root = Host.Scene.CreateObject("Pooled"),
            });
            var loads = (EnumeratorLoad)Match.View;
            // Bounded, so a load that never ends shows up as a failed assertion and not as a
            // hanging test.
            for (int i = 0; i < 200 && loads.MoveNext(); i++) { }
        }

        public AppHost Host { get; }
        public ViewMatch Match { get; }
        public PlayerEffectDataConfig Motions { get; }
        public BuffEffectConfig BuffEffects { get; }
        public BuffConfig Buffs { get; }
        public EffectPool Pool { get; }

        /// <summary>
        /// Makes a new system on each call, over the shared pool and tables. A test must therefore
        /// keep the one it gets, since running controllers and buff items belong to that instance.
        /// </summary>
        public EffectSystemView System(int player) =>
            new(Pool, 1, Match.Match.Balls[0], Match.PlayerView(player), Match.BallView(0), null, Motions, BuffEffects, Buffs);

        /// <summary>
        /// Stands in for the asset bundles: a one-byte clip for audio, and for anything else an
        /// inactive template with particles that live half a second, short enough for a test to
        /// wait for their end.
        /// </summary>
        private object? Load(string bundle, string name, Type type)
        {
            if (type == typeof(AudioClip)) return AudioClip.Load(name, ".wav", new byte[1]);
            GameObject template = Host.Scene.CreateObject(name);
            template.Active = false;
            template.AddComponent<EffectParticles>().Lifetime = 0.5f;
            return template;
        }

        /// <summary>
        /// The match goes before the host whose scene it was used with.
        /// </summary>
        public void Dispose()
        {
            Match.Dispose();
            Host.Dispose();
        }
    }

    /// <summary>
    /// Builds a shoot state at a given moment. Each call returns a new object, yet GetController
    /// finds the controller of an earlier one, even when only one of the two is mirrored; different
    /// owners keep otherwise equal states apart. With a length of 1, the normalized time is also
    /// the time in seconds.
    /// </summary>
    private static StateInfo Shoot(float normalizedTime, bool loop = false, object? owner = null, bool mirror = false) => new(owner)
    {
        Data = new AnimCtrlData.State
        {
            Name = "Shoot",
            Mirror = mirror,
            NameHash = HashMapper.GetHash(SHOOT_CLIP),
            Motion = new AnimCtrlData.Clip { Name = SHOOT_CLIP, NameHash = HashMapper.GetHash(SHOOT_CLIP), IsLooping = loop },
        },
        NormalizedTime = IM.Conv.Converter.ToFixed(normalizedTime),
        Length = IM.Conv.Converter.ToFixed(1f),
    };

    // The shot's afterimage runs beside its release particle.
    private static IEnumerable<ParticleEffect> Particles(StateEffectCtrl ctrl) => ctrl.RunningItems.OfType<ParticleEffect>();

    /// <summary>
    /// The release particle's key time lies after 0.4 and no later than 0.46, so the first update
    /// starts nothing and the second starts it. A mirrored state moves it from the right hand to
    /// the left.
    /// </summary>
    [Theory]
    [InlineData(false, MountPoint.RightHand)]
    [InlineData(true, MountPoint.LeftHand)]
    public void TheShotsReleaseParticleStartsAtItsKeyTimeOnItsHandAndOnceInAPlainState(bool mirror, MountPoint hand)
    {
        using var fx = new Fixture();
        Assert.True(fx.Pool.LoadFinish);
        Assert.NotNull(fx.Motions.GetEffects(HashMapper.GetHash(SHOOT_CLIP)));
        EffectSystemView system = fx.System(0);
        system.OnStateEnter(Shoot(0.4f, mirror: mirror));
        StateEffectCtrl ctrl = system.GetController(Shoot(0.4f))!;

        system.OnStateUpdate(Shoot(0.4f, mirror: mirror));
        Assert.Empty(Particles(ctrl));
        system.OnStateUpdate(Shoot(0.46f, mirror: mirror));
        EffectItem item = Assert.Single(Particles(ctrl));
        Assert.IsType<ParticleEffect>(item);
        Assert.Equal("fx_release", ((EffectData)item.Data!).SourceName);
        GameObject mount = fx.Match.PlayerView(0).Rig.GetMountPoint(hand);
        // The two hands must be in different places, or the position check that follows would also
        // pass for the wrong hand.
        Assert.NotEqual(fx.Match.PlayerView(0).Rig.GetMountPoint(MountPointEx.Mirror(hand)).Position, mount.Position);
        Assert.Equal(mount.Position, item.EffectObject!.Position);
        // Past the end of a non-looping state nothing starts again.
        system.OnStateUpdate(Shoot(1.4f, mirror: mirror));
        Assert.Single(Particles(ctrl));

        // Exited, the item keeps running until it ends; then the controller goes back to the cache.
        int idle = system.IdleControllers;
        system.OnStateExit(Shoot(1.4f, mirror: mirror));
        Assert.True(ctrl.Active);
        EffectParticles particles = item.EffectObject!.GetComponent<EffectParticles>()!;
        // No host frame runs here, so the particles are stepped by hand, and LateUpdate then lets
        // the controller notice that its item has ended. The limit of 60 stops the loop if that
        // never happens.
        for (int i = 0; i < 60 && ctrl.Active; i++)
        {
            particles.Step(ViewMatch.FRAME);
            system.LateUpdate(ViewMatch.FRAME);
        }
        Assert.False(ctrl.Active);
        // The controller is inactive by now; one more LateUpdate gives the system the chance to
        // move it from the running ones to the idle ones before both are counted.
        system.LateUpdate(ViewMatch.FRAME);
        Assert.Empty(system.RunningControllers);
        Assert.Equal(idle + 1, system.IdleControllers);
    }

    [Fact]
    public void ALoopingStateStartsItsItemsAgainInEveryLoop()
    {
        using var fx = new Fixture();
        EffectSystemView system = fx.System(0);
        system.OnStateEnter(Shoot(0, loop: true));
        StateEffectCtrl ctrl = system.GetController(Shoot(0, loop: true))!;
        int started = 0;
        // The key time is crossed on the way to 0.5, 1.5 and 2.5, once in each loop, while 0.6 and
        // 1.9 come after it and 1.1 before it. That gives three starts from seven updates.
        foreach (float t in new[] { 0.1f, 0.5f, 0.6f, 1.1f, 1.5f, 1.9f, 2.5f })
        {
            int before = Particles(ctrl).Count();
            system.OnStateUpdate(Shoot(t, loop: true));
            // Neither LateUpdate nor a particle step is called in this test, so items are only
            // added and the differences sum to the number of starts.
            started += Particles(ctrl).Count() - before;
        }
        Assert.Equal(3, started);
    }

    [Fact]
    public void StatesAreNotUpdatedBeforeThePoolLoadsAndTheCacheNeverRunsEmpty()
    {
        using var fx = new Fixture();
        // This pool is never stepped, so it stays unloaded for the whole test.
        var unloaded = new EffectPool([], null, new EffectPoolSources
        {
            Motions = fx.Motions, Events = new EvtEffectConfig(), BuffEffects = fx.BuffEffects, Buffs = fx.Buffs,
        });
        var system = new EffectSystemView(unloaded, 1, fx.Match.Match.Balls[0], fx.Match.PlayerView(0), (BallView?)null, null, fx.Motions, fx.BuffEffects, fx.Buffs);
        Assert.Equal(4, system.IdleControllers);
        // Six separate owners make six states of the same clip, each needing its own controller.
        // That is more than the four idle ones at the start, so the cache has to grow, and one is
        // still idle afterwards.
        var owners = Enumerable.Range(0, 6).Select(_ => new object()).ToList();
        foreach (object owner in owners) system.OnStateEnter(Shoot(0, owner: owner));
        Assert.Equal(6, system.RunningControllers.Count);
        Assert.Equal(1, system.IdleControllers);
        // A time of 0.5 is past the particle's key time, so in a loaded pool this update would
        // start it.
        system.OnStateUpdate(Shoot(0.5f, owner: owners[0]));
        Assert.Empty(system.GetController(Shoot(0, owner: owners[0]))!.RunningItems);
        // Entering a state twice keeps the first controller.
        StateEffectCtrl first = system.GetController(Shoot(0, owner: owners[0]))!;
        system.OnStateEnter(Shoot(0, owner: owners[0]));
        Assert.Same(first, system.GetController(Shoot(0, owner: owners[0])));
    }

    /// <summary>
    /// Player 0 gets two items for the buff and player 1 only the particle.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 1)]
    public void DoubleScoreStartsItsEffectsAndTheirEndStopsTheExternallyControlledOnes(int player, int items)
    {
        using var fx = new Fixture();
        EffectSystemView system = fx.System(player);
        IM.Player simulated = fx.Match.Match.Players[player]!;

        // Setting the flag does nothing by itself; the view compares it with what is playing in
        // LateUpdate, so each change below is followed by at least one.
        simulated.IsDoubleScoreBuff = true;
        system.LateUpdate(ViewMatch.FRAME);
        Assert.True(system.IsBuffPlaying(EffectSystemView.DOUBLE_SCORE_BUFF));
        // The opponent shows the visual items only: no sound and no glow event.
        Assert.Equal(items, system.RunningBuffItems.Count);
        EffectItem particle = Assert.Single(system.RunningBuffItems, i => i is ParticleEffect);
        // An externally controlled item does not end by itself, so the view has to stop it when
        // the flag is cleared.
        Assert.Equal(CtrlType.ExternalCtrl, particle.Ctrltype);

        simulated.IsDoubleScoreBuff = false;
        // Stopping takes two updates here before the item must be gone from the running list.
        system.LateUpdate(ViewMatch.FRAME);
        system.LateUpdate(ViewMatch.FRAME);
        Assert.False(system.IsBuffPlaying(EffectSystemView.DOUBLE_SCORE_BUFF));
        Assert.DoesNotContain(particle, system.RunningBuffItems);

        // On again, the effects start anew; clearing gives every running item back.
        simulated.IsDoubleScoreBuff = true;
        system.LateUpdate(ViewMatch.FRAME);
        Assert.NotEmpty(system.RunningBuffItems);
        system.ClearAllEffect();
        Assert.Empty(system.RunningBuffItems);
        system.OnDestroy();
    }

    /// <summary>
    /// Collects errors from the moment it is constructed until it is disposed. It must be
    /// constructed on the test's own thread, because that thread's id is the one it filters by.
    /// </summary>
    private sealed class EffectErrors : ILogAppender, IDisposable
    {
        private readonly int mThread = Environment.CurrentManagedThreadId;

        public EffectErrors() => LogManager.RegisterAppender(this);

        public List<string> Lines { get; } = [];

        // The log is the process's: only this test's thread and this view's loggers count.
        public void Append(LogLevel level, string message, string stackTrace)
        {
            // The comparison keeps Error and the levels with a lower value. The text must start
            // with "[Effect]" or name the buff config, so errors from other parts of the fixture
            // do not count.
            if (Environment.CurrentManagedThreadId == mThread && level <= LogLevel.Error
                && (message.StartsWith("[Effect]", StringComparison.Ordinal)
                    || message.Contains("Config:Buff", StringComparison.Ordinal)))
                lock (Lines) Lines.Add(message);
        }

        public void Dispose() => LogManager.UnregisterAppender(this);
    }

    /// <summary>
    /// Each of the two fixed buffs mirrors a flag of the simulated player. Any id other than the
    /// double score is taken as the chance ball.
    /// </summary>
    private static void SetFixed(IM.Player player, int buffId, bool on)
    {
        if (buffId == EffectSystemView.DOUBLE_SCORE_BUFF) player.IsDoubleScoreBuff = on;
        else player.NextGoalIsChanceBall = on;
    }

    [Theory]
    [InlineData(EffectSystemView.DOUBLE_SCORE_BUFF, "fx_buff_double")]
    [InlineData(EffectSystemView.CHANCE_BALL_BUFF, "fx_buff_chance")]
    public void TheDefaultTablesGiveTheDoubleScoreAndChanceBallTheirEffectsWithoutAnError(int buffId, string particle)
    {
        // Declared before the fixture, so it already listens while the tables load, and it is
        // disposed after the fixture.
        using var errors = new EffectErrors();
        using var fx = new Fixture(buffRows: null);
        EffectSystemView system = fx.System(0);
        IM.Player simulated = fx.Match.Match.Players[0]!;
        // The second round shows that a buff can start again after its items went back, with the
        // same particle and still no error.
        for (int round = 0; round < 2; round++)
        {
            SetFixed(simulated, buffId, true);
            system.LateUpdate(ViewMatch.FRAME);
            EffectItem item = Assert.Single(system.RunningBuffItems, i => i is ParticleEffect);
            Assert.Equal(particle, ((EffectData)item.Data!).SourceName);
            SetFixed(simulated, buffId, false);
            system.LateUpdate(ViewMatch.FRAME);
            system.LateUpdate(ViewMatch.FRAME);
            Assert.Empty(system.RunningBuffItems);
        }
        Assert.Empty(errors.Lines);
        system.OnDestroy();
    }

    [Fact]
    public void AFixedStateWithoutItsRowIsReportedOnceAndItsEndIsNoFurtherFault()
    {
        using var errors = new EffectErrors();
        // The table has only row 1, so the double score's id 400100 finds nothing.
        using var fx = new Fixture(buffRows: "1,On fire,0,0,1:8,1,1,0,0,,,,,,1");
        EffectSystemView system = fx.System(0);
        IM.Player simulated = fx.Match.Match.Players[0]!;
        for (int round = 0; round < 3; round++)
        {
            simulated.IsDoubleScoreBuff = true;
            system.LateUpdate(ViewMatch.FRAME);
            Assert.Empty(system.RunningBuffItems);
            simulated.IsDoubleScoreBuff = false;
            system.LateUpdate(ViewMatch.FRAME);
        }
        // Three rounds leave just two lines, one from the config for the missing key and one from
        // the effect view. Later starts add nothing, and neither does clearing a flag whose
        // effects never started.
        Assert.Equal(2, errors.Lines.Count);
        Assert.Contains(errors.Lines, l => l.Contains("Can't get row data by key:400100", StringComparison.Ordinal));
        Assert.Contains(errors.Lines, l => l.Contains("buff:400100 has no buff row or effect data", StringComparison.Ordinal));
        Assert.DoesNotContain(errors.Lines, l => l.Contains("effect not played", StringComparison.Ordinal));
        system.OnDestroy();
    }
}
