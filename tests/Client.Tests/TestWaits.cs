namespace Client.Tests;

/// <summary>How long a test waits for work the thread pool does, beyond its frame budget, before it fails: a busy
/// parallel run can delay that work by seconds, and a frame count alone then fails at random.</summary>
internal static class TestWaits
{
    public static readonly TimeSpan ALLOWANCE = TimeSpan.FromSeconds(30);
}
