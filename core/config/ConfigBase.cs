using System.Collections;

namespace IM.Config;

/// <summary>
/// Base of every data table: a table registers its files in its constructor, in reading order; the
/// configuration manager sets the loader, then the table is loaded and parsed once.
/// </summary>
public abstract class ConfigBase
{
    public enum State
    {
        Initial = 0,
        Loaded = 1,
        Parsed = 2,
    }

    protected State mState;
    protected readonly List<IFileInfo> mFileInfos = [];
    protected int mLoadedCount;
    protected readonly Logger mLogger;

    public event Action? OnFileParsed;

    protected ConfigBase()
    {
        mLogger = LogManager.GetLogger("Config", true, null)!;
    }

    public IConfigLoader? Loader { get; set; }

    public int mMemorySize { get; set; }

    public bool IsReady => mState == State.Parsed;

    public State CurrentState => mState;

    public int FileCount => mFileInfos.Count;

    protected void RegisterFile(string filename, Action<string> parseFunc) => mFileInfos.Add(new TextFileInfo(filename, parseFunc));

    protected void RegisterFile(string filename, Action<byte[]> parseFunc) => mFileInfos.Add(new BytesFileInfo(filename, parseFunc));

    protected void RegisterBytesDir(string dirname, Action<string, byte[]> parseFunc) => mFileInfos.Add(new BytesDirInfo(dirname, parseFunc));

    protected void RegisterSelectedBytes(string dirname, string[] selected, Action<string, byte[]> parseFunc) =>
        mFileInfos.Add(new SelectedBytesInfo(dirname, selected, parseFunc));

    protected void RegisterTextsDir(string dirname, Action<string, string> parseFunc) => mFileInfos.Add(new TextsDirInfo(dirname, parseFunc));

    /// <summary>As <see cref="RegisterTextsDir(string, Action{string, string})"/>, failing when one of the named
    /// files (without extension; "" for any file at all) is missing.</summary>
    protected void RegisterTextsDir(string dirname, Action<string, string> parseFunc, params string[] required) =>
        mFileInfos.Add(new TextsDirInfo(dirname, parseFunc, required));

    protected void RegisterSelectedTexts(string dirname, string[] selected, Action<string, string> parseFunc) =>
        mFileInfos.Add(new SelectedTextInfo(dirname, selected, parseFunc));

    public void Load()
    {
        var loader = Loader ?? throw new InvalidOperationException(string.Format("Config {0} has no loader.", GetType().Name));
        foreach (var info in mFileInfos)
        {
            info.Load(loader);
            mLoadedCount++;
        }
        if (mLoadedCount == mFileInfos.Count) mState = State.Loaded;
    }

    /// <summary>One-go read; the loaded data are dropped afterwards.</summary>
    public virtual void Parse()
    {
        if (mState == State.Initial) Load();
        foreach (var info in mFileInfos)
        {
            info.Parse();
            OnFileParsed?.Invoke();
        }
        mState = State.Parsed;
        mFileInfos.Clear();
    }

    /// <summary>Step-wise read: one file per advance; the advance after the last file marks the table parsed.</summary>
    public IEnumerator ParseCo()
    {
        if (mState == State.Initial) Load();
        for (int i = 0; i < mFileInfos.Count; i++)
        {
            mFileInfos[i].Parse();
            OnFileParsed?.Invoke();
            yield return null;
        }
        mState = State.Parsed;
    }

    public List<FileMD5> GetMD5Map()
    {
        var list = new List<FileMD5>();
        foreach (var info in mFileInfos) info.CollectMD5(list);
        return list;
    }

    /// <summary>shoot_area and Shoot_area both become ShootArea; every "_"-separated piece must be non-empty.</summary>
    public static string NormalizeFieldName(string fieldName)
    {
        string[] pieces = fieldName.Split('_');
        var chars = new char[fieldName.Length];
        int n = 0;
        foreach (string piece in pieces)
        {
            if (piece.Length == 0)
                throw new ConfigReadException(string.Format("Illegal title:\"{0}\"", fieldName));
            chars[n++] = char.ToUpperInvariant(piece[0]);
            for (int i = 1; i < piece.Length; i++) chars[n++] = piece[i];
        }
        return new string(chars, 0, n);
    }

    public virtual void CheckState() { }
}
