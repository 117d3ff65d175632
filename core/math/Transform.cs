namespace IM;

/// <summary>A placement in the world: position, facing direction and uniform scale.</summary>
public struct Transform
{
    [Sync(0)] public Vector3 Position;
    [NotSynced] public Vector3 Forward;
    [NotSynced] public Number Scale;

    /// <summary>Maps a point given relative to this placement (+Z along Forward) into the world.</summary>
    public readonly Vector3 TransformPoint(Vector3 localPosition) =>
        Position + Quaternion.LookRotation(Forward) * (localPosition * Scale);

    public override readonly string ToString() =>
        $"P:{Position.ToString()} F:{Forward.ToString()} S:{Scale.ToString()}";
}
