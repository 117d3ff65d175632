namespace IM.Config;

public record struct TextFileData(string? Filename, string? Text, string? MD5);
public record struct BytesFileData(string? Filename, byte[]? Bytes, string? MD5);
public record struct TextDirData(string? Directory, TextFileData[]? Texts);
public record struct BytesDirData(string? Directory, BytesFileData[]? Files);
public record struct SelectTextData(TextFileData[]? Texts);
public record struct SelectBytesData(BytesFileData[]? Files);

public sealed class FileMD5
{
    public string? File;
    public string? MD5;

    public FileMD5(string? file, string? md5)
    {
        File = file;
        MD5 = md5;
    }
}

/// <summary>Where tables find their files; the application provides it.</summary>
public interface IConfigLoader
{
    TextFileData LoadText(string file);
    BytesFileData LoadBytes(string file);
    BytesDirData LoadAllBytes(string dir);
    TextDirData LoadAllText(string dir);
    SelectBytesData LoadSelectedBytesData(string[] names);
    SelectTextData LoadSelectedTextData(string[] names);

    /// <summary>Releases whatever the loader cached; called once every requested group is parsed.</summary>
    void Clear();
}

/// <summary>A table file that could not be read: the message names the file and, where known, the line.</summary>
public sealed class ConfigReadException : Exception
{
    public ConfigReadException(string message) : base(message) { }
    public ConfigReadException(string message, Exception inner) : base(message, inner) { }

    private ConfigReadException(string fileName, string message, Exception? inner) : base(message, inner) => FileName = fileName;

    /// <summary>The file whose reading failed; null until the entry that read it has been identified.</summary>
    public string? FileName { get; }

    /// <summary>A failure while reading <paramref name="fileName"/>; a message that already names the file is kept.</summary>
    public static ConfigReadException ForFile(string fileName, Exception inner) =>
        inner is ConfigReadException
            ? new ConfigReadException(fileName, inner.Message, inner)
            : new ConfigReadException(fileName, string.Format("{0}: {1}", fileName, inner.Message), inner);

    public static ConfigReadException ForFile(string fileName, string message) => new(fileName, message, null);
}
