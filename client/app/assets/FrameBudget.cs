using System.Collections;
using System.Diagnostics;
using Platform;

namespace Client.App;

/// <summary>
/// Runs the plain steps of a frame task (those that yield nothing) back to back until the frame's share of time is
/// spent; anything else it yields (a wait, an operation) is passed on. Staged loads step once per frame, which made a
/// load as long as its number of steps times the frame time, however little each step does.
/// </summary>
public static class FrameBudget
{
    /// <summary>A frame's share while the loading screen shows: nothing else needs the frame then.</summary>
    public static TimeSpan Loading { get; set; } = TimeSpan.FromMilliseconds(50);

    private static readonly FlowStatic<TimeSpan> INTERACTIVE = new(TimeSpan.FromMilliseconds(6));

    /// <summary>A frame's share while a screen takes input (the lobby parsing the match tables behind it).</summary>
    public static TimeSpan Interactive
    {
        get => INTERACTIVE.Value;
        set => INTERACTIVE.Value = value;
    }

    /// <summary>The share for the present frame.</summary>
    public static TimeSpan Current => SceneLoader.HasInstance && SceneLoader.Instance.IsLoading ? Loading : Interactive;

    /// <summary>Steps a frame takes in a repeatable run (<see cref="Background.Inline"/>), where the time they take
    /// must not decide how many frames the work spreads over.</summary>
    public const int REPEATABLE_LOADING_STEPS = 8;
    public const int REPEATABLE_INTERACTIVE_STEPS = 1;

    public static IEnumerator Run(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var watch = Stopwatch.StartNew();
        int steps = 0;
        while (routine.MoveNext())
        {
            object? yielded = routine.Current;
            steps++;
            if (yielded == null && Fits(watch, steps))
                continue;
            yield return yielded;
            watch.Restart();
            steps = 0;
        }
    }

    private static bool Fits(Stopwatch watch, int steps)
    {
        if (!Background.Inline)
            return watch.Elapsed < Current;
        bool loading = SceneLoader.HasInstance && SceneLoader.Instance.IsLoading;
        return steps < (loading ? REPEATABLE_LOADING_STEPS : REPEATABLE_INTERACTIVE_STEPS);
    }
}
