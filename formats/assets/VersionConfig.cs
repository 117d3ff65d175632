using System.Text.Json;
using System.Text.Json.Serialization;

namespace Client.App;

/// <summary>One bundle of the set as the version file lists it.</summary>
public sealed class BundleInfo
{
    /// <summary>Name as the loaders use it: "/" for a sub-folder, "." before a language suffix.</summary>
    public string name = "";

    /// <summary>MD5 of the bundle file, 32 lower-case hex digits, compared as text.</summary>
    public string md5 = "";

    /// <summary>The file is XXTEA-encrypted with the version file's key.</summary>
    public bool encrypted;

    /// <summary>Size of the bundle file in bytes.</summary>
    public uint size;
}

/// <summary>The version file: the bundle set's version and its bundles.</summary>
public sealed class VersionConfig
{
    public int versionNum;

    /// <summary>Version text of the application; carried through, never interpreted.</summary>
    public string appVersion = "";

    /// <summary>Folder of the bundle files below the streaming-assets folder and below the data folder.</summary>
    public string bundleRelativePath = "";

    /// <summary>A verification found damaged bundles; the next update check downloads.</summary>
    public bool needFixBundles;

    /// <summary>Null when the file had no list, which no valid version file lacks.</summary>
    public List<BundleInfo>? bundles;

    private static readonly JsonSerializerOptions JSON_OPTIONS = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    /// <summary>Name to entry, in list order. A repeated name, or no list at all, is an invalid file.</summary>
    public Dictionary<string, BundleInfo> CreateDictionary()
    {
        if (bundles == null) throw new VersionFileException("the version file has no bundles list");
        var dict = new Dictionary<string, BundleInfo>(bundles.Count, StringComparer.Ordinal);
        foreach (BundleInfo info in bundles)
        {
            if (!dict.TryAdd(info.name, info))
                throw new VersionFileException(string.Format("the version file lists the bundle \"{0}\" twice", info.name));
        }
        return dict;
    }

    public string ToJson() => JsonSerializer.Serialize(this, JSON_OPTIONS);

    /// <summary>
    /// Maps the JSON text field by field; absent keys keep their defaults. Names that could lead out of the bundle
    /// folder are refused, since they become file paths for reading and for downloads.
    /// </summary>
    public static VersionConfig FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        VersionConfig? vc;
        try
        {
            vc = JsonSerializer.Deserialize<VersionConfig>(json, JSON_OPTIONS);
        }
        catch (JsonException e)
        {
            throw new VersionFileException("the version file is not a valid version record: " + e.Message, e);
        }
        if (vc == null) throw new VersionFileException("the version file holds no version record");
        vc.appVersion ??= "";
        vc.bundleRelativePath ??= "";
        if (vc.bundleRelativePath.Length > 0 && !IsSafeRelativePath(vc.bundleRelativePath))
            throw new VersionFileException(string.Format("the version file has an illegal bundle folder \"{0}\"", vc.bundleRelativePath));
        if (vc.bundles != null)
        {
            foreach (BundleInfo? info in vc.bundles)
            {
                if (info == null) throw new VersionFileException("the version file has an empty bundle entry");
                info.md5 ??= "";
                if (!IsSafeRelativePath(info.name))
                    throw new VersionFileException(string.Format("the version file has an illegal bundle name \"{0}\"", info.name));
            }
        }
        return vc;
    }

    /// <summary>A relative path of plain segments: not rooted, no "." or ".." segment, no back-slash, colon or NUL.</summary>
    internal static bool IsSafeRelativePath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (path.AsSpan().IndexOfAny('\0', '\\', ':') >= 0 || Path.IsPathRooted(path)) return false;
        foreach (string segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        }
        return true;
    }
}

/// <summary>A version file that cannot be decrypted, read or used; the message says why.</summary>
public sealed class VersionFileException : Exception
{
    public VersionFileException(string message) : base(message) { }
    public VersionFileException(string message, Exception inner) : base(message, inner) { }
}
