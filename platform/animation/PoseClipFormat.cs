/*
 * Turns a pose clip into bytes and back, with writer and reader walking the same fields in the
 * same order. ToBytes takes the name, length and loop flag from the clip but the keys from its own
 * argument. FromBytes checks the magic and version before anything else, then rebuilds the clip
 * key by key. A change to the field order or types must be made in both methods, together with a
 * new VERSION.
 */
using System.Numerics;
using System.Text;

namespace Platform.Animation;

/// <summary>
/// The binary form of an <see cref="AnimationClip"/>'s poses (little-endian): "PCLP", a version byte, the name,
/// length and loop flag, then per key its time and its parts (name, position, rotation).
/// </summary>
public static class PoseClipFormat
{
    public const int VERSION = 1;
    private static readonly byte[] MAGIC = "PCLP"u8.ToArray();
    /// <summary>
    /// Inclusive limit for the key count and for each key's part count: 65536 is read, 65537 is
    /// refused.
    /// </summary>
    private const int MAX_COUNT = 1 << 16;

    public static byte[] ToBytes(AnimationClip clip, IReadOnlyList<(float Time, Pose Pose)> keys)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(keys);
        using var stream = new MemoryStream();
        // Disposing the writer flushes it before the array is taken; leaveOpen keeps that from
        // closing the stream.
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(MAGIC);
            w.Write((byte)VERSION);
            w.Write(clip.Name);
            w.Write(clip.Length);
            w.Write(clip.IsLooping);
            w.Write(keys.Count);
            foreach ((float time, Pose pose) in keys)
            {
                w.Write(time);
                w.Write(pose.Count);
                for (int i = 0; i < pose.Count; i++)
                {
                    // Strings carry a length prefix, so a part named "Hips" takes 1 + 4 bytes,
                    // plus 28 for its seven floats: 33.
                    w.Write(pose.Names[i]);
                    BonePose bone = pose[i];
                    w.Write(bone.Position.X);
                    w.Write(bone.Position.Y);
                    w.Write(bone.Position.Z);
                    w.Write(bone.Rotation.X);
                    w.Write(bone.Rotation.Y);
                    w.Write(bone.Rotation.Z);
                    w.Write(bone.Rotation.W);
                }
            }
        }
        return stream.ToArray();
    }

    /// <summary>The clip with its keys; null with the reason for damaged bytes.</summary>
    public static AnimationClip? FromBytes(byte[] data, out string? error)
    {
        // Null data throws to the caller, being outside the try; it is not reported through error.
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            using var r = new BinaryReader(new MemoryStream(data, writable: false), Encoding.UTF8);
            // ReadBytes returns fewer bytes at the end of the data instead of throwing, so input
            // under four bytes fails this comparison too.
            if (!r.ReadBytes(MAGIC.Length).AsSpan().SequenceEqual(MAGIC)) throw new InvalidDataException("not a pose clip");
            byte version = r.ReadByte();
            if (version != VERSION) throw new InvalidDataException($"pose clip format {version} is not {VERSION}");
            var clip = new AnimationClip(r.ReadString(), r.ReadSingle(), r.ReadBoolean());
            int keys = Count(r);
            for (int k = 0; k < keys; k++)
            {
                float time = r.ReadSingle();
                var pose = new Pose();
                int parts = Count(r);
                for (int i = 0; i < parts; i++)
                {
                    string name = r.ReadString();
                    var position = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                    var rotation = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                    // A name repeated within one key keeps its first place in the order and takes
                    // the last placement.
                    pose.Set(name, new BonePose(position, rotation));
                }
                clip.AddKey(time, pose);
            }
            // The counts alone decide where reading ends, so leftover bytes mean they disagree
            // with the data.
            if (r.BaseStream.Position != data.Length) throw new InvalidDataException("bytes after the clip");
            error = null;
            return clip;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or ArgumentException or IOException)
        {
            error = "damaged pose clip: " + e.Message;
            return null;
        }
    }

    private static int Count(BinaryReader r)
    {
        int count = r.ReadInt32();
        if (count < 0 || count > MAX_COUNT) throw new InvalidDataException($"count {count} out of range");
        return count;
    }
}
