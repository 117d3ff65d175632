using IM;
using Platform;

namespace Client.Match.AI;

/// <summary>
/// The computer players' random numbers: their own generator, started again from the match's seed when a match is
/// set up, so the cameras and effects drawing from the engine's shared one never change what the computer does. A
/// runner that plays a match beside others gives its flow a generator of its own (<see cref="InFlow"/>).
/// </summary>
public static class AiRandom
{
    private static readonly ProcessSlot<GeneralRandom> SLOT = new();

    // Without a generator opened for the flow: the process's, or, in a host with statics of its own (start-ups side
    // by side in one process), the host's, so one host's computer never draws from another's sequence.
    private static readonly FlowStatic<GeneralRandom> HOST = new(new GeneralRandom(0), static _ => new GeneralRandom(0));

    /// <summary>The flow's own generator while it has one open, else the host's or the process's.</summary>
    public static GeneralRandom Shared => SLOT.Value ?? HOST.Value;

    /// <summary>Starts <see cref="Shared"/> again from the match's seed.</summary>
    public static void Reseed(int matchSeed) => Shared.InitState(matchSeed);

    /// <summary>The calling flow's computer players draw from a generator of its own, seeded from
    /// <paramref name="matchSeed"/>, until the scope is disposed.</summary>
    public static IDisposable InFlow(int matchSeed) => SLOT.OpenInFlow(new GeneralRandom(matchSeed));
}
