using System.Numerics;

namespace Platform.IK;

/// <summary>
/// A chain of bones pulled toward a target by cyclic coordinate descent: from the bone next to the tip back to the
/// root, each bone turns the rest of the chain so the tip points at the target, until the tip is within tolerance
/// or the iteration limit is reached. Works on world positions only; bone lengths are kept by construction.
/// </summary>
public sealed class CcdChain
{
    /// <summary>Bones, root first; the last one is the tip that should reach the target.</summary>
    public List<(GameObject Bone, float Weight)> Bones { get; } = new();

    private Vector3[] mJoints = [];
    private float[] mWeights = [];

    public GameObject? Target { get; set; }
    public float PositionWeight { get; set; } = 1;
    public float Tolerance { get; set; }
    public int MaxIterations { get; set; } = 4;
    public bool Enabled { get; set; } = true;

    /// <summary>Turns the chain's bones toward the target; does nothing while off, without a target or bones.</summary>
    public void Solve()
    {
        if (!Enabled || Target == null || Bones.Count < 2 || PositionWeight <= 0)
            return;
        if (mJoints.Length != Bones.Count)
        {
            mJoints = new Vector3[Bones.Count];
            mWeights = new float[Bones.Count];
        }
        Vector3[] joints = mJoints;
        float[] weights = mWeights;
        for (int i = 0; i < joints.Length; i++)
        {
            joints[i] = Bones[i].Bone.Position;
            weights[i] = Bones[i].Weight * System.Math.Clamp(PositionWeight, 0, 1);
        }
        Solve(joints, weights, Target.Position, Tolerance, MaxIterations);
        for (int i = 0; i < joints.Length; i++)
            Bones[i].Bone.Position = joints[i];
    }

    /// <summary>
    /// Solves in place. Each joint's weight scales how far it turns per step (0 keeps it still). Returns the tip's
    /// final distance to the target.
    /// </summary>
    public static float Solve(Vector3[] joints, float[] weights, Vector3 target, float tolerance, int maxIterations)
    {
        ArgumentNullException.ThrowIfNull(joints);
        ArgumentNullException.ThrowIfNull(weights);
        if (joints.Length != weights.Length)
            throw new ArgumentException("one weight per joint", nameof(weights));
        int tip = joints.Length - 1;
        if (tip < 1)
            return tip < 0 ? 0 : Vector3.Distance(joints[0], target);
        for (int iteration = 0; iteration < maxIterations; iteration++)
        {
            if (Vector3.Distance(joints[tip], target) <= tolerance)
                break;
            for (int j = tip - 1; j >= 0; j--)
            {
                Vector3 toTip = joints[tip] - joints[j];
                Vector3 toTarget = target - joints[j];
                float weight = System.Math.Clamp(weights[j], 0, 1);
                if (weight <= 0 || toTip.LengthSquared() < 1e-12f || toTarget.LengthSquared() < 1e-12f)
                    continue;
                Quaternion full = FromTo(toTip, toTarget);
                Quaternion turn = weight >= 1 ? full : Quaternion.Slerp(Quaternion.Identity, full, weight);
                for (int k = j + 1; k <= tip; k++)
                    joints[k] = joints[j] + Vector3.Transform(joints[k] - joints[j], turn);
            }
        }
        return Vector3.Distance(joints[tip], target);
    }

    /// <summary>The shortest rotation taking direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        Vector3 a = Vector3.Normalize(from);
        Vector3 b = Vector3.Normalize(to);
        float dot = System.Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        if (dot > 0.999999f)
            return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            // Opposite directions: any axis perpendicular to a will do.
            Vector3 axis = Vector3.Cross(a, Vector3.UnitX);
            if (axis.LengthSquared() < 1e-6f)
                axis = Vector3.Cross(a, Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        Vector3 cross = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(cross, 1 + dot));
    }
}

/// <summary>
/// Turns a head bone toward a target, blended by a weight: the bone's rotation becomes the slerp between its
/// animated rotation and one facing the target along its forward axis.
/// </summary>
public sealed class LookAtIk
{
    public GameObject? Head { get; set; }
    public GameObject? Target { get; set; }
    public float PositionWeight { get; set; }
    public bool Enabled { get; set; } = true;

    public void Solve()
    {
        if (!Enabled || Head == null || Target == null || PositionWeight <= 0)
            return;
        Head.Rotation = Aim(Head.Rotation, Head.Position, Target.Position, PositionWeight);
    }

    /// <summary>The rotation whose forward axis (+Z) is turned toward the target by the given weight.</summary>
    public static Quaternion Aim(Quaternion rotation, Vector3 position, Vector3 target, float weight)
    {
        Vector3 to = target - position;
        if (to.LengthSquared() < 1e-12f)
            return rotation;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Quaternion full = Quaternion.Normalize(CcdChain.FromTo(forward, to) * rotation);
        return Quaternion.Slerp(rotation, full, System.Math.Clamp(weight, 0, 1));
    }
}
