using Client.Match;
using IM;
using Net.Message;

namespace Client.Tests.Match;

internal sealed class FakeTickClock : ITickClock
{
    public long Ticks { get; set; } = 1_000_000_000;

    /// <summary>
    /// A tick is 100 nanoseconds, so 0.5 seconds adds 5,000,000; rounding keeps a product just
    /// below a whole number from losing a tick.
    /// </summary>
    public void AddSeconds(double seconds) => Ticks += (long)System.Math.Round(seconds * 10_000_000);
}

internal sealed class FakeMatch : IPlaybackMatch
{
    /// <summary>
    /// Divided as Number and only then cast, so the step carries Number's own rounding.
    /// </summary>
    public static readonly float STEP = (float)(Number.One / new Number(30));

    public bool Playing { get; set; } = true;
    public int TurnID { get; set; }
    public float StepSeconds => STEP;
    public float GameTime { get; set; }
    public MatchStateType State { get; set; } = MatchStateType.Playing;
    public List<int> Executed { get; } = [];
    public Action<int>? OnStep { get; set; }

    public void Update(Turn turn)
    {
        Executed.Add(turn.TurnID);
        TurnID = turn.TurnID;
        // Called after TurnID is set, so the callback sees the new turn.
        OnStep?.Invoke(turn.TurnID);
    }
}

internal sealed class FakeView : IPlaybackView
{
    public bool Enabled { get; set; }
    public float PreloadProgress { get; set; } = 1;
    public float GameTime { get; set; }
}

internal sealed class FakeHost : IMatchPlaybackHost
{
    public float MatchTimeScale { get; set; } = 1;
    public List<string> Events { get; } = [];

    public void OnNetworkBlocked() => Events.Add("blocked");

    public void OnNetworkUnblocked() => Events.Add("unblocked");
}

internal static class Turns
{
    public static RaceTurn Make(uint id, params uint[] words)
    {
        var turn = new RaceTurn { Turnid = id };
        foreach (uint word in words)
            turn.Input.Add(new RaceInput { Seq = 1, Input = word });
        return turn;
    }

    public static RaceTurn[] Batch(params uint[] ids) => [.. ids.Select(id => Make(id))];
}
