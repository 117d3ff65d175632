namespace IM;

// Comparers on the plain integer values, so hash maps keyed by these enumerations neither box
// nor depend on the runtime's enum hashing.

public sealed class PlayerStateComparer : IEqualityComparer<PlayerStateType>
{
    public bool Equals(PlayerStateType x, PlayerStateType y) => (int)x == (int)y;

    public int GetHashCode(PlayerStateType obj) => (int)obj;
}

public sealed class BallStateComparer : IEqualityComparer<BallState>
{
    public bool Equals(BallState x, BallState y) => (int)x == (int)y;

    public int GetHashCode(BallState obj) => (int)obj;
}

public sealed class CommandComparer : IEqualityComparer<Command>
{
    public bool Equals(Command x, Command y) => (int)x == (int)y;

    public int GetHashCode(Command obj) => (int)obj;
}
