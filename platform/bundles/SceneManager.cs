using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>One open scene: a root object of the host scene that holds the scene's content.</summary>
public sealed class SceneInstance
{
    internal SceneInstance(string name, GameObject root)
    {
        Name = name;
        Root = root;
    }

    public string Name { get; }

    public GameObject Root { get; }

    /// <summary>False once the scene has been closed.</summary>
    public bool IsLoaded { get; internal set; } = true;

    public override string ToString() => Name;
}

/// <summary>
/// Scenes by name on top of one host <see cref="Scene"/>. An open scene is a root object named after it; objects
/// outside every open scene (such as the services' root) outlive scene changes. A scene's content comes from a
/// builder registered for the package's own scenes, else from a scene of an open <see cref="AssetBundle"/>. Opening
/// and closing take effect when the returned operation is polled in a later frame, the way the engine finishes its
/// loads between frames; pending changes run in the order they were asked for.
/// </summary>
public sealed class SceneManager
{
    // A flow with statics of its own starts from the process's builders and registers its own beside them.
    private static readonly FlowStatic<Dictionary<string, Action<GameObject>>> BUILDERS =
        new(new(StringComparer.Ordinal), static process =>
        {
            lock (process)
                return new(process, StringComparer.Ordinal);
        });
    private static readonly ConditionalWeakTable<Scene, SceneManager> MANAGERS = [];

    private readonly Scene mHost;
    private readonly List<SceneInstance> mOpen = [];
    private readonly List<SceneOperation> mPending = [];

    private SceneManager(Scene host) => mHost = host;

    /// <summary>The scene manager of a host scene, made on first use.</summary>
    public static SceneManager For(Scene host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return MANAGERS.GetValue(host, static h => new SceneManager(h));
    }

    /// <summary>Registers or replaces the builder of one of the package's scenes; it fills the scene's root.</summary>
    public static void RegisterScene(string name, Action<GameObject> build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        Dictionary<string, Action<GameObject>> builders = BUILDERS.Value;
        lock (builders)
            builders[name] = build;
    }

    public static bool UnregisterScene(string name)
    {
        Dictionary<string, Action<GameObject>> builders = BUILDERS.Value;
        lock (builders)
            return builders.Remove(name);
    }

    /// <summary>The open scenes in the order they were opened.</summary>
    public IReadOnlyList<SceneInstance> OpenScenes => mOpen;

    /// <summary>The scene new objects of the loaders go into; null while none is open.</summary>
    public SceneInstance? ActiveScene { get; private set; }

    /// <summary>Makes an open scene the active one; false when it is not open.</summary>
    public bool SetActiveScene(SceneInstance scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || !mOpen.Contains(scene))
            return false;
        ActiveScene = scene;
        return true;
    }

    /// <summary>The first open scene of that name, or null.</summary>
    public SceneInstance? GetSceneByName(string name)
    {
        foreach (SceneInstance scene in mOpen)
            if (scene.Name == name)
                return scene;
        return null;
    }

    /// <summary>Opens a scene, added to the open ones or replacing them all. A name that neither a builder nor an
    /// open bundle offers ends the operation with an error and changes nothing.</summary>
    public SceneOperation LoadSceneAsync(string name, bool additive)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Queue(new SceneOperation(this, name, additive ? SceneOperation.Kind.Add : SceneOperation.Kind.Replace));
    }

    /// <summary>Closes the first open scene of that name with its objects.</summary>
    public SceneOperation UnloadSceneAsync(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Queue(new SceneOperation(this, name, SceneOperation.Kind.Close));
    }

    internal long Frame => mHost.Time.FrameCount;

    /// <summary>Carries out, in order, every pending change asked for before this frame.</summary>
    internal void Pump()
    {
        while (mPending.Count > 0 && mPending[0].StartFrame < Frame)
        {
            SceneOperation next = mPending[0];
            mPending.RemoveAt(0);
            next.Complete(Apply(next));
        }
    }

    private SceneOperation Queue(SceneOperation operation)
    {
        mPending.Add(operation);
        return operation;
    }

    private string? Apply(SceneOperation operation)
    {
        if (operation.Action == SceneOperation.Kind.Close)
        {
            SceneInstance? open = GetSceneByName(operation.SceneName);
            if (open == null)
                return $"scene '{operation.SceneName}' is not open";
            Close(open);
            return null;
        }

        Action<GameObject>? builder;
        Dictionary<string, Action<GameObject>> builders = BUILDERS.Value;
        lock (builders)
            builders.TryGetValue(operation.SceneName, out builder);
        ObjectTemplate? content = builder == null ? AssetBundle.FindScene(operation.SceneName) : null;
        if (builder == null && content == null)
            return $"scene '{operation.SceneName}' is neither in the package nor in an open bundle";

        if (operation.Action == SceneOperation.Kind.Replace)
            foreach (SceneInstance open in mOpen.ToArray())
                Close(open);

        GameObject root;
        if (content != null)
        {
            root = content.Build(mHost, null, operation.SceneName);
        }
        else
        {
            root = mHost.CreateObject(operation.SceneName);
            root.Active = false;
            builder!(root);
            root.Active = true;
        }
        var scene = new SceneInstance(operation.SceneName, root);
        mOpen.Add(scene);
        if (operation.Action == SceneOperation.Kind.Replace || ActiveScene == null)
            ActiveScene = scene;
        operation.Scene = scene;
        return null;
    }

    private void Close(SceneInstance scene)
    {
        scene.IsLoaded = false;
        mOpen.Remove(scene);
        if (!scene.Root.IsDestroyed)
            scene.Root.Destroy();
        if (ActiveScene == scene)
            ActiveScene = mOpen.Count > 0 ? mOpen[0] : null;
    }
}

/// <summary>A pending opening or closing of a scene.</summary>
public sealed class SceneOperation : LoadOperation
{
    internal enum Kind
    {
        Add,
        Replace,
        Close,
    }

    private readonly SceneManager mManager;
    private bool mDone;

    internal SceneOperation(SceneManager manager, string sceneName, Kind action)
    {
        mManager = manager;
        SceneName = sceneName;
        Action = action;
        StartFrame = manager.Frame;
    }

    public string SceneName { get; }

    internal Kind Action { get; }

    internal long StartFrame { get; }

    public override bool IsDone
    {
        get
        {
            if (!mDone)
                mManager.Pump();
            return mDone;
        }
    }

    /// <summary>Why the change could not be made, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The scene opened; null for a closing and for a failed opening.</summary>
    public SceneInstance? Scene { get; internal set; }

    internal void Complete(string? error)
    {
        Error = error;
        mDone = true;
    }
}
