using Core.Tests.math;
using IM;
using IM.Config;

namespace Core.Tests.config;

/// <summary>Serves table texts by file name and records what was asked for.</summary>
public sealed class TextLoader : IConfigLoader
{
    private readonly Dictionary<string, string> mTexts = new(StringComparer.Ordinal);

    public List<string> Asked { get; } = new();

    public TextLoader Add(string file, string text)
    {
        mTexts[file] = text;
        return this;
    }

    public TextFileData LoadText(string file)
    {
        Asked.Add(file);
        return new TextFileData(file, mTexts.GetValueOrDefault(file), null);
    }

    public BytesFileData LoadBytes(string file) => throw new NotSupportedException();
    public BytesDirData LoadAllBytes(string dir) => throw new NotSupportedException();
    public TextDirData LoadAllText(string dir) => throw new NotSupportedException();
    public SelectBytesData LoadSelectedBytesData(string[] names) => throw new NotSupportedException();
    public SelectTextData LoadSelectedTextData(string[] names) => throw new NotSupportedException();
    public void Clear() { }
}

public static class Tables
{
    /// <summary>Loads and parses a freshly built table from the given lines of its single file.</summary>
    public static T Read<T>(string file, params string[] lines) where T : ConfigBase, new()
    {
        var table = new T { Loader = new TextLoader().Add(file, string.Join("\n", lines)) };
        table.Parse();
        return table;
    }

    /// <summary>Parses a table whose file must fail; the table keeps what it read before the failure.</summary>
    public static (T Table, Exception Error) ReadFailing<T>(string file, params string[] lines) where T : ConfigBase, new()
    {
        var table = new T { Loader = new TextLoader().Add(file, string.Join("\n", lines)) };
        Exception error = Assert.ThrowsAny<Exception>(table.Parse);
        return (table, error);
    }
}

/// <summary>Records the log lines written while it is alive; use inside the log manager's collection.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly RecordingAppender mAppender = new();

    public LogCapture() => LogManager.RegisterAppender(mAppender);

    public IEnumerable<string> Errors =>
        mAppender.Records.Where(r => r.Level == LogLevel.Error).Select(r => r.Message);

    public IEnumerable<string> Messages => mAppender.Records.Select(r => r.Message);

    public void Dispose() => LogManager.UnregisterAppender(mAppender);
}
