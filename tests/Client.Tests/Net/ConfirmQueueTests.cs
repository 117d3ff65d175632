using Client.Net;
using Net.Message;

namespace Client.Tests.Net;

public class ConfirmQueueTests
{
    // Ids no real message uses, so the process-wide registration cannot touch other tests.
    private const int HELD_A = 70001;
    private const int HELD_B = 70002;
    private const int NOT_REGISTERED = 70003;

    static ConfirmQueueTests()
    {
        MessageConfirmQueue.RegisterBlockMessageID(HELD_A);
        MessageConfirmQueue.RegisterBlockMessageID(HELD_B);
        MessageConfirmQueue.RegisterBlockMessageID((int)MessageID.Ping);
    }

    private sealed class Fixture
    {
        public readonly MessageConfirmQueue Queue = new();
        public int Blocked;
        public int Unblocked;

        public Fixture()
        {
            Queue.OnBlocked += () => Blocked++;
            Queue.OnUnblocked += () => Unblocked++;
        }
    }

    private static NetPacketProto Packet(int id)
    {
        var packet = new NetPacketProto();
        packet.SetupEmpty((MessageID)id, 0, 0);
        return packet;
    }

    [Fact]
    public void OnlyTheFirstPacketOfAnIdIsHeldUntilConfirmed()
    {
        var f = new Fixture();
        var first = Packet(HELD_A);

        Assert.True(f.Queue.CheckBlock(first));
        Assert.False(f.Queue.CheckBlock(Packet(HELD_A)));
        Assert.Equal(1, f.Queue.Count);
        Assert.Equal(1, f.Blocked);
        Assert.True(SpinWait.SpinUntil(() => f.Queue.ElapsedMilliseconds > 0, TimeSpan.FromSeconds(5)), "the wait is not timed");

        Assert.Same(first, f.Queue.OnConfirm(HELD_A));
        Assert.Equal((0, 1, 0L), (f.Queue.Count, f.Unblocked, f.Queue.ElapsedMilliseconds));
        Assert.Null(f.Queue.OnConfirm(HELD_A));
        Assert.Equal(1, f.Unblocked);
    }

    [Theory]
    [InlineData((int)MessageID.Ping)] // never held, even when registered
    [InlineData(NOT_REGISTERED)]
    public void PacketsThatNeedNoConfirmationAreNotHeld(int id)
    {
        var f = new Fixture();
        Assert.False(f.Queue.CheckBlock(Packet(id)));
        Assert.Equal((0, 0), (f.Queue.Count, f.Blocked));
    }

    [Fact]
    public void TwoIdsBlockOnceAndUnblockAfterBoth()
    {
        var f = new Fixture();
        var a = Packet(HELD_A);
        var b = Packet(HELD_B);
        Assert.True(f.Queue.CheckBlock(b));
        Assert.True(f.Queue.CheckBlock(a));
        Assert.Equal(1, f.Blocked);
        Assert.Equal([b, a], f.Queue.GetBlockedPackets());

        Assert.Null(f.Queue.OnConfirm(NOT_REGISTERED));
        Assert.Same(b, f.Queue.OnConfirm(HELD_B));
        Assert.Equal(0, f.Unblocked);
        Assert.Same(a, f.Queue.OnConfirm(HELD_A));
        Assert.Equal(1, f.Unblocked);
        Assert.Empty(f.Queue.GetBlockedPackets());
    }

    [Fact]
    public void EachWaitIsTimedFromItsOwnHoldSoAStreamOfConfirmedRequestsNeverTimesOut()
    {
        long now = 0;
        var queue = new MessageConfirmQueue(() => now);

        // Each request is sent before the previous one is confirmed, as a sign-in chain does on a slow line: the
        // queue is never empty for 6 s, yet no request waits more than 1.5 s.
        queue.CheckBlock(Packet(HELD_A));
        for (int step = 1; step <= 4; step++)
        {
            now += 1000;
            queue.CheckBlock(Packet(step % 2 == 1 ? HELD_B : HELD_A));
            now += 500;
            queue.OnConfirm(step % 2 == 1 ? HELD_A : HELD_B);
            Assert.Equal(500L, queue.ElapsedMilliseconds);
        }

        // The oldest counts: one left unanswered is late however many come after it.
        now += 2000;
        queue.CheckBlock(Packet(HELD_B));
        Assert.Equal(2500L, queue.ElapsedMilliseconds);

        // After a disconnect the waiting packets are timed again from the next hold, not from their first.
        queue.ResetTicking();
        Assert.Equal(0L, queue.ElapsedMilliseconds);
        now += 10000;
        queue.OnConfirm(HELD_B);
        queue.CheckBlock(Packet(HELD_B));
        now += 300;
        Assert.Equal(300L, queue.ElapsedMilliseconds);
    }

    [Fact]
    public void ResetTickingStopsTheClockButKeepsThePackets()
    {
        var f = new Fixture();
        var a = Packet(HELD_A);
        f.Queue.CheckBlock(a);
        f.Queue.ResetTicking();

        Assert.Equal(0L, f.Queue.ElapsedMilliseconds);
        Assert.Equal([a], f.Queue.GetBlockedPackets());

        // The next held packet starts a new wait.
        Assert.True(f.Queue.CheckBlock(Packet(HELD_B)));
        Assert.Equal(2, f.Blocked);
        f.Queue.OnConfirm(HELD_A);
        f.Queue.OnConfirm(HELD_B);
        Assert.Equal(1, f.Unblocked);
    }
}
