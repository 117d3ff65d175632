using System.Collections;
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;

namespace Client.App;

/// <summary>
/// Root of the scripted UI: a screen-space canvas whose children are numbered layers. Each layer is a nested canvas
/// drawn at its number as sorting order, so a higher number lies above a lower one; a layer may have a controller
/// that is told about every content put into it.
/// </summary>
public sealed class LayerManager : ComponentSingleton<LayerManager>
{
    public const string LAYER_NAME_FORMAT = "Layer:{0}";

    private SortedDictionary<int, ContentLayer> mContentLayers = [];
    private Canvas? mRootCanvas;

    /// <summary>Told about each content object put into its layer.</summary>
    public interface ILayerController
    {
        void OnNewContent(GameObject content);
    }

    /// <summary>A layer: its object (null for an entry that only names a controller) and its controller.</summary>
    public sealed record ContentLayer(GameObject? Root, ILayerController? Controller);

    /// <summary>The design resolution of the scripted screens; kept for the scripts.</summary>
    public static Vector2 ScreenReferenceResolution { get; set; } = new(720, 1280);

    /// <summary>The canvas on this object, the root of every layer.</summary>
    public Canvas RootCanvas => mRootCanvas ??= GameObject.GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();

    public override void Init() => _ = RootCanvas;

    /// <summary>Creates layer <paramref name="layer"/>, or resets it when it exists: its object is kept, its
    /// controller replaced. The sorting order takes effect at the end of the frame.</summary>
    public void CreateLayer(int layer, ILayerController? controller)
    {
        string name = string.Format(CultureInfo.InvariantCulture, LAYER_NAME_FORMAT, layer);
        GameObject? layerObject = null;
        if (mContentLayers.ContainsKey(layer))
            foreach (GameObject child in GameObject.Children)
                if (child.Name == name && !child.IsDestroyed)
                {
                    layerObject = child;
                    break;
                }
        // An entry made by SetLayerController alone has no object yet.
        layerObject ??= GameObject.CreateChild(name);
        RectTransform rect = layerObject.GetComponent<RectTransform>() ?? layerObject.AddComponent<RectTransform>();
        Canvas canvas = layerObject.GetComponent<Canvas>() ?? layerObject.AddComponent<Canvas>();
        if (layerObject.GetComponent<GraphicRaycaster>() == null)
            layerObject.AddComponent<GraphicRaycaster>();
        layerObject.SetParent(GameObject);
        rect.Stretch();
        mContentLayers[layer] = new ContentLayer(layerObject, controller);
        StartCoroutine(ApplySortingAtEndOfFrame(canvas, layer));
    }

    /// <summary>Instantiates the template <paramref name="assetName"/> of bundle <paramref name="path"/> into the
    /// layer; null, and no layer made, when the bundle has no such template.</summary>
    public GameObject? LoadContent(int layer, string path, string assetName)
        => LuaManager.Assets.LoadAsset(path, assetName, typeof(GameObject)) is GameObject template
            ? LoadContent(layer, template)
            : null;

    /// <summary>Instantiates <paramref name="template"/> under the layer's object by its local placement, making the
    /// layer when it does not exist, and tells the layer's controller.</summary>
    public GameObject LoadContent(int layer, GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!mContentLayers.TryGetValue(layer, out ContentLayer? entry) || entry.Root == null)
        {
            CreateLayer(layer, entry?.Controller);
            entry = mContentLayers[layer];
        }
        GameObject copy = Scene.Instantiate(template, entry.Root);
        entry.Controller?.OnNewContent(copy);
        return copy;
    }

    /// <summary>Activates <paramref name="obj"/> where it is and tells the layer's controller.</summary>
    public GameObject AddContent(int layer, GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ContentLayer entry = GetLayer(layer);
        obj.Active = true;
        entry.Controller?.OnNewContent(obj);
        return obj;
    }

    /// <summary>Loads the template as a frame task, then <see cref="LoadContent(int, GameObject)"/>; the callback
    /// gets the copy, or null when there was no template.</summary>
    public void LoadContentAsync(int layer, string path, string assetName, Action<GameObject?>? callback)
        => StartCoroutine(LoadContentRoutine(layer, path, assetName, callback));

    /// <summary>Moves <paramref name="go"/> under the layer's object, keeping its local placement, and tells the
    /// layer's controller.</summary>
    public void AttackContent(int layer, GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        ContentLayer entry = GetLayer(layer);
        GameObject root = entry.Root ?? throw new InvalidOperationException($"layer {layer} has no layer object");
        if (go.Parent != root)
            go.SetParent(root);
        entry.Controller?.OnNewContent(go);
    }

    /// <summary>Replaces the controller of a layer; for a number without a layer, records the controller alone.</summary>
    public void SetLayerController(int layer, ILayerController? controller)
        => mContentLayers[layer] = mContentLayers.TryGetValue(layer, out ContentLayer? entry)
            ? entry with { Controller = controller }
            : new ContentLayer(null, controller);

    /// <summary>Destroys every object in the layer; its controller is not told.</summary>
    public void ClearLayer(int layer)
    {
        if (mContentLayers.TryGetValue(layer, out ContentLayer? entry) && entry.Root is { IsDestroyed: false } root)
            foreach (GameObject child in root.Children.ToArray())
                child.Destroy();
    }

    /// <summary>
    /// Whether <paramref name="canvas"/> is the topmost visible scripted UI: no layer above its sorting order holds
    /// stacked content and its own layer holds at most one. A canvas outside this root counts as below every layer.
    /// Fewer than seven layers mean the UI is not set up, and the answer is false.
    /// </summary>
    public bool UIOnTop(Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        if (mContentLayers.Count < 7)
            return false;
        int order = canvas.RootCanvas == RootCanvas ? canvas.EffectiveSortingOrder : -1;
        foreach ((int number, ContentLayer entry) in mContentLayers)
        {
            int count = entry.Controller is StackLayerController stack ? stack.Count : 0;
            if (number > order && count > 0)
            {
                EngineLog.Log("哪一层有问题：" + number.ToString(CultureInfo.InvariantCulture));
                return false;
            }
            if (number == order && count > 1)
                return false;
        }
        return true;
    }

    public ContentLayer GetLayer(int layerIndex)
        => mContentLayers.TryGetValue(layerIndex, out ContentLayer? entry)
            ? entry
            : throw new ArgumentException($"there is no layer {layerIndex}", nameof(layerIndex));

    protected override void Start()
    {
        GameObject.SetParent(null);
        RootCanvas.RenderMode = RenderMode.ScreenSpaceCamera;
        GameObject.Name = nameof(LayerManager);
    }

    // A copy starts with no layer records: the original's refer to the original's objects.
    protected override Component Clone()
    {
        var copy = (LayerManager)base.Clone();
        copy.mContentLayers = [];
        copy.mRootCanvas = null;
        return copy;
    }

    private static IEnumerator ApplySortingAtEndOfFrame(Canvas canvas, int layer)
    {
        yield return new WaitForEndOfFrame();
        if (canvas.IsDestroyed)
            yield break;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = layer;
    }

    private IEnumerator LoadContentRoutine(int layer, string path, string assetName, Action<GameObject?>? callback)
    {
        AssetLoadOperation load = LuaManager.Assets.LoadAssetAsync(path, assetName, typeof(GameObject));
        yield return load;
        GameObject? copy = load.Asset is GameObject template ? LoadContent(layer, template) : null;
        callback?.Invoke(copy);
    }
}
