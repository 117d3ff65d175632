/*
 * Ties a table's parse callback to the file, directory or selection its content comes from. Load
 * fetches the content through the loader and keeps it in mData; Parse and CollectMD5 both work
 * from that field, so Load has to run before them. Single-file entries call the callback once,
 * while directory and selection entries call it once per file, in the order of the loaded array.
 * Parse goes through FileData, which reports missing content and callback failures as a
 * ConfigReadException for the file concerned.
 */
namespace IM.Config;

/// <summary>One registered file or directory of a table.</summary>
public interface IFileInfo
{
    string Name { get; }
    void Load(IConfigLoader loader);
    void Parse();
    /// <summary>
    /// Appends to the caller's list without clearing it, so one list can gather the hashes of
    /// several entries.
    /// </summary>
    void CollectMD5(List<FileMD5> list);
}

internal static class FileData
{
    /// <summary>
    /// Only null counts as missing: a zero-length text or array is returned and reaches the reader.
    /// </summary>
    internal static T Require<T>(T? data, string name) where T : class =>
        data ?? throw ConfigReadException.ForFile(name, string.Format("file is not exist:{0}", name));

    /// <summary>Runs a table's reader on one file so that any failure names that file.</summary>
    internal static void Read<T>(Action<T> parseFunc, T? data, string name) where T : class
    {
        T content = Require(data, name);
        try
        {
            // A ConfigReadException that already has a FileName escapes the filter unchanged,
            // keeping the name its thrower chose. Any other exception, including a
            // ConfigReadException without a FileName, is wrapped under this name.
            parseFunc(content);
        }
        catch (Exception e) when (e is not ConfigReadException { FileName: not null })
        {
            throw ConfigReadException.ForFile(name, e);
        }
    }

    /// <summary>
    /// The directory form: the reader receives the bare file name, while errors carry the directory
    /// too. With dirName "Skill" and fileName "a.xml", the reader gets "a.xml" and a failure is
    /// reported for "Skill/a.xml".
    /// </summary>
    internal static void Read<T>(Action<string, T> parseFunc, string? fileName, T? data, string dirName) where T : class
    {
        string name = fileName ?? string.Empty;
        string path = dirName + "/" + name;
        T content = Require(data, path);
        try
        {
            parseFunc(name, content);
        }
        catch (Exception e) when (e is not ConfigReadException { FileName: not null })
        {
            throw ConfigReadException.ForFile(path, e);
        }
    }

    /// <summary>
    /// Null means the listing itself is missing and fails; an empty array passes, and the caller's
    /// loop then parses nothing.
    /// </summary>
    internal static T[] RequireList<T>(T[]? files, string name) =>
        files ?? throw ConfigReadException.ForFile(name, string.Format("file is not exist:{0}", name));
}

public sealed class TextFileInfo : IFileInfo
{
    private readonly Action<string> mParseFunc;
    private TextFileData mData;

    public TextFileInfo(string name, Action<string> parseFunc)
    {
        Name = name;
        mParseFunc = parseFunc;
    }

    public string Name { get; }
    public void Load(IConfigLoader loader) => mData = loader.LoadText(Name);
    public void Parse() => FileData.Read(mParseFunc, mData.Text, Name);
    public void CollectMD5(List<FileMD5> list) => list.Add(new FileMD5(Name, mData.MD5));
}

public sealed class BytesFileInfo : IFileInfo
{
    private readonly Action<byte[]> mParseFunc;
    private BytesFileData mData;

    public BytesFileInfo(string name, Action<byte[]> parseFunc)
    {
        Name = name;
        mParseFunc = parseFunc;
    }

    public string Name { get; }
    public void Load(IConfigLoader loader) => mData = loader.LoadBytes(Name);
    public void Parse() => FileData.Read(mParseFunc, mData.Bytes, Name);
    public void CollectMD5(List<FileMD5> list) => list.Add(new FileMD5(Name, mData.MD5));
}

/// <summary>
/// Reads each file of a directory as bytes with one callback, which tells the files apart by the
/// name it is given.
/// </summary>
public sealed class BytesDirInfo : IFileInfo
{
    private readonly Action<string, byte[]> mParseFunc;
    private BytesDirData mData;

    public BytesDirInfo(string name, Action<string, byte[]> parseFunc)
    {
        Name = name;
        mParseFunc = parseFunc;
    }

    public string Name { get; }
    public void Load(IConfigLoader loader) => mData = loader.LoadAllBytes(Name);

    public void Parse()
    {
        // The first failing file ends the loop, and the callback has by then already run for the
        // files before it.
        foreach (var file in FileData.RequireList(mData.Files, Name))
            FileData.Read(mParseFunc, file.Filename, file.Bytes, Name);
    }

    public void CollectMD5(List<FileMD5> list)
    {
        // Entries carry the bare file name without the directory. A null listing adds nothing
        // here, whereas Parse throws on it.
        foreach (var file in mData.Files ?? []) list.Add(new FileMD5(file.Filename, file.MD5));
    }
}

/// <summary>
/// Reads only the chosen files, as bytes. The loader is given Selected alone; Name serves as a
/// label in errors, so dirname "Skill" yields paths that begin with "Select_Skill/".
/// </summary>
public sealed class SelectedBytesInfo : IFileInfo
{
    private readonly Action<string, byte[]> mParseFunc;
    private SelectBytesData mData;

    public SelectedBytesInfo(string dirname, string[] selected, Action<string, byte[]> parseFunc)
    {
        Name = string.Format("Select_{0}", dirname);
        // A copy: the caller may reuse its array for the next match's selection.
        Selected = (string[])selected.Clone();
        mParseFunc = parseFunc;
    }

    public string Name { get; }
    /// <summary>
    /// Hands out the entry's own array, not a further copy: changing an element before Load changes
    /// what is requested.
    /// </summary>
    public string[] Selected { get; }
    public void Load(IConfigLoader loader) => mData = loader.LoadSelectedBytesData(Selected);

    public void Parse()
    {
        foreach (var file in FileData.RequireList(mData.Files, Name))
            FileData.Read(mParseFunc, file.Filename, file.Bytes, Name);
    }

    public void CollectMD5(List<FileMD5> list)
    {
        foreach (var file in mData.Files ?? []) list.Add(new FileMD5(file.Filename, file.MD5));
    }
}

public sealed class TextsDirInfo : IFileInfo
{
    private readonly Action<string, string> mParseFunc;
    private TextDirData mData;

    /// <summary>
    /// An empty string in this list asks only for at least one file of any name; a non-empty one
    /// asks for that particular file.
    /// </summary>
    private readonly string[] mRequired;

    /// <param name="required">Files (without extension) the directory must hold; with any given, an empty
    /// directory is an error too.</param>
    public TextsDirInfo(string name, Action<string, string> parseFunc, params string[] required)
    {
        Name = name;
        mParseFunc = parseFunc;
        mRequired = required;
    }

    public string Name { get; }
    public void Load(IConfigLoader loader) => mData = loader.LoadAllText(Name);

    public void Parse()
    {
        // The required names are checked before the first callback, so a missing file fails the
        // table before any of this directory's texts are parsed.
        TextFileData[] files = FileData.RequireList(mData.Texts, Name);
        // A table whose files went missing would load empty, and what it drives would silently do nothing.
        foreach (string required in mRequired)
        {
            if (required.Length == 0 && files.Length == 0)
                throw ConfigReadException.ForFile(Name, string.Format("{0}: the directory holds no file", Name));
            // The comparison is case-sensitive and drops only the last extension: "a.xml"
            // satisfies "a", but "a.b.xml" counts as "a.b". The error is reported under the path
            // of the absent file.
            if (required.Length > 0 && !files.Any(f => Path.GetFileNameWithoutExtension(f.Filename) == required))
                throw ConfigReadException.ForFile(Name + "/" + required, string.Format("{0}: the required file {1} is missing", Name, required));
        }
        foreach (var file in files)
            FileData.Read(mParseFunc, file.Filename, file.Text, Name);
    }

    public void CollectMD5(List<FileMD5> list)
    {
        foreach (var file in mData.Texts ?? []) list.Add(new FileMD5(file.Filename, file.MD5));
    }
}

/// <summary>
/// The text counterpart of SelectedBytesInfo, with the same rules: Selected goes to the loader, and
/// the "Select_" name only labels errors.
/// </summary>
public sealed class SelectedTextInfo : IFileInfo
{
    private readonly Action<string, string> mParseFunc;
    private SelectTextData mData;

    public SelectedTextInfo(string dirname, string[] selected, Action<string, string> parseFunc)
    {
        Name = string.Format("Select_{0}", dirname);
        // A copy: the caller may reuse its array for the next match's selection.
        Selected = (string[])selected.Clone();
        mParseFunc = parseFunc;
    }

    public string Name { get; }
    public string[] Selected { get; }
    public void Load(IConfigLoader loader) => mData = loader.LoadSelectedTextData(Selected);

    public void Parse()
    {
        // An empty selection result parses nothing without an error, since this entry has no list
        // of required files; a file whose text is null does fail.
        foreach (var file in FileData.RequireList(mData.Texts, Name))
            FileData.Read(mParseFunc, file.Filename, file.Text, Name);
    }

    public void CollectMD5(List<FileMD5> list)
    {
        foreach (var file in mData.Texts ?? []) list.Add(new FileMD5(file.Filename, file.MD5));
    }
}
