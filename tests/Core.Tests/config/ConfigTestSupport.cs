/*
 * Supplies the config tests with an in-memory loader and with tables that log their own reading. A
 * test fills Texts, a StubTable registers its file names, and parsing hands each text to a
 * callback that either throws or adds the name to Read.
 */
using IM.Config;

namespace Core.Tests.config;

/// <summary>Table files held in memory; directory entries are the names below "dir/".</summary>
public sealed class MemoryLoader : IConfigLoader
{
    public Dictionary<string, string> Texts { get; } = new(StringComparer.Ordinal);

    public int ClearCount { get; private set; }

    /// <summary>
    /// An unknown name gives a null text instead of an exception, and the MD5 is made from the
    /// name, not the content.
    /// </summary>
    public TextFileData LoadText(string file) => new(file, Texts.GetValueOrDefault(file), "md5:" + file);

    public BytesFileData LoadBytes(string file) =>
        new(file, Texts.TryGetValue(file, out var t) ? System.Text.Encoding.UTF8.GetBytes(t) : null, "md5:" + file);

    public TextDirData LoadAllText(string dir)
    {
        // With dir "D", the key "D/a" is listed as "a" but keeps the MD5 "md5:D/a". Sorting makes
        // the result independent of insertion order.
        var files = Texts.Keys.Where(k => k.StartsWith(dir + "/", StringComparison.Ordinal)).Order(StringComparer.Ordinal)
            .Select(k => new TextFileData(k[(dir.Length + 1)..], Texts[k], "md5:" + k)).ToArray();
        return new TextDirData(dir, files);
    }

    public BytesDirData LoadAllBytes(string dir) =>
        new(dir, LoadAllText(dir).Texts!.Select(t => new BytesFileData(t.Filename, System.Text.Encoding.UTF8.GetBytes(t.Text!), t.MD5)).ToArray());

    public SelectBytesData LoadSelectedBytesData(string[] names) => new(names.Select(LoadBytes).ToArray());

    public SelectTextData LoadSelectedTextData(string[] names) => new(names.Select(LoadText).ToArray());

    public void Clear() => ClearCount++;
}

/// <summary>A table of text files that records what it read; a file holding "fail" fails its reading.</summary>
public class StubTable : ConfigBase
{
    public StubTable(params string[] files)
    {
        foreach (string file in files)
            RegisterFile(file, text =>
            {
                if (text == "fail") throw new FormatException("bad cell");
                // Reached only after the check above, so a failing file is never listed.
                Read.Add(file);
            });
    }

    public List<string> Read { get; } = [];
}

/// <summary>
/// Separate classes are needed because the manager holds one table per class.
/// </summary>
public sealed class StubA(params string[] files) : StubTable(files);
public sealed class StubB(params string[] files) : StubTable(files);
public sealed class StubC(params string[] files) : StubTable(files);
public sealed class StubPro(params string[] files) : StubTable(files);
