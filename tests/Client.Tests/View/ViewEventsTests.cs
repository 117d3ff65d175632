using Client.Tests.App;
using IM;

namespace Client.Tests.View;

public sealed class ViewEventsTests
{
    // The view buffers hold what they queue until their handlers have run and then give it back, so once every class
    // of event has been raised, play with shots and the views' frames raises events without building any. A buffer
    // that kept its events, or a release that never came, builds a new event for most raises after it.
    [Fact]
    public void TheViewsGiveBackEveryEventOnceTheirHandlersHaveRun()
    {
        using var m = new ViewMatch();
        Assert.True(m.PlayUntil(() => m.Match.StateMachine.CurState == MatchStateType.Playing), "play starts");
        Play(m, 1200);
        long built = EventPool.Instance.AllocatedBytes;
        long lent = EventPool.Instance.Lent;

        Play(m, 900);

        Assert.True(EventPool.Instance.Lent - lent > 300, EventPool.Instance.Lent - lent + " events raised");
        Assert.Equal(built, EventPool.Instance.AllocatedBytes);
        Assert.True(EventPool.Instance.Spares(typeof(PlayerStateEnterEvent)) > 0);
    }

    // Each side shoots once a second and a half whenever its player holds a ball; a frame of the views every turn.
    private static void Play(ViewMatch m, int turns)
    {
        for (int t = 0; t < turns; t++)
        {
            int slot = t % 90 == 0 ? 0 : t % 90 == 45 ? 1 : -1;
            if (slot >= 0 && m.Match.Players[slot] is { WithBall: true })
                m.Step(slot, new ClientInput(DragInputType.Down, 0, 0, (uint)slot), new ClientInput(DragInputType.Up, 0, 250, (uint)slot));
            else
                m.Step();
            m.Frame();
        }
    }
}
