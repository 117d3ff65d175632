using System.Numerics;
using Raylib_cs;

namespace Platform.Render;

/// <summary>
/// Draws a triangle mesh: a skinned mesh follows its bone objects (the mesh's bones, in order; a missing bone
/// leaves its vertices at their bind place), a mesh without bones sits at its own object. One material per
/// sub-mesh (the last one repeats). Like <see cref="MeshRenderer"/> it is drawn by <see cref="RenderPass3D"/>.
/// </summary>
public sealed class SkinnedMeshRenderer : Component
{
    public const string SKIN_TONE_DARK = "_SkinToneDark";
    public const string SKIN_TONE_BRIGHT = "_SkinToneBright";
    public const string SKIN_TONE_HIGHLIGHT = "_SkinToneHighlight";

    /// <summary>The lit skinned player shader: the only one that colours by the skin tones.</summary>
    public const string SKIN_SHADER = "Kestrum/Player";

    private static readonly Vector3 LIGHT = Vector3.Normalize(new Vector3(0.4f, 1, 0.6f));

    private GameObject?[] mBones = [];
    private Material[] mMaterials = [];
    private Vector3[] mSkinned = [];
    private Matrix4x4[] mSkin = [];

    public Mesh? SharedMesh { get; set; }

    public Material? SharedMaterial
    {
        get => mMaterials.Length > 0 ? mMaterials[0] : null;
        set => mMaterials = value == null ? [] : [value];
    }

    public Material[] SharedMaterials
    {
        get => mMaterials;
        set => mMaterials = value ?? [];
    }

    /// <summary>The objects that move the mesh's bones, in the mesh's bone order.</summary>
    public GameObject?[] Bones
    {
        get => mBones;
        set => mBones = value ?? [];
    }

    public GameObject? RootBone { get; set; }

    /// <summary>Kept for culling renderers; every renderer is skinned each frame here.</summary>
    public bool UpdateWhenOffscreen { get; set; }

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>The render layer of the object, by name.</summary>
    public string Layer { get; set; } = "Default";

    protected override Component Clone()
    {
        var copy = (SkinnedMeshRenderer)base.Clone();
        copy.mBones = [.. mBones];
        copy.mMaterials = [.. mMaterials];
        copy.mSkinned = [];
        copy.mSkin = [];
        return copy;
    }

    /// <summary>The mesh's vertices placed by the bones as they are now (world frame).</summary>
    public Vector3[] BakeVertices()
    {
        Skin();
        return [.. mSkinned];
    }

    private void Skin()
    {
        Mesh? mesh = SharedMesh;
        if (mesh == null)
            return;
        Vector3[] vertices = mesh.Vertices;
        if (mSkinned.Length != vertices.Length)
            mSkinned = new Vector3[vertices.Length];
        if (!mesh.IsSkinned)
        {
            Matrix4x4 world = WorldMatrix(GameObject);
            for (int i = 0; i < vertices.Length; i++)
                mSkinned[i] = Vector3.Transform(vertices[i], world);
            return;
        }
        int bones = mesh.BoneNames.Length;
        if (mSkin.Length != bones)
            mSkin = new Matrix4x4[bones];
        for (int b = 0; b < bones; b++)
        {
            GameObject? bone = b < mBones.Length ? mBones[b] : null;
            mSkin[b] = bone == null || bone.IsDestroyed ? Matrix4x4.Identity : mesh.BindPoses[b] * WorldMatrix(bone);
        }
        BoneWeight[] weights = mesh.BoneWeights;
        for (int i = 0; i < vertices.Length; i++)
        {
            BoneWeight w = weights[i];
            Vector3 v = vertices[i];
            Vector3 p = Vector3.Transform(v, mSkin[w.Bone0]) * w.Weight0;
            if (w.Weight1 > 0) p += Vector3.Transform(v, mSkin[w.Bone1]) * w.Weight1;
            if (w.Weight2 > 0) p += Vector3.Transform(v, mSkin[w.Bone2]) * w.Weight2;
            if (w.Weight3 > 0) p += Vector3.Transform(v, mSkin[w.Bone3]) * w.Weight3;
            mSkinned[i] = p;
        }
    }

    internal void Render()
    {
        Mesh? mesh = SharedMesh;
        if (mesh == null || mesh.Vertices.Length == 0)
            return;
        Skin();
        for (int s = 0; s < mesh.SubMeshes.Count; s++)
        {
            Material? material = mMaterials.Length == 0 ? null : mMaterials[Math.Min(s, mMaterials.Length - 1)];
            int[] indices = mesh.SubMeshes[s];
            for (int t = 0; t + 2 < indices.Length; t += 3)
            {
                int a = indices[t], b = indices[t + 1], c = indices[t + 2];
                Vector3 pa = mSkinned[a], pb = mSkinned[b], pc = mSkinned[c];
                Vector3 normal = Vector3.Cross(pb - pa, pc - pa);
                float length = normal.Length();
                if (length < 1e-9f)
                    continue;
                float light = Math.Max(0, Vector3.Dot(normal / length, LIGHT));
                Vector4 color = Shade(material, mesh, a, b, c, light);
                // Counter-clockwise as seen from outside.
                Raylib.DrawTriangle3D(pa, pb, pc, ToColor(color));
            }
        }
    }

    /// <summary>Lambert shading of the material's colour and texture; a skin-toned material maps the texture's
    /// brightness between its dark and bright tones and adds its highlight where the light is strongest.</summary>
    private static Vector4 Shade(Material? material, Mesh mesh, int a, int b, int c, float light)
    {
        Vector4 albedo = material?.Color ?? Vector4.One;
        if (mesh.Colors.Length > 0)
            albedo *= (mesh.Colors[a] + mesh.Colors[b] + mesh.Colors[c]) / 3;
        Texture2D? texture = material?.MainTexture;
        if (texture != null && mesh.UV.Length > 0)
            albedo *= Sample(texture, (mesh.UV[a] + mesh.UV[b] + mesh.UV[c]) / 3);
        if (material != null && material.Shader == SKIN_SHADER && material.Vectors.TryGetValue(SKIN_TONE_BRIGHT, out Vector4 bright))
        {
            Vector4 dark = material.GetVector(SKIN_TONE_DARK);
            Vector4 highlight = material.GetVector(SKIN_TONE_HIGHLIGHT);
            float luma = (albedo.X + albedo.Y + albedo.Z) / 3;
            Vector4 tone = Vector4.Lerp(dark, bright, Math.Clamp(luma * (0.45f + 0.55f * light), 0, 1));
            float spot = MathF.Pow(light, 6) * 0.35f;
            Vector4 skin = tone + highlight * spot;
            return new Vector4(skin.X, skin.Y, skin.Z, 1);
        }
        float shade = 0.4f + 0.6f * light;
        return new Vector4(albedo.X * shade, albedo.Y * shade, albedo.Z * shade, albedo.W);
    }

    private static Vector4 Sample(Texture2D texture, Vector2 uv)
    {
        int x = Math.Clamp((int)(uv.X * texture.Width), 0, texture.Width - 1);
        int y = Math.Clamp((int)((1 - uv.Y) * texture.Height), 0, texture.Height - 1);
        (byte r, byte g, byte bl, byte al) = texture.GetPixel(x, y);
        return new Vector4(r, g, bl, al) / 255f;
    }

    private static Matrix4x4 WorldMatrix(GameObject obj) =>
        Matrix4x4.CreateFromQuaternion(obj.Rotation) * Matrix4x4.CreateTranslation(obj.Position);

    private static Color ToColor(Vector4 c) => new(Channel(c.X), Channel(c.Y), Channel(c.Z), Channel(c.W));

    private static byte Channel(float value) => (byte)(Math.Clamp(value, 0, 1) * 255 + 0.5f);
}
