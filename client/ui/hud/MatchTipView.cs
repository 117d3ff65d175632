using System.Reactive.Disposables;
using Client.App;
using Client.Match.View;
using IM;
using IM.Config;

namespace Client.UI;

/// <summary>
/// Selects the "MatchTip" rows of the match's race type: event tips when a simulation event of their class arrives,
/// condition tips on every update, each guarded by its probability drawn from the match view's own generator. A
/// condition tip shows once per stretch of its conditions holding. Selected tips go to <see cref="ShowTip"/>.
/// </summary>
public sealed class MatchTipView : ViewBase
{
    /// <summary>The group key of the tips without an event.</summary>
    public sealed class Dummy;

    private readonly MatchView mMatchView;
    private readonly Dictionary<Type, List<MatchTip>> mEventTips = [];
    private readonly (MatchTip Tip, bool Shown)[] mConditionTips = [];

    /// <param name="config">The table; the configuration manager's when null.</param>
    /// <param name="stream">The simulation events; every ball's, player's and player state machine's with the
    /// match's and the match state machine's when null.</param>
    public MatchTipView(MatchView matchView, MatchTipConfig? config = null, IObservable<Event>? stream = null)
        : base(0, IM.Observable.PublishCached(stream ?? MergedStream((matchView ?? throw new ArgumentNullException(nameof(matchView))).Match)))
    {
        mMatchView = matchView;
        config ??= ConfigManager.Instance.GetConfig<MatchTipConfig>();
        if (config == null)
            return;
        foreach (MatchTip tip in config.Rows)
        {
            if (tip.RaceTypes.Count > 0 && !tip.RaceTypes.Contains(matchView.RaceType))
                continue;
            Type key = tip.Event.Type ?? typeof(Dummy);
            if (!mEventTips.TryGetValue(key, out List<MatchTip>? list))
                mEventTips[key] = list = [];
            list.Add(tip);
        }
        if (mEventTips.TryGetValue(typeof(Dummy), out List<MatchTip>? dummies))
            mConditionTips = [.. dummies.Select(t => (t, false))];
    }

    public override string Name => "MatchTipView";

    /// <summary>Called with every selected tip.</summary>
    public event Action<MatchTip>? TipSelected;

    /// <summary>The kept tips of an event class (or <see cref="Dummy"/>), in table order.</summary>
    public IReadOnlyList<MatchTip> TipsOf(Type eventType) => mEventTips.GetValueOrDefault(eventType) ?? [];

    private static IObservable<Event> MergedStream(IM.Match match)
    {
        var sources = new List<IObservable<Event>>();
        foreach (Ball ball in match.Balls) sources.Add(ball.Subject);
        foreach (IM.Player player in match.Players)
        {
            sources.Add(player.Subject);
            if (player.StateMachine != null) sources.Add(player.StateMachine.Subject);
        }
        sources.Add(match.Subject);
        sources.Add(match.StateMachine.Subject);
        return System.Reactive.Linq.Observable.Merge(sources);
    }

    protected override void Subscribe(IObservable<Event> stream, CompositeDisposable subscriptions) =>
        subscriptions.Add(Listen<Event>(this, stream, OnEvent));

    /// <summary>Presents a selected tip; nothing is drawn for it yet.</summary>
    public void ShowTip(MatchTip tip) => TipSelected?.Invoke(tip);

    private float Draw() => (float)mMatchView.Random.value;

    private void OnEvent(Event evt)
    {
        if (!Enabled || !mEventTips.TryGetValue(evt.GetType(), out List<MatchTip>? tips))
            return;
        IM.Player? main = mMatchView.MainPlayer;
        foreach (MatchTip tip in tips)
        {
            if (!(Draw() < tip.Probability) || main == null)
                continue;
            if (!tip.Event.ValidateRelevant(evt, main) || !tip.Event.ValidateParameter(evt))
                continue;
            if (tip.DisableConditions.Count > 0 && Holds(main, tip.DisableConditions))
                continue;
            if (Holds(main, tip.Conditions))
                ShowTip(tip);
        }
    }

    protected override void OnUpdate(float deltaTime)
    {
        IM.Player? main = mMatchView.MainPlayer;
        if (main == null)
            return;
        for (int i = 0; i < mConditionTips.Length; i++)
        {
            (MatchTip tip, bool shown) = mConditionTips[i];
            if (tip.DisableConditions.Count > 0 && Holds(main, tip.DisableConditions))
                continue;
            bool holds = Holds(main, tip.Conditions);
            if (!shown && holds)
            {
                if (Draw() < tip.Probability)
                {
                    mConditionTips[i].Shown = true;
                    ShowTip(tip);
                }
            }
            else if (shown && !holds)
            {
                mConditionTips[i].Shown = false;
            }
        }
    }

    // A player without a validator meets no condition list but the empty one.
    private static bool Holds(IM.Player player, List<Condition> conditions) =>
        conditions.Count == 0 || (player.ConditionValidator?.Validate(conditions) ?? false);
}
