/*
 * Checks the path of log records in both directions: from the core loggers to a file or the engine
 * log, and from the engine log back to a core logger. It also covers the opening, naming and
 * pruning of run log files. The engine log's handler and filter and the registered appenders are
 * static state, so the tests restore or unregister what they change, and files go to a temporary
 * folder of their own. A second class, which holds no state, checks the names and identity of the
 * module loggers.
 */
using System.Text;
using System.Text.RegularExpressions;
using Client.App;
using IM;
using Platform;
using Tests.Shared;

namespace Client.Tests.App;

public sealed class LoggingTests : IDisposable
{
    /// <summary>
    /// A clock time with milliseconds, such as 12:00:05.042. It has no anchors because it is set
    /// into larger patterns.
    /// </summary>
    private const string TIME = @"\d\d:\d\d:\d\d\.\d{3}";

    // The engine log's handler and filter the set-up narrows are the flow's own statics.
    private readonly IDisposable mStatics = FlowStatics.Open();
    private readonly CoreFlow mCore = new();

    /// <summary>
    /// Just a unique path; the folder appears when the code under test or a test creates it, which
    /// is why Dispose looks for it before deleting.
    /// </summary>
    private readonly string mDir = Path.Combine(Path.GetTempPath(), "applog-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The engine log is reset while the flow's statics are still open, and these are closed last,
    /// in the reverse of the order in which the fields were set up.
    /// </summary>
    public void Dispose()
    {
        EngineLog.FilterLogType = EngineLogType.Log;
        EngineLog.LogHandler = EngineLog.DefaultLogHandler;
        if (Directory.Exists(mDir))
            Directory.Delete(mDir, true);
        mCore.Dispose();
        mStatics.Dispose();
    }

    /// <summary>
    /// The appender still holds the file open for writing. Sharing has to allow that writer, or
    /// opening the file here can fail.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    [Fact]
    public void RecordsCarryFrameAndGameTimeOnlyOnTheCreatingThread()
    {
        string dir = Path.Combine(mDir, "nested", "Logs");
        using (var host = new AppHost())
        {
            // 57 frames, the first one at zero, 1.874 s in all.
            host.Frames(55, 0.034);
            // 55 frames of 0.034 s make 1.870 s, so this one adds the remaining 0.004 s. With the
            // frame at zero that gives the 57 and 1.874 expected in the record.
            host.Frame(1.874 - 55 * 0.034);
            var appender = new FileLogAppender(dir, "run.log");
            appender.Append(LogLevel.Warning, "[Net] lost", "Net.Receive (net.cs:3)\n");
            var thread = new Thread(() => appender.Append(LogLevel.Error, "[Net] off-thread", string.Empty));
            thread.Start();
            // Waiting for the thread fixes the order of the two records and makes sure the second
            // is written before the appender is disposed.
            Assert.True(thread.Join(TimeSpan.FromSeconds(10)), "the other thread did not end");
            appender.Dispose();
        }

        byte[] bytes = File.ReadAllBytes(Path.Combine(dir, "run.log"));
        // 0xEF is the first byte of a UTF-8 byte order mark, so the file must start directly with
        // its first record.
        Assert.NotEqual(0xEF, bytes[0]);
        // A record is the message, a line feed, the stack trace and another line feed. The first
        // trace brings its own line feed, hence the blank line after it; the second is empty, so
        // two line feeds follow the message. Its header has the clock time alone, as it came from
        // another thread.
        Assert.Matches(new Regex(
            $@"^\({TIME}\|57\|1\.874\) \[Warning\]\[Net\] lost\nNet\.Receive \(net\.cs:3\)\n\n" +
            $@"\({TIME}\) \[Error\]\[Net\] off-thread\n\n$"), Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void ReopeningTheSameFileReplacesIt()
    {
        var first = new FileLogAppender(mDir, "same.log");
        first.Append(LogLevel.Info, "first run", string.Empty);
        first.Dispose();
        var second = new FileLogAppender(mDir, "same.log");
        second.Append(LogLevel.Info, "second", string.Empty);
        second.Dispose();

        string text = File.ReadAllText(Path.Combine(mDir, "same.log"));
        Assert.DoesNotContain("first run", text);
        Assert.Contains("[Info]second\n", text);
    }

    /// <summary>
    /// Keeps the formatted text, as the engine would print it, and reduces an exception to its
    /// message; the context is dropped.
    /// </summary>
    private sealed class RecordingHandler : IEngineLogHandler
    {
        public List<(EngineLogType Type, string Text)> Lines { get; } = [];

        public void LogFormat(EngineLogType logType, object? context, string format, params object?[] args) =>
            Lines.Add((logType, string.Format(format, args)));

        public void LogException(Exception exception, object? context) =>
            Lines.Add((EngineLogType.Exception, exception.Message));
    }

    [Fact]
    public void InitializeOpensTheRunsFileAndNarrowsTheEngineLogToErrors()
    {
        var engine = new RecordingHandler();
        EngineLog.LogHandler = engine;
        // The recording handler is installed first so that the "Log initialize" line is caught as
        // well.
        Logs.Initialize(mDir);
        FileLogAppender file = LogManager.Appenders.OfType<FileLogAppender>().Single();
        try
        {
            // A repeated call must change nothing: one file and one "Log initialize" line are
            // expected below.
            Logs.Initialize(mDir);
            Logs.Net.Info("connected to {0}", "hall");
            EngineLog.LogWarning("hidden");
            EngineLog.LogError("shown");
            EngineLog.LogException(new InvalidOperationException("thrown"));

            string path = Assert.Single(Directory.GetFiles(Path.Combine(mDir, "Logs")));
            Assert.Matches(@"^\d{4}\.\d\d\.\d\d_\d\d\.\d\d\.\d\d\.log$", Path.GetFileName(path));
            Assert.Contains("[Info][Net] connected to hall\n", ReadShared(path));
            // The warning is filtered out, and the Info line that reached the file is not passed
            // on to the engine log.
            Assert.Equal(["Log initialize", "shown", "thrown"], engine.Lines.Select(l => l.Text));
        }
        finally
        {
            // Unregistered before it is disposed, so no record can be sent to a closed appender.
            LogManager.UnregisterAppender(file);
            file.Dispose();
        }
    }

    /// <summary>
    /// A null expectation means the engine gets nothing. Exception arrives as Error, not as the
    /// engine's own Exception type.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Exception, EngineLogType.Error)]
    [InlineData(LogLevel.Error, EngineLogType.Error)]
    [InlineData(LogLevel.Assert, EngineLogType.Assert)]
    [InlineData(LogLevel.Warning, EngineLogType.Warning)]
    [InlineData(LogLevel.Info, EngineLogType.Log)]
    [InlineData(LogLevel.Debug, EngineLogType.Log)]
    [InlineData(LogLevel.Trace, null)]
    [InlineData(LogLevel.None, null)]
    public void EngineAppenderMapsLevels(LogLevel level, EngineLogType? expected)
    {
        var engine = new RecordingHandler();
        new EngineLogAppender(engine).Append(level, "text", "dropped trace");

        if (expected is null)
        {
            Assert.Empty(engine.Lines);
            return;
        }
        var (type, line) = Assert.Single(engine.Lines);
        Assert.Equal(expected, type);
        // The pattern is anchored at both ends, so the stack trace passed in cannot appear
        // anywhere in the line. The doubled braces are an escape in the interpolated string and
        // stand for a plain {3}.
        Assert.Matches(new Regex($@"^text\n\({TIME} \| \d+ \| \d+\.\d{{3}}\)$"), line);
    }

    /// <summary>
    /// Takes just the messages that begin with the given logger's prefix and stores them without
    /// it, so records of other loggers do not disturb the counts. The lock covers appends from
    /// several threads.
    /// </summary>
    private sealed class Capture(string prefix) : ILogAppender
    {
        public List<(LogLevel Level, string Message)> Records { get; } = [];

        public void Append(LogLevel level, string message, string stackTrace)
        {
            if (!message.StartsWith(prefix, StringComparison.Ordinal))
                return;
            lock (Records)
                Records.Add((level, message[prefix.Length..]));
        }
    }

    [Fact]
    public void EngineErrorsReachTheCoreLoggerOnceEvenWithBothBridgesInstalled()
    {
        string name = "EngineBridge" + Guid.NewGuid().ToString("N");
        Logger logger = LogManager.CreateLogger(name, null, null);
        var capture = new Capture($"[{name}] ");
        var toEngine = new EngineLogAppender(EngineLog.DefaultLogHandler);
        var adaptor = new EngineLogAdaptor(logger);
        LogManager.RegisterAppender(capture);
        try
        {
            adaptor.HandleLog("warned", "w", EngineLogType.Warning);
            adaptor.HandleLog("failed", "at A", EngineLogType.Assert);
            adaptor.LogFormat(EngineLogType.Exception, null, "thrown {0}", 3);
            adaptor.LogFormat(EngineLogType.Log, null, "plain");
            // The warning and the plain line are dropped. Assert becomes Error with its trace on a
            // new line, and Exception keeps its level and has its arguments formatted in.
            Assert.Equal([(LogLevel.Error, "failed\nat A"), (LogLevel.Exception, "thrown 3")], capture.Records);

            // Core error -> engine -> its message callback -> core again, and no further.
            capture.Records.Clear();
            LogManager.RegisterAppender(toEngine);
            logger.Error("boom");
            // The first record is the logger's own, the second is the copy that came back through
            // the engine, recognisable by the bracketed suffix the engine appender adds. A loop
            // between the bridges would give more than two.
            Assert.Equal(2, capture.Records.Count);
            Assert.StartsWith($"[{name}] boom\n(", capture.Records[1].Message);

            capture.Records.Clear();
            adaptor.Destroy();
            EngineLog.LogError("after");
            Assert.DoesNotContain(capture.Records, r => r.Message.Contains("after"));
        }
        finally
        {
            LogManager.UnregisterAppender(toEngine);
            LogManager.UnregisterAppender(capture);
            // Repeats the Destroy above when the test runs through; it is needed here for the case
            // that an assertion fails before that point.
            adaptor.Destroy();
            LogManager.RemoveLogger(logger);
        }
    }

    [Fact]
    public void RunsStartedInTheSameSecondEachKeepALogOfTheirOwnAndTheNewestOfThemAreKept()
    {
        const string STAMP = "2026.01.01_12.00.00";
        // The three logs are opened before any is closed, so the later ones must step aside to a
        // new name rather than replace a file in use. The first has no suffix and counting starts
        // at 2.
        FileLogAppender[] runs = [.. Enumerable.Range(0, 3).Select(_ => EngineLogAdaptation.OpenRunLog(mDir, STAMP))];
        for (int i = 0; i < runs.Length; i++)
        {
            runs[i].Append(LogLevel.Info, "run " + i, string.Empty);
            runs[i].Dispose();
        }

        string[] names = [STAMP + ".log", STAMP + "-2.log", STAMP + "-3.log"];
        for (int i = 0; i < names.Length; i++)
            Assert.EndsWith($"[Info]run {i}\n\n", File.ReadAllText(Path.Combine(mDir, names[i])));
        // The later runs of a second count as newer: with twenty kept, the second's first run goes.
        for (int i = 1; i <= EngineLogAdaptation.KEPT_LOGS - 2; i++)
            File.WriteAllText(Path.Combine(mDir, new DateTime(2026, 1, 1, 12, i, 0).ToString(EngineLogAdaptation.LOG_FILE_TIME_FORMAT,
                System.Globalization.CultureInfo.InvariantCulture) + ".log"), "later");
        // There are now 18 later files and 3 with the shared stamp, 21 in all, so one must go. In
        // a plain comparison of names "-2.log" sorts before ".log", which would remove the second
        // run instead of the first.
        EngineLogAdaptation.RemoveOldLogs(mDir);
        Assert.False(File.Exists(Path.Combine(mDir, names[0])));
        Assert.True(File.Exists(Path.Combine(mDir, names[1])) && File.Exists(Path.Combine(mDir, names[2])));
    }

    [Fact]
    public void OnlyTheNewestTwentyRunLogsAreKeptAndOtherFilesStay()
    {
        Directory.CreateDirectory(mDir);
        var start = new DateTime(2026, 1, 1, 12, 0, 0);
        for (int i = 0; i < 25; i++)
            File.WriteAllText(Path.Combine(mDir, start.AddMinutes(i).ToString(EngineLogAdaptation.LOG_FILE_TIME_FORMAT,
                System.Globalization.CultureInfo.InvariantCulture) + ".log"), "run");
        // It ends in .log like the run logs but does not carry a time stamp as its name, so it
        // must neither be deleted nor use up one of the twenty places.
        File.WriteAllText(Path.Combine(mDir, "saved-console.log"), "kept");

        EngineLogAdaptation.RemoveOldLogs(mDir);

        var left = Directory.GetFiles(mDir).Select(Path.GetFileName).Order().ToList();
        Assert.Equal(21, left.Count);
        Assert.Contains("saved-console.log", left);
        // Files exist for minutes 0 to 24; dropping the five oldest leaves 5 to 24. Digits sort
        // before the letters of the saved console file, so the oldest run comes first.
        Assert.Equal("2026.01.01_12.05.00.log", left[0]);
    }
}

// The module loggers are the process's, registered with its log state, so they are read outside any flow's own.
public sealed class ModuleLoggerTests
{
    [Fact]
    public void ModuleLoggersAreNamedAfterTheirModule()
    {
        Logger[] loggers = [Logs.Net, Logs.MatchMgr, Logs.Loading, Logs.MatchView, Logs.MatchUI, Logs.Joystick,
            Logs.VGS, Logs.Turn, Logs.Audio, Logs.Effect, Logs.AI, Logs.Res];
        Assert.Equal(["Net", "MatchMgr", "Loading", "MatchView", "MatchUI", "Joystick", "VGS", "Turn", "Audio",
            "Effect", "AI", "Res"], loggers.Select(l => l.Name));
        // Looking a logger up by name must return the very object the field holds, not a second
        // logger of the same name.
        Assert.All(loggers, l => Assert.Same(l, LogManager.GetLogger(l.Name, false, null)));
        Assert.Same(LogManager.Common, Logs.Common);
    }
}
