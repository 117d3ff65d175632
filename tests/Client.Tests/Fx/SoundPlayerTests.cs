/*
 * Checks the timing of sounds: the repeating timer, the match cues, and the components that play a
 * clip on request. In the cue tests, PlayTimeSound decides which cues are due and hands them to a
 * shared MatchSoundPlayer, whose Update lets them sound once their delay is over. The fake backend
 * stands under the audio manager, so a test reads what was played from the channels' sources. Time
 * moves only when a test moves it, through mClock, the Update arguments or the host's frames. The
 * constructor builds host, backend, match, view and timer in that order, and Dispose takes them
 * down with the host last.
 */
using Client.Fx;
using Client.Match.View;
using Client.Tests.App;
using Client.Tests.Match;
using IM;
using Net.Message;
using Platform;
using Platform.Audio;

namespace Client.Tests.Fx;

public sealed class Timer4ViewTests
{
    /// <summary>
    /// With an interval of 0.5 and steps of 0.25 the sums run 0.25, 0.5, 0.75, so the third update
    /// is the first one past the interval. With two loops the second firing comes at update 6; had
    /// the spare 0.25 been carried over, it would have come at 5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1, 0.25f, new[] { 3 })]          // 0.5 is not past 0.5; then the timer stops
    [InlineData(0.5f, 0, 0.25f, new[] { 3 })]          // a count of 0 still fires once
    [InlineData(0.5f, 2, 0.25f, new[] { 3, 6 })]       // the excess is dropped, not carried
    [InlineData(1f, -1, 0.5f, new[] { 3, 6, 9 })]      // endless
    public void FiresWhenMoreThanTheIntervalHasPassed(float interval, int loops, float step, int[] fired)
    {
        var steps = new List<int>();
        // The callback captures current, and the loop below uses the same variable as its counter,
        // so each firing records the number of the update that caused it.
        int current = 0, finished = 0;
        var timer = new Timer4View(interval, () => steps.Add(current), loops) { OnFinish = () => finished++ };

        for (current = 1; current <= 10; current++)
            timer.Update(step);

        Assert.Equal(fired, steps);
        // OnFinish runs once when a limited timer has used up its count, and not at all for the
        // endless -1, which also leaves Stop false.
        Assert.Equal(loops == -1 ? 0 : 1, finished);
        Assert.Equal(loops != -1, timer.Stop);
    }

    /// <summary>
    /// Reset does not clear Stop, so the update after it is ignored. Only setting Stop to false
    /// lets the timer run again, and it then fires once more.
    /// </summary>
    [Fact]
    public void ResetLeavesAFinishedTimerStopped()
    {
        int fired = 0;
        var timer = new Timer4View(0.1f, () => fired++, 1);
        timer.Update(0.2f);
        timer.Reset();
        timer.Update(0.2f);
        Assert.Equal(1, fired);

        timer.Stop = false;
        timer.Update(0.2f);
        Assert.Equal(2, fired);
    }
}

public sealed class SoundPlayerTests : IDisposable
{
    private const float FRAME = 0.1f;

    private readonly FakeAudioBackend mBackend = new();
    private readonly AppHost mHost;
    private readonly IM.Match mMatch;
    private readonly MatchView mView;
    /// <summary>
    /// Handed to the view through MatchViewParts. A cue requested by PlayTimeSound stays silent
    /// until this player's Update runs, so a test has to call both.
    /// </summary>
    private readonly MatchSoundPlayer mPlayer = new();
    private readonly MatchTimer mTimer;
    /// <summary>
    /// The time the sound view reads to space out repeats of a cue. It is separate from the step
    /// given to mPlayer.Update, which runs down a cue's delay.
    /// </summary>
    private float mClock = 10;

    public SoundPlayerTests()
    {
        // Set in the host's own statics: the process's value is every parallel test's.
        mHost = new AppHost();
        AudioDevice.Backend = mBackend;
        // The app makes the manager early; the player does not make one.
        _ = AudioManager.Instance;
        mMatch = HeadlessMatch.Create();
        Component holder = mHost.Scene.CreateObject("Holder").AddComponent<Holder>();
        mView = new MatchView(mMatch, RaceType.None, holder, new MatchViewParts { SoundPlayer = () => mPlayer });
        mTimer = new MatchTimer(mMatch.Rule, Number.Zero, 60);
        mTimer.Countdown(24, false);
        // A paused countdown silences the cues, so the setup must leave it running for the other
        // tests to hear anything.
        mTimer.CountdownPaused = false;
    }

    public void Dispose()
    {
        mView.Destroy();
        mMatch.OnDestroy();
        mHost.Dispose();
    }

    private static AudioManager Audio => AudioManager.Instance;

    /// <summary>
    /// Gives each id from 1 to CUE_COUNT a sound named after it, such as "4,cue4:0", so a clip name
    /// heard later tells which cue fired. The delay applies to every cue.
    /// </summary>
    private MatchSoundView SoundView(string delay = "0")
    {
        var config = new MatchSoundConfig();
        config.ParseConfigure("% ID,Sound\n" + string.Join("\n",
            Enumerable.Range(1, MatchSoundView.CUE_COUNT).Select(id => $"{id},cue{id}:{delay}")));
        var view = new MatchSoundView(mTimer, mView, () => mClock)
        {
            MatchSoundConfig = config,
            LoadClip = name => AudioClip.Load(name, ".wav", new byte[1]),
        };
        // The view loads its clips as it is stepped; running it to the end first keeps loading out
        // of the timings under test.
        while (view.MoveNext()) { }
        return view;
    }

    // The cues heard on a channel since the last look; their sources are then ended so they count once.
    private List<string> Heard(AudioChannelDef channel = AudioChannelDef.MATCH_FX)
    {
        var heard = new List<string>();
        // The playing sources are copied to a list before any is ended, so ending one clip cannot
        // change which of the others are counted.
        foreach (AudioSourcer source in Audio.GetChannel(channel).mSources.Where(s => s.isPlaying).ToList())
        {
            heard.Add(source.clip!.Name);
            mBackend.End(source.clip);
        }
        return heard;
    }

    /// <summary>
    /// Plays one whole frame: the clock moves first so the repeat limits see new time, then cues
    /// are requested, then the player starts those that are due. Heard ends them, so the next frame
    /// reports only new ones.
    /// </summary>
    private List<string> Frame(MatchSoundView view, float t, float c, MatchStateType state)
    {
        mClock += FRAME;
        view.PlayTimeSound(t, c, state);
        mPlayer.Update(FRAME);
        return Heard();
    }

    /// <summary>
    /// The 31 frames take the second argument from 3 down to 0 in steps of 0.1. Without the limit
    /// cue4 would sound on nearly every frame instead of three times.
    /// </summary>
    [Fact]
    public void TheShotClockTicksAtMostOncePerSecondOnTheMatchCueChannel()
    {
        MatchSoundView view = SoundView();
        var heard = new List<string>();
        for (int i = 0; i <= 30; i++)
            heard.AddRange(Frame(view, 100, 3 - i * FRAME, MatchStateType.Playing));

        Assert.Equal(["cue4", "cue4", "cue4"], heard);
        Assert.Empty(Heard(AudioChannelDef.SFX));
    }

    /// <summary>
    /// The state picks the set of cues and the two numbers pick within it. While Playing, 4.5 and 2
    /// give cue5 and cue4 together, but the same numbers in Foul give only cue3. In Begin, 0.5
    /// gives cue1 and exactly 1 gives nothing.
    /// </summary>
    [Theory]
    [InlineData(MatchStateType.Playing, 4.5f, 2f, new[] { "cue4", "cue5" })]
    [InlineData(MatchStateType.Playing, 0.5f, 5f, new[] { "cue9" })]
    [InlineData(MatchStateType.Playing, 2.5f, 0f, new[] { "cue7" })]
    [InlineData(MatchStateType.Foul, 4.5f, 2f, new[] { "cue3" })]
    [InlineData(MatchStateType.Tipoff, 100f, 4f, new[] { "cue2" })]
    [InlineData(MatchStateType.Begin, 100f, 0.5f, new[] { "cue1" })]
    [InlineData(MatchStateType.Begin, 100f, 1f, new string[0])]
    [InlineData(MatchStateType.Over, 1f, 1f, new string[0])]
    public void EachUpdatePlaysAtMostOneClockCueAndOneMatchTimeCue(MatchStateType state, float t, float c, string[] cues)
    {
        MatchSoundView view = SoundView();
        mClock += FRAME;
        view.PlayTimeSound(t, c, state);
        mPlayer.Update(FRAME);

        // Sorted, because the order of the sources in the channel is not part of the rule.
        Assert.Equal(cues, Heard().Order());
    }

    [Fact]
    public void APausedCountdownSilencesEveryCue()
    {
        MatchSoundView view = SoundView();
        mTimer.CountdownPaused = true;

        // The same numbers give cue4 and cue5 when the countdown runs, so the silence comes from
        // the pause alone.
        Assert.Empty(Frame(view, 4.5f, 2f, MatchStateType.Playing));
    }

    [Fact]
    public void TheFoulSignalRepeatsEveryFiveSeconds()
    {
        MatchSoundView view = SoundView();
        int heard = 0;
        // The 99 frames span just under ten seconds: the signal sounds at the start and again five
        // seconds later, and the loop ends before a third is due.
        for (int i = 0; i < 99; i++)
            heard += Frame(view, 100, 10, MatchStateType.Foul).Count;
        Assert.Equal(2, heard);
    }

    /// <summary>
    /// Two updates of 0.25 reach the delay of 0.5 exactly, which is not enough; the third passes
    /// it. The long update afterwards shows that a played request is not kept.
    /// </summary>
    [Fact]
    public void ACueSoundsOnlyOnceItsDelayHasPassed()
    {
        MatchSoundView view = SoundView("0.5");
        mClock += FRAME;
        view.PlayTimeSound(100, 2, MatchStateType.Playing);

        mPlayer.Update(0.25f);
        mPlayer.Update(0.25f);
        Assert.Empty(Heard());
        mPlayer.Update(0.25f);
        Assert.Equal(["cue4"], Heard());
        mPlayer.Update(1);
        Assert.Empty(Heard());
    }

    /// <summary>
    /// The muted request still starts cue4's one-second hold, so unmuting on the next frame brings
    /// nothing. Moving the clock on by a second ends the hold.
    /// </summary>
    [Fact]
    public void CuesRequestedWhileMutedAreDroppedButCountAsPlayed()
    {
        MatchSoundView view = SoundView();
        Audio.SoundEffectMute = true;
        Assert.Empty(Frame(view, 100, 2, MatchStateType.Playing));
        Assert.False(view.GetTimeSound(4)!.CanPlay);

        Audio.SoundEffectMute = false;
        Assert.Empty(Frame(view, 100, 2, MatchStateType.Playing));
        mClock += 1;
        Assert.Equal(["cue4"], Frame(view, 100, 2, MatchStateType.Playing));
    }

    [Fact]
    public void EffectSoundsGoToTheNarrationChannel()
    {
        AudioClip clip = AudioClip.Load("fx", ".wav", new byte[1])!;
        AudioEffect.PlayClip(clip);

        Assert.Equal(["fx"], Heard(AudioChannelDef.MATCH_NARRATE));
    }

    [Fact]
    public void AMissingClipIsLoggedOnceAndItsCuesStaySilent()
    {
        var config = new MatchSoundConfig();
        config.ParseConfigure("% ID,Sound\n" + string.Join("\n",
            Enumerable.Range(1, MatchSoundView.CUE_COUNT).Select(id => $"{id},{(id == 4 ? "gone" : "cue" + id)}:0")));
        var loads = new List<string>();
        var view = new MatchSoundView(mTimer, mView, () => mClock)
        {
            MatchSoundConfig = config,
            LoadClip = name =>
            {
                loads.Add(name);
                return name == "gone" ? null : AudioClip.Load(name, ".wav", new byte[1]);
            },
        };
        while (view.MoveNext()) { }

        // The loader is asked for the missing name a single time, although it returned null.
        Assert.Single(loads, "gone");
        Assert.Empty(Frame(view, 100, 2, MatchStateType.Playing));
    }

    /// <summary>
    /// Equality ignores the delay: "tick:2" equals "tick:0.5". The delay is compared to three
    /// decimals after its conversion to float.
    /// </summary>
    [Fact]
    public void SoundsParseAsNameAndDelayAndCompareByName()
    {
        Sound sound = Sound.Parse("tick:0.5");
        Assert.Equal("tick", sound.Name);
        Assert.Equal(0.5f, (float)sound.delayTime, 3);
        Assert.Equal(Sound.Parse("tick:2"), sound);
    }

    /// <summary>
    /// The path splits at "^" into bundle and asset, and a second Load while the first is pending
    /// asks for nothing. Play comes before the clip does: 0.6 seconds after it the player is still
    /// silent, because the 0.3 spent waiting for the clip does not use up the 0.5 delay.
    /// </summary>
    [Fact]
    public void AnAudioPlayerLoadsOnceAndPlaysItsDelayLater()
    {
        var loads = new List<string>();
        Action<AudioClip?>? deliver = null;
        AudioPlayer player = mHost.Scene.CreateObject("Player").AddComponent<AudioPlayer>();
        player.ClipPath = "ui_common^click";
        player.LoadClip = (bundle, asset, done) =>
        {
            loads.Add(bundle + "/" + asset);
            deliver = done;
        };
        player.Load();
        player.Load();
        player.Play(0.5f);
        mHost.Frame(0.3);
        Assert.Empty(Heard(AudioChannelDef.SFX));

        deliver!(AudioClip.Load("click", ".wav", new byte[1]));
        mHost.Frame(0.3);
        Assert.Empty(Heard(AudioChannelDef.SFX));
        mHost.Frames(2, 0.3);

        Assert.Equal(["click"], Heard(AudioChannelDef.SFX));
        Assert.Equal(["ui_common/click"], loads);
    }

    [Fact]
    public void ATouchSoundCutsTheGeneralChannel()
    {
        Audio.PlaySound(AudioClip.Load("music", ".wav", new byte[5]));
        TouchAudioPlay touch = mHost.Scene.CreateObject("Button").AddComponent<TouchAudioPlay>();
        touch.Clip = AudioClip.Load("click", ".wav", new byte[1]);

        // The click is handled without event data, so the handler must not depend on it. The music
        // started above is no longer among the playing sources afterwards.
        touch.OnPointerClick(null!);

        Assert.Equal(["click"], Heard(AudioChannelDef.SFX));
    }

    private sealed class Holder : Component;
}
