using IM;
using Platform;

namespace Client.App;

/// <summary>
/// Holds the scene that whole-run services live in; the host sets it once its scene exists. A flow (a thread and the
/// work it starts) may host them in a scene of its own instead, so that hosts run side by side in one process, each
/// with its own services.
/// </summary>
public abstract class ComponentSingleton : Component
{
    public const string ROOT_NAME = "SingletonRoot";

    private static readonly AsyncLocal<Scene?> FLOW_HOST = new();
    private static Scene? sProcessHost;

    /// <summary>The flow's own host scene when it opened one, else the process's; setting it sets the flow's while the
    /// flow hosts its own (<see cref="HostInFlow"/>), else the process's.</summary>
    public static Scene? HostScene
    {
        get => FLOW_HOST.Value ?? sProcessHost;
        set
        {
            if (FLOW_HOST.Value != null && value != null)
                FLOW_HOST.Value = value;
            else if (FLOW_HOST.Value == null)
                sProcessHost = value;
        }
    }

    /// <summary>Hosts the services in <paramref name="scene"/> for the calling flow only, over the process's host
    /// scene, until the returned scope is disposed.</summary>
    public static IDisposable HostInFlow(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var scope = new FlowHostScope(FLOW_HOST.Value);
        FLOW_HOST.Value = scene;
        return scope;
    }

    /// <summary>The persistent object every singleton hangs under, created when absent.</summary>
    public static GameObject Root
    {
        get
        {
            Scene scene = HostScene ?? throw new InvalidOperationException("no scene has been set for the singletons");
            return FindRoot(scene) ?? scene.CreateObject(ROOT_NAME);
        }
    }

    private protected static GameObject? FindRoot(Scene scene)
    {
        foreach (GameObject root in scene.Roots)
            if (root.Name == ROOT_NAME && root.ActiveInHierarchy && !root.IsDestroyed)
                return root;
        return null;
    }

    private protected ComponentSingleton() { }

    private sealed class FlowHostScope(Scene? previous) : IDisposable
    {
        private bool mDisposed;

        public void Dispose()
        {
            if (mDisposed)
                return;
            mDisposed = true;
            FLOW_HOST.Value = previous;
        }
    }
}

/// <summary>
/// Base of a whole-run service on a scene object. The first <see cref="Instance"/> read creates it under
/// <see cref="ComponentSingleton.Root"/>; one placed in the scene registers itself when it wakes.
/// </summary>
public abstract class ComponentSingleton<T> : ComponentSingleton where T : ComponentSingleton<T>, new()
{
    // The one last handed out, per flow with statics of its own (a test's host): a cache shared by hosts side by side
    // would flip between them, and every read after another host's would search the host's root again.
    private static readonly FlowStatic<T?> INSTANCE = new(null, static _ => null);

    public static T Instance
    {
        get
        {
            if (Live() is { } live)
                return live;
            GameObject carrier = Root.CreateChild(typeof(T).Name);
            // Waking registers the component and runs Init before this returns.
            T created = carrier.AddComponent<T>();
            INSTANCE.Value = created;
            return created;
        }
    }

    /// <summary>True while a live instance exists; reading it never creates one.</summary>
    public static bool HasInstance => Live() != null;

    /// <summary>The derived class's one-time set-up, run when the instance registers.</summary>
    public virtual void Init() { }

    /// <summary>Destroys the object that carries the service.</summary>
    public void Dispose() => GameObject.Destroy();

    protected sealed override void Awake()
    {
        if (Live() is { } live && live != this)
        {
            // The duplicate is left alone: neither registered nor destroyed.
            LogManager.Common.Error("Singleton duplicated class:{0}", typeof(T).Name);
            return;
        }
        INSTANCE.Value = (T)this;
        GameObject root = Root;
        if (GameObject != root && GameObject.Parent != root)
            GameObject.SetParent(root);
        Init();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(INSTANCE.Value, this))
            INSTANCE.Value = null;
    }

    // The live instance of the host scene: the last one handed out when it is that scene's, else the one under that
    // scene's root.
    private static T? Live()
    {
        Scene? host = HostScene;
        T? last = INSTANCE.Value;
        if (IsLive(last, host))
            return last;
        if (host == null || FindRoot(host) is not { } root)
            return null;
        foreach (GameObject child in root.Children)
            if (child.GetComponent<T>() is { } found && IsLive(found, host))
            {
                INSTANCE.Value = found;
                return found;
            }
        return null;
    }

    // A service left in a scene that is no longer the host's never runs another frame, so it counts as gone.
    private static bool IsLive(T? instance, Scene? host) =>
        instance != null && !instance.IsDestroyed && (host == null || instance.GameObject.Scene == host);
}
