using System.Numerics;
using System.Text;

namespace Platform.Render;

/// <summary>Up to four bones that move a vertex, with weights that sum to 1.</summary>
public record struct BoneWeight(int Bone0, int Bone1, int Bone2, int Bone3, float Weight0, float Weight1, float Weight2, float Weight3)
{
    public static BoneWeight Single(int bone) => new(bone, 0, 0, 0, 1, 0, 0, 0);
}

/// <summary>
/// Triangle geometry on the CPU: positions, normals, texture coordinates and optional vertex colours, one index list
/// per sub-mesh (one material each). A skinned mesh also names its bones and carries, per bone, the bind pose (the
/// inverse of the bone's world matrix when the mesh was bound) and per vertex the bones that move it.
/// </summary>
public sealed class Mesh
{
    public const int FORMAT_VERSION = 1;
    private static readonly byte[] MAGIC = "PMSH"u8.ToArray();
    private const int MAX_COUNT = 1 << 22;

    public string Name { get; set; } = "";

    public Vector3[] Vertices { get; set; } = [];

    public Vector3[] Normals { get; set; } = [];

    public Vector2[] UV { get; set; } = [];

    /// <summary>Red, green, blue, alpha in 0 to 1 per vertex; empty for white.</summary>
    public Vector4[] Colors { get; set; } = [];

    /// <summary>Triangle index lists, three indices a triangle, one list per sub-mesh.</summary>
    public List<int[]> SubMeshes { get; set; } = [];

    /// <summary>Empty for a static mesh, else one entry per vertex.</summary>
    public BoneWeight[] BoneWeights { get; set; } = [];

    /// <summary>Names of the bones <see cref="BoneWeights"/> index, found by name in the skeleton it is bound to.</summary>
    public string[] BoneNames { get; set; } = [];

    /// <summary>Per bone, the inverse of its world matrix in the bind pose (row vectors, as System.Numerics).</summary>
    public Matrix4x4[] BindPoses { get; set; } = [];

    public bool IsSkinned => BoneWeights.Length > 0;

    public int TriangleCount => SubMeshes.Sum(s => s.Length / 3);

    /// <summary>
    /// This mesh with each set of vertices that agree in every attribute (position, normal, texture coordinates,
    /// colour, bones and weights, bit for bit) kept once, in the order they first appear, and the triangles
    /// pointing at the one kept: the same triangles, with fewer vertices to skin, upload and shade. This mesh itself
    /// when none repeat or its arrays do not agree with its vertex count.
    /// </summary>
    public Mesh Welded()
    {
        int n = Vertices.Length;
        if ((Normals.Length != 0 && Normals.Length != n) || (UV.Length != 0 && UV.Length != n)
            || (Colors.Length != 0 && Colors.Length != n) || (BoneWeights.Length != 0 && BoneWeights.Length != n))
            return this;
        var first = new Dictionary<VertexKey, int>(n);
        var map = new int[n];
        var kept = new List<int>(n);
        for (int i = 0; i < n; i++)
        {
            var key = new VertexKey(Vertices[i], Normals.Length == n ? Normals[i] : default, UV.Length == n ? UV[i] : default,
                Colors.Length == n ? Colors[i] : default, BoneWeights.Length == n ? BoneWeights[i] : default);
            if (!first.TryGetValue(key, out int at))
            {
                at = kept.Count;
                first.Add(key, at);
                kept.Add(i);
            }
            map[i] = at;
        }
        if (kept.Count == n)
            return this;
        T[] Pick<T>(T[] source) => source.Length == n ? [.. kept.Select(i => source[i])] : source;
        return new Mesh
        {
            Name = Name,
            Vertices = Pick(Vertices),
            Normals = Pick(Normals),
            UV = Pick(UV),
            Colors = Pick(Colors),
            BoneWeights = Pick(BoneWeights),
            SubMeshes = [.. SubMeshes.Select(indices => indices.Select(i => (uint)i < (uint)n ? map[i] : i).ToArray())],
            BoneNames = BoneNames,
            BindPoses = BindPoses,
        };
    }

    // Floats compared by their bits: a vertex at 0 and one at -0 stay apart, so welding changes no result.
    private readonly record struct VertexKey((int, int, int) Position, (int, int, int) Normal, (int, int) UV,
        (int, int, int, int) Color, (int, int, int, int) Bones, (int, int, int, int) Weights)
    {
        public VertexKey(Vector3 position, Vector3 normal, Vector2 uv, Vector4 color, BoneWeight weight)
            : this((Bits(position.X), Bits(position.Y), Bits(position.Z)), (Bits(normal.X), Bits(normal.Y), Bits(normal.Z)),
                (Bits(uv.X), Bits(uv.Y)), (Bits(color.X), Bits(color.Y), Bits(color.Z), Bits(color.W)),
                (weight.Bone0, weight.Bone1, weight.Bone2, weight.Bone3),
                (Bits(weight.Weight0), Bits(weight.Weight1), Bits(weight.Weight2), Bits(weight.Weight3)))
        {
        }

        private static int Bits(float value) => BitConverter.SingleToInt32Bits(value);
    }

    /// <summary>Checks that every array agrees with the vertex count and every index and bone is in range.</summary>
    public string? Validate()
    {
        int n = Vertices.Length;
        if (Normals.Length != 0 && Normals.Length != n) return $"mesh {Name}: {Normals.Length} normals for {n} vertices";
        if (UV.Length != 0 && UV.Length != n) return $"mesh {Name}: {UV.Length} texture coordinates for {n} vertices";
        if (Colors.Length != 0 && Colors.Length != n) return $"mesh {Name}: {Colors.Length} colours for {n} vertices";
        for (int s = 0; s < SubMeshes.Count; s++)
        {
            int[] indices = SubMeshes[s];
            if (indices.Length % 3 != 0) return $"mesh {Name}: sub-mesh {s} has {indices.Length} indices, not whole triangles";
            foreach (int i in indices)
                if ((uint)i >= (uint)n) return $"mesh {Name}: sub-mesh {s} indexes vertex {i} of {n}";
        }
        if (BoneWeights.Length == 0) return null;
        if (BoneWeights.Length != n) return $"mesh {Name}: {BoneWeights.Length} bone weights for {n} vertices";
        if (BindPoses.Length != BoneNames.Length) return $"mesh {Name}: {BindPoses.Length} bind poses for {BoneNames.Length} bones";
        foreach (BoneWeight w in BoneWeights)
        {
            if (!InRange(w.Bone0) || !InRange(w.Bone1) || !InRange(w.Bone2) || !InRange(w.Bone3))
                return $"mesh {Name}: a vertex names a bone outside its {BoneNames.Length} bones";
        }
        return null;

        bool InRange(int bone) => (uint)bone < (uint)BoneNames.Length;
    }

    /// <summary>
    /// One mesh with one sub-mesh from (mesh, sub-mesh) entries, vertices not transformed. Consecutive entries of the
    /// same mesh share one copy of its vertices and one block of its bones; each block's bones follow the earlier
    /// blocks' (bone names and bind poses appended), so the bone list to bind is the blocks' bone lists in order.
    /// </summary>
    public static Mesh Combine(IReadOnlyList<(Mesh Mesh, int SubMesh)> entries, string name = "")
    {
        ArgumentNullException.ThrowIfNull(entries);
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var colors = new List<Vector4>();
        var weights = new List<BoneWeight>();
        var bones = new List<string>();
        var binds = new List<Matrix4x4>();
        var indices = new List<int>();
        bool skinned = entries.Any(e => e.Mesh.IsSkinned);
        Mesh? block = null;
        int baseVertex = 0;
        foreach ((Mesh mesh, int subMesh) in entries)
        {
            if (!ReferenceEquals(mesh, block))
            {
                block = mesh;
                baseVertex = vertices.Count;
                int baseBone = bones.Count;
                int n = mesh.Vertices.Length;
                vertices.AddRange(mesh.Vertices);
                for (int i = 0; i < n; i++)
                {
                    normals.Add(mesh.Normals.Length == n ? mesh.Normals[i] : Vector3.UnitY);
                    uv.Add(mesh.UV.Length == n ? mesh.UV[i] : Vector2.Zero);
                    colors.Add(mesh.Colors.Length == n ? mesh.Colors[i] : Vector4.One);
                    if (skinned)
                    {
                        BoneWeight w = mesh.IsSkinned ? mesh.BoneWeights[i] : BoneWeight.Single(0);
                        weights.Add(w with { Bone0 = w.Bone0 + baseBone, Bone1 = w.Bone1 + baseBone, Bone2 = w.Bone2 + baseBone, Bone3 = w.Bone3 + baseBone });
                    }
                }
                if (skinned)
                {
                    if (mesh.IsSkinned)
                    {
                        bones.AddRange(mesh.BoneNames);
                        binds.AddRange(mesh.BindPoses);
                    }
                    else
                    {
                        // A rigid mesh in a skinned combination rides on a bone of its own at the mesh origin.
                        bones.Add(mesh.Name);
                        binds.Add(Matrix4x4.Identity);
                    }
                }
            }
            foreach (int i in mesh.SubMeshes[subMesh])
                indices.Add(baseVertex + i);
        }
        return new Mesh
        {
            Name = name,
            Vertices = [.. vertices],
            Normals = [.. normals],
            UV = [.. uv],
            Colors = [.. colors],
            SubMeshes = [[.. indices]],
            BoneWeights = [.. weights],
            BoneNames = [.. bones],
            BindPoses = [.. binds],
        };
    }

    /// <summary>The mesh in its own binary form (little-endian; see <see cref="FromBytes"/>).</summary>
    public byte[] ToBytes()
    {
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(MAGIC);
            w.Write((byte)FORMAT_VERSION);
            w.Write(Name);
            w.Write(Vertices.Length);
            foreach (Vector3 v in Vertices) Write(w, v);
            w.Write(Normals.Length);
            foreach (Vector3 v in Normals) Write(w, v);
            w.Write(UV.Length);
            foreach (Vector2 v in UV)
            {
                w.Write(v.X);
                w.Write(v.Y);
            }
            w.Write(Colors.Length);
            foreach (Vector4 c in Colors)
            {
                w.Write(c.X);
                w.Write(c.Y);
                w.Write(c.Z);
                w.Write(c.W);
            }
            w.Write(SubMeshes.Count);
            foreach (int[] indices in SubMeshes)
            {
                w.Write(indices.Length);
                foreach (int i in indices) w.Write(i);
            }
            w.Write(BoneNames.Length);
            for (int b = 0; b < BoneNames.Length; b++)
            {
                w.Write(BoneNames[b]);
                Matrix4x4 m = BindPoses[b];
                for (int r = 0; r < 4; r++)
                    for (int c = 0; c < 4; c++)
                        w.Write(m[r, c]);
            }
            w.Write(BoneWeights.Length);
            foreach (BoneWeight bw in BoneWeights)
            {
                w.Write(bw.Bone0);
                w.Write(bw.Bone1);
                w.Write(bw.Bone2);
                w.Write(bw.Bone3);
                w.Write(bw.Weight0);
                w.Write(bw.Weight1);
                w.Write(bw.Weight2);
                w.Write(bw.Weight3);
            }
        }
        return stream.ToArray();
    }

    /// <summary>Reads <see cref="ToBytes"/>'s form; null with the reason for damaged or inconsistent bytes.</summary>
    public static Mesh? FromBytes(byte[] data, out string? error)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            using var r = new BinaryReader(new MemoryStream(data, writable: false), Encoding.UTF8);
            if (!r.ReadBytes(MAGIC.Length).AsSpan().SequenceEqual(MAGIC)) throw new InvalidDataException("not a mesh");
            byte version = r.ReadByte();
            if (version != FORMAT_VERSION) throw new InvalidDataException($"mesh format {version} is not {FORMAT_VERSION}");
            var mesh = new Mesh { Name = r.ReadString() };
            mesh.Vertices = ReadArray(r, data.Length, 12, () => ReadVector3(r));
            mesh.Normals = ReadArray(r, data.Length, 12, () => ReadVector3(r));
            mesh.UV = ReadArray(r, data.Length, 8, () => new Vector2(r.ReadSingle(), r.ReadSingle()));
            mesh.Colors = ReadArray(r, data.Length, 16, () => new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()));
            int subMeshes = Count(r, data.Length, 4);
            for (int s = 0; s < subMeshes; s++)
                mesh.SubMeshes.Add(ReadArray(r, data.Length, 4, r.ReadInt32));
            int bones = Count(r, data.Length, 65);
            mesh.BoneNames = new string[bones];
            mesh.BindPoses = new Matrix4x4[bones];
            for (int b = 0; b < bones; b++)
            {
                mesh.BoneNames[b] = r.ReadString();
                var m = new Matrix4x4();
                for (int row = 0; row < 4; row++)
                    for (int c = 0; c < 4; c++)
                        m[row, c] = r.ReadSingle();
                mesh.BindPoses[b] = m;
            }
            mesh.BoneWeights = ReadArray(r, data.Length, 32, () => new BoneWeight(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(),
                r.ReadInt32(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()));
            if (r.BaseStream.Position != data.Length) throw new InvalidDataException("bytes after the mesh");
            error = mesh.Validate();
            return error == null ? mesh : null;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or FormatException or IOException)
        {
            error = "damaged mesh: " + e.Message;
            return null;
        }
    }

    private static void Write(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    private static Vector3 ReadVector3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    // A count is checked against the bytes that remain, so a damaged count never allocates more than the file holds.
    private static int Count(BinaryReader r, int total, int minBytesEach)
    {
        int count = r.ReadInt32();
        long left = total - r.BaseStream.Position;
        if (count < 0 || count > MAX_COUNT || (long)count * minBytesEach > left)
            throw new InvalidDataException($"count {count} does not fit the {left} bytes left");
        return count;
    }

    private static T[] ReadArray<T>(BinaryReader r, int total, int bytesEach, Func<T> read)
    {
        var items = new T[Count(r, total, bytesEach)];
        for (int i = 0; i < items.Length; i++) items[i] = read();
        return items;
    }
}
