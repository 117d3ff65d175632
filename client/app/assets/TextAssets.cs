using System.Text;
using Platform;

namespace Client.App;

/// <summary>A text asset: its name (without extension) and raw bytes.</summary>
public sealed class TextAsset
{
    private static readonly UTF8Encoding UTF8 = new(false);

    public TextAsset(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }

    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8; a byte-order mark is not part of the text.</summary>
    public string Text
    {
        get
        {
            ReadOnlySpan<byte> span = Bytes;
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
            return UTF8.GetString(span);
        }
    }
}

/// <summary>Text assets by bundle and asset name.</summary>
public interface ITextAssetSource
{
    /// <summary>The asset, or null when the bundle cannot be opened or does not hold it.</summary>
    TextAsset? LoadTextAsset(string bundleName, string assetName);

    /// <summary>Every text asset of the bundle in the bundle's order, or null when the bundle cannot be opened.</summary>
    IReadOnlyList<TextAsset>? LoadAllTextAssets(string bundleName);
}

/// <summary>Text resources shipped inside the application, by relative path without extension.</summary>
public interface IResourceSource
{
    /// <summary>The resource, or null when there is none at that path.</summary>
    TextAsset? LoadTextResource(string path);
}

/// <summary>
/// Text assets from a folder: a bundle is the sub-folder of that name (names may hold "/"), an asset is the file
/// of the asset's name, with or without an extension; a resource is the file at its path below the root. Bundle
/// order is ordinal file-name order. Names that are not plain relative paths are treated as missing.
/// </summary>
public sealed class FolderTextAssetSource : ITextAssetSource, IResourceSource
{
    private readonly string mRoot;

    public FolderTextAssetSource(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        mRoot = Path.GetFullPath(root);
    }

    public string Root => mRoot;

    /// <summary>The most one file may hold; a larger one fails as it is read (an install's resources are its
    /// version file: the host sets the version file's limit).</summary>
    public long MaxFileBytes { get; set; } = DEFAULT_MAX_FILE_BYTES;

    public const long DEFAULT_MAX_FILE_BYTES = 64L << 20;

    public TextAsset? LoadTextAsset(string bundleName, string assetName)
    {
        string? dir = BundleFolder(bundleName);
        if (dir == null || !IsPlainName(assetName)) return null;
        string? file = FindFile(dir, assetName);
        return file == null ? null : new TextAsset(assetName, BoundedFile.Read(file, MaxFileBytes));
    }

    public IReadOnlyList<TextAsset>? LoadAllTextAssets(string bundleName)
    {
        string? dir = BundleFolder(bundleName);
        if (dir == null) return null;
        var files = new List<string>();
        foreach (string file in Directory.GetFiles(dir))
        {
            if (!Path.GetFileName(file).StartsWith('.')) files.Add(file);
        }
        files.Sort((a, b) => string.CompareOrdinal(Path.GetFileName(a), Path.GetFileName(b)));
        var assets = new List<TextAsset>(files.Count);
        foreach (string file in files) assets.Add(new TextAsset(Path.GetFileNameWithoutExtension(file), BoundedFile.Read(file, MaxFileBytes)));
        return assets;
    }

    public TextAsset? LoadTextResource(string path)
    {
        if (!VersionConfig.IsSafeRelativePath(path)) return null;
        string full = Path.Combine(mRoot, path);
        string? dir = Path.GetDirectoryName(full);
        string name = Path.GetFileName(full);
        if (dir == null || !Directory.Exists(dir)) return null;
        string? file = FindFile(dir, name);
        return file == null ? null : new TextAsset(name, BoundedFile.Read(file, MaxFileBytes));
    }

    private string? BundleFolder(string bundleName)
    {
        if (!VersionConfig.IsSafeRelativePath(bundleName)) return null;
        string dir = Path.Combine(mRoot, bundleName);
        return Directory.Exists(dir) ? dir : null;
    }

    private static bool IsPlainName(string? name) =>
        VersionConfig.IsSafeRelativePath(name) && name!.IndexOf('/') < 0;

    /// <summary>The file named exactly <paramref name="name"/>, else the first in ordinal order of that name plus an extension.</summary>
    private static string? FindFile(string dir, string name)
    {
        string exact = Path.Combine(dir, name);
        if (File.Exists(exact)) return exact;
        string? best = null;
        foreach (string file in Directory.GetFiles(dir))
        {
            if (Path.GetFileNameWithoutExtension(file) != name) continue;
            if (best == null || string.CompareOrdinal(Path.GetFileName(file), Path.GetFileName(best)) < 0) best = file;
        }
        return best;
    }
}
