/*
 * Checks that TurnManager makes one queue without gaps from server batches, whatever order or
 * repeats they come in. Batches go in through HandleNewTurns: a turn that follows the last
 * received one joins the queue and raises OnNewTurn, one ahead of a gap waits in the stash, and
 * one already received is dropped. NextTurn then hands the queue out in order, and the caller
 * disposes the turns. Further tests cover input words, arrival times, bad slots and the caps on
 * stash and queue, with LogCapture collecting the log lines they look for.
 */
using Client.Match;
using IM;
using Net.Message;

namespace Client.Tests.Match;

public sealed class TurnManagerTests
{
    /// <summary>
    /// A bar splits batches and a comma splits turns. In "1,2|5,3,4" turn 5 waits in the stash
    /// until 3 and 4 are in; in "1|3,7|2" the late 2 lets 3 through while 7 still waits. Turn 0
    /// counts as received from the start, and a repeated 9 is stashed once.
    /// </summary>
    [Theory]
    [InlineData("1,2|5,3,4", "1,2,3,4,5", "")]
    [InlineData("3,2,1", "1,2,3", "")]
    [InlineData("1,2|2,1,2|1", "1,2", "")]
    [InlineData("4,5|4,5|2|3,1", "1,2,3,4,5", "")]
    [InlineData("1|3,7|2", "1,2,3", "7")]
    [InlineData("0,9|9", "", "9")]
    public void Batches_become_one_consecutive_queue(string batches, string expectedQueue, string expectedStash)
    {
        var manager = new TurnManager(new FakeTickClock());
        var raised = new List<int>();
        manager.OnNewTurn += turn => raised.Add(turn.TurnID);

        foreach (string batch in batches.Split('|'))
            manager.HandleNewTurns(Turns.Batch([.. batch.Split(',').Select(uint.Parse)]));

        int[] expected = Ids(expectedQueue);
        Assert.Equal(expected, raised);
        // LastOrDefault gives 0 for an empty queue, which is also the manager's number before its
        // first turn.
        Assert.Equal(expected.LastOrDefault(), manager.LastRecvTurnID);
        Assert.Equal(Ids(expectedStash), manager.FetchStashedTurns() ?? []);

        var executed = new List<int>();
        while (manager.NextTurn() is { } turn)
        {
            // The id is read before Dispose, since turns come from a pool and may be used again.
            executed.Add(turn.TurnID);
            Assert.Equal(turn.TurnID, manager.CurExecTurnID);
            turn.Dispose();
        }
        Assert.Equal(expected, executed);
        // An empty queue gives null and leaves the number of the last executed turn as it was.
        Assert.Null(manager.NextTurn());
        Assert.Equal(expected.LastOrDefault(), manager.CurExecTurnID);
    }

    [Fact]
    public void Input_words_go_to_their_slots_in_order()
    {
        var manager = new TurnManager(new FakeTickClock());
        uint down = MatchUtils.ConvertInput(new ClientInput(DragInputType.Down, -300, 120, 2));
        uint up = MatchUtils.ConvertInput(new ClientInput(DragInputType.Up, 40, 900, 2));
        uint other = MatchUtils.ConvertInput(new ClientInput(DragInputType.Down, 5, 6, 0));

        // Turn 2 comes first and waits for turn 1. Its slot 0 word lies between the two of slot 2,
        // whose order must survive the sorting into slots.
        manager.HandleNewTurns([Turns.Make(2, down, other, up), Turns.Make(1)]);

        Turn first = manager.NextTurn()!;
        Assert.Equal(1, first.TurnID);
        Assert.All(Enumerable.Range(0, Turn.SLOT_COUNT), slot => Assert.False(first.HasInput(slot)));
        Turn second = manager.NextTurn()!;
        Assert.True(second.HasInput(2));
        Assert.Equal(
            [new ClientInput(DragInputType.Down, -300, 120, 2), new ClientInput(DragInputType.Up, 40, 900, 2)],
            second.GetInputs(2));
        Assert.Equal([new ClientInput(DragInputType.Down, 5, 6, 0)], second.GetInputs(0));
        Assert.False(second.HasInput(1));
        first.Dispose();
        second.Dispose();
    }

    [Fact]
    public void Every_batch_times_its_arrival_even_when_all_duplicates()
    {
        var clock = new FakeTickClock { Ticks = 100 };
        var manager = new TurnManager(clock);
        manager.HandleNewTurns(Turns.Batch(1));
        // The first interval is counted from 0, so it equals the clock's 100.
        Assert.Equal((100L, 100L), (manager.LastTurnRecvTime, manager.RecvInterval));

        clock.Ticks = 350;
        manager.HandleNewTurns(Turns.Batch(1));
        // An empty batch counts as an arrival too: coming at the same tick, it takes the interval
        // from 250 to 0.
        manager.HandleNewTurns(Array.Empty<RaceTurn>());

        Assert.Equal((350L, 0L), (manager.LastTurnRecvTime, manager.RecvInterval));
        Assert.Equal(1, manager.LastRecvTurnID);
    }

    [Fact]
    public void A_turn_out_of_order_is_refused_by_NewTurn()
    {
        var manager = new TurnManager(new FakeTickClock());
        int raised = 0;
        manager.OnNewTurn += _ => raised++;
        Turn early = Turn.GetPooled();
        early.TurnID = 2;

        // NewTurn accepts just the number after the last received one, which is 1 here.
        manager.NewTurn(early);

        Assert.Equal(0, manager.LastRecvTurnID);
        Assert.Equal(0, raised);
        Assert.Null(manager.NextTurn());
        // A refused turn is not marked as received, so turn 2 can still come later.
        Assert.False(manager.CheckRedundant(2));
        Assert.True(manager.CheckRedundant(0));
    }

    /// <summary>
    /// Splitting an empty text yields one empty item, which int.Parse would reject, hence the
    /// special case.
    /// </summary>
    private static int[] Ids(string text) =>
        text.Length == 0 ? [] : [.. text.Split(',').Select(int.Parse)];

    // A server turn whose input word names slot 6 (of a two-player match): field Turns { turnid 1, input { input 0xC0000000 } }.
    private static readonly byte[] SLOT_6_TURN = Convert.FromHexString("220A0801120610808080800C");

    [Theory]
    [InlineData(6u)]
    [InlineData(7u)]
    [InlineData(2u)]
    public void Input_for_a_slot_that_is_no_player_is_dropped_with_a_warning_and_the_batch_kept(uint badSlot)
    {
        using var log = new LogCapture();
        // With two slots just 0 and 1 are players, so slot 2 is refused here, although a word for
        // slot 2 is accepted under the default count.
        var manager = new TurnManager(new FakeTickClock(), log.Logger) { SlotCount = 2 };
        uint good = MatchUtils.ConvertInput(new ClientInput(DragInputType.Down, 5, 6, 1));
        // The slot sits in the top three bits. The word is built for slot 0, so the OR writes
        // badSlot there unchanged: 6 sets 0xC0000000.
        uint bad = MatchUtils.ConvertInput(new ClientInput(DragInputType.Down, 1, 2, 0)) | (badSlot << 29);

        // The bad word stands before the good one, which shows that dropping it does not stop the
        // rest of the turn.
        manager.HandleNewTurns([Turns.Make(1, bad, good), Turns.Make(2), Turns.Make(3, good)]);

        Assert.Equal(3, manager.LastRecvTurnID);
        Turn first = manager.NextTurn()!;
        Assert.Equal([new ClientInput(DragInputType.Down, 5, 6, 1)], first.GetInputs(1));
        Assert.False(first.HasInput(0));
        Assert.Equal(2, manager.NextTurn()!.TurnID);
        Assert.True(manager.NextTurn()!.HasInput(1));
        Assert.Contains(log.Lines, line => line.StartsWith("Warning:") && line.Contains($"names slot {badSlot}, which is no player"));
    }

    [Fact]
    public void The_quoted_slot_6_turn_is_kept_without_its_input()
    {
        using var log = new LogCapture();
        var manager = new TurnManager(new FakeTickClock(), log.Logger);
        MessageRaceTurn message = MessageRaceTurn.Parser.ParseFrom(SLOT_6_TURN);

        manager.HandleNewTurns(message.Turns);
        // Turn 2 can follow at once because turn 1 counts as received even without its input.
        manager.HandleNewTurns(Turns.Batch(2));

        Assert.Equal(2, manager.LastRecvTurnID);
        Turn first = manager.NextTurn()!;
        Assert.All(Enumerable.Range(0, Turn.SLOT_COUNT), slot => Assert.False(first.HasInput(slot)));
        Assert.Single(log.Lines, line => line.Contains("names slot 6"));
    }

    [Fact]
    public void A_stash_past_its_cap_is_dropped_and_reported_once_and_play_resumes_after_it()
    {
        using var log = new LogCapture();
        var manager = new TurnManager(new FakeTickClock(), log.Logger) { MaxStashedTurns = 100 };
        int overflows = 0;
        manager.OnOverflow += () => overflows++;
        manager.HandleNewTurns(Turns.Batch(1));

        // Turn 2 never comes; the server keeps sending what follows it.
        manager.HandleNewTurns(Turns.Batch([.. Enumerable.Range(3, 100).Select(i => (uint)i)]));
        // Turns 3 to 102 are exactly 100, which the cap still allows.
        Assert.Equal(0, overflows);
        Assert.Equal(100, manager.FetchStashedTurns()!.Count);
        manager.HandleNewTurns(Turns.Batch([.. Enumerable.Range(103, 1000).Select(i => (uint)i)]));

        // The overflow is raised once for the whole batch, though many more turns follow the one
        // that broke the cap.
        Assert.Equal(1, overflows);
        Assert.Null(manager.FetchStashedTurns());
        Assert.Contains(log.Lines, line => line.StartsWith("Error:") && line.Contains("Turn stash overflow: 100 turns held ahead of missing turn 2"));

        // What was accepted stays; the turns asked for again after the reconnect join on.
        Assert.Equal(1, manager.LastRecvTurnID);
        manager.HandleNewTurns(Turns.Batch(2, 3, 4));
        // Stopping at 4 shows that the stash is really gone; a turn 5 still held would have joined
        // on.
        Assert.Equal(4, manager.LastRecvTurnID);
        Assert.Equal([1, 2, 3, 4], Drain(manager));
    }

    [Fact]
    public void A_queue_past_its_cap_refuses_the_rest_of_the_batch_which_is_accepted_again_later()
    {
        using var log = new LogCapture();
        var manager = new TurnManager(new FakeTickClock(), log.Logger) { MaxQueuedTurns = 50 };
        int overflows = 0;
        manager.OnOverflow += () => overflows++;

        // Ten thousand turns in one batch: only what fits is taken, in order.
        manager.HandleNewTurns(Turns.Batch([.. Enumerable.Range(1, 10_000).Select(i => (uint)i)]));

        Assert.Equal(1, overflows);
        // Refused turns do not move the received number, so 51 is still the next one expected and
        // is taken once the queue has been emptied.
        Assert.Equal(50, manager.LastRecvTurnID);
        Assert.Contains(log.Lines, line => line.StartsWith("Error:") && line.Contains("Turn queue overflow: 50 turns wait for execution, new 51"));
        Assert.Equal(Enumerable.Range(1, 50), Drain(manager));
        manager.HandleNewTurns(Turns.Batch(51, 52));
        Assert.Equal([51, 52], Drain(manager));
    }

    /// <summary>
    /// Empties the queue, which also makes room under its cap.
    /// </summary>
    private static List<int> Drain(TurnManager manager)
    {
        var ids = new List<int>();
        while (manager.NextTurn() is { } turn)
        {
            ids.Add(turn.TurnID);
            turn.Dispose();
        }
        return ids;
    }

    /// <summary>A logger of its own whose lines are kept, formatted "Level: text".</summary>
    private sealed class LogCapture : ILogAppender, IDisposable
    {
        private readonly string mId = Guid.NewGuid().ToString("N");

        public LogCapture()
        {
            // The unique id goes into the logger, and Append finds this logger's messages by it.
            Logger = LogManager.CreateLogger("TurnTest", mId, null);
            LogManager.RegisterAppender(this);
        }

        public Logger Logger { get; }

        public List<string> Lines { get; } = [];

        public void Dispose()
        {
            LogManager.UnregisterAppender(this);
            LogManager.RemoveLogger(Logger);
        }

        public void Append(LogLevel level, string message, string stackTrace)
        {
            // A registered appender can also receive lines of other loggers, such as those of
            // tests running at the same time, so the id picks out its own. The lock keeps two
            // writers from changing the list at once.
            if (message.Contains(mId))
                lock (Lines)
                    Lines.Add($"{level}: {message}");
        }
    }
}
