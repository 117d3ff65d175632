using IM;
using Platform.BT;
using EngineVector3 = System.Numerics.Vector3;

namespace Client.Match.AI;

/// <summary>A tree variable holding a scene position or direction.</summary>
public sealed class SharedVector3 : SharedVariable<EngineVector3>
{
    public static implicit operator SharedVector3(EngineVector3 value) => new() { Value = value };
}

/// <summary>A tree variable holding a player state type.</summary>
public sealed class SharedPlayerState : SharedVariable<PlayerStateType>
{
    public static implicit operator SharedPlayerState(PlayerStateType value) => new() { Value = value };
}

/// <summary>A tree variable holding a match state type.</summary>
public sealed class SharedMatchState : SharedVariable<MatchStateType>
{
    public static implicit operator SharedMatchState(MatchStateType value) => new() { Value = value };
}
