using System.Globalization;
using IM;
using Platform;
using Platform.UI;

namespace Client.UI;

/// <summary>
/// The match clock of the score board: the match time left as "m:ss", whole seconds rounded up, frozen at 0:00 once
/// time is up. In overtime the clock has no end of its own, so the board shows the overtime period's time left
/// instead, as "OT m:ss" (the period's whole length while its tip-off counts down). The texts are made once per
/// second value and kept, so a running clock allocates nothing.
/// </summary>
public sealed class MatchClock : Component
{
    private const int CACHED_SECONDS = 60 * 60;
    private const string OVERTIME_PREFIX = "OT ";
    private static readonly string?[] TEXTS = new string?[CACHED_SECONDS];
    private static readonly string?[] OVERTIME_TEXTS = new string?[CACHED_SECONDS];

    private int mShown = -1;
    private bool mShownOvertime;
    private int mRegularFontSize;

    public Text? Label { get; set; }

    /// <summary>The match whose time is shown; none leaves the clock as it is.</summary>
    public Func<IM.Match?>? Source { get; set; }

    public int ShownSeconds => mShown;

    public static string Format(int seconds)
    {
        seconds = System.Math.Max(0, seconds);
        if (seconds >= CACHED_SECONDS)
            return Make(seconds);
        return TEXTS[seconds] ??= Make(seconds);
    }

    /// <summary>"OT m:ss" of the overtime period's seconds left.</summary>
    public static string FormatOvertime(int seconds)
    {
        seconds = System.Math.Max(0, seconds);
        if (seconds >= CACHED_SECONDS)
            return OVERTIME_PREFIX + Make(seconds);
        return OVERTIME_TEXTS[seconds] ??= OVERTIME_PREFIX + Make(seconds);
    }

    /// <summary>What the board shows of <paramref name="match"/>'s clock: overtime or not, and the whole seconds.</summary>
    public static (bool Overtime, int Seconds) Reading(IM.Match match)
    {
        ArgumentNullException.ThrowIfNull(match);
        MatchTimer timer = match.Timer;
        if (!timer.EnterOverTime)
        {
            Number left = timer.RemainingTime;
            return (false, left <= Number.Zero ? 0 : left.ceiling);
        }
        // Between periods (the tip-off's count) the coming period is shown whole.
        Number period = match.StateMachine?.CurState == MatchStateType.Playing ? timer.TipOffRemainingTime : match.Rule.TipoffMatchTime;
        return (true, period <= Number.Zero ? 0 : period.ceiling);
    }

    protected override void Update()
    {
        if (Label == null || Source?.Invoke() is not { } match)
            return;
        (bool overtime, int seconds) = Reading(match);
        if (seconds == mShown && overtime == mShownOvertime)
            return;
        // The whole count-down's texts at its first reading, so the seconds that follow allocate nothing.
        if (mShown < 0)
        {
            Prepare(seconds);
            mRegularFontSize = Label.FontSize;
        }
        if (overtime && !mShownOvertime)
        {
            for (int i = System.Math.Min(seconds, CACHED_SECONDS - 1); i >= 0; i--)
                FormatOvertime(i);
            // The longer text in the same panel.
            Label.FontSize = System.Math.Max(12, mRegularFontSize * 3 / 4);
        }
        mShown = seconds;
        mShownOvertime = overtime;
        Label.Value = overtime ? FormatOvertime(seconds) : Format(seconds);
    }

    /// <summary>Makes the texts from 0:00 up to <paramref name="seconds"/> now.</summary>
    public static void Prepare(int seconds)
    {
        for (int i = System.Math.Min(seconds, CACHED_SECONDS - 1); i >= 0; i--)
            TEXTS[i] ??= Make(i);
    }

    private static string Make(int seconds) => string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00}");
}
