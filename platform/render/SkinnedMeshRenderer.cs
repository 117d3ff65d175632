using System.Numerics;

namespace Platform.Render;

/// <summary>
/// A mesh whose vertices follow bone objects of the scene: each vertex is moved by up to four bones, through the
/// bone's bind pose and its current world placement (linear blend skinning on the CPU, once per drawn frame, into
/// buffers made once). The pose system moves the bone objects; this renderer only reads them.
/// </summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    private GameObject?[] mBones = [];
    private Matrix4x4[] mSkin = [];
    private Vector3[] mPositions = [];
    private Vector3[] mNormals = [];
    private int mSkinnedFrame = -1;

    /// <summary>The bone objects, in the order of the mesh's <see cref="Mesh.BoneNames"/>; a missing one holds
    /// its vertices in the bind pose.</summary>
    public GameObject?[] Bones
    {
        get => mBones;
        set => mBones = value ?? [];
    }

    /// <summary>The top of the skeleton the bones were found under.</summary>
    public GameObject? RootBone { get; set; }

    /// <summary>With no bones given, the first skinning finds them under the nearest ancestor (or this object)
    /// of this name.</summary>
    public string? RootBoneName { get; set; }

    /// <summary>Skin even while nothing would draw it (the merged character of a show).</summary>
    public bool UpdateWhenOffscreen { get; set; }

    /// <summary>The skinned positions of the last <see cref="Skin"/>, in the scene's frame.</summary>
    public ReadOnlySpan<Vector3> SkinnedVertices => mPositions;

    public ReadOnlySpan<Vector3> SkinnedNormals => mNormals;

    /// <summary>Finds each of the mesh's bones by name under <paramref name="root"/> (depth first).</summary>
    public void BindBones(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        RootBone = root;
        string[] names = Mesh?.BoneNames ?? [];
        var bones = new GameObject?[names.Length];
        for (int i = 0; i < names.Length; i++)
            bones[i] = root.FindSelfOrDescendant(names[i]);
        mBones = bones;
    }

    /// <summary>Moves every vertex to its bones' current placement.</summary>
    public void Skin()
    {
        Mesh? mesh = Mesh;
        if (mesh == null)
            return;
        if (mBones.Length == 0 && RootBoneName != null && mesh.BoneNames.Length > 0)
        {
            for (GameObject? at = GameObject; at != null; at = at.Parent)
            {
                if (at.Name == RootBoneName)
                {
                    BindBones(at);
                    break;
                }
            }
        }
        int n = mesh.Vertices.Length;
        if (mPositions.Length != n)
        {
            mPositions = new Vector3[n];
            mNormals = new Vector3[mesh.Normals.Length == n ? n : 0];
        }
        int bones = mesh.BindPoses.Length;
        if (mSkin.Length != bones)
            mSkin = new Matrix4x4[bones];
        for (int b = 0; b < bones; b++)
        {
            GameObject? bone = b < mBones.Length ? mBones[b] : null;
            // A missing bone stays where the mesh was bound.
            if (bone == null)
            {
                mSkin[b] = Matrix4x4.Identity;
                continue;
            }
            bone.GetWorldPlacement(out Vector3 position, out Quaternion rotation);
            mSkin[b] = mesh.BindPoses[b] * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        }
        if (!mesh.IsSkinned)
        {
            Matrix4x4 world = WorldMatrix();
            for (int i = 0; i < n; i++)
                mPositions[i] = Vector3.Transform(mesh.Vertices[i], world);
            for (int i = 0; i < mNormals.Length; i++)
                mNormals[i] = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], world));
            return;
        }
        BoneWeight[] weights = mesh.BoneWeights;
        Vector3[] vertices = mesh.Vertices;
        Vector3[] sourceNormals = mesh.Normals;
        bool withNormals = mNormals.Length == n;
        Matrix4x4 blended;
        for (int i = 0; i < n; i++)
        {
            BoneWeight w = weights[i];
            scoped ref readonly Matrix4x4 m = ref mSkin[w.Bone0];
            // Most vertices follow one bone: its matrix as it stands, no blend to build.
            if (w.Weight0 != 1 || w.Weight1 > 0 || w.Weight2 > 0 || w.Weight3 > 0)
            {
                blended = mSkin[w.Bone0] * w.Weight0;
                if (w.Weight1 > 0) blended += mSkin[w.Bone1] * w.Weight1;
                if (w.Weight2 > 0) blended += mSkin[w.Bone2] * w.Weight2;
                if (w.Weight3 > 0) blended += mSkin[w.Bone3] * w.Weight3;
                m = ref blended;
            }
            mPositions[i] = Vector3.Transform(vertices[i], m);
            if (withNormals)
            {
                Vector3 normal = Vector3.TransformNormal(sourceNormals[i], m);
                float length = normal.Length();
                mNormals[i] = length > 1e-6f ? normal / length : Vector3.UnitY;
            }
        }
    }

    internal override void Render(string? replacementShader = null)
    {
        GpuMesh? gpu = Gpu(true);
        if (gpu == null)
            return;
        // Shadow, afterimage and camera passes of one frame share one skinning.
        if (mSkinnedFrame != Graphics.Frame)
        {
            mSkinnedFrame = Graphics.Frame;
            Skin();
            gpu.Update(mPositions, mNormals);
        }
        DrawSubMeshes(gpu, Matrix4x4.Identity, replacementShader);
    }

    protected override Component Clone()
    {
        var copy = (SkinnedMeshRenderer)base.Clone();
        copy.mBones = [.. mBones];
        copy.mSkin = [];
        copy.mPositions = [];
        copy.mNormals = [];
        copy.mSkinnedFrame = -1;
        return copy;
    }
}
