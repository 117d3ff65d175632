using Platform;

namespace Client.Match.AI;

/// <summary>
/// The computer players' random numbers: their own generator, started again from the match's seed when a match is
/// set up, so the cameras and effects drawing from the engine's shared one never change what the computer does.
/// </summary>
public static class AiRandom
{
    public static GeneralRandom Shared { get; } = new(0);

    public static void Reseed(int matchSeed) => Shared.InitState(matchSeed);
}
