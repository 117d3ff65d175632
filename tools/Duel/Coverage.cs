/*
 * Counts what happens in a duel match by category and name, for a report of what the match
 * reached. Attach subscribes a small observer to the subjects of the match, its players and its
 * balls, and what they send arrives in OnEvent, which sorts it into mCounts. Triggers come through
 * a separate delegate, and statistics are not counted from events but summed from the match when
 * In or Format asks. Attach once, since a second call would count each event twice; Dispose stops
 * the counting, and the counts stay readable afterwards.
 */
using System.Globalization;
using System.Text;
using IM;
using IM.Config;

namespace Duel;

/// <summary>
/// What a match reached: counts of match states, player states, skills, skill results, triggers, buffs, bonuses, timing grades,
/// modifiers, key events, statistics and simulation events, by name. It only watches: attached before the match
/// begins, it subscribes to every subject of the match and changes nothing a peer must agree on.
/// </summary>
public sealed class MatchCoverage : IDisposable
{
    public const string MATCH_STATES = "match states";
    public const string PLAYER_STATES = "player states";
    public const string MIRRORED_STATES = "mirrored states";
    public const string SKILLS = "skills";
    public const string RESULTS = "skill results";
    public const string TRIGGERS = "triggers";
    public const string BUFFS = "buffs";
    public const string BONUSES = "bonuses";
    public const string SHOWS = "shows";
    public const string GRADES = "grades";
    public const string MODIFIERS = "modifiers";
    public const string KEY_EVENTS = "key events";
    public const string STATISTICS = "statistics";
    public const string EVENTS = "events";

    /// <summary>The categories in the order they are printed.</summary>
    public static readonly string[] Categories =
        [MATCH_STATES, PLAYER_STATES, MIRRORED_STATES, SKILLS, RESULTS, TRIGGERS, BUFFS, BONUSES, SHOWS, GRADES, MODIFIERS, KEY_EVENTS, STATISTICS, EVENTS];

    private readonly Dictionary<string, SortedDictionary<string, int>> mCounts = new();
    private readonly List<IDisposable> mSubscriptions = [];
    /// <summary>
    /// A delegate can be removed from an event only with an equal one, so each lambda is kept with
    /// the manager it was added to.
    /// </summary>
    private readonly List<(TriggerManager Manager, Action<Player, MatchTrigger> Handler)> mTriggerHandlers = [];
    private Match? mMatch;
    private bool mKillGoal;

    public MatchCoverage()
    {
        // Each category gets its dictionary up front, so Count and the readers need no check; a
        // new category constant has to be added to Categories too, or its lookup throws. Ordinal
        // order compares characters, so "10 x" sorts before "9 x".
        foreach (string category in Categories) mCounts[category] = new SortedDictionary<string, int>(StringComparer.Ordinal);
    }

    /// <summary>Subscribes to the match; call before <see cref="Match.Begin"/>, so the first state is seen.</summary>
    public void Attach(Match match)
    {
        ArgumentNullException.ThrowIfNull(match);
        mMatch = match;
        Watch(match.Subject);
        Watch(match.StateMachine.Subject);
        foreach (Player player in (IEnumerable<Player>)match.Players)
        {
            Watch(player.Subject);
            // A player may lack a state machine, buff manager, shoot strength or trigger manager;
            // what is missing is skipped, and only what exists at this moment is watched.
            if (player.StateMachine != null) Watch(player.StateMachine.Subject);
            if (player.BuffManager != null) Watch(player.BuffManager.Subject);
            if (player.ShootStrength is ShootStrength strength) Watch(strength.Subject);
            if (player.TriggerManager is TriggerManager triggers)
            {
                Watch(triggers.Subject);
                Action<Player, MatchTrigger> handler = (_, data) => Count(TRIGGERS, Name(data.ID, data.Name));
                triggers.Fired += handler;
                mTriggerHandlers.Add((triggers, handler));
            }
        }
        foreach (Ball ball in match.Balls) Watch(ball.Subject);
    }

    /// <summary>How often the name occurred in the category; 0 when never.</summary>
    public int this[string category, string name] => mCounts[category].TryGetValue(name, out int n) ? n : 0;

    /// <summary>
    /// Returns the live dictionary, not a snapshot: it goes on changing while the match plays.
    /// Statistics are taken again first, which replaces that category's earlier contents.
    /// </summary>
    public IReadOnlyDictionary<string, int> In(string category)
    {
        if (category == STATISTICS) TakeStatistics();
        return mCounts[category];
    }

    /// <summary>One line a category: "category: name count, name count".</summary>
    public string Format()
    {
        TakeStatistics();
        var text = new StringBuilder();
        foreach (string category in Categories)
        {
            // A category with no counts still gets its line, as "skills:" alone. With two entries
            // a line reads "skills: 12 Dunk 3, 15 Block 1", the last number of each entry being
            // its count.
            text.Append(category).Append(':');
            string separator = " ";
            foreach (var (name, count) in mCounts[category])
            {
                text.Append(CultureInfo.InvariantCulture, $"{separator}{name} {count}");
                separator = ", ";
            }
            text.Append('\n');
        }
        return text.ToString();
    }

    public void Dispose()
    {
        foreach (IDisposable subscription in mSubscriptions) subscription.Dispose();
        mSubscriptions.Clear();
        foreach (var (manager, handler) in mTriggerHandlers) manager.Fired -= handler;
        mTriggerHandlers.Clear();
    }

    private void Watch(IObservable<Event> subject) => mSubscriptions.Add(subject.Subscribe(new Observer(this)));

    private void Count(string category, string name)
    {
        SortedDictionary<string, int> counts = mCounts[category];
        counts[name] = (counts.TryGetValue(name, out int n) ? n : 0) + 1;
    }

    /// <summary>
    /// The id comes first, so entries that share a name stay apart: 12 and "Dunk" give "12 Dunk",
    /// and an id without a name gives "12".
    /// </summary>
    private static string Name(int id, string name) =>
        string.IsNullOrEmpty(name) ? id.ToString(CultureInfo.InvariantCulture) : string.Format(CultureInfo.InvariantCulture, "{0} {1}", id, name);

    // Statistics are the match's own counters, read whole: their sums over the players.
    private void TakeStatistics()
    {
        if (mMatch == null) return;
        SortedDictionary<string, int> counts = mCounts[STATISTICS];
        // Starts from nothing, since the sums are running totals and adding them to an earlier
        // reading would count twice.
        counts.Clear();
        foreach (MatchStatisticField field in Enum.GetValues<MatchStatisticField>())
        {
            if (field == MatchStatisticField.Total) continue;
            long sum = 0;
            foreach (Player player in (IEnumerable<Player>)mMatch.Players) sum += mMatch.Statistics.GetRecord(player.RoleID, field);
            if (sum > 0) counts[field.ToString()] = (int)System.Math.Min(sum, int.MaxValue);
        }
    }

    private void OnEvent(Event evt)
    {
        // Counted before the switch, so an event with no case, or one whose guard fails, still
        // appears under its type name.
        Count(EVENTS, evt.GetType().Name);
        switch (evt)
        {
            case MatchStateChangedEvent changed:
                Count(MATCH_STATES, changed.CurState.ToString());
                break;
            case PlayerStateEnterEvent enter when enter.StateInfo.UserData is PlayerState state:
                string type = state.StateType.ToString();
                // A state made by the base classes (empty, passive, free motion) is named by its class too.
                string kind = state.GetType().Name;
                // A class named "PlayerState" plus the type gives the type alone: PlayerStateShoot
                // with type Shoot counts as "Shoot", while another class with that type counts as
                // "Shoot (ClassName)".
                Count(PLAYER_STATES, kind == "PlayerState" + type ? type : type + " (" + kind + ")");
                if (enter.StateInfo.Data != null && enter.Player.AnimatorSim?.IsMirrored(enter.StateInfo.Data) == true)
                    Count(MIRRORED_STATES, type);
                break;
            case SkillCastEvent cast when cast.Skill.Data != null:
                Count(SKILLS, Name(cast.Skill.Data.ID, cast.Skill.Data.Name));
                break;
            case SkillResultChangedEvent result:
                Count(RESULTS, result.Result.ToString());
                break;
            case BuffAddedEvent added:
                Count(BUFFS, Name(added.Instance.Data.ID, added.Instance.Data.Name));
                break;
            case ShootStrengthStoppedEvent stopped:
                Count(GRADES, stopped.Opportunity.ToString());
                break;
            case ModifierExecutedEvent modifier:
                Count(MODIFIERS, modifier.Modifier.GetType().Name);
                break;
            case PlayerKeyEvent key:
                Count(KEY_EVENTS, key.Event.Type.ToString());
                break;
            case PlayerBeginKeyEvent begin:
                Count(KEY_EVENTS, begin.Event.Type.ToString());
                break;
            case NotifyScoreEvent score:
                CountBonuses(score);
                break;
            // Entered only when the answer differs from the last goal's. Answers of true, true,
            // false, true over four goals give a count of two: the second changes nothing, and the
            // third only resets the field.
            case GoalEvent when mMatch != null && mMatch.Show.NeedKillGoalShow() != mKillGoal:
                // The show logic has just decided the kill-goal show (it heard the goal first).
                mKillGoal = !mKillGoal;
                if (mKillGoal) Count(SHOWS, "kill goal");
                break;
        }
    }

    /// <summary>
    /// One score may count under several names, and "punch" is only counted together with "rim and
    /// board". "none" is used when no test holds, so each score event leaves at least one entry.
    /// </summary>
    private void CountBonuses(NotifyScoreEvent score)
    {
        Ball.ShootContext context = score.shootContext;
        Player shooter = score.Shooter;
        bool any = false;
        void Bonus(bool holds, string name)
        {
            if (!holds) return;
            Count(BONUSES, name);
            any = true;
        }
        Bonus(shooter.NextGoalIsChanceBall, "chance ball");
        Bonus(!context.HasCollRim && !context.HasCollBoard && shooter.HollowBallExtarGetScore > 0, "hollow");
        Bonus(context.IsRimBoardGoal, "rim and board");
        Bonus(context.IsRimBoardGoal && shooter.PunchBallExtarGetScore > 0, "punch");
        Bonus(context.IsShooterDoubleBuff, "double score");
        if (!any) Count(BONUSES, "none");
    }

    private sealed class Observer(MatchCoverage coverage) : IObserver<Event>
    {
        /// <summary>
        /// Completion and errors of a subject are ignored; what was counted so far stays.
        /// </summary>
        public void OnCompleted()
        {
        }

        public void OnError(Exception error)
        {
        }

        public void OnNext(Event value) => coverage.OnEvent(value);
    }
}
