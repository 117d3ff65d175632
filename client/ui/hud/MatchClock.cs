using System.Globalization;
using IM;
using Platform;
using Platform.UI;

namespace Client.UI;

/// <summary>
/// The match clock of the score board: the match time left as "m:ss", whole seconds rounded up, frozen at 0:00 once
/// time is up. The texts are made once per second value and kept, so a running clock allocates nothing.
/// </summary>
public sealed class MatchClock : Component
{
    private const int CACHED_SECONDS = 60 * 60;
    private static readonly string?[] s_texts = new string?[CACHED_SECONDS];

    private int mShown = -1;

    public Text? Label { get; set; }

    /// <summary>The match whose time is shown; none leaves the clock as it is.</summary>
    public Func<IM.Match?>? Source { get; set; }

    public int ShownSeconds => mShown;

    public static string Format(int seconds)
    {
        seconds = System.Math.Max(0, seconds);
        if (seconds >= CACHED_SECONDS)
            return Make(seconds);
        return s_texts[seconds] ??= Make(seconds);
    }

    protected override void Update()
    {
        if (Label == null || Source?.Invoke() is not { } match)
            return;
        Number left = match.Timer.RemainingTime;
        int seconds = left <= Number.zero ? 0 : left.ceiling;
        if (seconds == mShown)
            return;
        // The whole count-down's texts at its first reading, so the seconds that follow allocate nothing.
        if (mShown < 0)
            Prepare(seconds);
        mShown = seconds;
        Label.Value = Format(seconds);
    }

    /// <summary>Makes the texts from 0:00 up to <paramref name="seconds"/> now.</summary>
    public static void Prepare(int seconds)
    {
        for (int i = System.Math.Min(seconds, CACHED_SECONDS - 1); i >= 0; i--)
            s_texts[i] ??= Make(i);
    }

    private static string Make(int seconds) => string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00}");
}
