/*
 * Checks how long an effect item lives and what its kinds do when played. Records come from Item,
 * which runs real XML through EvtEffectConfig, and Lend initializes an item with a record, sets
 * its control type and plays it. A test then moves the clock with Update and asks IsAlive. The
 * control type decides what ends an item: its time window, the ball's state, an outside signal or
 * the effect itself. EffectCtrlFactory picks that type, by one rule for normal effects and another
 * for buffs.
 */
using System.Numerics;
using Client.App;
using Client.Fx;
using Client.Tests.App;
using IM;
using Platform;
using Platform.Render;

namespace Client.Tests.Fx;

public sealed class EffectItemTests : IDisposable
{
    // The vibration hook and settings a test sets are its flow's: the process's are every parallel test's.
    private readonly IDisposable mStatics = FlowStatics.Open();

    public void Dispose() => mStatics.Dispose();

    /// <summary>One item of a ball-event list, parsed as the effect files are.</summary>
    internal static BaseData Item(string list, string attributes)
    {
        // All three lists are written even when empty, since a missing one would end the node with
        // an error. Only the named list gets the item, and the list decides the record's type.
        var config = new EvtEffectConfig();
        config.LoadBallEvtEffect("Test", $"""
            <root><root_BallEvtEffect><EffectNode EventEnum="Goal">
              <EventList>{(list == "EventList" ? $"<Item {attributes} />" : "")}</EventList>
              <EffectList>{(list == "EffectList" ? $"<Item {attributes} />" : "")}</EffectList>
              <SoundList>{(list == "SoundList" ? $"<Item {attributes} />" : "")}</SoundList>
            </EffectNode></root_BallEvtEffect><root_MoveEvtEffect /></root>
            """);
        return Assert.Single(config.GetConfigData(EvtEffectType.BallEvtEffect)!["Goal"]);
    }

    private static BaseData Event(SourceType kind, float start, float end, float delay, float param = 0, string extra = "") =>
        Item("EventList", $"sourceType=\"{kind}\" startTime=\"{start}\" endTime=\"{end}\" delayTime=\"{delay}\" params=\"{param}\" {extra}");

    private static T Lend<T>(BaseData data, CtrlType ctrl, GameObject? target = null, IM.Ball? ball = null) where T : EffectItem, new()
    {
        // The control type is set after Initialize and before Play, so the item is already playing
        // under it when a test receives it. Nothing is pooled here.
        var item = new T();
        item.Initialize(null, ball, null, null, data, target, null, 1, false, false);
        item.Ctrltype = ctrl;
        item.Play();
        return item;
    }

    /// <summary>Frames of 0.25 s until the item dies; the item's clock when it did.</summary>
    private static float LifeTime(EffectItem item, int limit = 40)
    {
        // A step of 0.25 is exact in binary, so clocks such as 0.5 and 1.5 can be compared for
        // equality. The limit of 40 frames is 10 s; an item still alive then is reported as
        // infinite.
        for (int i = 0; i < limit && item.IsAlive(); i++) item.Update(0.25f);
        return item.IsAlive() ? float.PositiveInfinity : item.CurrentTime;
    }

    /// <summary>
    /// The end time counts from Play, and the start time does not shift it: 0.5 with a delay of 1
    /// ends at 1.5. A negative delay counts as zero, so the third row still ends at 0.5. When start
    /// equals end there is no window, and the item does not end by time.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.5f, 0f, 0.5f)]
    [InlineData(0.2f, 0.5f, 1f, 1.5f)]
    [InlineData(0.2f, 0.5f, -1f, 0.5f)]
    [InlineData(1f, 1f, 0f, float.PositiveInfinity)]
    public void ATimedItemEndsAtItsEndTimeFromPlayPlusItsDelay(float start, float end, float delay, float diesAt)
    {
        var item = Lend<GhostTrailEffect>(Event(SourceType.GhostTrail, start, end, delay), CtrlType.Time);
        Assert.Equal(diesAt, LifeTime(item));
    }

    /// <summary>
    /// The states are flags, and Possessed combined with Shooting counts as held. When the ball
    /// stops flying the item is still alive at first and ends once its delay of 0.5 s has passed.
    /// </summary>
    [Theory]
    [InlineData(BallState.Shooting, true)]
    [InlineData(BallState.Rebounding, true)]
    [InlineData(BallState.Losing, true)]
    [InlineData(BallState.Possessed | BallState.Shooting, false)]
    [InlineData(BallState.Possessed, false)]
    public void ABallItemLivesWhileTheBallFliesAndThenItsDelay(BallState state, bool alive)
    {
        var item = Lend<GhostTrailEffect>(Event(SourceType.GhostTrail, 0, 1, 0.5f), CtrlType.Ball);
        item.UpdateBallState(BallState.Shooting);
        item.Update(0.25f);
        item.UpdateBallState(state);
        Assert.True(item.IsAlive());
        item.Update(0.5f);
        Assert.Equal(alive, item.IsAlive());
    }

    [Fact]
    public void ANoneItemNeverEndsAndAnExternalOneEndsWhenToldAndBuffItemsWithoutAWindowAreExternal()
    {
        // Its window would end it at 0.5 under time control, which shows that None ignores the
        // window.
        var none = Lend<GhostTrailEffect>(Event(SourceType.GhostTrail, 0, 0.5f, 0), CtrlType.None);
        Assert.Equal(float.PositiveInfinity, LifeTime(none));

        var buff = Lend<GhostTrailEffect>(Event(SourceType.GhostTrail, 0, 0, 0), CtrlType.None);
        // The factory replaces the type Lend has set. A buff with start and end both 0 has no
        // window and waits for ToStop, while the window from 0 to 1 below gives time control.
        EffectCtrlFactory.SetCtrlBuff(buff);
        Assert.Equal(CtrlType.ExternalCtrl, buff.Ctrltype);
        Assert.Equal(float.PositiveInfinity, LifeTime(buff));
        buff.ToStop = true;
        Assert.False(buff.IsAlive());

        var timedBuff = Lend<InnerLightEffect>(Event(SourceType.InnerLight, 0, 1, 0), CtrlType.None);
        EffectCtrlFactory.SetCtrlBuff(timedBuff);
        Assert.Equal(CtrlType.Time, timedBuff.Ctrltype);
    }

    [Theory]
    [InlineData(SourceType.Audio, CtrlType.Self)]
    [InlineData(SourceType.ShakeCamera, CtrlType.Self)]
    [InlineData(SourceType.Vibrate, CtrlType.Self)]
    [InlineData(SourceType.BasketAnim, CtrlType.Self)]
    [InlineData(SourceType.ZoomCamera, CtrlType.Self)]
    [InlineData(SourceType.GhostTrail, CtrlType.Time)]
    [InlineData(SourceType.InnerLight, CtrlType.Time)]
    public void TheNormalControlTypeFollowsTheKind(SourceType kind, CtrlType expected)
    {
        // The item's class is the same in each row, so the result can only follow from the kind in
        // its record.
        var item = Lend<GhostTrailEffect>(Event(kind, 0, 1, 0), CtrlType.None);
        EffectCtrlFactory.SetNormalCtrl(item);
        Assert.Equal(expected, item.Ctrltype);
    }

    [Fact]
    public void OneShotKindsEndAfterPlayAndTheBasketTriggerTruncatesItsNumber()
    {
        bool vibrated = false;
        VibrateEffect.Vibrate = () => vibrated = true;
        SettingsManager.VibrateEnabled = false;
        // Built by hand because Lend would call Play at once, and the test needs to see the item
        // alive before that. With vibration switched off in the settings, Play still ends the item
        // but does not call the hook.
        var vibrate = new VibrateEffect();
        vibrate.Initialize(null, null, null, null, Event(SourceType.Vibrate, 0, 1, 0), null, null, 1, false, false);
        vibrate.Ctrltype = CtrlType.Self;
        Assert.True(vibrate.IsAlive());
        vibrate.Play();
        Assert.False(vibrate.IsAlive());
        Assert.False(vibrated);

        // 2.9 gives motion2, where rounding would give motion3.
        var basket = Lend<BasketEffect>(Event(SourceType.BasketAnim, 0, 1, 0, 2.9f), CtrlType.Self);
        Assert.Equal("motion2", basket.Trigger);
        Assert.False(basket.IsAlive());
        Assert.False(Lend<ZoomCameraEffect>(Event(SourceType.ZoomCamera, 0, 1, 0), CtrlType.Self).IsAlive());
    }

    /// <summary>
    /// With a period of 0.25, time 0.0625 is a quarter of the first leg. Time 0.3125 is 0.0625 into
    /// the second leg, which runs back, so 0.75 is left. A period of 0 acts as 0.5: 0.125 is again
    /// a quarter of a leg, and 0.625 a quarter of the way back.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.0625f, 0.25f)]
    [InlineData(0.25f, 0.3125f, 0.75f)]
    [InlineData(0f, 0.125f, 0.25f)]
    [InlineData(0f, 0.625f, 0.75f)]
    public void TheGlowSwingsBetweenItsColoursOnePeriodPerLeg(float period, float time, float towardColor2)
    {
        using var host = new AppHost();
        GameObject model = host.Scene.CreateObject("Model");
        // The renderer sits on a child, so the glow has to search below the object it is given.
        model.CreateChild("Body").AddComponent<MeshRenderer>();
        BaseData data = Event(SourceType.InnerLight, 0, 5, 0, period, "color1=\"1,0,0,1\" color2=\"0,0,1,1\"");
        var glow = Lend<InnerLightEffect>(data, CtrlType.Time, model);
        Assert.Single(glow.Targets);
        glow.Update(time);
        Vector4 expected = Vector4.Lerp(new Vector4(1, 0, 0, 1), new Vector4(0, 0, 1, 1), towardColor2);
        Assert.True(Vector4.Distance(expected, glow.Color) < 1e-4f, glow.Color.ToString());

        // Recycling clears the colour, so the next user of the item does not start with the old
        // one.
        glow.Recycle(null);
        Assert.Equal(Vector4.Zero, glow.Color);
        // An object without renderers leaves nothing to colour, and a glow that controls itself is
        // over right after Play.
        var noTargets = Lend<InnerLightEffect>(data, CtrlType.Self, host.Scene.CreateObject("Bare"));
        Assert.False(noTargets.IsAlive());
    }
}
