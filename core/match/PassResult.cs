namespace IM;

/// <summary>Outcome of a pass, decided by the passing action before the ball flies.</summary>
public enum PassResult : byte
{
    Success = 0,
    Miss = 1,
}
