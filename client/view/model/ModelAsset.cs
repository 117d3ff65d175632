using System.Numerics;
using System.Text;
using Client.App;
using Platform;
using Platform.Render;

namespace Client.View;

/// <summary>A material as a model asset stores it: textures by reference ("bundle^asset"), parameters by value.</summary>
public sealed class ModelMaterial
{
    public string Shader = "Kestrum/Player";
    public Vector4 Color = Vector4.One;
    public int RenderQueue = 2000;
    public SortedDictionary<string, string> Textures = new(StringComparer.Ordinal);
    public SortedDictionary<string, Vector4> Vectors = new(StringComparer.Ordinal);
    public SortedDictionary<string, float> Floats = new(StringComparer.Ordinal);
}

/// <summary>One object of a model asset: placement, an optional mesh with its material, and children.</summary>
public sealed class ModelNode
{
    public string Name = "";
    public bool Active = true;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Mesh? Mesh;
    public ModelMaterial? Material;

    /// <summary>Bone the renderer's bounds follow; empty for none.</summary>
    public string RootBone = "";

    public List<ModelNode> Children = [];

    public ModelNode Add(ModelNode child)
    {
        Children.Add(child);
        return this;
    }
}

/// <summary>
/// A model as a bundle stores it (a data asset): an object tree whose meshes name their bones, found by name in
/// the tree when it is built. The binary form is little-endian: "PMDL", a version byte, then the tree depth first.
/// </summary>
public static class ModelAsset
{
    public const int VERSION = 1;
    private static readonly byte[] MAGIC = "PMDL"u8.ToArray();
    private const int MAX_COUNT = 1 << 12;

    public static byte[] ToBytes(ModelNode root)
    {
        ArgumentNullException.ThrowIfNull(root);
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(MAGIC);
            w.Write((byte)VERSION);
            Write(w, root);
        }
        return stream.ToArray();
    }

    public static ModelNode? FromBytes(byte[] data, out string? error)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            using var r = new BinaryReader(new MemoryStream(data, writable: false), Encoding.UTF8);
            if (!r.ReadBytes(MAGIC.Length).AsSpan().SequenceEqual(MAGIC)) throw new InvalidDataException("not a model");
            byte version = r.ReadByte();
            if (version != VERSION) throw new InvalidDataException($"model format {version} is not {VERSION}");
            ModelNode root = Read(r, 0);
            if (r.BaseStream.Position != data.Length) throw new InvalidDataException("bytes after the model");
            error = null;
            return root;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException)
        {
            error = "damaged model: " + e.Message;
            return null;
        }
    }

    /// <summary>
    /// Makes the tree's objects under <paramref name="parent"/>; every mesh gets a renderer whose bones are the
    /// objects of the tree named like the mesh's bones. Textures come from <paramref name="textures"/>.
    /// </summary>
    public static GameObject Build(ModelNode root, GameObject parent, Func<string, Texture2D?> textures)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(textures);
        var meshes = new List<(GameObject Obj, ModelNode Node)>();
        GameObject made = Make(root, parent, meshes);
        foreach ((GameObject obj, ModelNode node) in meshes)
        {
            SkinnedMeshRenderer renderer = obj.AddComponent<SkinnedMeshRenderer>();
            renderer.SharedMesh = node.Mesh;
            renderer.SharedMaterial = MakeMaterial(node.Material ?? new ModelMaterial(), textures);
            renderer.Bones = [.. node.Mesh!.BoneNames.Select(name => Find(made, name))];
            renderer.RootBone = node.RootBone.Length == 0 ? null : Find(made, node.RootBone);
        }
        return made;
    }

    /// <summary>
    /// Points every renderer under <paramref name="copy"/> at the bones of the copy's own tree (same names): a copied
    /// renderer still refers to the bones of what it was copied from.
    /// </summary>
    public static void Rebind(GameObject copy)
    {
        ArgumentNullException.ThrowIfNull(copy);
        foreach (SkinnedMeshRenderer renderer in PlayerModel.AllRenderers(copy))
        {
            if (renderer.SharedMesh is not { } mesh)
                continue;
            renderer.Bones = [.. mesh.BoneNames.Select(name => Find(copy, name))];
            if (renderer.RootBone != null)
                renderer.RootBone = Find(copy, renderer.RootBone.Name);
        }
    }

    public static Material MakeMaterial(ModelMaterial def, Func<string, Texture2D?> textures)
    {
        var material = new Material(def.Shader) { RenderQueue = def.RenderQueue, Color = def.Color };
        foreach ((string name, string reference) in def.Textures)
            material.SetTexture(name, textures(reference));
        foreach ((string name, Vector4 value) in def.Vectors)
            material.SetVector(name, value);
        foreach ((string name, float value) in def.Floats)
            material.SetFloat(name, value);
        return material;
    }

    private static GameObject? Find(GameObject root, string name) =>
        root.Name == name ? root : GameUtils.FindRecursively(root, name);

    private static GameObject Make(ModelNode node, GameObject parent, List<(GameObject, ModelNode)> meshes)
    {
        GameObject obj = parent.CreateChild(node.Name);
        obj.LocalPosition = node.Position;
        obj.LocalRotation = node.Rotation;
        if (node.Mesh != null)
            meshes.Add((obj, node));
        foreach (ModelNode child in node.Children)
            Make(child, obj, meshes);
        obj.Active = node.Active;
        return obj;
    }

    private static void Write(BinaryWriter w, ModelNode node)
    {
        w.Write(node.Name);
        w.Write(node.Active);
        WriteVector(w, node.Position);
        w.Write(node.Rotation.X);
        w.Write(node.Rotation.Y);
        w.Write(node.Rotation.Z);
        w.Write(node.Rotation.W);
        w.Write(node.RootBone);
        byte[]? mesh = node.Mesh?.ToBytes();
        w.Write(mesh?.Length ?? -1);
        if (mesh != null)
            w.Write(mesh);
        ModelMaterial? material = node.Material;
        w.Write(material != null);
        if (material != null)
        {
            w.Write(material.Shader);
            WriteVector(w, material.Color);
            w.Write(material.RenderQueue);
            w.Write(material.Textures.Count);
            foreach ((string k, string v) in material.Textures)
            {
                w.Write(k);
                w.Write(v);
            }
            w.Write(material.Vectors.Count);
            foreach ((string k, Vector4 v) in material.Vectors)
            {
                w.Write(k);
                WriteVector(w, v);
            }
            w.Write(material.Floats.Count);
            foreach ((string k, float v) in material.Floats)
            {
                w.Write(k);
                w.Write(v);
            }
        }
        w.Write(node.Children.Count);
        foreach (ModelNode child in node.Children)
            Write(w, child);
    }

    private static ModelNode Read(BinaryReader r, int depth)
    {
        if (depth > 64) throw new InvalidDataException("model tree too deep");
        var node = new ModelNode
        {
            Name = r.ReadString(),
            Active = r.ReadBoolean(),
            Position = ReadVector3(r),
            Rotation = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
            RootBone = r.ReadString(),
        };
        int meshLength = r.ReadInt32();
        if (meshLength >= 0)
        {
            if (meshLength > r.BaseStream.Length - r.BaseStream.Position) throw new InvalidDataException("mesh longer than the model");
            node.Mesh = Mesh.FromBytes(r.ReadBytes(meshLength), out string? error) ?? throw new InvalidDataException(error);
        }
        if (r.ReadBoolean())
        {
            var material = new ModelMaterial { Shader = r.ReadString(), Color = ReadVector4(r), RenderQueue = r.ReadInt32() };
            for (int i = Count(r); i > 0; i--) material.Textures[r.ReadString()] = r.ReadString();
            for (int i = Count(r); i > 0; i--) material.Vectors[r.ReadString()] = ReadVector4(r);
            for (int i = Count(r); i > 0; i--) material.Floats[r.ReadString()] = r.ReadSingle();
            node.Material = material;
        }
        for (int i = Count(r); i > 0; i--)
            node.Children.Add(Read(r, depth + 1));
        return node;
    }

    private static int Count(BinaryReader r)
    {
        int count = r.ReadInt32();
        if (count < 0 || count > MAX_COUNT) throw new InvalidDataException($"count {count} out of range");
        return count;
    }

    private static void WriteVector(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    private static void WriteVector(BinaryWriter w, Vector4 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
        w.Write(v.W);
    }

    private static Vector3 ReadVector3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static Vector4 ReadVector4(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
}

/// <summary>
/// Model templates and textures loaded from the bundles, each made once: a model asset becomes an inactive object
/// tree under a hidden holder, copied by <see cref="Scene.Instantiate"/>; a texture asset is decoded PNG bytes.
/// </summary>
public static class ModelAssets
{
    public const char SEPARATOR = '^';
    private const string HOLDER_NAME = "ModelTemplates";

    private static readonly Dictionary<(string, string), GameObject> s_templates = [];
    private static readonly Dictionary<(string, string), Texture2D> s_textures = [];
    private static GameObject? s_holder;

    /// <summary>Where the asset bytes come from; the asset manager's bundles unless replaced (tests).</summary>
    public static Func<string, string, byte[]?> Source { get; set; } =
        (bundle, asset) => GameAssetManager.Instance.LoadAsset<RawAsset>(bundle, asset)?.Bytes;

    /// <summary>Opens a bundle (for a part's textures); the asset manager's unless replaced (tests).</summary>
    public static Action<string> OpenBundle { get; set; } = bundle => GameAssetManager.Instance.LoadAssetBundle(bundle, false);

    /// <summary>The template of a model asset, built in <paramref name="scene"/>; null (logged) when missing or damaged.</summary>
    public static GameObject? LoadTemplate(Scene scene, string bundle, string asset)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (string.IsNullOrEmpty(bundle) || string.IsNullOrEmpty(asset))
            return null;
        if (s_templates.TryGetValue((bundle, asset), out GameObject? cached) && !cached.IsDestroyed && cached.Scene == scene)
            return cached;
        byte[]? bytes = Source(bundle, asset);
        if (bytes == null)
        {
            Logs.Res.Error("No model {0} in bundle {1}", asset, bundle);
            return null;
        }
        ModelNode? root = ModelAsset.FromBytes(bytes, out string? error);
        if (root == null)
        {
            Logs.Res.Error("Model {0} of bundle {1}: {2}", asset, bundle, error);
            return null;
        }
        if (s_holder == null || s_holder.IsDestroyed || s_holder.Scene != scene)
        {
            s_holder = scene.CreateObject(HOLDER_NAME);
            s_holder.Active = false;
        }
        GameObject template = ModelAsset.Build(root, s_holder, LoadTexture);
        s_templates[(bundle, asset)] = template;
        return template;
    }

    /// <summary>A texture by reference "bundle^asset"; null (logged) when missing or not an image.</summary>
    public static Texture2D? LoadTexture(string reference)
    {
        int at = reference.IndexOf(SEPARATOR, StringComparison.Ordinal);
        return at <= 0 ? null : LoadTexture(reference[..at], reference[(at + 1)..]);
    }

    public static Texture2D? LoadTexture(string bundle, string asset)
    {
        if (string.IsNullOrEmpty(bundle) || string.IsNullOrEmpty(asset))
            return null;
        if (s_textures.TryGetValue((bundle, asset), out Texture2D? cached))
            return cached;
        byte[]? bytes = Source(bundle, asset);
        Texture2D? texture = bytes == null ? null : Texture2D.FromImageBytes(bytes, out _);
        if (texture == null)
        {
            Logs.Res.Error("No texture {0} in bundle {1}", asset, bundle);
            return null;
        }
        texture.Name = asset;
        s_textures[(bundle, asset)] = texture;
        return texture;
    }

    /// <summary>Forgets every template and texture (the holder goes with its scene).</summary>
    public static void Clear()
    {
        s_templates.Clear();
        s_textures.Clear();
        s_holder?.Destroy();
        s_holder = null;
    }
}
