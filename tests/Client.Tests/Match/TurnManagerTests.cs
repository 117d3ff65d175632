using Client.Match;
using IM;
using Net.Message;

namespace Client.Tests.Match;

[Collection(TurnPoolCollection.NAME)]
public sealed class TurnManagerTests
{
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
        Assert.Equal(expected.LastOrDefault(), manager.LastRecvTurnID);
        Assert.Equal(Ids(expectedStash), manager.FetchStashedTurns() ?? []);

        var executed = new List<int>();
        while (manager.NextTurn() is { } turn)
        {
            executed.Add(turn.TurnID);
            Assert.Equal(turn.TurnID, manager.CurExecTurnID);
            turn.Dispose();
        }
        Assert.Equal(expected, executed);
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
        Assert.Equal((100L, 100L), (manager.LastTurnRecvTime, manager.RecvInterval));

        clock.Ticks = 350;
        manager.HandleNewTurns(Turns.Batch(1));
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

        manager.NewTurn(early);

        Assert.Equal(0, manager.LastRecvTurnID);
        Assert.Equal(0, raised);
        Assert.Null(manager.NextTurn());
        Assert.False(manager.CheckRedundant(2));
        Assert.True(manager.CheckRedundant(0));
    }

    private static int[] Ids(string text) =>
        text.Length == 0 ? [] : [.. text.Split(',').Select(int.Parse)];
}
