using IM;
using Platform;

namespace Client.App;

/// <summary>
/// Holds the scene that whole-run services live in; the host sets it once its scene exists.
/// </summary>
public abstract class ComponentSingleton : Component
{
    public const string ROOT_NAME = "SingletonRoot";

    public static Scene? HostScene { get; set; }

    /// <summary>The persistent object every singleton hangs under, created when absent.</summary>
    public static GameObject Root
    {
        get
        {
            Scene scene = HostScene ?? throw new InvalidOperationException("no scene has been set for the singletons");
            foreach (GameObject root in scene.Roots)
                if (root.Name == ROOT_NAME && root.ActiveInHierarchy && !root.IsDestroyed)
                    return root;
            return scene.CreateObject(ROOT_NAME);
        }
    }

    private protected ComponentSingleton() { }
}

/// <summary>
/// Base of a whole-run service on a scene object. The first <see cref="Instance"/> read creates it under
/// <see cref="ComponentSingleton.Root"/>; one placed in the scene registers itself when it wakes.
/// </summary>
public abstract class ComponentSingleton<T> : ComponentSingleton where T : ComponentSingleton<T>, new()
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            if (IsLive(_instance))
                return _instance!;
            GameObject carrier = Root.CreateChild(typeof(T).Name);
            // Waking registers the component and runs Init before this returns.
            T created = carrier.AddComponent<T>();
            _instance = created;
            return created;
        }
    }

    /// <summary>True while a live instance exists; reading it never creates one.</summary>
    public static bool HasInstance => IsLive(_instance);

    /// <summary>The derived class's one-time set-up, run when the instance registers.</summary>
    public virtual void Init() { }

    /// <summary>Destroys the object that carries the service.</summary>
    public void Dispose() => GameObject.Destroy();

    protected sealed override void Awake()
    {
        if (IsLive(_instance))
        {
            // The duplicate is left alone: neither registered nor destroyed.
            LogManager.Common.Error("Singleton duplicated class:{0}", typeof(T).Name);
            return;
        }
        _instance = (T)this;
        GameObject root = Root;
        if (GameObject != root && GameObject.Parent != root)
            GameObject.SetParent(root);
        Init();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    // A service left in a scene that is no longer the host's never runs another frame, so it counts as gone.
    private static bool IsLive(T? instance) =>
        instance != null && !instance.IsDestroyed && (HostScene == null || instance.GameObject.Scene == HostScene);
}
