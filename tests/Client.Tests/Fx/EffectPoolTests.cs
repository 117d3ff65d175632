/*
 * Tests the effect pool and the players that draw on it. Constructing a pool registers the
 * templates and clips named by its configs; stepping it with MoveNext loads them and fills the
 * object pool. After that GetEffectItem lends an item with a pooled object and Recycle takes both
 * back. BallEvtEffect and MoveEvtEffect are run against such pools to see which effects an event
 * starts and when they return. Assets come from a recording fake, so load order and the number of
 * requests can be checked.
 */
using System.Numerics;
using System.Text;
using Client.App;
using Client.Fx;
using Client.Tests.App;
using Client.Tests.View;
using Client.View;
using ContentBuilder;
using IM;
using IM.Config;
using Platform;
using Platform.Effects;
using AudioClip = Platform.Audio.AudioClip;
using Vector3 = System.Numerics.Vector3;

namespace Client.Tests.Fx;

public class EffectPoolTests
{
    /// <summary>
    /// Ties the motion file to the pool: the test collects ACTION under this hash, and the Motion
    /// source in Pool returns the same hash for a player.
    /// </summary>
    private const int ACTION_HASH = 0x5EED0F01;
    private static readonly string ACTION = "fxpool." + Guid.NewGuid().ToString("N");

    /// <summary>
    /// The offset of 1 upwards is what the position assertions below rely on. The window from 0 to
    /// 1 matters only for items under time control.
    /// </summary>
    private static string Particle(string name, string bundle, string body = "Body") =>
        $"<Item sourceType=\"Particle\" startTime=\"0\" endTime=\"1\" delayTime=\"0\" params=\"0\" sourceName=\"{name}\" assetBundleName=\"{bundle}\" offstPos=\"(0,1,0)\" bodyType=\"{body}\" isBind=\"false\" />";

    private static string Sound(string name, string bundle) =>
        $"<Item sourceType=\"Audio\" startTime=\"0\" endTime=\"1\" delayTime=\"0\" params=\"0\" sourceName=\"{name}\" assetBundleName=\"{bundle}\" soundId=\"1\" />";

    /// <summary>
    /// ballNodes are complete nodes, while footItems are bare items placed inside the NoneEvent
    /// node. That node also holds the step sound, so a pool built on this config has at least that
    /// one clip.
    /// </summary>
    private static EvtEffectConfig Events(string ballNodes, string footItems)
    {
        var config = new EvtEffectConfig();
        config.LoadBallEvtEffect("Evt", $"""
            <root><root_BallEvtEffect>{ballNodes}</root_BallEvtEffect>
            <root_MoveEvtEffect><EffectNode EventEnum="NoneEvent"><EventList /><EffectList>{footItems}</EffectList><SoundList>{Sound("step", "audio/move")}</SoundList></EffectNode></root_MoveEvtEffect></root>
            """);
        return config;
    }

    /// <summary>
    /// Writes the empty lists too, since the parser treats a missing list as an error.
    /// </summary>
    private static string Node(string evt, string effects, string sounds = "") =>
        $"<EffectNode EventEnum=\"{evt}\"><EventList /><EffectList>{effects}</EffectList><SoundList>{sounds}</SoundList></EffectNode>";

    /// <summary>Assets made on request, the requests recorded.</summary>
    private sealed class Assets(Scene scene, bool loopingTemplates = false)
    {
        public List<(string Bundle, string Name)> Loaded { get; } = [];

        public object? Load(string bundle, string name, Type type)
        {
            // Recorded before the type is looked at, so clips and templates share one list in the
            // order they were requested.
            Loaded.Add((bundle, name));
            if (type == typeof(AudioClip)) return AudioClip.Load(name, ".wav", new byte[1]);
            GameObject template = scene.CreateObject(name);
            template.Active = false;
            EffectParticles fx = template.AddComponent<EffectParticles>();
            // Half a second is the time the tests step to let particles finish. Loop decides the
            // control type: looping particles do not run out, so the factory has to end them by
            // time.
            fx.Lifetime = 0.5f;
            fx.Loop = loopingTemplates;
            return template;
        }
    }

    /// <summary>
    /// Builds a pool without loading it. Motion returns the one hash for any player, so a motion
    /// file has an effect only when a test also passes a player. Passing a view ties the pool's
    /// loading to that of the view.
    /// </summary>
    private static EffectPool Pool(AppHost host, Assets assets, EvtEffectConfig events, PlayerEffectDataConfig? motions = null,
        IEnumerable<IM.Player>? players = null, Client.Match.View.MatchView? view = null) =>
        new(players ?? [], view, new EffectPoolSources
        {
            Events = events,
            Motions = motions ?? new PlayerEffectDataConfig(),
            BuffEffects = new BuffEffectConfig(),
            Buffs = new BuffConfig(),
            Motion = _ => [ACTION_HASH],
            LoadAsset = assets.Load,
            Root = host.Scene.CreateObject("Pooled"),
        });

    private static void Load(EffectPool pool)
    {
        // The pool is its own loading enumerator, with Current as its progress, and it must not
        // claim to be finished below 1. The cap of 100 steps makes a stuck load fail a later
        // assertion instead of hanging the run.
        for (int i = 0; i < 100 && pool.MoveNext(); i++) Assert.False(pool.LoadFinish && pool.Current < 1);
    }

    private static void Load(Client.App.EnumeratorLoad load)
    {
        // Steps the load of a match view with the same cap but without checking progress; callers
        // check the pool afterwards.
        for (int i = 0; i < 100 && load.MoveNext(); i++) { }
    }

    [Fact]
    public void AnInstanceHandedBackAfterThePoolWentIsDestroyedNotParentedToIt()
    {
        using var host = new AppHost();
        GameObject template = host.Scene.CreateObject("spark");
        var pool = new EffectObjectPool(host.Scene.CreateObject("pool"));
        pool.Preload("spark", template, 1);
        GameObject lent = pool.Spawn("spark")!;
        // A scene torn down takes the pool's object first; its items are handed back after.
        pool.Destroy();
        host.Frame(0.02);
        // The pool's object is already gone, so it cannot take the instance back as a child.
        // Despawn must cope with that and destroy the instance, or it would be left among the
        // scene's roots.
        pool.Despawn(lent);
        host.Frame(0.02);
        Assert.True(lent.IsDestroyed);
        Assert.DoesNotContain(lent, host.Scene.Roots);
    }

    [Fact]
    public void EveryTemplateAndClipIsLoadedOnceFromItsFirstRegistrationAndTemplatesGetFourInstances()
    {
        using var host = new AppHost();
        var assets = new Assets(host.Scene);
        HashMapper.Collect(ACTION, ACTION_HASH);
        var motions = new PlayerEffectDataConfig();
        motions.LoadRoleEffect("R", $"""
            <root_RoleEffectData><RoleEffectData actionName="{ACTION}"><EventList /><EffectList>{Particle("spark", "fx/motion")}</EffectList><SoundList /></RoleEffectData>
            <BasketData><EventList /><EffectList>{Particle("net", "fx/basket")}</EffectList><SoundList /></BasketData></root_RoleEffectData>
            """);
        // The name spark is registered twice, from the motion file and from the ball event, with
        // different bundles. This shows which registration wins.
        EvtEffectConfig events = Events(Node("Goal", Particle("spark", "fx/ball"), Sound("swish", "audio/ball")), Particle("dust", "fx/move"));
        // A null player will do: the Motion source ignores its argument, and only the number of
        // players matters here.
        IM.Player[] onePlayer = [null!];

        EffectPool pool = Pool(host, assets, events, motions, onePlayer);
        Assert.False(pool.LoadFinish);
        // Templates are registered from motions first, then basket data, ball events and foot
        // steps. As the first registration of a name stays, spark keeps the bundle fx/motion.
        Assert.Equal(["spark", "net", "dust"], pool.Templates.Keys);
        Assert.Equal("fx/motion", pool.Templates["spark"].Bundle);
        Assert.Equal(["swish", "step"], pool.Clips.Keys);
        Load(pool);

        Assert.True(pool.LoadFinish);
        // Clips are requested before templates, each in its order of registration, and fx/ball is
        // not requested at all.
        Assert.Equal([("audio/ball", "swish"), ("audio/move", "step"), ("fx/motion", "spark"), ("fx/basket", "net"), ("fx/move", "dust")], assets.Loaded);
        Assert.All(pool.Templates.Keys, name => Assert.Equal(EffectPool.TEMPLATE_COUNT, pool.SpawnPool!.IdleCount(name)));
        Assert.Equal(["swish", "step"], pool.AudioClips.Keys);
    }

    [Fact]
    public void AnItemIsLentWithAPooledObjectAndComesBackResetKeepingItsId()
    {
        using var host = new AppHost();
        EvtEffectConfig events = Events(Node("Goal", Particle("spark", "fx/ball")), "");
        EffectPool pool = Pool(host, new Assets(host.Scene), events);
        Load(pool);
        BaseData data = events.GetConfigData(EvtEffectType.BallEvtEffect)!["Goal"][0];
        GameObject mount = host.Scene.CreateObject("Mount");
        mount.Position = new Vector3(2, 3, 4);

        // The last argument is the scale, asserted below on the particles. Lending takes one of
        // the four idle instances, which leaves three.
        EffectItem item = pool.GetEffectItem(data, mount, null, null, false, true, 2);
        Assert.IsType<ParticleEffect>(item);
        Assert.Equal(3, pool.SpawnPool!.IdleCount("spark"));
        EffectCtrlFactory.SetNormalCtrl(item);
        // A particle that neither loops nor sits on the ball ends by itself, when its particles
        // have run out.
        Assert.Equal(CtrlType.Self, item.Ctrltype);
        item.Play();
        GameObject shown = item.EffectObject!;
        Assert.True(shown.Active);
        // X and Z come from the mount, but the height is the offset of 1 alone, not the mount's 3
        // plus 1: this effect is placed on the floor.
        Assert.Equal(new Vector3(2, 1, 4), shown.Position);
        Assert.Equal(2, shown.GetComponent<EffectParticles>()!.Scale);
        Assert.True(item.IsAlive());
        // Steps the particles by their full lifetime without touching the item's clock, so it is
        // the particles that end the item.
        shown.GetComponent<EffectParticles>()!.Step(0.5f);
        Assert.False(item.IsAlive());

        int id = item.ID;
        // Hands back both halves: the object goes to the object pool, switched off, and the item
        // to the idle list of its type.
        pool.Recycle(item);
        Assert.Equal(4, pool.SpawnPool.IdleCount("spark"));
        Assert.False(shown.Active);
        Assert.Equal(1, pool.IdleItems<ParticleEffect>());

        EffectItem again = pool.GetEffectItem(data, mount, null, null, false, false, 1);
        // The idle item is used again before a new one is made. It keeps its ID, but its clock
        // starts at zero.
        Assert.Same(item, again);
        Assert.Equal(id, again.ID);
        Assert.Equal(0, again.CurrentTime);
        Assert.Equal(0, pool.IdleItems<ParticleEffect>());
        // The only idle item is out on loan now, so this request makes a new one with an ID of its
        // own.
        Assert.NotEqual(id, pool.GetEffectItem(data, mount, null, null, false, false, 1).ID);
    }

    [Fact]
    public void LoopingAndBallMountedParticlesEndByTimeAndByTheBall()
    {
        using var host = new AppHost();
        EvtEffectConfig events = Events(Node("Goal", Particle("loop", "fx") + Particle("trail", "fx", "Ball")), "");
        EffectPool pool = Pool(host, new Assets(host.Scene, loopingTemplates: true), events);
        Load(pool);
        IReadOnlyList<BaseData> goal = events.GetConfigData(EvtEffectType.BallEvtEffect)!["Goal"];

        EffectItem looping = pool.GetEffectItem(goal[0], null, null, null, false, false, 1);
        EffectCtrlFactory.SetNormalCtrl(looping);
        Assert.Equal(CtrlType.Time, looping.Ctrltype);
        // Its template loops as well, yet the ball decides its end: the mount point Ball goes
        // before looping.
        EffectItem onBall = pool.GetEffectItem(goal[1], null, null, null, false, false, 1);
        EffectCtrlFactory.SetNormalCtrl(onBall);
        Assert.Equal(CtrlType.Ball, onBall.Ctrltype);
    }

    [Fact]
    public void ARimHitPlaysTheDefaultRimEffectAtItsSpeedsScaleAndBouncesPlayOnlyAboveTheThreshold()
    {
        Dictionary<string, string> files = DefaultContent.Tables().ToDictionary(t => t.Name, t => Encoding.UTF8.GetString(t.Bytes));
        var defaults = new EvtEffectConfig();
        defaults.LoadBallEvtEffect("EvtEffect", files["EvtEffect/EvtEffect.xml"]);

        using var match = new ViewMatch();
        using var host = new AppHost();
        // Read in the test's flow, whose effect settings are its own.
        new EffectSettingConfig().ReadConfig(files["EffectSetting.xml"]);
        EffectPool pool = Pool(host, new Assets(host.Scene), defaults);
        Load(pool);
        BallView ballView = match.BallView(0);
        var fx = new BallEvtEffect(pool, ballView.Ball, ballView);

        // The middle of the configured speed range, a hit that surely counts.
        float mid = (EffectSettingConfig.MinCollRimVec + EffectSettingConfig.MaxCollRimVec) / 2;
        fx.OnRimCol(ballView.Ball, new Vector3(0, mid, 0));
        // The sparks and the clang.
        IReadOnlyList<BaseData> rimItems = defaults.GetConfigData(EvtEffectType.BallEvtEffect)!["CollRim"];
        // One effect is started for each configured item, in the order of the config.
        Assert.Equal(rimItems, fx.RunningEffects.Select(e => e.Data));
        EffectItem rim = Assert.Single(fx.RunningEffects.OfType<AudioEffect>());
        Assert.IsType<ParticleEffect>(fx.RunningEffects.First());
        Assert.Equal(CtrlType.Self, rim.Ctrltype);
        Assert.True(rim.IsAlive());

        // The clip is one frame long and the sparks live half a second: the next runs give both back.
        fx.Update(0.5f);
        fx.Update(0.5f);
        Assert.Empty(fx.RunningEffects);
        Assert.Equal(1, pool.IdleItems<AudioEffect>());
        Assert.Equal(1, pool.IdleItems<ParticleEffect>());

        var bounces = new EvtEffectConfig();
        bounces.LoadBallEvtEffect("B", $"<root><root_BallEvtEffect>{Node("HiGround", Particle("dust", "fx"))}</root_BallEvtEffect><root_MoveEvtEffect /></root>");
        EffectPool bouncePool = Pool(host, new Assets(host.Scene), bounces);
        Load(bouncePool);
        var bounceFx = new BallEvtEffect(bouncePool, ballView.Ball, ballView);
        // The threshold itself does not count as above it: a bounce at exactly this speed plays
        // nothing, and one 0.1 faster raises the dust.
        bounceFx.OnBounce(GameEventParam.CreateFloatParam(EffectSettingConfig.MinBounceVec));
        Assert.Empty(bounceFx.RunningEffects);
        bounceFx.OnBounce(GameEventParam.CreateFloatParam(EffectSettingConfig.MinBounceVec + 0.1f));
        EffectItem dust = Assert.Single(bounceFx.RunningEffects);
        // On the floor, lifted by its configured offset.
        Assert.Equal(1, dust.EffectObject!.Position.Y);
        Assert.Equal(1, dust.EffectObject.GetComponent<EffectParticles>()!.Scale);
    }

    /// <summary>
    /// Speeds from 2 to 10 map to scales from 0.5 to 1.2. Speed 6 is halfway, so 0.5 + 0.5 * 0.7 =
    /// 0.85. Speeds outside the range take the scale of the nearer end, as 0 and 50 show.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(2f, 0.5f)]
    [InlineData(6f, 0.85f)]
    [InlineData(10f, 1.2f)]
    [InlineData(50f, 1.2f)]
    public void HitScalesRunLinearlyAcrossTheSpeedRange(float speed, float scale) =>
        Assert.Equal(scale, BallEvtEffect.Scale(speed, 2, 10, 0.5f, 1.2f), 4);

    [Fact]
    public void AFootStepOfTheOpponentShowsItsParticlesButPlaysNoSoundAndAReplayClearsThem()
    {
        using var match = new ViewMatch();
        using var host = new AppHost();
        EvtEffectConfig events = Events("", Particle("dust", "fx/move"));
        EffectPool pool = Pool(host, new Assets(host.Scene), events, view: match.View);
        // Only the view is loaded. The pool was built with that view, so loading the view has to
        // bring the pool to its end as well.
        Load((Client.App.EnumeratorLoad)match.View);
        Assert.True(pool.LoadFinish);
        var own = new MoveEvtEffect(pool, match.PlayerView(0));
        var opponent = new MoveEvtEffect(pool, match.PlayerView(1));

        own.OnHitGround(MoveEvtEffect.Foot.Left);
        opponent.OnHitGround(MoveEvtEffect.Foot.Right);
        // Both players step with the same config, so the missing AudioEffect on the second is due
        // to its being the opponent's.
        Assert.Equal([typeof(ParticleEffect), typeof(AudioEffect)], own.RunningEffects.Select(e => e.GetType()));
        Assert.Equal([typeof(ParticleEffect)], opponent.RunningEffects.Select(e => e.GetType()));

        // Clearing hands the items back to the pool instead of dropping them, which the idle count
        // below confirms.
        own.ClearAllEffect(null);
        Assert.Empty(own.RunningEffects);
        Assert.Equal(1, pool.IdleItems<AudioEffect>());
    }

    /// <summary>
    /// The first row has both conditions set and shows that the double score goes before the chance
    /// ball.
    /// </summary>
    [Theory]
    [InlineData(true, true, BallEvent.DoubleTimeShoot)]
    [InlineData(false, true, BallEvent.GetChanceBall)]
    [InlineData(false, false, BallEvent.OnShoot)]
    public void AShotPlaysDoubleScoreBeforeChanceBallBeforeThePlainShot(bool doubleBuff, bool chance, BallEvent expected)
    {
        using var match = new ViewMatch();
        IM.Player shooter = match.Match.Players[0]!;
        shooter.NextGoalIsChanceBall = chance;
        // The match views come with their pool and each ball with its effect player.
        Assert.IsType<EffectPool>(match.View.EffectPool());
        Assert.NotNull(match.BallView(0).GetChild<BallEvtEffect>((int)BallView.ViewType.Effect));
        Assert.Equal(expected, BallEvtEffect.ShotEffect(new IM.Ball.ShootContext { Shooter = shooter, IsShooterDoubleBuff = doubleBuff }));
    }

    /// <summary>
    /// An expected value of -1 means that no effect plays. Without a solution nothing plays, even
    /// for a chance ball or a clean shot flag. A rim board goal is decided first: when controlled
    /// it plays BoardEvtGoal even for a clean chance ball, and when not it plays nothing. Otherwise
    /// clean and chance ball together choose among the four remaining events.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, false, false, -1)]
    [InlineData(true, true, false, false, false, (int)BallEvent.OpenIn)]
    [InlineData(true, false, false, false, false, (int)BallEvent.Goal)]
    [InlineData(true, true, true, false, false, (int)BallEvent.ChanceBallOpenIn)]
    [InlineData(true, false, true, false, false, (int)BallEvent.ChanceBallGoal)]
    [InlineData(true, true, true, true, true, (int)BallEvent.BoardEvtGoal)]
    [InlineData(true, true, false, true, false, -1)]
    public void AGoalPlaysByItsCleannessChanceBallAndRimBoardOwner(bool solution, bool clean, bool chance, bool rimBoard,
        bool controlled, int expected)
    {
        using var match = new ViewMatch();
        IM.Player shooter = match.Match.Players[0]!;
        shooter.NextGoalIsChanceBall = chance;
        ShootSolution? shot = null;
        if (solution)
        {
            shot = new ShootSolution();
            shot.InitParams.IsCleanShot = clean;
        }
        var ctx = new IM.Ball.ShootContext { Shooter = shooter, Solution = shot, IsRimBoardGoal = rimBoard };
        Assert.Equal(expected < 0 ? null : (BallEvent)expected, BallEvtEffect.GoalEffect(ctx, controlled));
    }
}
