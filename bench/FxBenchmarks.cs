/*
 * Measures three frame costs on a hand-driven clock, with no window or real assets. Setup builds
 * one game loop, loads two inline effect definitions into a pool, and starts eight glow effects on
 * one player, while a second player is kept for goal bursts. SteadyFrame and GoalCycle share the
 * clock, the loop's scene and the pool: each advances the clock, steps the loop, then updates its
 * own player. ShowFrame uses none of these and only updates the timeline director with the frame
 * time. Setup must run before any of them.
 */
using BenchmarkDotNet.Attributes;
using Client.Fx;
using IM.Config;
using Platform;
using Platform.Effects;
using Platform.Timeline;

namespace Bench;

/// <summary>
/// The presentation's steady-play costs: a frame of eight running effects (items aged, particles stepped), a
/// goal effect lent, played through and given back, and a frame of a six-track show timeline.
/// </summary>
[MemoryDiagnoser]
public class FxBenchmarks : IDisposable
{
    private const float FRAME = 1f / 60;

    /// <summary>
    /// Time moves only when a benchmark adds to it, so the frames simulated don't depend on how
    /// fast the machine runs them.
    /// </summary>
    private sealed class Clock : IClock
    {
        public double Now { get; set; }
    }

    private readonly Clock mClock = new();
    private GameLoop mLoop = null!;
    private EffectPool mPool = null!;
    private EffectPlayer mRunning = null!;
    private EffectPlayer mOneShot = null!;
    private BaseData mGoal = null!;
    private TimelineDirector mShow = null!;

    /// <summary>
    /// The players go before the pool they were constructed with.
    /// </summary>
    [GlobalCleanup]
    public void Dispose()
    {
        mOneShot.Dispose();
        mRunning.Dispose();
        mPool.Dispose();
    }

    [GlobalSetup]
    public void Setup()
    {
        // Comes first because the pool's root, the templates and the mounts are all created in
        // this loop's scene.
        mLoop = new GameLoop(mClock);
        var events = new EvtEffectConfig();
        events.LoadBallEvtEffect("bench", """
            <root><root_BallEvtEffect>
              <EffectNode EventEnum="Goal"><EventList /><EffectList>
                <Item sourceType="Particle" startTime="0" endTime="1.5" delayTime="0" params="0" sourceName="goal" assetBundleName="fx" offstPos="(0,0,0)" bodyType="Basket" isBind="false" />
              </EffectList><SoundList /></EffectNode>
              <EffectNode EventEnum="GetChanceBall"><EventList /><EffectList>
                <Item sourceType="Particle" startTime="0" endTime="100000" delayTime="0" params="0" sourceName="glow" assetBundleName="fx" offstPos="(0,0,0)" bodyType="Root" isBind="true" />
              </EffectList><SoundList /></EffectNode>
            </root_BallEvtEffect><root_MoveEvtEffect /></root>
            """);
        mPool = new EffectPool([], null, new EffectPoolSources
        {
            Events = events,
            Motions = new PlayerEffectDataConfig(),
            BuffEffects = new BuffEffectConfig(),
            Buffs = new BuffConfig(),
            LoadAsset = (_, name, _) => Template(name),
            Root = mLoop.Scene.CreateObject("Pool"),
        });
        // Steps the pool's loading until it reports the end, with 100 steps as the limit so that
        // setup can't hang.
        for (int i = 0; i < 100 && mPool.MoveNext(); i++) { }

        var section = events.GetConfigData(EvtEffectType.BallEvtEffect)!;
        mGoal = section["Goal"][0];
        mRunning = new EffectPlayer(mPool, null, null);
        mOneShot = new EffectPlayer(mPool, null, null);
        // Each glow gets a mount of its own, as its item has isBind="true"; the goal item is
        // unbound and is played without one.
        for (int i = 0; i < 8; i++)
            mRunning.PlayEffect(section["GetChanceBall"][0], mLoop.Scene.CreateObject("Mount" + i), null, false, false, 1);
        // Warm the one-shot path so the pools hold what the cycle needs.
        GoalCycle();
        SteadyFrame();

        mShow = new TimelineDirector(TimelineAsset.Parse("""
            timeline show 3
            track Animation 1
            clip 0 1.5 celebrate
            clip 1.5 3 wave
            track Animation 5
            clip 0 3 disappointed
            track Camera CM1
            clip 0 3 close
            track Activation Prop
            clip 0.5 2.5
            track PositionBlend Blend
            clip 0 3 0>1
            track Event Events
            clip 1 1 cheer
            """));
        // Each Bind key repeats a track name from the text above. One actor serves five tracks;
        // the Activation track gets a scene object instead.
        var actor = new Actor();
        mShow.Bind("1", actor);
        mShow.Bind("5", actor);
        mShow.Bind("CM1", actor);
        mShow.Bind("Prop", mLoop.Scene.CreateObject("Prop"));
        mShow.Bind("Blend", actor);
        mShow.Bind("Events", actor);
        mShow.Play();
    }

    /// <summary>One frame with eight looping effects running.</summary>
    [Benchmark]
    public void SteadyFrame()
    {
        mClock.Now += FRAME;
        mLoop.Step();
        mRunning.Update(FRAME);
    }

    /// <summary>A goal burst lent, played until its particles die (about 85 frames) and given back.</summary>
    [Benchmark]
    public int GoalCycle()
    {
        mOneShot.PlayEffect(mGoal, null, null, false, false, 1);
        int frames = 0;
        // The limit of 1000 frames ends the loop even if the effect never finishes.
        while (mOneShot.RunningEffects.Count > 0 && frames < 1000)
        {
            mClock.Now += FRAME;
            mLoop.Step();
            mOneShot.Update(FRAME);
            frames++;
        }
        return frames;
    }

    /// <summary>One frame of a six-track show; it starts over when it ends.</summary>
    [Benchmark]
    public float ShowFrame()
    {
        // Checked before the update, so each call advances a playing show. At 3 s and 60 frames
        // per second, roughly one call in 180 also carries the cost of Play.
        if (!mShow.IsPlaying) mShow.Play();
        mShow.Update(FRAME);
        return mShow.Time;
    }

    /// <summary>
    /// Stands in for asset loading: "goal" gives 48 particles that live 1.4 s and don't loop (1.4 ×
    /// 60 = 84 frames), any other name 8 looping ones of 0.35 s.
    /// </summary>
    private GameObject Template(string name)
    {
        GameObject template = mLoop.Scene.CreateObject(name);
        template.Active = false;
        EffectParticles p = template.AddComponent<EffectParticles>();
        p.Count = name == "goal" ? 48 : 8;
        p.Lifetime = name == "goal" ? 1.4f : 0.35f;
        p.Loop = name != "goal";
        p.Size = 0.16f;
        p.Gravity = 3;
        return template;
    }

    /// <summary>
    /// The callbacks do no more than count, which keeps the target's own work out of the timeline's
    /// measured cost.
    /// </summary>
    private sealed class Actor : ITimelineAnimated, ITimelineCamera, ITimelineBlend, ITimelineEvents
    {
        public float BlendWeight { get; set; }
        public int Calls;
        public void PlayAnimation(string clip) => Calls++;
        public void TakeShot(string shot) => Calls++;
        public void ReleaseShot(string shot) => Calls++;
        public void OnTimelineEvent(string name) => Calls++;
    }
}
