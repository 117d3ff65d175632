using Platform;
using NVector3 = System.Numerics.Vector3;

namespace Client.View;

/// <summary>
/// The player skeleton: named bones under the model's child "Root", where the rig finds hands, feet, head and root
/// by path. The same table makes the bones of the default body model, of its fashion parts and the rest poses of
/// the default clips. Heights are for a body of scale 1; the ball points in front of the hands keep their unscaled
/// distance, as a scaled model's hand mounts do.
/// </summary>
public static class PlayerSkeleton
{
    public const string SPINE1_PATH = "Root/Bip001/Hips/Spine/Spine1";

    /// <summary>One bone: its name, its parent's name (empty for "Root") and its rest offset from the parent.</summary>
    public readonly record struct BoneDef(string Name, string Parent, NVector3 Offset, bool Scaled = true);

    private const float L = 1, R = -1;

    /// <summary>Every bone, parents before children.</summary>
    public static readonly IReadOnlyList<BoneDef> Bones = MakeBones();

    public static void Build(GameObject model, float scale)
    {
        ArgumentNullException.ThrowIfNull(model);
        var made = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        foreach (BoneDef bone in Bones)
        {
            GameObject parent = bone.Parent.Length == 0 ? model : made[bone.Parent];
            GameObject obj = parent.CreateChild(bone.Name);
            obj.LocalPosition = bone.Offset * (bone.Scaled ? scale : 1);
            made.Add(bone.Name, obj);
        }
    }

    /// <summary>The rest position of every bone in the model's frame (scale 1).</summary>
    public static Dictionary<string, NVector3> RestPositions()
    {
        var world = new Dictionary<string, NVector3>(StringComparer.Ordinal);
        foreach (BoneDef bone in Bones)
            world[bone.Name] = (bone.Parent.Length == 0 ? NVector3.Zero : world[bone.Parent]) + bone.Offset;
        return world;
    }

    /// <summary>The descendant at a "/"-separated path of child names, or null.</summary>
    public static GameObject? Find(GameObject from, string path)
    {
        ArgumentNullException.ThrowIfNull(from);
        return from.FindPath(path);
    }

    private static List<BoneDef> MakeBones()
    {
        var bones = new List<BoneDef>
        {
            new("Root", "", NVector3.Zero),
            new("Ball", "Root", new NVector3(0, 1.0f, 0.4f)),
            new("Bip001", "Root", NVector3.Zero),
            new("Hips", "Bip001", new NVector3(0, 0.95f, 0)),
            new("Spine", "Hips", new NVector3(0, 0.1f, 0)),
            new("Spine1", "Spine", new NVector3(0, 0.15f, 0)),
            new("Chest", "Spine1", new NVector3(0, 0.15f, 0)),
            new("Neck", "Chest", new NVector3(0, 0.15f, 0)),
            new("Head", "Neck", new NVector3(0, 0.1f, 0)),
            new("HeadNub", "Head", new NVector3(0, 0.28f, 0)),
        };
        foreach ((string side, float x) in new[] { ("Left", L), ("Right", R) })
        {
            bones.Add(new(side + "Shoulder", "Chest", new NVector3(0.08f * x, 0.1f, 0)));
            bones.Add(new(side + "Arm", side + "Shoulder", new NVector3(0.12f * x, 0, 0)));
            bones.Add(new(side + "ForeArm", side + "Arm", new NVector3(0, -0.28f, 0.05f)));
            bones.Add(new(side + "Hand", side + "ForeArm", new NVector3(0, -0.25f, 0.1f)));
            bones.Add(new(side + "ball", side + "Hand", new NVector3(-0.02f * x, -0.04f, 0.1f), false));
        }
        foreach ((string side, float x) in new[] { ("Left", L), ("Right", R) })
        {
            bones.Add(new(side + "UpLeg", "Hips", new NVector3(0.1f * x, -0.05f, 0)));
            bones.Add(new(side + "UpLegball", side + "UpLeg", new NVector3(0, -0.42f, 0.12f)));
            bones.Add(new(side + "Leg", side + "UpLeg", new NVector3(0, -0.42f, 0)));
            bones.Add(new(side + "Foot", side + "Leg", new NVector3(0, -0.4f, 0)));
            bones.Add(new(side + "Football", side + "Foot", new NVector3(0, -0.03f, 0.14f)));
        }
        return bones;
    }
}
