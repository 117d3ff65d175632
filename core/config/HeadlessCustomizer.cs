using System.Collections;

namespace IM.Config;

/// <summary>
/// Customiser for tests and headless runs: tables come from a registration callback, files from a loader,
/// and the manager's routines advance one step per <see cref="Update"/> (a frame). A routine that yields
/// another routine waits until that one has run to its end; the waiting routine then continues in the same
/// frame.
/// </summary>
public class HeadlessCustomizer : ConfigManager.ICustomizer
{
    private readonly IConfigLoader mLoader;
    private readonly Action<ConfigManager>? mRegisterConfigs;
    private readonly List<Stack<IEnumerator>> mRoutines = [];

    public HeadlessCustomizer(IConfigLoader loader, Action<ConfigManager>? registerConfigs = null)
    {
        ArgumentNullException.ThrowIfNull(loader);
        mLoader = loader;
        mRegisterConfigs = registerConfigs;
    }

    /// <summary>How many times the manager reported completion.</summary>
    public int CompleteCount { get; private set; }

    /// <summary>Routines started and not yet ended.</summary>
    public int RunningCount => mRoutines.Count;

    public void StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        mRoutines.Add(stack);
    }

    public virtual void RegisterConfigs(ConfigManager mgr) => mRegisterConfigs?.Invoke(mgr);

    public virtual void OnComplete() => CompleteCount++;

    /// <summary>One frame: each routine started before this call advances once.</summary>
    public void Update()
    {
        int count = mRoutines.Count;
        int i = 0;
        while (i < count)
        {
            if (Step(mRoutines[i]))
            {
                i++;
                continue;
            }
            mRoutines.RemoveAt(i);
            count--;
        }
    }

    /// <summary>Advances the innermost routine; false when the whole chain has ended.</summary>
    private static bool Step(Stack<IEnumerator> stack)
    {
        while (stack.Count > 0)
        {
            IEnumerator top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                LogManager.Common.Error("Routine {0} failed: {1}", top, e);
                return false;
            }
            if (!more)
            {
                // The waiting routine continues now.
                stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator inner) stack.Push(inner);
            return true;
        }
        return false;
    }

    public TextFileData LoadText(string file) => mLoader.LoadText(file);
    public BytesFileData LoadBytes(string file) => mLoader.LoadBytes(file);
    public BytesDirData LoadAllBytes(string dir) => mLoader.LoadAllBytes(dir);
    public TextDirData LoadAllText(string dir) => mLoader.LoadAllText(dir);
    public SelectBytesData LoadSelectedBytesData(string[] names) => mLoader.LoadSelectedBytesData(names);
    public SelectTextData LoadSelectedTextData(string[] names) => mLoader.LoadSelectedTextData(names);
    public void Clear() => mLoader.Clear();
}
