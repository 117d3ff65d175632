using System.Numerics;

namespace Platform.Animation;

/// <summary>The local placement of one named part of a body.</summary>
public readonly record struct BonePose(Vector3 Position, Quaternion Rotation)
{
    public static readonly BonePose Identity = new(Vector3.Zero, Quaternion.Identity);

    public static BonePose Lerp(BonePose a, BonePose b, float t) =>
        new(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));

    /// <summary>The placement reflected through the body's left-right plane (x negated).</summary>
    public BonePose Mirrored() =>
        new(new Vector3(-Position.X, Position.Y, Position.Z), new Quaternion(Rotation.X, -Rotation.Y, -Rotation.Z, Rotation.W));
}

/// <summary>
/// A body pose: a few named parts with their placements, in insertion order. Blending leaves a part that only one
/// side has at that side's placement.
/// </summary>
public sealed class Pose
{
    private readonly List<string> mNames = [];
    private readonly List<BonePose> mBones = [];

    public int Count => mNames.Count;

    public IReadOnlyList<string> Names => mNames;

    public BonePose this[int index] => mBones[index];

    public void Set(string name, BonePose bone) => Set(name, -1, bone);

    /// <summary>As <see cref="Set(string, BonePose)"/>, looking first at <paramref name="hint"/>: poses of one
    /// body mostly list their parts in the same order, so the part is usually where the other pose had it.</summary>
    public void Set(string name, int hint, BonePose bone)
    {
        ArgumentNullException.ThrowIfNull(name);
        int index = IndexOf(name, hint);
        if (index < 0)
        {
            mNames.Add(name);
            mBones.Add(bone);
        }
        else
        {
            mBones[index] = bone;
        }
    }

    public bool TryGet(string name, out BonePose bone) => TryGet(name, -1, out bone);

    /// <summary>As <see cref="TryGet(string, out BonePose)"/>, looking first at <paramref name="hint"/>.</summary>
    public bool TryGet(string name, int hint, out BonePose bone)
    {
        int index = IndexOf(name, hint);
        bone = index < 0 ? BonePose.Identity : mBones[index];
        return index >= 0;
    }

    private int IndexOf(string name, int hint)
    {
        if ((uint)hint < (uint)mNames.Count)
        {
            string there = mNames[hint];
            if (ReferenceEquals(there, name) || string.Equals(there, name, StringComparison.Ordinal))
                return hint;
        }
        return mNames.IndexOf(name);
    }

    public void Clear()
    {
        mNames.Clear();
        mBones.Clear();
    }

    public void CopyFrom(Pose other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Clear();
        mNames.AddRange(other.mNames);
        mBones.AddRange(other.mBones);
    }

    /// <summary>
    /// Moves this pose toward <paramref name="other"/> by <paramref name="t"/> (0 keeps it, 1 takes the other). A part
    /// this pose lacks takes the other's placement, or with <paramref name="missingFromIdentity"/> starts at rest.
    /// </summary>
    public void BlendToward(Pose other, float t, bool missingFromIdentity = false)
    {
        ArgumentNullException.ThrowIfNull(other);
        for (int i = 0; i < other.Count; i++)
        {
            string name = other.mNames[i];
            int index = IndexOf(name, i);
            if (index >= 0)
                mBones[index] = BonePose.Lerp(mBones[index], other.mBones[i], t);
            else
            {
                mNames.Add(name);
                mBones.Add(missingFromIdentity ? BonePose.Lerp(BonePose.Identity, other.mBones[i], t) : other.mBones[i]);
            }
        }
    }

    /// <summary>The mirror image: placements reflected and left and right parts exchanged by name.</summary>
    public void MirrorInto(Pose target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.Clear();
        for (int i = 0; i < Count; i++)
            target.Set(MirrorName(mNames[i]), i, mBones[i].Mirrored());
    }

    // Mirrored clips ask for the same few names every frame.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> MIRROR_NAMES = new(StringComparer.Ordinal);

    public static string MirrorName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return MIRROR_NAMES.GetOrAdd(name, static name =>
        {
            if (name.StartsWith("Left", StringComparison.Ordinal))
                return "Right" + name[4..];
            if (name.StartsWith("Right", StringComparison.Ordinal))
                return "Left" + name[5..];
            return name;
        });
    }
}
