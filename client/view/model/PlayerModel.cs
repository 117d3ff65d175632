using System.Diagnostics;
using System.Numerics;
using Client.App;
using Logger = IM.Logger;
using LogManager = IM.LogManager;
using Platform;
using Platform.Render;
using Platform.Spring;

namespace Client.View;

/// <summary>
/// One assembled character: a nude body with fashion parts re-skinned onto its bones or hung rigidly on one, the
/// body pieces a part covers hidden, skin texture and tones applied; <see cref="Merge"/> can fold it into one mesh
/// per render queue over packed atlases, after which the parts are fixed.
/// </summary>
public sealed class PlayerModel
{
    public const string ROOT_NAME = Client.Match.MatchObjectNames.PLAYER_ROOT;
    public const string PLAYER_LAYER = "Player";
    public const string PLAYER_SHADER = "Kestrum/Player";
    public const string DETAIL_MAP = Client.Match.MatchObjectNames.DETAIL_MAP;
    public const string SKIN_TONE_DARK = "_SkinToneDark";
    public const string SKIN_TONE_BRIGHT = "_SkinToneBright";
    public const string SKIN_TONE_HIGHLIGHT = "_SkinToneHighlight";

    /// <summary>Side of the atlases a match player is merged onto: the body's quarter holds 64 by 128 texels.</summary>
    public const int MATCH_ATLAS_SIZE = 256;

    public sealed class PartInfo
    {
        /// <summary>At least one slot; the first names the part.</summary>
        public List<int> UsedPartSlots = [];

        public List<int> HideNudeParts = [];
    }

    public sealed class LoadedPart
    {
        public PartInfo Info = new();
        public GameObject? PartModel;
    }

    public sealed class CombineRenderQueue
    {
        public Material Material = new(PLAYER_SHADER);
        public List<GameObject?> Bones = [];
        public List<Matrix4x4> BindPoses = [];
        /// <summary>Per entry, the queue's bone slot of each of the mesh's bones.</summary>
        public List<(Mesh Mesh, int SubMesh, int[] BoneMap)> CombineInstances = [];
        public List<(Vector2[] UV, int TextureId)> TexuvList = [];
        public int UVCount;
        public bool CastShadows;
        public bool ReceiveShadows;

        /// <summary>
        /// The slot of a bone with that bind pose, shared by every mesh bound alike: each part names the whole
        /// skeleton, and skinning one matrix per slot would repeat the same bones for every part. A bone the
        /// skeleton lacks holds its vertices in the bind pose, so all of those share one slot.
        /// </summary>
        public int BoneSlot(GameObject? bone, Matrix4x4 bindPose)
        {
            for (int i = 0; i < Bones.Count; i++)
            {
                if (ReferenceEquals(Bones[i], bone) && (bone == null || BindPoses[i] == bindPose))
                    return i;
            }
            Bones.Add(bone);
            BindPoses.Add(bone == null ? Matrix4x4.Identity : bindPose);
            return Bones.Count - 1;
        }
    }

    public sealed class PackedTextures
    {
        public Texture2D? SkinnedAlbedoAtlas;
        public Texture2D? SkinnedNormalAtlas;
        public Texture2D? SkinnedDetailAtlas;
    }

    private static readonly Logger LOGGER = LogManager.GetLogger("PlayerModel", true, null)!;
    // The merge's renderer list, kept per thread: two players merged at once on two threads (matches side by side)
    // would fill and walk one list.
    [ThreadStatic]
    private static List<SkinnedMeshRenderer>? sMeshListCache;

    private static List<SkinnedMeshRenderer> MeshListCache => sMeshListCache ??= new(30);

    public static readonly string BumpMapID = "_BumpMap";
    public static readonly string MainTexID = Material.MAIN_TEXTURE;

    private readonly GameObject mNude;
    private readonly GameObject?[] mNudeParts = new GameObject?[(int)NakePart.Count];
    private readonly GameObject? mNudeRoot;
    private readonly Dictionary<string, GameObject> mNudeBoneCache = new(StringComparer.Ordinal);
    private readonly SortedDictionary<int, LoadedPart> mParts = [];
    private readonly List<SpringBone> mSpringBones = [];
    private bool mMerged;
    private readonly string mDiffuseID = Material.MAIN_TEXTURE, mDetailID = DETAIL_MAP;
    private readonly string mDarkID = SKIN_TONE_DARK, mBrightID = SKIN_TONE_BRIGHT,
        mHighlightID = SKIN_TONE_HIGHLIGHT;
    private Vector4 mDarkColor, mBrightColor, mHighlightColor;
    private Texture2D? mRenderTexture;

    /// <summary>Copies the body template under <paramref name="parent"/> (a scene root without one).</summary>
    public PlayerModel(GameObject template, bool nude, GameObject? parent, Scene? scene = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        Scene target = parent?.Scene ?? scene ?? ComponentSingleton.HostScene ?? template.Scene;
        if (nude)
        {
            for (int i = 0; i < (int)NakePart.Count; i++)
            {
                string name = ((NakePart)i).ToString();
                if (!template.Children.Any(c => c.Name == name))
                    throw new InvalidOperationException($"the body model {template.Name} has no piece {name}");
            }
        }
        mNude = target.Instantiate(template, parent);
        Rebind(mNude);
        if (nude)
        {
            for (int i = 0; i < (int)NakePart.Count; i++)
            {
                string name = ((NakePart)i).ToString();
                mNudeParts[i] = mNude.Children.First(c => c.Name == name);
            }
        }
        foreach (Component component in mNude.Components)
        {
            if (component is SpringBone spring)
                mSpringBones.Add(spring);
        }
        mNudeRoot = mNude.Children.FirstOrDefault(c => c.Name == ROOT_NAME);
    }

    public GameObject Model => mNude;

    public bool IsMerged => mMerged;

    /// <summary>The loaded part by slot.</summary>
    public IReadOnlyDictionary<int, LoadedPart> Parts => mParts;

    public GameObject? NudePart(NakePart part) => part is >= 0 and < NakePart.Count ? mNudeParts[(int)part] : null;

    public void EnableSpringBones(bool enable)
    {
        foreach (SpringBone spring in mSpringBones)
            spring.Enabled = enable;
    }

    public void LoadPart(GameObject? template, PartInfo info, string? mountBone)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (mMerged)
        {
            LOGGER.Error("Try to load parts on a merged player model!");
            return;
        }
        if (template == null || info.UsedPartSlots.Count == 0)
            return;
        UnloadParts(info.UsedPartSlots);
        UpdateNudePartsVisible(info.HideNudeParts, false);
        GameObject instance = mNude.Scene.Instantiate(template, mNude);
        Rebind(instance);
        GameObject? part;
        if (string.IsNullOrEmpty(mountBone))
        {
            part = Reskin(instance);
        }
        else
        {
            part = instance;
            GameObject? bone = GetNudeBone(mountBone);
            if (bone == null)
                LOGGER.Error("No bone: {0} matchted on item: {1}", mountBone, template.Name);
            else
                part.SetParent(bone, false);
        }
        if (part == null)
            return;
        part.Name = ((FashionPart)info.UsedPartSlots[0]).ToString();
        var loaded = new LoadedPart { Info = info, PartModel = part };
        foreach (int slot in info.UsedPartSlots)
            mParts[slot] = loaded;
    }

    public void UnloadParts(IEnumerable<int> slots)
    {
        ArgumentNullException.ThrowIfNull(slots);
        if (mMerged)
        {
            LOGGER.Error("Try to unload parts on a merged player model!");
            return;
        }
        foreach (int slot in slots.ToArray())
        {
            if (!mParts.TryGetValue(slot, out LoadedPart? part))
                continue;
            part.PartModel?.Destroy();
            foreach (int used in part.Info.UsedPartSlots)
            {
                if (mParts.TryGetValue(used, out LoadedPart? there) && ReferenceEquals(there, part))
                    mParts.Remove(used);
            }
            UpdateNudePartsVisible(part.Info.HideNudeParts, true);
        }
    }

    public void UnloadAllParts() => UnloadParts(mParts.Keys.ToArray());

    public void UpdateNudePartsVisible(IEnumerable<int> parts, bool visible)
    {
        ArgumentNullException.ThrowIfNull(parts);
        foreach (int part in parts)
        {
            if (part >= 0 && part < (int)NakePart.Count && mNudeParts[part] is { IsDestroyed: false } piece)
                piece.Active = visible;
        }
    }

    public void SetNudeColor(Texture2D? diffuse, Texture2D? detail, Vector4 dark, Vector4 bright, Vector4 highlight)
    {
        List<SkinnedMeshRenderer> renderers = Renderers(mNude, includeInactive: true);
        if (renderers.Count == 0 || renderers[0].Material is not { } first)
            return;
        Material material = first.Clone();
        material.SetTexture(mDiffuseID, diffuse);
        material.SetTexture(mDetailID, detail);
        material.SetColor(mDarkID, dark);
        material.SetColor(mBrightID, bright);
        material.SetColor(mHighlightID, highlight);
        foreach (SkinnedMeshRenderer renderer in renderers)
            renderer.Material = material;
        mDarkColor = dark;
        mBrightColor = bright;
        mHighlightColor = highlight;
    }

    /// <summary>The body bone of that name, direct child of "Root" first, then depth first; cached once found.</summary>
    public GameObject? GetNudeBone(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (mNudeBoneCache.TryGetValue(name, out GameObject? cached) && !cached.IsDestroyed)
            return cached;
        if (mNudeRoot == null)
            return null;
        GameObject? bone = mNudeRoot.Name == name ? mNudeRoot : GameUtils.FindRecursively(mNudeRoot, name);
        if (bone != null)
            mNudeBoneCache[name] = bone;
        return bone;
    }

    public void Destroy() => mNude.Destroy();

    /// <summary>A copied renderer still names the bones of what it was copied from: bind it to the copy's own.</summary>
    private static void Rebind(GameObject copy)
    {
        foreach (SkinnedMeshRenderer renderer in Renderers(copy, includeInactive: true))
            renderer.BindBones(copy);
    }

    /// <summary>Debugging aid: an object of that name showing the whole texture on a quad, pivot at its corner.</summary>
    public GameObject ShowTexture2d(Texture2D texture, string name)
    {
        ArgumentNullException.ThrowIfNull(texture);
        GameObject shown = mNude.Scene.CreateObject(name);
        MeshRenderer quad = shown.AddComponent<MeshRenderer>();
        float w = texture.Width / 100f, h = texture.Height / 100f;
        quad.Mesh = new Platform.Render.Mesh
        {
            Name = name,
            Vertices = [new(0, 0, 0), new(w, 0, 0), new(w, h, 0), new(0, h, 0)],
            UV = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            SubMeshes = [[0, 1, 2, 0, 2, 3]],
        };
        quad.Material = new Material(ShaderSources.UNLIT) { MainTexture = texture };
        return shown;
    }

    /// <summary>
    /// Folds the enabled meshes under the body into one mesh per render queue, over atlases of maxSize square
    /// packed by slot; the face keeps its own mesh unless <paramref name="mergeAll"/>.
    /// </summary>
    public void Merge(int maxSize, bool mergeAll)
    {
        if (mMerged)
        {
            LOGGER.Error("Try to merge model on a merged one!");
            return;
        }
        mMerged = true;
        var timer = Stopwatch.StartNew();
        MeshListCache.Clear();
        foreach (SkinnedMeshRenderer renderer in Renderers(mNude, includeInactive: true))
        {
            if (renderer.GameObject.ActiveInHierarchy && renderer.Enabled)
                MeshListCache.Add(renderer);
            else
                renderer.GameObject.Destroy();
        }
        mRenderTexture = RenderCache.Instance.GetTexture(maxSize, maxSize);
        var mains = new List<Texture2D?>();
        var normals = new List<Texture2D?>();
        var details = new List<Texture2D?>();
        var parameters = new List<Vector4>();
        var ids = new List<int>();
        foreach (SkinnedMeshRenderer renderer in MeshListCache)
        {
            Material? material = renderer.Material;
            Texture2D? main = material?.MainTexture;
            FashionPart slot = GetFashionPart(renderer.GameObject);
            if (AtlasParameters(slot, mergeAll) is not { } p || main == null || mains.Contains(main))
                continue;
            mains.Add(main);
            normals.Add(material!.GetTexture(BumpMapID));
            details.Add(material.GetTexture(mDetailID));
            parameters.Add(p);
            ids.Add(RuntimeHelpers(main));
        }
        var rects = new Dictionary<int, (float X, float Y, float W, float H)>();
        var packed = new PackedTextures();
        List<(float, float, float, float)> placed = MergeTexture.Merge(mains, parameters, mRenderTexture, false);
        packed.SkinnedAlbedoAtlas = GetMergedTexture();
        MergeTexture.Merge(normals, parameters, mRenderTexture, true);
        packed.SkinnedNormalAtlas = GetMergedTexture();
        MergeTexture.Merge(details, parameters, mRenderTexture, false);
        packed.SkinnedDetailAtlas = GetMergedTexture();
        for (int i = 0; i < ids.Count; i++)
            rects[ids[i]] = placed[i];

        var queues = new List<(int Queue, CombineRenderQueue Combine)>();
        foreach (SkinnedMeshRenderer renderer in MeshListCache)
        {
            if (renderer.GameObject.IsDestroyed || renderer.GameObject.Parent != mNude)
                continue;
            if (!mergeAll && GetFashionPart(renderer.GameObject) == FashionPart.Face)
                continue;
            // A mesh without bone weights is drawn at its object's placement, which the combined mesh has not.
            if (renderer.Mesh is not { IsSkinned: true } mesh)
                continue;
            Material source = renderer.Material ?? new Material(PLAYER_SHADER);
            int queueValue = source.RenderQueue;
            CombineRenderQueue? queue = queues.FirstOrDefault(q => q.Queue == queueValue).Combine;
            if (queue == null)
            {
                queue = new CombineRenderQueue { Material = new Material(PLAYER_SHADER) { RenderQueue = queueValue } };
                foreach ((string key, Vector4 value) in source.Vectors)
                    queue.Material.SetVector(key, value);
                queues.Add((queueValue, queue));
            }
            queue.CastShadows |= renderer.CastShadows;
            queue.ReceiveShadows |= renderer.ReceiveShadows;
            int[] boneMap = new int[mesh.BoneNames.Length];
            for (int b = 0; b < mesh.BoneNames.Length; b++)
                boneMap[b] = queue.BoneSlot(GetNudeBone(mesh.BoneNames[b]), mesh.BindPoses[b]);
            for (int s = 0; s < mesh.SubMeshes.Count; s++)
                queue.CombineInstances.Add((mesh, s, boneMap));
            Texture2D? main = source.MainTexture;
            if (main == null)
            {
                main = new Texture2D(1, 1, [255, 255, 255, 255]);
                source.MainTexture = main;
                LOGGER.Error("No mainTexture, {0}", renderer.GameObject.Name);
            }
            // A mesh without texture coordinates still takes its vertices' share, so the ones after it stay aligned.
            Vector2[] uvs = mesh.UV.Length == mesh.Vertices.Length ? mesh.UV : new Vector2[mesh.Vertices.Length];
            queue.TexuvList.Add((uvs, RuntimeHelpers(main)));
            queue.UVCount += uvs.Length;
            renderer.GameObject.Destroy();
        }
        foreach ((int queueValue, CombineRenderQueue queue) in queues)
        {
            GameObject merged = mNude.CreateChild(queueValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
            SkinnedMeshRenderer renderer = merged.AddComponent<SkinnedMeshRenderer>();
            // The parts' faces repeat many vertices: welded, each is skinned, uploaded and shaded once a pass.
            renderer.Mesh = Combine(queue, rects, 0.5f / maxSize).Welded();
            renderer.Bones = [.. queue.Bones];
            queue.Material.SetTexture(MainTexID, packed.SkinnedAlbedoAtlas);
            queue.Material.SetTexture(BumpMapID, packed.SkinnedNormalAtlas);
            queue.Material.SetTexture(mDetailID, packed.SkinnedDetailAtlas);
            renderer.Material = queue.Material;
            // The folded meshes keep their shadows: the court's shadow map is where a player's shadow comes from.
            renderer.CastShadows = queue.CastShadows;
            renderer.ReceiveShadows = queue.ReceiveShadows;
            renderer.UpdateWhenOffscreen = true;
        }
        MeshListCache.Clear();
        if (mRenderTexture != null)
            RenderCache.Instance.FreeTexture(mRenderTexture);
        mRenderTexture = null;
        timer.Stop();
        LOGGER.Info("combine meshes takes : {0} ms", timer.ElapsedMilliseconds);
    }

    /// <summary>The slot of the first part whose object is the renderer's, else <see cref="FashionPart.Count"/>.</summary>
    public FashionPart GetFashionPart(GameObject obj)
    {
        foreach ((int slot, LoadedPart part) in mParts)
        {
            if (ReferenceEquals(part.PartModel, obj))
                return (FashionPart)slot;
        }
        return FashionPart.Count;
    }

    /// <summary>Atlas scale and offset by slot; null when the slot is not packed.</summary>
    public static Vector4? AtlasParameters(FashionPart slot, bool mergeAll) => slot switch
    {
        FashionPart.Face => mergeAll ? new Vector4(4, 2, -1, 0) : null,
        FashionPart.Hair => new Vector4(4, 2, -2, 0),
        FashionPart.Upper => new Vector4(2, 2, -1, -1),
        FashionPart.Leg => new Vector4(2, 2, 0, -1),
        FashionPart.Foot => new Vector4(4, 2, -3, 0),
        FashionPart.Back => null,
        _ => mergeAll ? new Vector4(4, 2, 0, 0) : new Vector4(2, 2, 0, 0),
    };

    private Texture2D? GetMergedTexture()
    {
        if (mRenderTexture == null)
        {
            LOGGER.Error("can't get merged texture cause _rendertexture is null");
            return null;
        }
        return new Texture2D(mRenderTexture.Width, mRenderTexture.Height, [.. mRenderTexture.Pixels]);
    }

    /// <summary><paramref name="inset"/>: half an atlas texel; a filtered read at a rectangle's edge then takes
    /// only that rectangle's texels, not its neighbour's (a part's coordinates run right up to 0 and 1).</summary>
    private Mesh Combine(CombineRenderQueue queue, Dictionary<int, (float X, float Y, float W, float H)> rects, float inset)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Vector4>();
        var weights = new List<BoneWeight>();
        var indices = new List<int>();
        // One copy of the vertices per renderer (its bone map is its own), shared by that renderer's sub-meshes; two
        // renderers showing one mesh each keep theirs, as each keeps its texture coordinates.
        var seen = new Dictionary<int[], int>(ReferenceEqualityComparer.Instance);
        foreach ((Mesh mesh, int sub, int[] boneMap) in queue.CombineInstances)
        {
            if (!seen.TryGetValue(boneMap, out int start))
            {
                int n = mesh.Vertices.Length;
                start = vertices.Count;
                seen.Add(boneMap, start);
                vertices.AddRange(mesh.Vertices);
                normals.AddRange(mesh.Normals.Length == n ? mesh.Normals : new Vector3[n]);
                // The parts' colours are in their vertices.
                if (mesh.Colors.Length == n)
                    colors.AddRange(mesh.Colors);
                else
                    colors.AddRange(Enumerable.Repeat(Vector4.One, n));
                foreach (BoneWeight w in mesh.BoneWeights)
                    weights.Add(w with { Bone0 = boneMap[w.Bone0], Bone1 = boneMap[w.Bone1], Bone2 = boneMap[w.Bone2], Bone3 = boneMap[w.Bone3] });
            }
            foreach (int i in mesh.SubMeshes[sub])
                indices.Add(start + i);
        }
        var uv = new Vector2[queue.UVCount];
        int at = 0;
        foreach ((Vector2[] source, int id) in queue.TexuvList)
        {
            if (rects.TryGetValue(id, out var rect))
            {
                float x = rect.X + inset, y = rect.Y + inset;
                float w = MathF.Max(0, rect.W - 2 * inset), h = MathF.Max(0, rect.H - 2 * inset);
                for (int i = 0; i < source.Length; i++)
                    uv[at + i] = new Vector2(x + w * source[i].X, y + h * source[i].Y);
            }
            else
            {
                string user = MeshListCache.FirstOrDefault(r => r.Material?.MainTexture is { } t && RuntimeHelpers(t) == id)?.GameObject.Name ?? "";
                LOGGER.Error("错误：找不到ID：{0}对应的Rect，ID对应的物体名字：{1}", id, user);
            }
            at += source.Length;
        }
        return new Mesh
        {
            Name = "merged",
            Vertices = [.. vertices],
            Normals = [.. normals],
            Colors = [.. colors],
            UV = uv.Length == vertices.Count ? uv : new Vector2[vertices.Count],
            SubMeshes = [[.. indices]],
            BoneWeights = [.. weights],
            BoneNames = [.. queue.Bones.Select((b, i) => b?.Name ?? "missing" + i)],
            BindPoses = [.. queue.BindPoses],
        };
    }

    private static int RuntimeHelpers(object obj) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj);

    /// <summary>Re-skins the part's meshes onto the body; the part object, or null when it has none.</summary>
    private GameObject? Reskin(GameObject instance)
    {
        List<SkinnedMeshRenderer> renderers = Renderers(instance, includeInactive: true).Where(r => r.Mesh?.IsSkinned == true).ToList();
        GameObject? part = null;
        if (renderers.Count > 1)
        {
            part = mNude.CreateChild(instance.Name);
            foreach (SkinnedMeshRenderer renderer in renderers)
                ReskinOnto(renderer, part);
        }
        else if (renderers.Count == 1)
        {
            ReskinOnto(renderers[0], mNude);
            part = renderers[0].GameObject;
        }
        instance.Destroy();
        return part;
    }

    private void ReskinOnto(SkinnedMeshRenderer renderer, GameObject root)
    {
        renderer.UpdateWhenOffscreen = true;
        renderer.GameObject.SetParent(root, false);
        if (renderer.RootBone != null)
            renderer.RootBone = GetNudeBone(renderer.RootBone.Name);
        Mesh mesh = renderer.Mesh!;
        var bones = new GameObject?[mesh.BoneNames.Length];
        for (int b = 0; b < bones.Length; b++)
        {
            string name = mesh.BoneNames[b];
            bones[b] = GetNudeBone(name);
            if (bones[b] == null)
                LOGGER.Error("No bone: {0} matchted on item: {1}", name, renderer.GameObject.Name);
        }
        renderer.Bones = bones;
        if (renderer.Material is { } material)
        {
            Material own = material.Clone();
            own.SetColor(mDarkID, mDarkColor);
            own.SetColor(mBrightID, mBrightColor);
            own.SetColor(mHighlightID, mHighlightColor);
            renderer.Material = own;
        }
    }

    private static List<SkinnedMeshRenderer> Renderers(GameObject root, bool includeInactive)
    {
        var found = new List<SkinnedMeshRenderer>();
        Collect(root, found, includeInactive);
        return found;
    }

    private static void Collect(GameObject obj, List<SkinnedMeshRenderer> into, bool includeInactive)
    {
        if (obj.IsDestroyed || (!includeInactive && !obj.ActiveInHierarchy))
            return;
        foreach (Component component in obj.Components)
        {
            if (component is SkinnedMeshRenderer renderer && !renderer.IsDestroyed)
                into.Add(renderer);
        }
        foreach (GameObject child in obj.Children)
            Collect(child, into, includeInactive);
    }

    internal static List<SkinnedMeshRenderer> AllRenderers(GameObject root) => Renderers(root, includeInactive: true);
}
