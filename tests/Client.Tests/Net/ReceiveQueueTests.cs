using Client.Net;

namespace Client.Tests.Net;

public sealed class ReceiveQueueTests
{
    // A burst up to the connection's queue capacity waits without the receive thread allocating; the default lock-free
    // queue would grow new segments for it.
    [Theory]
    [InlineData(NetConnectionTCP.RECEIVE_QUEUE_CAPACITY, true)]
    [InlineData(ReceiveQueue.DEFAULT_CAPACITY, false)]
    public void ABurstWithinTheCapacityQueuesWithoutAllocating(int capacity, bool free)
    {
        NetPacketProto[] burst = [.. Enumerable.Range(0, NetConnectionTCP.RECEIVE_QUEUE_CAPACITY).Select(_ => new NetPacketProto())];
        // The first calls compile and load what the runtime needs, which it may allocate for: a throwaway queue first.
        Rounds(new ReceiveQueue(capacity), burst);
        var queue = new ReceiveQueue(capacity);
        long allocated = Rounds(queue, burst);
        Assert.Equal(capacity, queue.Capacity);
        Assert.Equal(free, allocated == 0);
        Assert.Equal(0, queue.Count);
    }

    private static long Rounds(ReceiveQueue queue, NetPacketProto[] burst)
    {
        long allocated = 0;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (NetPacketProto packet in burst)
                Assert.True(queue.TryEnqueue(packet));
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            while (queue.TryDequeue(out _))
            {
            }
        }
        return allocated;
    }
}
