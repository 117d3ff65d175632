/*
 * Tests how a timeline parsed from text drives the objects bound to its tracks.
 * TimelineAsset.Parse reads tracks and clips, Bind ties an object to a track by name, and Play
 * with Update, or Sample alone, moves the time. Recorder serves as the bound object and logs the
 * calls it gets in order, while the prop tests read a game object's active state and parent. The
 * last tests cover refused text and refused bindings.
 */
using Platform.Timeline;

namespace Platform.Tests;

public sealed class TimelineTests
{
    /// <summary>
    /// Implements the four target interfaces, so one object fits animation, camera, event and blend
    /// tracks. The blend weight stays out of the log, which lets a test show that sampling fired no
    /// event.
    /// </summary>
    private sealed class Recorder : ITimelineAnimated, ITimelineCamera, ITimelineEvents, ITimelineBlend
    {
        public List<string> Log { get; } = [];
        public float BlendWeight { get; set; }
        public void PlayAnimation(string clip) => Log.Add("anim " + clip);
        public void TakeShot(string shot) => Log.Add("take " + shot);
        public void ReleaseShot(string shot) => Log.Add("release " + shot);
        public void OnTimelineEvent(string name) => Log.Add("event " + name);
    }

    // One track a case, played from 0 in steps of 0.25 s to the end at 2 s; what each step logged, joined by "|".
    [Theory]
    [InlineData("track Animation 1\nclip 0 1 celebrate\nclip 1 2 wave", "anim celebrate||||anim wave||||")]
    [InlineData("track Camera CM1\nclip 0.5 1.5 close", "||take close||||release close||")]
    [InlineData("track Event Events\nclip 0 0 start\nclip 0.6 0.6 mid\nclip 2 2 end", "event start|||event mid|||||event end")]
    public void ClipsAreEnteredAndLeftAsTimePasses(string tracks, string expected)
    {
        var director = new TimelineDirector(TimelineAsset.Parse("timeline t 2\n" + tracks));
        var rec = new Recorder();
        Assert.True(director.Bind(director.Asset.Tracks[0].Name, rec));
        var steps = new List<string>();
        // Play handles time 0 itself, so its calls land in the first entry. Eight steps of 0.25 s
        // then give nine entries, and the event at 0.6 shows at i = 3, the step to 0.75.
        director.Play();
        for (int i = 0; i <= 8; i++)
        {
            if (i > 0) director.Update(0.25f);
            steps.Add(string.Join(",", rec.Log));
            rec.Log.Clear();
        }
        Assert.Equal(expected, string.Join("|", steps));
        Assert.False(director.IsPlaying);
    }

    [Fact]
    public void ActivationShowsInsideClipsHidesOutsideAndRevertsOnStop()
    {
        var loop = new TestLoop();
        GameObject prop = loop.Scene.CreateObject("Ball");
        var director = new TimelineDirector(TimelineAsset.Parse("timeline t 2\ntrack Activation Ball\nclip 0.5 1"));
        Assert.True(director.Bind("Ball", prop));
        director.Play();
        // The clip starts at 0.5, so Play hides the prop at once; 0.6 is inside and 1.2 is past
        // the end at 1. Stop brings back the active state from before Play.
        Assert.False(prop.Active);
        director.Update(0.6f);
        Assert.True(prop.Active);
        director.Update(0.6f);
        Assert.False(prop.Active);
        director.Stop();
        Assert.True(prop.Active);
    }

    [Fact]
    public void BlendWeightFollowsTheClipAndSamplingFiresNoEvent()
    {
        var director = new TimelineDirector(TimelineAsset.Parse(
            "timeline t 2\ntrack PositionBlend Blend\nclip 0 1 0>1\ntrack Event E\nclip 0.5 0.5 hit"));
        var rec = new Recorder();
        director.Bind("Blend", rec);
        director.Bind("E", rec);
        // Three quarters through a blend from 0 to 1 gives 0.75. The event at 0.5 has been passed,
        // yet the log stays empty.
        director.Sample(0.75f);
        Assert.Equal(0.75f, rec.BlendWeight, 3);
        Assert.Empty(rec.Log);
        // Past the clip's end the weight is 0, not the 1 it ended on.
        director.Sample(1.5f);
        Assert.Equal(0, rec.BlendWeight);
    }

    [Fact]
    public void NodeBindingAttachesToTheNamedNodeAndGoesBackOnStop()
    {
        var loop = new TestLoop();
        GameObject model = loop.Scene.CreateObject("Model");
        GameObject hand = model.CreateChild("Body").CreateChild("Hand");
        GameObject home = loop.Scene.CreateObject("Home");
        GameObject ball = home.CreateChild("Ball");
        var director = new TimelineDirector(TimelineAsset.Parse("timeline t 1\ntrack NodeBinding Ball\nclip 0 1 Hand"));
        director.Bind("Ball", ball);
        director.SetNodeRoot("Ball", model);
        director.Play();
        Assert.Same(hand, ball.Parent);
        Assert.True(ball.Active);
        // This step reaches the end of the 1 s timeline, which already puts the ball back under
        // its old parent; no Stop is called.
        director.Update(1);
        Assert.Same(home, ball.Parent);
        Assert.Same(hand, TimelineDirector.FindNode(model, "Body/Hand"));
        Assert.Null(TimelineDirector.FindNode(model, "Hand/Body"));
    }

    [Theory]
    [InlineData("track Animation 1", "expected \"timeline NAME LENGTH\"")]
    [InlineData("timeline t 2\nclip 0 1", "expected a track or clip line")]
    [InlineData("timeline t 2\ntrack Dance 1", "unknown track kind")]
    [InlineData("timeline t 2\ntrack Animation 1\nclip 1 3 x", "clip outside the timeline")]
    [InlineData("timeline t 2\ntrack PositionBlend B\nclip 0 1 up", "FROM>TO")]
    [InlineData("timeline t 2\ntrack Camera A\ntrack Camera A", "track name used twice")]
    public void BadFilesNameTheLineAndTheFault(string text, string why)
    {
        // The second argument names the source and opens the error message, ahead of the line.
        var e = Assert.Throws<FormatException>(() => TimelineAsset.Parse(text, "show"));
        Assert.Contains(why, e.Message);
        Assert.StartsWith("show line ", e.Message);
    }

    [Fact]
    public void ABindingOfTheWrongTypeIsRefused()
    {
        var director = new TimelineDirector(TimelineAsset.Parse("timeline t 1\ntrack Camera CM1\ntrack Animation 1"));
        Assert.False(director.Bind("CM1", "not a camera"));
        Assert.False(director.Bind("missing", new Recorder()));
        Assert.True(director.Bind("1", new Recorder()));
        // A refused object leaves the track unbound.
        Assert.Null(director.BindingOf("CM1"));
    }
}
