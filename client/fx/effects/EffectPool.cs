using Client.App;
using Client.Match.View;
using IM;
using IM.Config;
using Platform;
using AudioClip = Platform.Audio.AudioClip;

namespace Client.Fx;

/// <summary>A template or clip to preload: its bundle, its name and how many instances to make.</summary>
public readonly record struct EffectResource(string Bundle, string Name, int Count);

/// <summary>The tables and asset source the effect pool reads; null members fall back to the running client's.</summary>
public sealed class EffectPoolSources
{
    public PlayerEffectDataConfig? Motions { get; init; }
    public EvtEffectConfig? Events { get; init; }
    public BuffEffectConfig? BuffEffects { get; init; }
    public BuffConfig? Buffs { get; init; }

    /// <summary>Name hashes of the clips each player can play; every motion of the table when absent.</summary>
    public Func<IM.Player, IEnumerable<int>>? Motion { get; init; }

    /// <summary>Loads an asset of a bundle; by default the script asset manager.</summary>
    public Func<string, string, Type, object?>? LoadAsset { get; init; }

    /// <summary>Parent of the pooled instances; by default a new scene object "EffectPool".</summary>
    public GameObject? Root { get; init; }
}

/// <summary>
/// Preloads every effect template and sound clip any effect of the match can need, while the match loads, then
/// lends effect items to every effect owner and takes them back. Nothing is loaded during play.
/// </summary>
public sealed class EffectPool : ViewBase
{
    public const string NAME = "EffectPool";
    public const int TEMPLATE_COUNT = 4;
    public const int CLIP_COUNT = 1;

    private readonly MatchView? mMatchView;
    private readonly PlayerEffectDataConfig? mEffectConfig;
    private readonly EvtEffectConfig? mEvtEffectConfig;
    private readonly Dictionary<Type, Stack<EffectItem>> mEffectItemPool = new(4);
    private readonly OrderedDictionary<string, EffectResource> mObjResToPool = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, EffectResource> mAudioClipsToPool = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> mAudioClips = new(StringComparer.Ordinal);
    private readonly Func<string, string, Type, object?> mLoadAsset;
    private readonly GameObject? mRoot;
    private EffectObjectPool? mSpawnPool;

    public EffectPool(IEnumerable<IM.Player> players, MatchView? matchView, EffectPoolSources? sources = null) : base(0)
    {
        ArgumentNullException.ThrowIfNull(players);
        sources ??= new EffectPoolSources();
        ConfigManager? manager = sources.Motions != null && sources.Events != null && sources.BuffEffects != null && sources.Buffs != null
            ? null : ConfigManager.Instance;
        mMatchView = matchView;
        mEffectConfig = sources.Motions ?? manager?.GetConfig<PlayerEffectDataConfig>();
        mEvtEffectConfig = sources.Events ?? manager?.GetConfig<EvtEffectConfig>();
        BuffEffectConfig? buffEffects = sources.BuffEffects ?? manager?.GetConfig<BuffEffectConfig>();
        BuffConfig? buffs = sources.Buffs ?? manager?.GetConfig<BuffConfig>();
        mLoadAsset = sources.LoadAsset ?? ((bundle, name, type) => LuaManager.Assets.LoadAsset(bundle, name, type));
        mRoot = sources.Root;

        CollectMotions(players, sources.Motion);
        if (mEvtEffectConfig?.GetConfigData(EvtEffectType.BallEvtEffect) is { } ballEvents)
            foreach (IReadOnlyList<BaseData> list in ballEvents.Values) Register(list);
        if (buffs != null && buffEffects != null)
            foreach (Buff row in buffs.Rows)
                if (buffEffects.GetEffects(row.BuffEffectID) is { } data)
                {
                    Register(data.BuffEffects);
                    Register(data.BuffAudios);
                }
        if (mEvtEffectConfig?.GetConfigData(EvtEffectType.MoveEvtEffect) is { } move
            && move.TryGetValue(EffectXmlStr.NONE_EVENT, out IReadOnlyList<BaseData>? steps))
            Register(steps);

        IEnumerator<float> clips = LoadClips();
        IEnumerator<float> templates = LoadTemplates();
        if (matchView != null)
        {
            matchView.AddLoader(clips);
            matchView.AddLoader(templates);
        }
        else
        {
            AddLoader(clips);
            AddLoader(templates);
        }
    }

    public override string Name => NAME;

    public bool LoadFinish { get; private set; }

    public IReadOnlyDictionary<string, EffectResource> Templates => mObjResToPool;

    public IReadOnlyDictionary<string, EffectResource> Clips => mAudioClipsToPool;

    public IReadOnlyDictionary<string, AudioClip> AudioClips => mAudioClips;

    public EffectObjectPool? SpawnPool => mSpawnPool;

    public EvtEffectConfig? EvtEffectConfig => mEvtEffectConfig;

    public MatchView? MatchView => mMatchView;

    /// <summary>Idle items of a class waiting to be lent again.</summary>
    public int IdleItems<T>() where T : EffectItem => mEffectItemPool.TryGetValue(typeof(T), out var s) ? s.Count : 0;

    /// <summary>An item of the class the data's kind selects, initialised; the caller sets its control type and plays it.</summary>
    public EffectItem GetEffectItem(BaseData data, GameObject? mount, IM.Ball? ball, GameObject? player, bool isMirror, bool onFloor, float scale)
    {
        ArgumentNullException.ThrowIfNull(data);
        Type type = ItemClass(data.SourceType);
        EffectItem item;
        if (mEffectItemPool.TryGetValue(type, out Stack<EffectItem>? idle) && idle.Count > 0)
        {
            item = idle.Pop();
            item.Reset();
        }
        else item = (EffectItem)Activator.CreateInstance(type)!;
        item.Initialize(mMatchView, ball, mSpawnPool, mAudioClips, data, mount, player, scale, isMirror, onFloor);
        return item;
    }

    public EffectItem NewEffect(BaseData data, GameObject? mount, IM.Ball? ball, GameObject? player, bool isMirror, bool onFloor, float scale) =>
        GetEffectItem(data, mount, ball, player, isMirror, onFloor, scale);

    public void Recycle(EffectItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        item.Recycle(mSpawnPool);
        Type type = item.GetType();
        if (!mEffectItemPool.TryGetValue(type, out Stack<EffectItem>? idle))
            mEffectItemPool.Add(type, idle = new Stack<EffectItem>());
        idle.Push(item);
    }

    // A kind outside the table has no class of its own; it is lent as a plain timed item so that its owner runs on.
    private static Type ItemClass(SourceType kind) => kind switch
    {
        SourceType.Particle => typeof(ParticleEffect),
        SourceType.Audio => typeof(AudioEffect),
        SourceType.ShakeCamera => typeof(CameraEffect),
        SourceType.Vibrate => typeof(VibrateEffect),
        SourceType.BasketAnim => typeof(BasketEffect),
        SourceType.InnerLight => typeof(InnerLightEffect),
        SourceType.ZoomCamera => typeof(ZoomCameraEffect),
        _ => typeof(GhostTrailEffect),
    };

    protected override void OnDestroy()
    {
        mSpawnPool?.Destroy();
        mSpawnPool = null;
    }

    private void CollectMotions(IEnumerable<IM.Player> players, Func<IM.Player, IEnumerable<int>>? motions)
    {
        if (mEffectConfig == null) return;
        // Without a list of each player's clips, every motion of the table may play.
        PlayerEffectDataConfig config = mEffectConfig;
        motions ??= _ => config.MotionHashes;
        var seen = new HashSet<int>();
        var order = new List<int>();
        foreach (IM.Player player in players)
            foreach (int hash in motions(player))
                if (seen.Add(hash)) order.Add(hash);
        foreach (int hash in order)
        {
            if (mEffectConfig.GetEffects(hash) is not { } data) continue;
            Register(data.RoleEffects);
            foreach (List<AudioData> group in data.RoleAudios.Values) Register(group);
            Register(data.BasketEffects);
            foreach (List<AudioData> group in data.BasketAudios.Values) Register(group);
        }
    }

    private void Register(IEnumerable<BaseData> items)
    {
        // The content check asks for the same assets before the match starts.
        foreach (BaseData item in items)
        {
            if (EffectAssets.Of(item) is not { } asset)
                continue;
            if (asset.Template)
                mObjResToPool.TryAdd(asset.Name, new EffectResource(asset.Bundle, asset.Name, TEMPLATE_COUNT));
            else
                mAudioClipsToPool.TryAdd(asset.Name, new EffectResource(asset.Bundle, asset.Name, CLIP_COUNT));
        }
    }

    private IEnumerator<float> LoadClips()
    {
        foreach (EffectResource res in mAudioClipsToPool.Values)
            if (mLoadAsset(res.Bundle, res.Name, typeof(AudioClip)) is AudioClip clip)
                mAudioClips[res.Name] = clip;
        yield return 1f;
    }

    private IEnumerator<float> LoadTemplates()
    {
        var templates = new List<(EffectResource Res, GameObject Template)>();
        int total = System.Math.Max(1, mObjResToPool.Count);
        int done = 0;
        foreach (EffectResource res in mObjResToPool.Values)
        {
            if (mLoadAsset(res.Bundle, res.Name, typeof(GameObject)) is GameObject template)
                templates.Add((res, template));
            else Logs.Effect.Error("effect template {0} is not in bundle {1}", res.Name, res.Bundle);
            yield return 0.5f * ++done / total;
        }
        GameObject? root = mRoot ?? ComponentSingleton.HostScene?.CreateObject(NAME);
        if (root == null)
        {
            Logs.Effect.Error("effect pool: no scene for the effect instances; particles stay hidden");
            LoadFinish = true;
            yield return 1f;
            yield break;
        }
        root.Active = false;
        var pool = new EffectObjectPool(root);
        done = 0;
        foreach (var (res, template) in templates)
        {
            pool.Preload(res.Name, template, res.Count);
            if (++done < templates.Count) yield return 0.5f + 0.5f * done / templates.Count;
        }
        mSpawnPool = pool;
        LoadFinish = true;
        yield return 1f;
    }
}
