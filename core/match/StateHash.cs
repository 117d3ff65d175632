namespace IM;

/// <summary>
/// FNV-1a (64 bit) over the simulation state that a lockstep peer must agree on: turn, match state, scores,
/// the generator, every player's position and animator state, every ball's state, owner and position.
/// </summary>
public static class StateHash
{
    private const ulong OFFSET_BASIS = 14695981039346656037;
    private const ulong PRIME = 1099511628211;

    public static ulong Of(Match match)
    {
        ulong h = OFFSET_BASIS;
        Add(ref h, match.TurnID);
        Add(ref h, (long)match.StateMachine.CurState);
        Add(ref h, match.HomeScore);
        Add(ref h, match.AwayScore);
        Add(ref h, match.Random._curState);
        foreach (Player player in match.Players)
        {
            Add(ref h, player.Movement.Position);
            if (player.AnimatorSim is AnimatorSim animator)
            {
                StateInfo state = animator.GetCurrentStateInfo(0);
                Add(ref h, state.Data?.NameHash ?? 0);
                Add(ref h, state.NormalizedTime.Raw);
            }
        }
        // By index: a foreach over the read-only list would box its enumerator, and a run report hashes inside play.
        IReadOnlyList<Ball> balls = match.Balls;
        for (int i = 0; i < balls.Count; i++)
        {
            Ball ball = balls[i];
            Add(ref h, (long)ball.State);
            Add(ref h, ball.Owner?.Index ?? -1);
            Add(ref h, ball.Position);
        }
        return h;
    }

    private static void Add(ref ulong h, Vector3 v)
    {
        Add(ref h, v.X.Raw);
        Add(ref h, v.Y.Raw);
        Add(ref h, v.Z.Raw);
    }

    private static void Add(ref ulong h, long value)
    {
        for (int i = 0; i < 8; i++)
        {
            h ^= (byte)(value >> (8 * i));
            h *= PRIME;
        }
    }
}
