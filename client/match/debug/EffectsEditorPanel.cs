using System.Globalization;
using System.Numerics;
using System.Xml;
using Client.App;
using Client.Fx;
using Client.Fx.EffectsEditor;
using Platform;
using Platform.UI;

namespace Client.Match.Debug;

/// <summary>
/// The effects editor scene's panel: plays the default effect templates as effect items on the model (each with the
/// control type the item's own rules give it, updated while alive and handed back to the pool after) and calls the
/// camera's <see cref="ActionCameraShake.Shake"/> with the duration and force typed into its fields.
/// </summary>
public sealed class EffectsEditorPanel : Component
{
    public const string TITLE = "EffectsEditor";
    public const int POOL_COUNT = 2;

    private readonly List<(string Name, EffectData Data)> mEffects = [];
    private readonly List<EffectItem> mItems = [];
    private EffectObjectPool? mPool;

    /// <summary>"bundle^template" of each effect to offer, in button order.</summary>
    public IReadOnlyList<string> EffectNames { get; set; } = [];

    /// <summary>Seconds a looping effect plays (its time window); one-shots end by themselves.</summary>
    public float PlayTime { get; set; } = 1.5f;

    /// <summary>Where on the model the effects appear, from its feet.</summary>
    public Vector3 Offset { get; set; } = new(0, 1.1f, 0);

    public ActionCameraShake? CameraShake { get; set; }

    /// <summary>Finds an effect template by bundle and name; the asset manager's bundles by default.</summary>
    public Func<string, string, GameObject?> LoadTemplate { get; set; } = (bundle, name) =>
        GameAssetManager.HasInstance ? GameAssetManager.Instance.LoadAsset<GameObject>(bundle, name) : null;

    public GameObject? Mount { get; set; }

    public string Duration { get; set; } = "0.6";

    public string Force { get; set; } = "0.25";

    public UiRect Area { get; set; } = new(8, 8, 300, 470);

    /// <summary>The items playing now, oldest first.</summary>
    public IReadOnlyList<EffectItem> Items => mItems;

    /// <summary>The effects whose templates were found, in button order.</summary>
    public IEnumerable<string> Effects => mEffects.Select(e => e.Name);

    public string Status { get; private set; } = "";

    protected override void Start()
    {
        foreach (GameObject root in Scene.Roots)
        {
            CameraShake ??= root.FindComponent<ActionCameraShake>();
            Mount ??= root.FindComponent<DevModel>()?.GameObject;
        }
        mPool = new EffectObjectPool(GameObject.CreateChild("EffectPool"));
        foreach (string reference in EffectNames)
        {
            string[] parts = reference.Split('^');
            GameObject? template = parts.Length == 2 ? LoadTemplate(parts[0], parts[1]) : null;
            if (template == null)
            {
                Logs.Effect.Warning("effects editor: no template {0}", reference);
                continue;
            }
            mPool.Preload(parts[1], template, POOL_COUNT);
            mEffects.Add((parts[1], MakeData(parts[0], parts[1], PlayTime, Offset)));
        }
    }

    /// <summary>The configuration of a particle item showing <paramref name="name"/>, as the effect tables write it.</summary>
    public static EffectData MakeData(string bundle, string name, float playTime, Vector3 offset)
    {
        var doc = new XmlDocument();
        XmlElement item = doc.CreateElement(EffectXmlStr.ITEM);
        string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
        item.SetAttribute(EffectXmlStr.START_TIME, "0");
        item.SetAttribute(EffectXmlStr.END_TIME, F(playTime));
        item.SetAttribute(EffectXmlStr.DELAY_TIME, "0");
        item.SetAttribute(EffectXmlStr.PARAMS, "0");
        item.SetAttribute(EffectXmlStr.SOURCE_NAME, name);
        item.SetAttribute(EffectXmlStr.ASSET_BUNDLE_NAME, bundle);
        item.SetAttribute(EffectXmlStr.OFFSET_POS, $"({F(offset.X)},{F(offset.Y)},{F(offset.Z)})");
        item.SetAttribute(EffectXmlStr.BODY_TYPE, nameof(IM.MountPoint.Root));
        item.SetAttribute(EffectXmlStr.IS_BIND, "true");
        var data = new EffectData();
        data.Parse(item, SourceType.Particle);
        return data;
    }

    /// <summary>Plays the effect of that name on the mount; null when there is no such effect.</summary>
    public EffectItem? Play(string name)
    {
        foreach ((string effect, EffectData data) in mEffects)
        {
            if (effect != name)
                continue;
            var item = new ParticleEffect();
            item.Initialize(null, null, mPool, null, data, Mount, null, 1, false, false);
            EffectCtrlFactory.SetNormalCtrl(item);
            item.Play();
            mItems.Add(item);
            Status = name + ": " + item.Ctrltype;
            return item;
        }
        return null;
    }

    /// <summary>Shakes the camera by the typed duration and force; false (with the reason shown) when they are not numbers.</summary>
    public bool Shake()
    {
        if (!float.TryParse(Duration, NumberStyles.Float, CultureInfo.InvariantCulture, out float duration) || !float.IsFinite(duration) || duration <= 0
            || !float.TryParse(Force, NumberStyles.Float, CultureInfo.InvariantCulture, out float force) || !float.IsFinite(force))
        {
            Status = "duration and force must be numbers, duration above 0";
            return false;
        }
        if (CameraShake == null)
        {
            Status = "no camera to shake";
            return false;
        }
        CameraShake.Shake(duration, force);
        Status = string.Create(CultureInfo.InvariantCulture, $"shake {duration:0.##} s, force {force:0.##}");
        return true;
    }

    protected override void Update()
    {
        for (int i = mItems.Count - 1; i >= 0; i--)
        {
            EffectItem item = mItems[i];
            if (item.IsAlive())
            {
                item.Update(Time.DeltaTime);
                continue;
            }
            item.Recycle(mPool);
            mItems.RemoveAt(i);
        }
    }

    protected override void OnDestroy()
    {
        foreach (EffectItem item in mItems)
            item.Recycle(mPool);
        mItems.Clear();
    }

    protected override void OnGUI()
    {
        DebugGui.BeginArea(Area, box: true);
        DebugGui.Label(TITLE);
        foreach ((string name, _) in mEffects)
            if (DebugGui.Button(name, 200))
                Play(name);
        DebugGui.BeginHorizontal();
        DebugGui.Label("Duration");
        Duration = DebugGui.TextField(Duration, 60, 8);
        DebugGui.Label("Force");
        Force = DebugGui.TextField(Force, 60, 8);
        DebugGui.EndHorizontal();
        if (DebugGui.Button("Shake", 120))
            Shake();
        DebugGui.Label(CameraShake?.IsShaking == true ? "shaking" : "camera at rest");
        foreach (EffectItem item in mItems)
            DebugGui.Label(string.Create(CultureInfo.InvariantCulture, $"{item.EffectObject?.Name ?? "?"} {item.Ctrltype} {item.CurrentTime:0.00} s"));
        DebugGui.Label(Status);
        DebugGui.EndArea();
    }
}
