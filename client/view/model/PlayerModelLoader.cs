/*
 * Builds lobby character models in two layers: a synchronous loader makes the body and hangs parts
 * on it, and a component first brings the needed bundles in with coroutines, then calls that
 * loader. The component holds one body task and a table of part tasks; starting a body stops them
 * all, while starting a part stops those filed under its slots. Awake makes both the cache and the
 * loader that the tasks use, so it has to run before a load. A body must be there before a part,
 * since the loader ignores parts without one. A separate component raises triggers on accessory
 * animators.
 */
using System.Collections;
using System.Numerics;
using Client.App;
using Platform;

namespace Client.View;

/// <summary>Builds a <see cref="PlayerModel"/> synchronously from the bundles.</summary>
public sealed class PlayerModelLoader
{
    /// <summary>Object templates by bundle and name; the asset manager's bundles.</summary>
    public static GameObject? LoadTemplate(string bundle, string name)
    {
        if (string.IsNullOrEmpty(bundle) || string.IsNullOrEmpty(name) || !GameAssetManager.HasInstance)
            return null;
        ModelAssets.RegisterTemplateTypes();
        GameObject? template = GameAssetManager.Instance.LoadAsset<GameObject>(bundle, name);
        if (template == null)
            Logs.Res.Error("Model template {0}^{1} not found", bundle, name);
        return template;
    }

    /// <summary>
    /// Gives null when either half is empty; otherwise the halves are joined into one key, so "a/b"
    /// and "c" ask for "a/b^c".
    /// </summary>
    private static Platform.Render.Texture2D? LoadTexture(string bundle, string name) =>
        string.IsNullOrEmpty(bundle) || string.IsNullOrEmpty(name) ? null : ModelAssets.LoadTexture(bundle + "^" + name);

    private readonly GameObject? mParent;
    private readonly Scene? mScene;
    private PlayerModel? mModel;

    public PlayerModelLoader(GameObject? parent, Scene? scene = null)
    {
        mParent = parent;
        mScene = scene;
    }

    public PlayerModel? Model => mModel;

    /// <summary>
    /// Worked out at each use: the parent's scene wins, then the one given to the constructor, then
    /// the host scene.
    /// </summary>
    private Scene? Scene => mParent?.Scene ?? mScene ?? ComponentSingleton.HostScene;

    /// <summary>
    /// The old body goes first, so a missing scene or template leaves Model null rather than
    /// showing the previous character.
    /// </summary>
    public void LoadBody(PlayerModelLoadInfo info, bool includeParts)
    {
        ArgumentNullException.ThrowIfNull(info);
        UnloadBody();
        if (Scene is not { } scene)
            return;
        GameObject? template = LoadTemplate(info.ModelPath, info.ModelName);
        if (template == null)
            return;
        // Only the two paths decide this. With both paths set but a name empty, the body is made
        // with its pieces and SetNudeColor receives null for that texture.
        if (string.IsNullOrEmpty(info.TexDiffusePath) || string.IsNullOrEmpty(info.TexDetailPath))
        {
            mModel = new PlayerModel(template, false, mParent, scene);
        }
        else
        {
            try
            {
                mModel = new PlayerModel(template, true, mParent, scene);
            }
            catch (InvalidOperationException e)
            {
                // A body without its pieces is still shown, without skin.
                Logs.Res.Error("{0}; {1} is made without its body pieces", e.Message, info.ModelName);
                mModel = new PlayerModel(template, false, mParent, scene);
                // Leaves before the skin colours and the parts, so the fallback body gets neither,
                // whatever includeParts says.
                return;
            }
            mModel.SetNudeColor(LoadTexture(info.TexDiffusePath, info.TexDiffuseName),
                LoadTexture(info.TexDetailPath, info.TexDetailName),
                info.SkinToneDark, info.SkinToneBright, info.SkinToneHighlight);
        }
        if (includeParts)
        {
            foreach (PlayerPartLoadInfo part in info.PartList)
                LoadPart(part);
        }
    }

    public void UnloadBody()
    {
        mModel?.Destroy();
        mModel = null;
    }

    /// <summary>
    /// Does nothing without a part, a body or a scene. The part's texture bundle is requested
    /// before its mesh template is loaded.
    /// </summary>
    public void LoadPart(PlayerPartLoadInfo? info)
    {
        if (info == null || mModel == null || Scene is not { } scene)
            return;
        if (!string.IsNullOrEmpty(info.TexPath) && GameAssetManager.HasInstance)
            GameAssetManager.Instance.LoadAssetBundle(info.TexPath, false);
        GameObject? template = LoadTemplate(info.MeshPath, info.MeshName);
        // The slots and hidden pieces are copied into new collections, so the model does not share
        // them with the load info. HideNudeParts keeps its default when the info has none.
        var partInfo = new PlayerModel.PartInfo { UsedPartSlots = [.. info.UsedPartSlots] };
        if (info.HideNudeParts != null)
            partInfo.HideNudeParts = [.. info.HideNudeParts];
        mModel.LoadPart(template, partInfo, info.MountBone);
    }

    public void UnloadPart(int slotIndex) => mModel?.UnloadParts([slotIndex]);

    public void EnableSpringBones(bool enable) => mModel?.EnableSpringBones(enable);
}

/// <summary>
/// The lobby's character loader: loads the bundles a model needs through a bounded cache, one body task and one
/// task per first part slot at a time, then builds the model with a <see cref="PlayerModelLoader"/>.
/// </summary>
public sealed class HallPlayerLoader : Component
{
    public const float BUNDLE_BUDGET_MB = 20;

    private GameObject? mModelRoot;
    private PlayerModelLoader? mLoader;
    private AssetBundleCache? mBundleCache;
    private Coroutine? mModelLoadTask;
    /// <summary>
    /// Keyed by the part's first used slot: a part using slots 4 and 6 has a single entry, under 4.
    /// </summary>
    private readonly Dictionary<int, Coroutine> mPartLoadTasks = [];
    private Action<GameObject?>? mModelLoadCallback;

    public GameObject? ModelRoot
    {
        get => mModelRoot;
        set => mModelRoot = value;
    }

    public PlayerModelLoader? Loader => mLoader;

    protected override void Awake()
    {
        mBundleCache = new AssetBundleCache(BUNDLE_BUDGET_MB, true);
        // The model root is read here once, so it must be set before Awake; without one the
        // component's own object is the parent.
        mLoader = new PlayerModelLoader(mModelRoot ?? GameObject);
    }

    protected override void OnDestroy() => mBundleCache?.ClearAll();

    /// <summary>
    /// A newer call replaces a load still running, and the callback of the replaced load is then
    /// not called.
    /// </summary>
    public void LoadBody(PlayerModelLoadInfo info, Action<GameObject?>? callback)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (mModelLoadTask != null)
            StopCoroutine(mModelLoadTask);
        // Pending part loads are dropped, not queued: the new body brings the parts of its own
        // PartList.
        foreach (Coroutine task in mPartLoadTasks.Values)
            StopCoroutine(task);
        mPartLoadTasks.Clear();
        mModelLoadCallback = callback;
        mModelLoadTask = StartCoroutine(LoadBodyTask(info));
    }

    public void UnloadBody() => mLoader?.UnloadBody();

    public void LoadPart(PlayerPartLoadInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        // The first slot is the task's key, so a part without slots cannot be filed and is
        // ignored.
        if (info.UsedPartSlots.Length == 0)
            return;
        foreach (int slot in info.UsedPartSlots)
        {
            if (mPartLoadTasks.Remove(slot, out Coroutine? running))
                StopCoroutine(running);
        }
        mPartLoadTasks[info.UsedPartSlots[0]] = StartCoroutine(LoadPartTask(info));
    }

    public void UnloadPart(int slotIndex) => mLoader?.UnloadPart(slotIndex);

    public void EnableSpringBones(bool enable) => mLoader?.EnableSpringBones(enable);

    private IEnumerator LoadBodyTask(PlayerModelLoadInfo info)
    {
        // Waiting here lets LoadBody store the task before the end of this method sets that field
        // back to null.
        yield return new WaitForFixedUpdate();
        yield return mBundleCache!.LoadAssetBundle(info.ModelPath);
        // The same test as in the loader's LoadBody, so skin bundles are fetched just when the
        // skin will be used.
        if (!string.IsNullOrEmpty(info.TexDiffusePath) && !string.IsNullOrEmpty(info.TexDetailPath))
        {
            yield return mBundleCache.LoadAssetBundle(info.TexDiffusePath);
            yield return mBundleCache.LoadAssetBundle(info.TexDetailPath);
        }
        foreach (PlayerPartLoadInfo part in info.PartList)
            yield return PartBundles(part);
        mLoader!.LoadBody(info, info.PartList.Length > 0);
        // The fields are cleared before the callback runs, because it may call LoadBody again;
        // clearing them afterwards would wipe the new load's task and callback. The callback gets
        // null when no model could be made.
        Action<GameObject?>? callback = mModelLoadCallback;
        mModelLoadCallback = null;
        mModelLoadTask = null;
        callback?.Invoke(mLoader.Model?.Model);
    }

    private IEnumerator LoadPartTask(PlayerPartLoadInfo info)
    {
        yield return new WaitForFixedUpdate();
        yield return PartBundles(info);
        mLoader!.LoadPart(info);
        // Frees the key LoadPart filed the task under, so a later load for that slot does not stop
        // a finished task.
        mPartLoadTasks.Remove(info.UsedPartSlots[0]);
    }

    private IEnumerator PartBundles(PlayerPartLoadInfo info)
    {
        if (!string.IsNullOrEmpty(info.TexPath))
            yield return mBundleCache!.LoadAssetBundle(info.TexPath);
        yield return mBundleCache!.LoadAssetBundle(info.MeshPath);
    }
}

/// <summary>Fires triggers on the animators of a lobby model's accessories.</summary>
public sealed class HallModelAccessoryController : Component
{
    public List<Platform.Animation.AnimatorControllerPlayable>? AccessoryAnimators { get; set; }

    /// <summary>
    /// Does nothing while no animators are set or when the id has no known hash.
    /// </summary>
    public void SetTrigger(string id)
    {
        if (AccessoryAnimators == null)
            return;
        // The playables keep a trigger as a bool that their next transition consumes.
        if (IM.HashMapper.TryGetHash(id) is not int hash)
            return;
        foreach (Platform.Animation.AnimatorControllerPlayable animator in AccessoryAnimators)
            animator.SetBool(hash, true);
    }
}
