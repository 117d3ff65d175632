namespace IM.Config;

/// <summary>One registered file or directory of a table.</summary>
public interface IFileInfo
{
    string Name { get; }
    void Load(IConfigLoader loader);
    void Parse();
    void CollectMD5(List<FileMD5> list);
}

internal static class FileData
{
    internal static string Require(string? text, string name) =>
        text ?? throw new ConfigReadException(string.Format("file is not exist:{0}", name));

    internal static byte[] Require(byte[]? bytes, string name) =>
        bytes ?? throw new ConfigReadException(string.Format("file is not exist:{0}", name));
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
    public void Parse() => mParseFunc(FileData.Require(mData.Text, Name));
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
    public void Parse() => mParseFunc(FileData.Require(mData.Bytes, Name));
    public void CollectMD5(List<FileMD5> list) => list.Add(new FileMD5(Name, mData.MD5));
}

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
        foreach (var file in mData.Files ?? throw new ConfigReadException(string.Format("file is not exist:{0}", Name)))
            mParseFunc(file.Filename ?? string.Empty, FileData.Require(file.Bytes, file.Filename ?? Name));
    }

    public void CollectMD5(List<FileMD5> list)
    {
        foreach (var file in mData.Files ?? []) list.Add(new FileMD5(file.Filename, file.MD5));
    }
}

public sealed class SelectedBytesInfo : IFileInfo
{
    private readonly Action<string, byte[]> mParseFunc;
    private SelectBytesData mData;

    public SelectedBytesInfo(string dirname, string[] selected, Action<string, byte[]> parseFunc)
    {
        Name = string.Format("Select_{0}", dirname);
        Selected = selected;
        mParseFunc = parseFunc;
    }

    public string Name { get; }
    public string[] Selected { get; }
    public void Load(IConfigLoader loader) => mData = loader.LoadSelectedBytesData(Selected);

    public void Parse()
    {
        foreach (var file in mData.Files ?? throw new ConfigReadException(string.Format("file is not exist:{0}", Name)))
            mParseFunc(file.Filename ?? string.Empty, FileData.Require(file.Bytes, file.Filename ?? Name));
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

    public TextsDirInfo(string name, Action<string, string> parseFunc)
    {
        Name = name;
        mParseFunc = parseFunc;
    }

    public string Name { get; }
    public void Load(IConfigLoader loader) => mData = loader.LoadAllText(Name);

    public void Parse()
    {
        foreach (var file in mData.Texts ?? throw new ConfigReadException(string.Format("file is not exist:{0}", Name)))
            mParseFunc(file.Filename ?? string.Empty, FileData.Require(file.Text, file.Filename ?? Name));
    }

    public void CollectMD5(List<FileMD5> list)
    {
        foreach (var file in mData.Texts ?? []) list.Add(new FileMD5(file.Filename, file.MD5));
    }
}

public sealed class SelectedTextInfo : IFileInfo
{
    private readonly Action<string, string> mParseFunc;
    private SelectTextData mData;

    public SelectedTextInfo(string dirname, string[] selected, Action<string, string> parseFunc)
    {
        Name = string.Format("Select_{0}", dirname);
        Selected = selected;
        mParseFunc = parseFunc;
    }

    public string Name { get; }
    public string[] Selected { get; }
    public void Load(IConfigLoader loader) => mData = loader.LoadSelectedTextData(Selected);

    public void Parse()
    {
        foreach (var file in mData.Texts ?? throw new ConfigReadException(string.Format("file is not exist:{0}", Name)))
            mParseFunc(file.Filename ?? string.Empty, FileData.Require(file.Text, file.Filename ?? Name));
    }

    public void CollectMD5(List<FileMD5> list)
    {
        foreach (var file in mData.Texts ?? []) list.Add(new FileMD5(file.Filename, file.MD5));
    }
}
