/*
 * Checks how ConfigBase loads and parses its registered files, using a table with two single files
 * and one directory. MixedTable records what each callback receives, and Make adds a listener for
 * the parsed event, so a test can compare the order of reading with the moments of the event.
 * Parse does the whole work at once and drops the entries, while ParseCo goes one entry at a time
 * and keeps them.
 */
using System.Collections;
using IM.Config;

namespace Core.Tests.config;

public sealed class ConfigBaseTests
{
    /// <summary>Two text files and a directory entry, which counts once.</summary>
    private sealed class MixedTable : ConfigBase
    {
        public readonly List<string> Read = [];

        public MixedTable()
        {
            RegisterFile("A", (string t) => Read.Add("A=" + t));
            RegisterFile("B", (byte[] b) => Read.Add("B=" + b.Length));
            RegisterTextsDir("Dir", (name, t) =>
            {
                if (t == "fail") throw new InvalidOperationException("bad file");
                Read.Add(name + "=" + t);
            });
        }
    }

    private static (MixedTable Table, List<int> Raised) Make(MemoryLoader loader)
    {
        var table = new MixedTable { Loader = loader };
        var raised = new List<int>();
        // Stores how much had been read when the event came, not just that it came.
        table.OnFileParsed += () => raised.Add(table.Read.Count);
        return (table, raised);
    }

    private static MemoryLoader Files(string dirSecond = "2") => new()
    {
        Texts = { ["A"] = "a", ["B"] = "bb", ["Dir/x"] = "1", ["Dir/y"] = dirSecond },
    };

    [Fact]
    public void ParseReadsEveryEntryInOrderRaisingOncePerEntryThenDropsThem()
    {
        var (table, raised) = Make(Files());
        Assert.Equal(3, table.FileCount);
        table.Parse();
        Assert.Equal(["A=a", "B=2", "x=1", "y=2"], table.Read);
        // The directory adds two reads but raises one event, after both, so the count jumps from 2
        // to 4.
        Assert.Equal([1, 2, 4], raised);
        Assert.True(table.IsReady);
        Assert.Equal(0, table.FileCount);
    }

    [Fact]
    public void ParseCoReadsOneEntryPerAdvanceAndKeepsTheEntries()
    {
        var (table, raised) = Make(Files());
        IEnumerator routine = table.ParseCo();
        for (int i = 1; i <= 3; i++)
        {
            Assert.True(routine.MoveNext());
            Assert.Equal(i, raised.Count);
            Assert.False(table.IsReady);
        }
        // Three advances read the three entries; only the fourth, which ends the routine, makes
        // the table ready.
        Assert.False(routine.MoveNext());
        Assert.True(table.IsReady);
        Assert.Equal(3, table.FileCount);
        // The map lists files, not entries, so the directory gives two rows. Names omit the
        // directory, but the MD5 is looked up by the full path.
        Assert.Equal(["A", "B", "x", "y"], table.GetMD5Map().Select(m => m.File!).ToArray());
        Assert.Equal(["md5:A", "md5:B", "md5:Dir/x", "md5:Dir/y"], table.GetMD5Map().Select(m => m.MD5!).ToArray());
    }

    [Fact]
    public void LoadAloneLoadsWithoutParsing()
    {
        var (table, raised) = Make(Files());
        table.Load();
        Assert.Equal(ConfigBase.State.Loaded, table.CurrentState);
        Assert.Empty(raised);
    }

    [Theory]
    [InlineData("A", "A", "file is not exist:A")]
    [InlineData("Dir/y", "Dir/y", "Dir/y: bad file")]
    public void AFailureNamesTheFileItCameFrom(string file, string named, string message)
    {
        // Dir/y is bad in both cases. Where A is missing too, A has to be the one reported.
        var loader = Files("fail");
        if (file == "A") loader.Texts.Remove("A");
        var (table, _) = Make(loader);
        var error = Assert.Throws<ConfigReadException>(table.Parse);
        Assert.Equal(named, error.FileName);
        // A callback's exception gets the file name put in front of its message.
        Assert.Equal(message, error.Message);
    }
}
