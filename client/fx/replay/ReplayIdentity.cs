namespace Client.Fx;

/// <summary>Recording state of a snapshot; byte-sized, as every snapshot carries one.</summary>
public enum ReplayState : byte
{
    None = 0,
    Record = 1,
    Replay = 2,
}

/// <summary>
/// The 16-bit identity under which a recorded object or behaviour finds its record in a snapshot. Objects and
/// behaviours draw from one counter; identities repeat after 65,535 of them in one run.
/// </summary>
public sealed class ReplayIdentity : IEquatable<ReplayIdentity>
{
    public const ushort UNASSIGNED_ID = 0;

    private static ushort _idMark;

    private readonly ushort _id;

    /// <summary>A new identity from the shared counter.</summary>
    public ReplayIdentity() => _id = GenerateUnique();

    public ReplayIdentity(ushort id) => _id = id;

    public ushort Identity => _id;

    /// <summary>The next value of the shared counter; the first of a run is 1, and 65,535 wraps to 0.</summary>
    public static ushort GenerateUnique()
    {
        unchecked { _idMark++; }
        return _idMark;
    }

    public bool Equals(ReplayIdentity? other) => other is not null && other._id == _id;

    public override bool Equals(object? obj) => Equals(obj as ReplayIdentity);

    public override int GetHashCode() => _id;

    public override string ToString() => _id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Something that writes its state into a snapshot and reads it back from one.</summary>
public interface IReplaySerialize
{
    ushort Identity { get; }

    void OnReplaySerialize(ReplaySnapshot snapshot);

    void OnReplayDeserialize(ReplaySnapshot snapshot);
}
