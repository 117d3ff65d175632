using Client.Match.AI;
using Platform;

namespace Client.Tests.Match;

public sealed class AiRandomTests
{
    // Two start-ups side by side, each a flow with statics of its own: one reseeding and drawing between the other's
    // draws must not move the other's sequence, or the same match plays otherwise beside another.
    [Fact]
    public void HostsSideBySideDrawTheirOwnSequences()
    {
        ExecutionContext alone = HostFlow();
        float[] expected = new float[3];
        ExecutionContext.Run(alone, _ => AiRandom.Reseed(5), null);
        for (int i = 0; i < expected.Length; i++)
            ExecutionContext.Run(alone, _ => expected[i] = AiRandom.Shared.Value, null);

        ExecutionContext a = HostFlow(), b = HostFlow();
        float[] drawn = new float[3];
        ExecutionContext.Run(a, _ => AiRandom.Reseed(5), null);
        for (int i = 0; i < drawn.Length; i++)
        {
            ExecutionContext.Run(b, _ => AiRandom.Reseed(9 + i), null);
            ExecutionContext.Run(b, _ => _ = AiRandom.Shared.Value, null);
            ExecutionContext.Run(a, _ => drawn[i] = AiRandom.Shared.Value, null);
        }
        Assert.Equal(expected, drawn);
    }

    // A flow that has opened its statics, as a test's host does, captured for the test to step into.
    private static ExecutionContext HostFlow()
    {
        ExecutionContext? flow = null;
        // The statics opened inside stay with the captured context; the test's own flow is set back after the run.
        ExecutionContext.Run(ExecutionContext.Capture()!, _ =>
        {
            FlowStatics.Open();
            flow = ExecutionContext.Capture();
        }, null);
        return flow!;
    }
}
