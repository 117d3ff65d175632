using Client.Fx;
using IM;

namespace Client.Tests.Fx;

public sealed class DefaultGoalShowConfigTests
{
    [Fact]
    public void SkipsCommentsAndBlanksAndReadsEmptyNumbersAsZero()
    {
        var config = new DefaultGoalShowConfig();
        config.ParseConfigure("# comment\r\n$ note\n%Id,Res,Duration,Gender\n\n\0x\n3,a:b,1.5,2\n4,c:d,,1\n,e:f,2,\n");

        Assert.Equal(3, config.GetRowCount());
        DefaultGoalShow first = config.GetRowData(3)!;
        Assert.Equal(("a:b", Number.Parse("1.5"), 2), (first.Res, first.Duration, first.Gender));
        Assert.Equal(Number.zero, config.GetRowData(4)!.Duration);
        DefaultGoalShow noId = config.GetRowData(0)!;
        Assert.Equal(("e:f", 0), (noId.Res, noId.Gender));
    }

    [Fact]
    public void AWrongColumnCountEndsTheReadAndKeepsTheRowsAbove()
    {
        var config = new DefaultGoalShowConfig();
        config.ParseConfigure("1,a,1,1\n2,b,1,1\n3,c,1,1,extra\n4,d,1,1");

        Assert.Equal(2, config.GetRowCount());
        Assert.Null(config.GetRowData(4));
    }

    [Fact]
    public void AReparseReplacesTheRows()
    {
        var config = new DefaultGoalShowConfig();
        config.ParseConfigure("1,a,1,1\n2,b,1,1");
        config.ParseConfigure("7,z,1,1");

        Assert.Equal(1, config.GetRowCount());
        Assert.Equal("z", config.GetRowData(7)!.Res);
    }

    [Fact]
    public void AnAbsentKeyIsLoggedWithTheFileName()
    {
        var log = new LogRecorder();
        LogManager.RegisterAppender(log);
        try
        {
            Assert.Null(new DefaultGoalShowConfig().GetRowData(12345));
        }
        finally
        {
            LogManager.UnregisterAppender(log);
        }
        Assert.Contains(log.Lines, line => line.Contains("Can't get row data by key:12345 Config:DefaultGoalShow", StringComparison.Ordinal));
    }

    private sealed class LogRecorder : ILogAppender
    {
        private readonly List<string> mLines = [];

        public IReadOnlyList<string> Lines
        {
            get
            {
                lock (mLines) return mLines.ToArray();
            }
        }

        public void Append(LogLevel level, string message, string stackTrace)
        {
            lock (mLines) mLines.Add(level + ": " + message);
        }
    }
}
