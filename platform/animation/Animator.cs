using System.Numerics;

namespace Platform.Animation;

/// <summary>
/// Shows poses on its object: each part of a pose goes to the descendant object of the same name (the nearest in
/// depth order), which takes the part's local placement; parts without such an object only stay in
/// <see cref="CurrentPose"/>.
/// With a <see cref="RootMotionPart"/>, that part's travel over the ground and its turn about the vertical axis
/// are taken out of the pose (the part keeps its height and its other turns) and given as the frame's root
/// motion: moved by it when <see cref="ApplyRootMotion"/> is set, left to the owner otherwise.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>Root travel faster than this, metres a second, is a motion starting over (a new state or a loop), not travel.</summary>
    public const float MAX_ROOT_SPEED = 12f;

    private readonly Pose mPose = new();
    // The part each name reached, found once while the scene's tree stays as it was.
    private readonly Dictionary<string, GameObject?> mParts = new(StringComparer.Ordinal);
    private int mPartsVersion = -1;
    private bool mHasRoot;
    private Vector3 mLastRootGround;
    private float mLastRootYaw;

    /// <summary>The last pose applied.</summary>
    public Pose CurrentPose => mPose;

    /// <summary>Whether the object itself moves by the root motion each pose.</summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>The part whose ground travel and heading are the body's root motion; none: nothing is extracted.</summary>
    public string? RootMotionPart { get; set; }

    /// <summary>The root's travel of the last pose, in the object's own frame.</summary>
    public Vector3 DeltaPosition { get; private set; }

    /// <summary>The root's turn of the last pose about the vertical axis.</summary>
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Takes the pose; a weight below 1 moves the parts only that far from where they are.</summary>
    public void ApplyPose(Pose pose, float weight) => ApplyPose(pose, weight, 0);

    /// <summary>
    /// Takes the pose shown <paramref name="deltaTime"/> seconds after the last one; without time passing the root
    /// travels nothing.
    /// </summary>
    public void ApplyPose(Pose pose, float weight, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(pose);
        float t = Math.Clamp(weight, 0, 1);
        if (mPartsVersion != GameObject.HierarchyVersion)
        {
            mParts.Clear();
            mPartsVersion = GameObject.HierarchyVersion;
        }
        DeltaPosition = Vector3.Zero;
        DeltaRotation = Quaternion.Identity;
        for (int i = 0; i < pose.Count; i++)
        {
            string name = pose.Names[i];
            BonePose target = pose[i];
            if (RootMotionPart != null && name == RootMotionPart)
                target = ExtractRootMotion(target, deltaTime);
            if (t < 1 && mPose.TryGet(name, i, out BonePose before))
                target = BonePose.Lerp(before, target, t);
            mPose.Set(name, i, target);
            if (!mParts.TryGetValue(name, out GameObject? part))
                mParts.Add(name, part = GameObject.FindDescendant(name));
            if (part == null)
                continue;
            part.LocalPosition = target.Position;
            part.LocalRotation = Quaternion.Normalize(target.Rotation);
        }
        if (ApplyRootMotion && DeltaPosition != Vector3.Zero)
            GameObject.LocalPosition += Vector3.Transform(DeltaPosition, GameObject.LocalRotation);
        if (ApplyRootMotion && DeltaRotation != Quaternion.Identity)
            GameObject.LocalRotation = Quaternion.Normalize(GameObject.LocalRotation * DeltaRotation);
    }

    /// <summary>Forgets the last root placement: the next pose starts a motion and travels nothing.</summary>
    public void ResetRootMotion() => mHasRoot = false;

    /// <summary>The turn of a rotation about the vertical axis, radians, +z toward +x positive.</summary>
    public static float Yaw(Quaternion rotation)
    {
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        return forward.X == 0 && forward.Z == 0 ? 0 : MathF.Atan2(forward.X, forward.Z);
    }

    private BonePose ExtractRootMotion(BonePose root, float deltaTime)
    {
        var ground = new Vector3(root.Position.X, 0, root.Position.Z);
        float yaw = Yaw(root.Rotation);
        if (mHasRoot)
        {
            // The travel in the root's own frame of the last pose, so that it follows the turns taken before.
            Vector3 travel = Vector3.Transform(ground - mLastRootGround, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -mLastRootYaw));
            bool restart = deltaTime <= 0 || travel.Length() > MAX_ROOT_SPEED * deltaTime;
            if (!restart)
            {
                DeltaPosition = travel;
                DeltaRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, WrapAngle(yaw - mLastRootYaw));
            }
        }
        mHasRoot = true;
        mLastRootGround = ground;
        mLastRootYaw = yaw;
        Quaternion heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        return new BonePose(new Vector3(0, root.Position.Y, 0), Quaternion.Normalize(Quaternion.Inverse(heading) * root.Rotation));
    }

    private static float WrapAngle(float radians)
    {
        while (radians > MathF.PI)
            radians -= 2 * MathF.PI;
        while (radians < -MathF.PI)
            radians += 2 * MathF.PI;
        return radians;
    }
}
