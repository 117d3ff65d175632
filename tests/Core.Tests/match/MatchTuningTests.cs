/*
 * Runs two matches with different movement constants in one process and checks that neither
 * influences the other. Each table is first played alone to get a reference list of state hashes,
 * then both matches are stepped alternately and their hashes are compared with the references.
 * Steer derives the input from the step number alone, so the runs differ only in their tables.
 */
using Core.Tests.animation;
using Core.Tests.config;
using IM;
using IM.Config;

namespace Core.Tests.match;

/// <summary>Each match reads the tuning its own tables carry, so matches over different base tables share a process.</summary>
public sealed class MatchTuningTests
{
    private const int STEPS = 120;

    /// <summary>A base table whose movement runs at the given pace; every other constant 0.</summary>
    private static MatchBaseConfig Base(string speed, string turnSpeed, string acceleration)
    {
        var config = new MatchBaseConfig();
        config.ParseConfigure(MatchBaseConfigTests.File(edit: (section, element, _) => (section, element) switch
        {
            ("Move", "BaseSpeed") => speed,
            ("Move", "TurnSpeed") => turnSpeed,
            ("Move", "Acceleration") => acceleration,
            ("Move", "MaxSpeedLimit") => "6",
            _ => "0",
        }));
        return config;
    }

    // Both players steer through a few directions, the away one mirrored.
    private static void Steer(AnimatedMatch m, int step)
    {
        // The 120 steps split into four stretches of 30: right, forward, no input, then back-left.
        // This covers starting, turning, and stopping.
        Dir dir = (step / 30) switch { 0 => Dir.Right, 1 => Dir.Forward, 2 => Dir.None, _ => Dir.BackLeft };
        m.P(0).InputDispatcher.Dir = dir;
        m.P(1).InputDispatcher.Dir = DirEx.Mirror(dir);
    }

    private static void StepAndHash(AnimatedMatch m, int step, List<ulong> trace)
    {
        // Input must be set before the step that consumes it; the hash is taken afterwards, so
        // trace[i] is the state after step i.
        Steer(m, step);
        m.Step();
        trace.Add(StateHash.Of(m.Match));
    }

    private static List<ulong> Alone(MatchBaseConfig matchBase)
    {
        var trace = new List<ulong>();
        using var m = new AnimatedMatch(matchBase: matchBase);
        for (int step = 0; step < STEPS; step++) StepAndHash(m, step, trace);
        return trace;
    }

    [Fact]
    public void MatchesOverDifferentBaseTablesRunSideBySideAsEachRunsAlone()
    {
        MatchBaseConfig slow = Base("2", "3", "4"), quick = Base("5", "12", "12");
        List<ulong> slowAlone = Alone(slow), quickAlone = Alone(quick);

        var slowTrace = new List<ulong>();
        var quickTrace = new List<ulong>();
        using (var a = new AnimatedMatch(matchBase: slow))
        using (var b = new AnimatedMatch(matchBase: quick))
        {
            for (int step = 0; step < STEPS; step++)
            {
                // Alternating single steps makes any tuning held in shared state leak into the
                // other match at once.
                StepAndHash(a, step, slowTrace);
                StepAndHash(b, step, quickTrace);
            }
            Assert.Same(slow.Tuning, a.Match.Tuning);
            Assert.Same(quick.Tuning, b.Match.Tuning);
        }

        // Guards the test itself: if the tables had no effect on movement, the two comparisons
        // below would pass without proving isolation.
        Assert.NotEqual(slowAlone, quickAlone);
        Assert.Equal(slowAlone, slowTrace);
        Assert.Equal(quickAlone, quickTrace);
    }
}
