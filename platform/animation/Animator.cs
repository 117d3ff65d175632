using System.Numerics;

namespace Platform.Animation;

/// <summary>
/// Shows poses on its object: each part of a pose goes to the descendant object of the same name (the nearest in
/// depth order), which takes the part's local placement; parts without such an object only stay in
/// <see cref="CurrentPose"/>.
/// </summary>
public sealed class Animator : Component
{
    private readonly Pose mPose = new();

    /// <summary>The last pose applied.</summary>
    public Pose CurrentPose => mPose;

    /// <summary>Whether the pose's root part should move the object itself; kept for the owner, not applied here.</summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>Takes the pose; a weight below 1 moves the parts only that far from where they are.</summary>
    public void ApplyPose(Pose pose, float weight)
    {
        ArgumentNullException.ThrowIfNull(pose);
        float t = Math.Clamp(weight, 0, 1);
        for (int i = 0; i < pose.Count; i++)
        {
            string name = pose.Names[i];
            BonePose target = pose[i];
            if (t < 1 && mPose.TryGet(name, out BonePose before))
                target = BonePose.Lerp(before, target, t);
            mPose.Set(name, target);
            GameObject? part = Find(GameObject, name);
            if (part == null)
                continue;
            part.LocalPosition = target.Position;
            part.LocalRotation = Quaternion.Normalize(target.Rotation);
        }
    }

    private static GameObject? Find(GameObject root, string name)
    {
        foreach (GameObject child in root.Children)
        {
            if (child.Name == name)
                return child;
        }
        foreach (GameObject child in root.Children)
        {
            GameObject? found = Find(child, name);
            if (found != null)
                return found;
        }
        return null;
    }
}
