using Platform;

namespace Client.Fx;

/// <summary>Instances of effect object templates, kept inactive until lent.</summary>
public interface IEffectObjectPool
{
    /// <summary>An inactive instance of the template, or null when the pool has none of that name.</summary>
    GameObject? Spawn(string name);

    void Despawn(GameObject instance);
}

/// <summary>
/// Holds a few instances of every template under one inactive root; more are made when all are lent.
/// </summary>
public sealed class EffectObjectPool : IEffectObjectPool
{
    private readonly Dictionary<string, GameObject> mTemplates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Stack<GameObject>> mIdle = new(StringComparer.Ordinal);
    private readonly Dictionary<GameObject, string> mNames = [];
    private readonly GameObject mRoot;

    public EffectObjectPool(GameObject root) => mRoot = root ?? throw new ArgumentNullException(nameof(root));

    public string Name => mRoot.Name;

    public int IdleCount(string name) => mIdle.TryGetValue(name, out Stack<GameObject>? idle) ? idle.Count : 0;

    /// <summary>Adds a template with <paramref name="count"/> instances made ahead.</summary>
    public void Preload(string name, GameObject template, int count)
    {
        if (!mTemplates.TryAdd(name, template)) return;
        var idle = new Stack<GameObject>(count);
        mIdle.Add(name, idle);
        for (int i = 0; i < count; i++) idle.Push(Make(name, template));
    }

    public GameObject? Spawn(string name)
    {
        if (!mIdle.TryGetValue(name, out Stack<GameObject>? idle)) return null;
        GameObject instance = idle.Count > 0 ? idle.Pop() : Make(name, mTemplates[name]);
        instance.Active = false;
        instance.SetParent(null);
        return instance;
    }

    public void Despawn(GameObject instance)
    {
        if (instance.IsDestroyed || !mNames.TryGetValue(instance, out string? name)) return;
        // The pool went first (its scene is being torn down): the instance goes with it.
        if (mRoot.IsDestroyed)
        {
            mNames.Remove(instance);
            instance.Destroy();
            return;
        }
        instance.Active = false;
        instance.SetParent(mRoot);
        mIdle[name].Push(instance);
    }

    public void Destroy() => mRoot.Destroy();

    private GameObject Make(string name, GameObject template)
    {
        GameObject copy = mRoot.Scene.Instantiate(template, mRoot);
        copy.Active = false;
        mNames.Add(copy, name);
        return copy;
    }
}
