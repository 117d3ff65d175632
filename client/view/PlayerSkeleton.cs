using Platform;
using NVector3 = System.Numerics.Vector3;

namespace Client.View;

/// <summary>
/// The bones of the stand-in body: named objects under the model where a character model has its bones, so that
/// the rig finds hands, feet, head and root by the same paths. Heights are for a body of scale 1 and are scaled
/// with it; the ball points in front of the hands keep their unscaled distance, as a scaled model's hand mounts do.
/// </summary>
public static class PlayerSkeleton
{
    public const string SPINE1_PATH = "Root/Bip001/Hips/Spine/Spine1";

    private const float L = 1, R = -1;

    public static void Build(GameObject model, float scale)
    {
        ArgumentNullException.ThrowIfNull(model);
        GameObject root = Bone(model, "Root", 0, 0, 0, scale);
        Bone(root, "Ball", 0, 1.0f, 0.4f, scale);
        GameObject hips = Bone(Bone(root, "Bip001", 0, 0, 0, scale), "Hips", 0, 0.95f, 0, scale);
        GameObject chest = Bone(Bone(Bone(hips, "Spine", 0, 0.1f, 0, scale), "Spine1", 0, 0.15f, 0, scale), "Chest", 0, 0.15f, 0, scale);
        Bone(Bone(Bone(chest, "Neck", 0, 0.15f, 0, scale), "Head", 0, 0.1f, 0, scale), "HeadNub", 0, 0.28f, 0, scale);
        Arm(chest, "Left", L, scale);
        Arm(chest, "Right", R, scale);
        Leg(hips, "Left", L, scale);
        Leg(hips, "Right", R, scale);
    }

    /// <summary>The descendant at a "/"-separated path of child names, or null.</summary>
    public static GameObject? Find(GameObject from, string path)
    {
        ArgumentNullException.ThrowIfNull(from);
        GameObject? node = from;
        foreach (string name in path.Split('/'))
        {
            GameObject? next = null;
            foreach (GameObject child in node.Children)
            {
                if (child.Name == name)
                {
                    next = child;
                    break;
                }
            }
            if (next == null)
                return null;
            node = next;
        }
        return node;
    }

    private static void Arm(GameObject chest, string side, float x, float scale)
    {
        GameObject shoulder = Bone(chest, side + "Shoulder", 0.08f * x, 0.1f, 0, scale);
        GameObject arm = Bone(shoulder, side + "Arm", 0.12f * x, 0, 0, scale);
        GameObject foreArm = Bone(arm, side + "ForeArm", 0, -0.28f, 0.05f, scale);
        GameObject hand = Bone(foreArm, side + "Hand", 0, -0.25f, 0.1f, scale);
        Bone(hand, side + "ball", -0.02f * x, -0.04f, 0.1f, 1);
    }

    private static void Leg(GameObject hips, string side, float x, float scale)
    {
        GameObject upLeg = Bone(hips, side + "UpLeg", 0.1f * x, -0.05f, 0, scale);
        Bone(upLeg, side + "UpLegball", 0, -0.42f, 0.12f, scale);
        GameObject foot = Bone(Bone(upLeg, side + "Leg", 0, -0.42f, 0, scale), side + "Foot", 0, -0.4f, 0, scale);
        Bone(foot, side + "Football", 0, -0.03f, 0.14f, scale);
    }

    private static GameObject Bone(GameObject parent, string name, float x, float y, float z, float scale)
    {
        GameObject bone = parent.CreateChild(name);
        bone.LocalPosition = new NVector3(x, y, z) * scale;
        return bone;
    }
}
