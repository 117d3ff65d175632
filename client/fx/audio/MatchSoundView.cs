using Client.App;
using Client.Match;
using Client.Match.View;
using IM;
using IM.Config;
using Platform.Audio;

namespace Client.Fx;

/// <summary>One clock cue: plays through the match sound player at most once per interval.</summary>
public sealed class TimeSound
{
    private readonly MatchSoundPlayer? mSoundPlayer;
    private readonly MatchSound? mSound;
    private readonly float mInterval;
    private float mLastPlayTime = -1;
    private readonly AudioClip? mClip;
    private readonly Func<float> mClock;

    public TimeSound(MatchSoundPlayer? player, MatchSound? sound, AudioClip? clip, float interval, Func<float> clock)
    {
        mSoundPlayer = player;
        mSound = sound;
        mClip = clip;
        mInterval = interval;
        mClock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    public MatchSound? Sound => mSound;

    public AudioClip? Clip => mClip;

    public bool CanPlay => mInterval < mClock() - mLastPlayTime;

    /// <summary>Plays when the interval has passed; a request the player drops still counts as played.</summary>
    public void TryPlay()
    {
        float now = mClock();
        if (!(mInterval < now - mLastPlayTime))
            return;
        mSoundPlayer?.PlaySound(mSound == null ? 0 : (float)mSound.Sound.delayTime, mClip);
        mLastPlayTime = now;
    }
}

/// <summary>
/// The match's clock cues: shot-clock ticks, the foul signal and the count over the last five seconds, read from
/// the match timer and state at every update.
/// </summary>
public sealed class MatchSoundView : ViewBase
{
    public const string BUNDLE = "ui_match";
    public const int CUE_COUNT = 11;

    // Minimum seconds between two plays of a cue, by cue id.
    private static readonly float[] INTERVALS = [0, 5, 1, 5, 1, 1, 1, 1, 1, 1, 1000, 1000];

    private readonly MatchTimer mMatchTimer;
    private readonly MatchView mMatchView;
    private readonly Dictionary<int, TimeSound> mTimeSoundDict = [];
    private readonly Dictionary<string, AudioClip?> mSoundsClips = new(StringComparer.Ordinal);
    private readonly Func<float> mClock;
    private float mOwnClock;

    /// <param name="clock">Scaled seconds since start; the view's own update time when not given.</param>
    public MatchSoundView(MatchTimer matchTimer, MatchView matchView, Func<float>? clock = null) : base(1)
    {
        mMatchTimer = matchTimer ?? throw new ArgumentNullException(nameof(matchTimer));
        mMatchView = matchView ?? throw new ArgumentNullException(nameof(matchView));
        mClock = clock ?? (() => mOwnClock);
        AddLoader(Load());
    }

    public override string Name => "MatchTimeView";

    /// <summary>The cue table; the registered one by default.</summary>
    public MatchSoundConfig? MatchSoundConfig { get; set; }

    /// <summary>Loads a clip of bundle "ui_match" by name.</summary>
    public Func<string, AudioClip?> LoadClip { get; set; } = DefaultLoadClip;

    /// <summary>The match's music and ambience loops, each "bundle^asset": by default those of the match scene's row in
    /// the scene table (the music first, then the crowd).</summary>
    public Func<IReadOnlyList<string>> Music { get; set; } = SceneMusic;

    public TimeSound? GetTimeSound(int id) => mTimeSoundDict.GetValueOrDefault(id);

    private static AudioClip? DefaultLoadClip(string name) =>
        GameAssetManager.HasInstance ? GameAssetManager.Instance.LoadAsset<AudioClip>(BUNDLE, name) : null;

    private IEnumerator<float> Load()
    {
        MatchSoundConfig? config = MatchSoundConfig ?? ConfigManager.Instance.GetConfig<MatchSoundConfig>();
        var player = mMatchView.MatchSoundPlayer as MatchSoundPlayer;
        if (config == null)
        {
            Logs.Audio.Error("no table {0}: the match plays no clock cues", MatchSoundConfig.__config_file_name);
            yield return 1;
            yield break;
        }
        for (int id = 1; id <= CUE_COUNT; id++)
        {
            MatchSound? row = config.GetRowData(id);
            if (row == null)
            {
                // A cue without a row stays silent.
                Logs.Audio.Error("no match sound row {0}", id);
                continue;
            }
            string name = row.Sound.Name;
            if (!mSoundsClips.TryGetValue(name, out AudioClip? clip))
            {
                clip = LoadClip(name);
                if (clip == null)
                    Logs.Audio.Error("can not load clip:{0} in ui_match", name);
                mSoundsClips[name] = clip;
            }
            mTimeSoundDict[id] = new TimeSound(player, row, clip, INTERVALS[id], mClock);
        }
        // The loops start with the match and stop with this view, side by side on the music channel.
        foreach (string music in Music())
        {
            if (music.Split('^') is [{ Length: > 0 } bundle, { Length: > 0 } asset] && AudioManager.HasInstance)
                AudioManager.Instance.PlayBGM(bundle, asset);
            else
                Logs.Audio.Warning("music \"{0}\" is not \"bundle^asset\"", music);
        }
        yield return 1;
    }

    private static IReadOnlyList<string> SceneMusic()
    {
        ConfigManager config = ConfigManager.Instance;
        if (!MatchManager.HasInstance || !config.IsGroupParsed(ConfigGroup.Pre)) return [];
        SceneData? row = config.GetConfig<SceneDataConfig>()?.GetRowData(MatchManager.Instance.SceneID);
        return row?.Bgm ?? [];
    }

    protected override void OnUpdate(float deltaTime)
    {
        mOwnClock += deltaTime;
        PlayTimeSound();
    }

    public void PlayTimeSound() =>
        PlayTimeSound((float)mMatchTimer.RemainingTime, (float)mMatchTimer.RemainingCountdown,
            mMatchView.Match.StateMachine.CurState);

    public void PlayTimeSound(float matchTime, float remainingCountdown, MatchStateType state)
    {
        if (mMatchTimer.CountdownPaused)
            return;
        float c = remainingCountdown;
        bool opening = state is MatchStateType.Tipoff or MatchStateType.Begin;
        if (state == MatchStateType.Playing && c > 0 && c < 3)
            Try(4);
        else if (state == MatchStateType.Foul)
            Try(3);
        else if (opening && c > 1 && c <= 4)
            Try(2);
        else if (opening && c < 1)
            Try(1);

        if (state != MatchStateType.Playing)
            return;
        float t = matchTime;
        if (t > 4 && t <= 5)
            Try(5);
        else if (t > 3 && t <= 4)
            Try(6);
        else if (t > 2 && t <= 3)
            Try(7);
        else if (t > 1 && t <= 2)
            Try(8);
        else if (t > 0 && t <= 1)
            Try(9);
    }

    private void Try(int id) => mTimeSoundDict.GetValueOrDefault(id)?.TryPlay();

    protected override void OnDestroy()
    {
        if (AudioManager.HasInstance)
        {
            AudioManager.Instance.Stop((int)AudioChannelDef.BGM);
            AudioManager.Instance.Stop((int)AudioChannelDef.MATCH_FX);
        }
        mTimeSoundDict.Clear();
        mSoundsClips.Clear();
    }
}
