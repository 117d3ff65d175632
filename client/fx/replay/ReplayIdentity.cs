using Platform;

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

    // The run's counter; a flow with statics of its own (a test's host, a match beside another) counts its own, so
    // two never draw the same value for objects of one recording.
    private static readonly FlowStatic<IdMark> ID_MARK = new(new(), static _ => new());

    private readonly ushort mId;

    /// <summary>A new identity from the shared counter.</summary>
    public ReplayIdentity() => mId = GenerateUnique();

    public ReplayIdentity(ushort id) => mId = id;

    public ushort Identity => mId;

    /// <summary>The next value of the shared counter; the first of a run is 1, and 65,535 wraps to 0.</summary>
    public static ushort GenerateUnique()
    {
        IdMark mark = ID_MARK.Value;
        unchecked { mark.Value++; }
        return mark.Value;
    }

    public bool Equals(ReplayIdentity? other) => other is not null && other.mId == mId;

    public override bool Equals(object? obj) => Equals(obj as ReplayIdentity);

    public override int GetHashCode() => mId;

    public override string ToString() => mId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private sealed class IdMark
    {
        public ushort Value;
    }
}

/// <summary>Something that writes its state into a snapshot and reads it back from one.</summary>
public interface IReplaySerialize
{
    ushort Identity { get; }

    void OnReplaySerialize(ReplaySnapshot snapshot);

    void OnReplayDeserialize(ReplaySnapshot snapshot);
}
