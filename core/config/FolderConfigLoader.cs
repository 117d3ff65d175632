using System.Security.Cryptography;
using System.Text;

namespace IM.Config;

/// <summary>
/// Reads table files from a folder, for tools, tests and headless runs. A name is a plain relative path
/// ("Log", "ShootSolution/Sector_1") below the root; a name without extension also finds the one file of
/// that name with an extension, as bundle asset names drop them. Names that are not plain relative paths,
/// or that resolve outside the root, are refused. Directory listings are in ordinal name order, so every
/// machine reads the same order. A folder that lacks a file the root's <see cref="FolderListing"/> lists for it
/// fails its table; a root without the list (a folder made by hand) is read as it stands.
/// </summary>
public sealed class FolderConfigLoader : IConfigLoader
{
    private static readonly UTF8Encoding UTF8 = new(false);

    private static readonly StringComparison PATH_COMPARISON =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private readonly string mRoot;
    private readonly string mRealRoot;
    private readonly Logger mLogger;
    private readonly string mSelectedDir;
    private FolderListing? mListing;
    private bool mListingRead;

    /// <param name="selectedDir">The directory that selected files (named by match set-up data) are taken from.</param>
    public FolderConfigLoader(string root, string selectedDir = "ShootSolution")
    {
        mSelectedDir = selectedDir;
        ArgumentException.ThrowIfNullOrEmpty(root);
        mRoot = WithSeparator(Path.GetFullPath(root));
        var target = new DirectoryInfo(mRoot).ResolveLinkTarget(true);
        mRealRoot = target == null ? mRoot : WithSeparator(target.FullName);
        mLogger = LogManager.GetLogger("Config", true, null)!;
    }

    /// <summary>The root folder, full path ending with a separator.</summary>
    public string Root => mRoot;

    public TextFileData LoadText(string file)
    {
        byte[]? bytes = ReadFile(file, out string? md5);
        return new TextFileData(file, bytes == null ? null : Decode(bytes), md5);
    }

    public BytesFileData LoadBytes(string file)
    {
        byte[]? bytes = ReadFile(file, out string? md5);
        return new BytesFileData(file, bytes, md5);
    }

    public BytesDirData LoadAllBytes(string dir)
    {
        string[]? paths = ListDir(dir);
        if (paths == null) return new BytesDirData(dir, null);
        Listing()?.Check(dir, paths.Select(Path.GetFileNameWithoutExtension)!);
        var files = new BytesFileData[paths.Length];
        for (int i = 0; i < paths.Length; i++)
        {
            byte[]? bytes = ReadPath(paths[i], dir, out string? md5);
            files[i] = new BytesFileData(Path.GetFileNameWithoutExtension(paths[i]), bytes, md5);
        }
        return new BytesDirData(dir, files);
    }

    public TextDirData LoadAllText(string dir)
    {
        string[]? paths = ListDir(dir);
        if (paths == null) return new TextDirData(dir, null);
        Listing()?.Check(dir, paths.Select(Path.GetFileNameWithoutExtension)!);
        var texts = new TextFileData[paths.Length];
        for (int i = 0; i < paths.Length; i++)
        {
            byte[]? bytes = ReadPath(paths[i], dir, out string? md5);
            texts[i] = new TextFileData(Path.GetFileNameWithoutExtension(paths[i]), bytes == null ? null : Decode(bytes), md5);
        }
        return new TextDirData(dir, texts);
    }

    public SelectBytesData LoadSelectedBytesData(string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var files = new BytesFileData[names.Length];
        Dictionary<string, string> known = SelectableFiles();
        for (int i = 0; i < names.Length; i++)
        {
            byte[]? bytes = ReadSelected(known, names[i], out string? md5);
            files[i] = new BytesFileData(names[i], bytes, md5);
        }
        return new SelectBytesData(files);
    }

    public SelectTextData LoadSelectedTextData(string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var texts = new TextFileData[names.Length];
        Dictionary<string, string> known = SelectableFiles();
        for (int i = 0; i < names.Length; i++)
        {
            byte[]? bytes = ReadSelected(known, names[i], out string? md5);
            texts[i] = new TextFileData(names[i], bytes == null ? null : Decode(bytes), md5);
        }
        return new SelectTextData(texts);
    }

    // Selected names come from match set-up data: they are only looked up among the files the selected
    // directory holds, never joined into a path.
    private Dictionary<string, string> SelectableFiles()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string path in ListDir(mSelectedDir) ?? []) map.TryAdd(Path.GetFileNameWithoutExtension(path), path);
        return map;
    }

    private byte[]? ReadSelected(Dictionary<string, string> known, string name, out string? md5)
    {
        md5 = null;
        if (name == null || !known.TryGetValue(name, out string? path))
        {
            mLogger.Error("file is not exist:{0}", name);
            return null;
        }
        return ReadPath(path, name, out md5);
    }

    /// <summary>Nothing is cached but the folder list, read again after this.</summary>
    public void Clear()
    {
        mListingRead = false;
        mListing = null;
    }

    /// <summary>The root's list of folder files, read at the first directory; null when the root has none.</summary>
    private FolderListing? Listing()
    {
        if (mListingRead)
            return mListing;
        string? path = Resolve(FolderListing.FILE_NAME);
        if (path != null && !File.Exists(path))
            path = FindWithExtension(path);
        if (path != null && ReadPath(path, FolderListing.FILE_NAME, out _) is { } bytes)
            mListing = FolderListing.Parse(Decode(bytes));
        mListingRead = true;
        return mListing;
    }

    private byte[]? ReadFile(string name, out string? md5)
    {
        md5 = null;
        string? path = Resolve(name);
        if (path == null) return null;
        if (!File.Exists(path)) path = FindWithExtension(path);
        if (path == null)
        {
            mLogger.Error("file is not exist:{0}", name);
            return null;
        }
        return ReadPath(path, name, out md5);
    }

    private byte[]? ReadPath(string path, string name, out string? md5)
    {
        md5 = null;
        if (!IsInside(path))
        {
            mLogger.Error("Illegal config file name:{0}", name);
            return null;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            mLogger.Error("Can't read config file:{0} {1}", name, e.Message);
            return null;
        }
        md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
        return bytes;
    }

    /// <summary>The files of a directory, in ordinal order of their names; null when it cannot be listed.</summary>
    private string[]? ListDir(string dir)
    {
        string? path = Resolve(dir);
        if (path == null) return null;
        if (!Directory.Exists(path))
        {
            mLogger.Error("file is not exist:{0}", dir);
            return null;
        }
        var files = new List<string>();
        foreach (string file in Directory.GetFiles(path))
            if (!Path.GetFileName(file).StartsWith('.')) files.Add(file);
        files.Sort((a, b) => string.CompareOrdinal(Path.GetFileName(a), Path.GetFileName(b)));
        return files.ToArray();
    }

    /// <summary>The full path of a plain relative name inside the root, or null (logged) for any other name.</summary>
    private string? Resolve(string name)
    {
        if (!IsPlainName(name))
        {
            mLogger.Error("Illegal config file name:{0}", name);
            return null;
        }
        string path = Path.GetFullPath(Path.Combine(mRoot, name));
        if (!path.StartsWith(mRoot, PATH_COMPARISON) || !IsInside(path))
        {
            mLogger.Error("Illegal config file name:{0}", name);
            return null;
        }
        return path;
    }

    internal static bool IsPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (name.AsSpan().IndexOfAny('\0', '\\', ':') >= 0) return false;
        if (Path.IsPathRooted(name)) return false;
        foreach (string segment in name.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        return true;
    }

    /// <summary>No link on the way from the root to the path leads outside the root.</summary>
    private bool IsInside(string path)
    {
        string current = path;
        while (current.Length > mRoot.Length)
        {
            FileSystemInfo? target = File.Exists(current)
                ? new FileInfo(current).ResolveLinkTarget(true)
                : Directory.Exists(current) ? new DirectoryInfo(current).ResolveLinkTarget(true) : null;
            if (target != null && !Within(target.FullName)) return false;
            current = Path.GetDirectoryName(current) ?? string.Empty;
        }
        return true;
    }

    private bool Within(string path)
    {
        string full = WithSeparator(Path.GetFullPath(path));
        return full.StartsWith(mRoot, PATH_COMPARISON) || full.StartsWith(mRealRoot, PATH_COMPARISON);
    }

    /// <summary>The first file, in ordinal order, named <paramref name="path"/> plus an extension.</summary>
    private static string? FindWithExtension(string path)
    {
        string? dir = Path.GetDirectoryName(path);
        string stem = Path.GetFileName(path);
        if (dir == null || !Directory.Exists(dir)) return null;
        string? best = null;
        foreach (string file in Directory.GetFiles(dir, stem + ".*"))
        {
            if (Path.GetFileNameWithoutExtension(file) != stem) continue;
            if (best == null || string.CompareOrdinal(Path.GetFileName(file), Path.GetFileName(best)) < 0) best = file;
        }
        return best;
    }

    private static string WithSeparator(string path) => Path.TrimEndingDirectorySeparator(path) + Path.DirectorySeparatorChar;

    private static string Decode(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        // A byte-order mark would hide the first character ("%" of a title row, "<" of an XML root).
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return UTF8.GetString(span);
    }
}
