/*
 * Checks how Turn objects are pooled, emptied and copied. GetPooled hands out a turn, AddInput
 * fills one of its player slots, and Dispose empties it and gives it back for the next GetPooled.
 * The tests cover reuse on one thread, a clone outliving its source, and four threads using the
 * pool at once.
 */
using IM;

namespace Core.Tests.match;

public sealed class TurnTests
{
    [Fact]
    public void ADisposedTurnIsEmptiedAndHandedOutAgainOnce()
    {
        Turn turn = Turn.GetPooled();
        turn.TurnID = 4;
        turn.AddInput(3, new ClientInput(DragInputType.Down, 1, 2));
        Assert.Equal([false, false, false, true, false, false], Enumerable.Range(0, Turn.SLOT_COUNT).Select(turn.HasInput));
        Assert.True(turn.HasAnyInput);
        List<ClientInput> list = turn.GetInputs(3);

        turn.Dispose();
        // The second call must change nothing. If it put the turn into the pool again, two later
        // callers would receive the same object, which the last assertion rules out.
        turn.Dispose();
        Assert.Equal(0, turn.TurnID);
        Assert.False(turn.HasInput(3));
        Assert.False(turn.HasAnyInput);
        Assert.Empty(list);

        Turn again = Turn.GetPooled();
        Assert.Same(turn, again);
        // The input list is reused along with its turn, so a list kept after Dispose will show the
        // next owner's inputs.
        Assert.Same(list, again.GetInputs(3));
        Assert.NotSame(turn, Turn.GetPooled());
    }

    [Fact]
    public void ACloneKeepsItsInputsWhenTheSourceIsDisposed()
    {
        var turn = new Turn { TurnID = 9 };
        turn.AddInput(0, new ClientInput(DragInputType.Down, 100, 250));
        turn.AddInput(0, new ClientInput(DragInputType.Up, 130, 200));
        Turn clone = turn.Clone();
        turn.Dispose();
        Assert.Equal(9, clone.TurnID);
        Assert.True(clone.HasInput(0));
        Assert.True(clone.HasAnyInput);
        Assert.Equal([(short)100, (short)130], clone.GetInputs(0).Select(i => i.X));
    }

    [Fact]
    public void MatchesOnSeveralThreadsNeverShareAPooledTurn()
    {
        const int THREADS = 4, ROUNDS = 20_000;
        int faults = 0;
        Parallel.For(0, THREADS, new ParallelOptions { MaxDegreeOfParallelism = THREADS }, thread =>
        {
            // Rounds start at 1, so a leftover TurnID can be told from the 0 of an emptied turn.
            for (int round = 1; round <= ROUNDS; round++)
            {
                Turn turn = Turn.GetPooled();
                if (turn.TurnID != 0 || turn.HasInput(thread))
                    Interlocked.Increment(ref faults);
                turn.TurnID = round;
                turn.AddInput(thread, new ClientInput(DragInputType.Down, (short)thread, 0));
                // A second owner of the same turn would show here as a changed TurnID or an extra
                // input.
                if (turn.TurnID != round || turn.GetInputs(thread).Count != 1)
                    Interlocked.Increment(ref faults);
                turn.Dispose();
            }
        });
        Assert.Equal(0, faults);
    }
}
