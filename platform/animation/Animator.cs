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
    // The part each name reached, found once while the scene's tree stays as it was.
    private readonly Dictionary<string, GameObject?> mParts = new(StringComparer.Ordinal);
    private int mPartsVersion = -1;

    /// <summary>The last pose applied.</summary>
    public Pose CurrentPose => mPose;

    /// <summary>Whether the pose's root part should move the object itself; kept for the owner, not applied here.</summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>Takes the pose; a weight below 1 moves the parts only that far from where they are.</summary>
    public void ApplyPose(Pose pose, float weight)
    {
        ArgumentNullException.ThrowIfNull(pose);
        float t = Math.Clamp(weight, 0, 1);
        if (mPartsVersion != GameObject.HierarchyVersion)
        {
            mParts.Clear();
            mPartsVersion = GameObject.HierarchyVersion;
        }
        for (int i = 0; i < pose.Count; i++)
        {
            string name = pose.Names[i];
            BonePose target = pose[i];
            if (t < 1 && mPose.TryGet(name, i, out BonePose before))
                target = BonePose.Lerp(before, target, t);
            mPose.Set(name, i, target);
            if (!mParts.TryGetValue(name, out GameObject? part))
                mParts.Add(name, part = Find(GameObject, name));
            if (part == null)
                continue;
            part.LocalPosition = target.Position;
            part.LocalRotation = Quaternion.Normalize(target.Rotation);
        }
    }

    // Index loops: a read-only list view would box an enumerator per object visited.
    private static GameObject? Find(GameObject root, string name)
    {
        IReadOnlyList<GameObject> children = root.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].Name == name)
                return children[i];
        }
        for (int i = 0; i < children.Count; i++)
        {
            GameObject? found = Find(children[i], name);
            if (found != null)
                return found;
        }
        return null;
    }
}
