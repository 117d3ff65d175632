using System.Globalization;
using System.Reactive.Disposables;
using Client.App;
using Client.Fx;
using Client.Match.View;
using IM;
using IM.Config;
using Platform;
using Platform.Audio;

namespace Client.UI;

/// <summary>
/// The announcer: turns big goals, rim-board periods, big-bang commands, overtime, the end and the result into event
/// types, plays one narration clip per audio group of the type's "MatchEvent" row on the narration channel and hands
/// the row's tip to the tip manager. Of the tips queued for one situation only those of the highest priority show.
/// </summary>
public sealed class MatchEventView : ViewBase
{
    public const int GOLDEN_GOAL_SCORE = 7;

    public enum EventType
    {
        None = 0,
        ShootNearGoal = 1,
        ShootMiddleGoal = 2,
        ShootFarGoal = 3,
        DunkGoal = 4,
        LayUpGoal = 5,
        TakeOverGoal = 6,
        EqualGoal = 7,
        FallBehindGoal = 8,
        LittleBehindGoal = 9,
        LeadGoal = 10,
        FinalGoal = 11,
        KillGoal = 12,
        GoaldenGoal = 13,
        OnEnterResultWin = 14,
        OnEnterResultLose = 15,
        OnEnterOverTime = 16,
        BigBang = 17,
        RimBoardEnter = 18,
        RimBoardExit = 19,
        OnMatchOver = 20,
        Count = 21,
    }

    private readonly IM.Match mMatch;
    private readonly MatchView mMatchView;
    private readonly MatchEventConfig? mConfig;
    private readonly EventEngine mEvents;
    private readonly Func<string, string, AudioClip?> mLoadClip;
    private readonly Queue<string?> mAudioQueue = new();
    private readonly List<TipRecord> mTipQueue = [];
    private readonly List<EventType> mEventTypes = [];
    private readonly Dictionary<string, AudioClip?> mClips = new(StringComparer.Ordinal);
    private readonly List<(GameEventID Id, GameEvent.EventHandler Handler)> mListeners = [];
    private (int Own, int Rival) mScore;

    /// <param name="config">The table; the configuration manager's when null.</param>
    /// <param name="loadClip">Loads a clip by bundle and object name; from the asset manager when null.</param>
    /// <param name="stream">The simulation events; every ball's, every player's and the match state machine's when null.</param>
    public MatchEventView(IM.Match match, MatchView matchView, MatchEventConfig? config = null,
        Func<string, string, AudioClip?>? loadClip = null, EventEngine? events = null, IObservable<Event>? stream = null)
        : base(0, IM.Observable.PublishCached(stream ?? MergedStream(match ?? throw new ArgumentNullException(nameof(match)))))
    {
        ArgumentNullException.ThrowIfNull(matchView);
        mMatch = match;
        mMatchView = matchView;
        mConfig = config ?? ConfigManager.Instance.GetConfig<MatchEventConfig>();
        mEvents = events ?? EventEngine.Instance;
        mLoadClip = loadClip ?? ((bundle, name) => GameAssetManager.Instance.LoadAsset<AudioClip>(bundle, name));
        AddLoader(LoadClips().GetEnumerator());
    }

    public override string Name => "MatchEventView";

    private static readonly FlowStatic<Action> VIBRATE = new(() => { });

    /// <summary>The device's vibration; nothing on a desktop.</summary>
    public static Action Vibrate
    {
        get => VIBRATE.Value;
        set => VIBRATE.Value = value;
    }

    public IReadOnlyList<TipRecord> QueuedTips => mTipQueue;

    /// <summary>Plays one narration clip (object name, clip): on the narration channel unless replaced.</summary>
    internal Action<string, AudioClip?> Narrate { get; set; } = (_, clip) =>
    {
        if (clip != null)
            AudioManager.Instance.PlaySound(clip, (int)AudioChannelDef.MATCH_NARRATE, ChannelLinkingMode.NoOverLap, 1, false);
    };

    private static IObservable<Event> MergedStream(IM.Match match)
    {
        var sources = new List<IObservable<Event>>();
        foreach (Ball ball in match.Balls) sources.Add(ball.Subject);
        foreach (IM.Player player in match.Players) sources.Add(player.Subject);
        sources.Add(match.StateMachine.Subject);
        return System.Reactive.Linq.Observable.Merge(sources);
    }

    private IEnumerable<float> LoadClips()
    {
        if (mConfig != null)
        {
            foreach (MatchEvent row in mConfig.Rows)
            {
                foreach (EventAudios group in row.Audios)
                {
                    foreach (EffectName clip in group.Clips)
                    {
                        if (clip.ObjName == null || clip.ResName == null || mClips.ContainsKey(clip.ObjName))
                            continue;
                        mClips[clip.ObjName] = mLoadClip(clip.ResName, clip.ObjName);
                    }
                }
            }
        }
        mPercent = 1;
        yield return 1;
    }

    protected override void Subscribe(IObservable<Event> stream, CompositeDisposable subscriptions)
    {
        subscriptions.Add(Listen<NotifyScoreEvent>(this, stream, OnNotifyScore));
        subscriptions.Add(Listen<CommandCastEvent>(this, stream, OnCommandCast));
        subscriptions.Add(Listen<BallRimBoradStateEvent>(this, stream, OnRimBoardState));
    }

    protected override void RegisterListeners()
    {
        Add(GameEventID.OnEnterOverShow, _ => OnEnterOverShow());
        Add(GameEventID.OnEnterOverTime, _ => Announce(EventType.OnEnterOverTime));
        Add(GameEventID.OnMatchOver, _ => Announce(EventType.OnMatchOver));
    }

    protected override void UnregisterListeners()
    {
        foreach ((GameEventID id, GameEvent.EventHandler handler) in mListeners)
            mEvents.RemoveEventListener(id, handler);
        mListeners.Clear();
    }

    protected override void OnDestroy()
    {
        mAudioQueue.Clear();
        mTipQueue.Clear();
        mEventTypes.Clear();
        mClips.Clear();
    }

    private void Add(GameEventID id, GameEvent.EventHandler handler)
    {
        mEvents.AddEventListener(id, handler);
        mListeners.Add((id, handler));
    }

    private IM.Player? MainPlayer => mMatchView.MainPlayer;

    private void OnNotifyScore(NotifyScoreEvent evt)
    {
        IM.Player? main = MainPlayer;
        // Kept in step with the goals, so that score-difference tips read the score after this goal.
        if (main != null)
            mScore = (main.Team.Score, main.Team.OppoTeam.Score);
        if (evt.AddScore > GOLDEN_GOAL_SCORE && main != null && evt.Shooter.Index == main.Index)
            mEventTypes.Add(EventType.GoaldenGoal);
        foreach (EventType type in mEventTypes)
        {
            AddEvtTip(type);
            if (Row(type) is { } row)
                mEvents.DispatchEvent(GameEventID.OnAudienceAction, GameEventParam.CreateStringParam(row.AudienceAction));
        }
        PlayEvtTip();
        if (main != null)
            mEvents.DispatchEvent(GameEventID.OnScoreCondition, GameEventParam.CreateIntParam(main.Team.Score));
    }

    private void OnCommandCast(CommandCastEvent evt)
    {
        if (evt.Command != Command.BigBang)
            return;
        Announce(EventType.BigBang);
        if (MainPlayer is { } main && evt.Player.Index == main.Index && SettingsManager.VibrateEnabled)
            Vibrate();
    }

    private void OnRimBoardState(BallRimBoradStateEvent evt)
    {
        if (mMatch.CurMatchOpenRimboardTip)
            mEvents.DispatchEvent(GameEventID.OnNeedShowRimboardTip, GameEventParam.CreateBoolParam(evt.isRimstate));
        Announce(evt.isRimstate ? EventType.RimBoardEnter : EventType.RimBoardExit);
    }

    private void OnEnterOverShow()
    {
        IM.Player? controlled = mMatchView.MainPlayer;
        if (controlled == null)
            return;
        Announce(controlled.Team.OppoTeam.Score >= controlled.Team.Score ? EventType.OnEnterResultLose : EventType.OnEnterResultWin);
    }

    // Looked up without the table's missing-row error: a type without a row is simply silent.
    private MatchEvent? Row(EventType type) => mConfig?.Find((int)type);

    private void Announce(EventType type)
    {
        AddEvtTip(type);
        PlayEvtTip();
    }

    /// <summary>Queues one clip per audio group of the type's row and, when the row names a tip, the tip.</summary>
    public void AddEvtTip(EventType type)
    {
        MatchEvent? row = Row(type);
        if (row == null)
            return;
        foreach (EventAudios group in row.Audios)
        {
            if (group.Clips.Count > 0)
                mAudioQueue.Enqueue(group.Clips[mMatchView.Random.Range(0, group.Clips.Count)].ObjName);
        }
        string? text = null;
        if (row.Tip.Count > 0)
        {
            int pick = mMatchView.Random.Range(0, row.Tip.Count);
            EventTip tip = row.Tip[pick];
            object[] args = [.. tip.ParamTypes.Select(p => (object)(p == TipParamType.ScoreDiff ? System.Math.Abs(mScore.Own - mScore.Rival) : 0))];
            // The table's text is the English one; the language tables carry it as "event_ID" (then "_2"... for more).
            string key = "event_" + row.ID.ToString(CultureInfo.InvariantCulture)
                + (pick == 0 ? "" : "_" + (pick + 1).ToString(CultureInfo.InvariantCulture));
            text = FormatOr(LocalizationTables.Text(key, tip.Text), tip.Text, args);
        }
        if (string.IsNullOrEmpty(row.TipName))
            return;
        if (text != null || row.ShowType != (int)TipContentType.Words)
            AddTip(row.Priority, row.ShowType, row.TipName, row.Icon, text ?? string.Empty);
    }

    // A translation with broken braces falls back to the table's own text.
    private static string FormatOr(string format, string fallback, object[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return string.Format(CultureInfo.InvariantCulture, fallback, args);
        }
    }

    /// <summary>A lower priority than the queued tips' is dropped; a higher one replaces them; an equal one joins them.</summary>
    public void AddTip(int priority, int tipType, string tipName, string icon, string label)
    {
        if (mTipQueue.Count > 0)
        {
            int queued = mTipQueue[0].Priority;
            if (priority < queued)
                return;
            if (priority > queued)
                mTipQueue.Clear();
        }
        mTipQueue.Add(new TipRecord(priority, tipName, tipType, icon, label));
    }

    /// <summary>Plays the queued clips on the narration channel, shows the queued tips, and empties the queues.</summary>
    public void PlayEvtTip()
    {
        foreach (string? name in mAudioQueue)
        {
            if (name != null && mClips.TryGetValue(name, out AudioClip? clip))
                Narrate(name, clip);
        }
        foreach (TipRecord tip in mTipQueue)
            mEvents.DispatchEvent(GameEventID.OnMatchEvent, GameEventParam.CreateObjectParam(tip));
        mEventTypes.Clear();
        mAudioQueue.Clear();
        mTipQueue.Clear();
    }
}
