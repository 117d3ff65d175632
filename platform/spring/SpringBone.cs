using System.Numerics;

namespace Platform.Spring;

/// <summary>A sphere that spring bones keep out of; centred on its object plus <see cref="Offset"/>.</summary>
public sealed class SpringBoneCollider : Component
{
    public float Radius { get; set; } = 0.1f;

    public Vector3 Offset { get; set; }

    public Vector3 Center => GameObject.Position + Vector3.Transform(Offset, GameObject.Rotation);
}

/// <summary>
/// Secondary motion of a chain of bones: the chain is the object's first child, that child's first child and so on.
/// Each bone is a point that keeps its velocity (less damping), is pulled back toward where the rest pose puts it
/// under its parent, is kept out of the colliders and is held at its rest distance from its parent. The pose it was
/// built with is its rest pose. It steps in its late update; <see cref="Step"/> steps it by hand.
/// </summary>
public sealed class SpringBone : Component
{
    private readonly List<GameObject> mBones = [];
    private readonly List<Vector3> mRestLocal = [];
    private readonly List<Vector3> mPrevious = [];
    private Vector3 mPendingVelocity;

    /// <summary>Share of the distance to the rest pose closed per second.</summary>
    public float Stiffness { get; set; } = 8f;

    /// <summary>Share of the velocity lost per second.</summary>
    public float Damping { get; set; } = 4f;

    /// <summary>How far each bone stays from a collider's surface.</summary>
    public float BoneRadius { get; set; } = 0.02f;

    public List<SpringBoneCollider> Colliders { get; } = [];

    /// <summary>The bones, root side first; read when the component wakes.</summary>
    public IReadOnlyList<GameObject> Bones => mBones;

    /// <summary>Where the rest pose puts a bone now, following the chain's moved root.</summary>
    public Vector3 RestPosition(int index)
    {
        Vector3 position = GameObject.Position;
        Quaternion rotation = GameObject.Rotation;
        for (int i = 0; i <= index; i++)
            position += Vector3.Transform(mRestLocal[i], rotation);
        return position;
    }

    /// <summary>Sets the chain moving: the velocity is added to every bone at the next step, more toward the tip.</summary>
    public void AddVelocity(Vector3 velocity) => mPendingVelocity += velocity;

    public void Step(float deltaTime)
    {
        if (deltaTime <= 0 || mBones.Count == 0)
            return;
        float keep = MathF.Max(0, 1 - Damping * deltaTime);
        float pull = MathF.Min(1, Stiffness * deltaTime);
        Vector3 parent = GameObject.Position;
        Quaternion rotation = GameObject.Rotation;
        Vector3 rest = parent;
        for (int i = 0; i < mBones.Count; i++)
        {
            GameObject bone = mBones[i];
            Vector3 offset = Vector3.Transform(mRestLocal[i], rotation);
            rest += offset;
            Vector3 current = bone.Position;
            float reach = (i + 1f) / mBones.Count;
            Vector3 next = current + (current - mPrevious[i]) * keep + mPendingVelocity * reach * deltaTime;
            next += (rest - next) * pull;
            foreach (SpringBoneCollider collider in Colliders)
            {
                if (collider.IsDestroyed)
                    continue;
                Vector3 away = next - collider.Center;
                float min = collider.Radius + BoneRadius;
                float distance = away.Length();
                if (distance < min)
                    next = collider.Center + (distance > 1e-6f ? away / distance : Vector3.UnitY) * min;
            }
            float length = offset.Length();
            Vector3 link = next - parent;
            if (link.LengthSquared() > 1e-12f)
                next = parent + Vector3.Normalize(link) * length;
            mPrevious[i] = current;
            bone.Position = next;
            parent = next;
        }
        mPendingVelocity = Vector3.Zero;
    }

    protected override void Awake()
    {
        mBones.Clear();
        mRestLocal.Clear();
        mPrevious.Clear();
        for (GameObject node = GameObject; node.Children.Count > 0;)
        {
            node = node.Children[0];
            mBones.Add(node);
            mRestLocal.Add(node.LocalPosition);
            mPrevious.Add(node.Position);
        }
    }

    protected override void LateUpdate() => Step(Time.DeltaTime);
}
