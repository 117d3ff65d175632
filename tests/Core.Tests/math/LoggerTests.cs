/*
 * Checks loggers and their manager by writing lines and reading back the level, message and stack
 * trace that reached a recording appender. Field initialisers open a log state for the current
 * flow, and the constructor then registers the appender in it, so both must happen in that order
 * before a test body runs. Create hands out loggers and remembers them for Dispose, which undoes
 * the registrations before it closes the state. Stack trace tests compare frames with this source
 * file's own path, so they depend on the file being built with line information.
 */
using System.Text;
using System.Runtime.CompilerServices;
using IM;

namespace Core.Tests.math;

public sealed class LoggerTests : IDisposable
{
    // The test's own registry, appenders and settings: it counts loggers, changes settings and the script root.
    private readonly IDisposable mLog = LogManager.OpenInFlow();
    /// <summary>
    /// Initialisers run in textual order, so the appender takes its LogFlow after the log state is
    /// opened; Append drops a line when that flow is not current.
    /// </summary>
    private readonly RecordingAppender mAppender = new();
    /// <summary>
    /// Loggers for Dispose to remove. A test that calls CreateLogger or GetLogger directly adds its
    /// result here itself.
    /// </summary>
    private readonly List<Logger> mLoggers = new();

    public LoggerTests() => LogManager.RegisterAppender(mAppender);

    public void Dispose()
    {
        // Comes before mLog.Dispose, while LogManager still resolves to the state this test
        // opened.
        LogManager.UnregisterAppender(mAppender);
        // Some tests have already removed loggers listed here, so this relies on RemoveLogger
        // accepting one that is no longer registered.
        foreach (var logger in mLoggers)
            LogManager.RemoveLogger(logger);
        mLog.Dispose();
    }

    /// <summary>
    /// A full name already taken makes CreateLogger throw, and then nothing is added to the list.
    /// </summary>
    private Logger Create(string name, string? identifier = null, Logger.Formatter? formatter = null)
    {
        var logger = LogManager.CreateLogger(name, identifier, formatter);
        mLoggers.Add(logger);
        return logger;
    }

    /// <summary>
    /// The compiler fills the omitted argument with the path of the calling source file, the same
    /// path that stack frames are compared with.
    /// </summary>
    private static string ThisFile([CallerFilePath] string path = "") => path;

    /// <summary>
    /// Throws when nothing was recorded, so a line that was wrongly filtered out fails the test
    /// here.
    /// </summary>
    private RecordingAppender.Record Last => mAppender.Records[^1];

    /// <summary>
    /// Columns are format, arguments and expected line. "{{x}}" loses its doubled braces although
    /// it has no arguments, so formatting runs for an empty array too. "{1}" with one argument asks
    /// for an index past the end and falls back to the raw text.
    /// </summary>
    public static TheoryData<string, object?[], string> FormatCases => new()
    {
        { "a {0} b {1}", [1, "x"], "[Fmt] a 1 b x" },
        { "{0}", [LogLevel.Warning], "[Fmt] Warning" },
        { "<{0}>", [null], "[Fmt] <>" },
        { "{{x}}", [], "[Fmt] {x}" },
        { "{0:F2}", [1.5], "[Fmt] 1.50" },
        { "{0}", [Number.Half], "[Fmt] 0.5" },
        // A malformed format is written as it is rather than failing the caller.
        { "oops {", [], "[Fmt] oops {" },
        { "{1}", [1], "[Fmt] {1}" },
    };

    [Theory]
    [MemberData(nameof(FormatCases))]
    public void FormatOutputIsTheModuleInBracketsThenTheText(string format, object?[] args, string expected)
    {
        Create("Fmt").Info(format, args);
        Assert.Equal(expected, Last.Message);
    }

    [Theory]
    [InlineData("text {with braces}")]
    [InlineData("{{0}} {0} {")]
    [InlineData("plain")]
    public void ObjectOutputIsWrittenLiterally(string text)
    {
        var logger = Create("Obj");
        // The cast picks the object overload; a plain string would bind to the one that takes a
        // format. The StringBuilder below needs no cast and is written as its text.
        logger.Info((object)text);
        logger.Warning(new StringBuilder(text));
        Assert.Equal(["[Obj] " + text, "[Obj] " + text], mAppender.Records.Select(r => r.Message));
    }

    [Fact]
    public void CustomFormatterGetsTheFullNameAndNullBecomesTheTextNull()
    {
        var calls = new List<string>();
        var logger = Create("Mod", "7", (module, format, args) =>
        {
            calls.Add(module);
            // The result is the whole line, with no module prefix added: "x {0}" with 1 gives "x
            // 1" inside, then "[42,7:Mod] x 1". A null result is recorded as the text "null".
            return format == "nothing" ? null! : string.Format("[{1},{0}] {2}", module, 42, string.Format(format, args));
        });

        logger.Info("x {0}", 1);
        Assert.Equal("[42,7:Mod] x 1", Last.Message);
        logger.Info("nothing");
        Assert.Equal("null", Last.Message);
        Assert.Equal(["7:Mod", "7:Mod"], calls);
    }

    /// <summary>
    /// A logger writes its own level and the more severe ones, from Exception down to Trace. None
    /// silences even exceptions, which leaves an empty list and so an empty joined string.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Info, "Exception,Error,Warning,Info")]
    [InlineData(LogLevel.None, "")]
    [InlineData(LogLevel.Error, "Exception,Error")]
    [InlineData(LogLevel.Trace, "Exception,Error,Warning,Info,Debug,Trace")]
    public void LevelIsAThreshold(LogLevel level, string written)
    {
        int formatted = 0;
        // Returning the format unchanged keeps the module prefix out, so the messages can be
        // joined and compared as bare level names.
        var logger = Create("Lvl", null, (m, f, a) => { formatted++; return f; });
        logger.Level = level;

        logger.Exception("Exception");
        logger.Error("Error");
        logger.Warning("Warning");
        logger.Info("Info");
        logger.Debug("Debug");
        logger.Trace("Trace");

        Assert.Equal(written, string.Join(",", mAppender.Records.Select(r => r.Message)));
        // Filtered calls never reach the formatter.
        Assert.Equal(mAppender.Records.Count, formatted);
    }

    /// <summary>
    /// Both calls pass the default Info level, so the missing appender is what keeps the formatter
    /// from running.
    /// </summary>
    [Fact]
    public void NothingIsFormattedWithoutAppenders()
    {
        int formatted = 0;
        var logger = Create("NoApp", null, (m, f, a) => { formatted++; return f; });
        LogManager.UnregisterAppender(mAppender);
        logger.Error("x");
        logger.Info((object)"y");
        Assert.Equal(0, formatted);
        LogManager.RegisterAppender(mAppender);
    }

    /// <summary>
    /// Exception, Error and Assert carry a trace even in mode None, Warning only when the mode asks
    /// for one, and Info and Debug carry none even in Script or All.
    /// </summary>
    [Theory]
    [InlineData(LogStackTraceMode.None, LogLevel.Exception, true)]
    [InlineData(LogStackTraceMode.None, LogLevel.Error, true)]
    [InlineData(LogStackTraceMode.None, LogLevel.Assert, true)]
    [InlineData(LogStackTraceMode.None, LogLevel.Warning, false)]
    [InlineData(LogStackTraceMode.None, LogLevel.Info, false)]
    [InlineData(LogStackTraceMode.Script, LogLevel.Warning, true)]
    [InlineData(LogStackTraceMode.Script, LogLevel.Info, false)]
    [InlineData(LogStackTraceMode.All, LogLevel.Debug, false)]
    public void StackTraceIsMadeForErrorsAndForWarningsWhenTheModeAsks(LogStackTraceMode mode, LogLevel level, bool expected)
    {
        var logger = Create("Stk");
        // Lets the Debug row through; at the default Info level nothing would be recorded and Last
        // would throw.
        logger.Level = LogLevel.Max;
        logger.StackTraceMode = mode;
        logger.LogOut(level, "x");
        Assert.Equal(expected, Last.StackTrace.Length > 0);
    }

    [Fact]
    public void TraceStartsAtTheCallerOfTheLevelMethodExceptInModeAll()
    {
        var logger = Create("Frames");
        // Script mode keeps frames under the root, so the root must be this file's folder for the
        // caller's frame to survive the Warning below.
        logger.UserScriptRootPath = Path.GetDirectoryName(ThisFile())!;
        string caller = typeof(LoggerTests).FullName + "." + nameof(TraceStartsAtTheCallerOfTheLevelMethodExceptInModeAll);

        logger.StackTraceMode = LogStackTraceMode.None;
        logger.Error("x");
        Assert.StartsWith(caller + " (", Last.StackTrace);

        logger.StackTraceMode = LogStackTraceMode.Script;
        logger.Warning((object)"x");
        Assert.StartsWith(caller + " (", Last.StackTrace);

        // Mode All keeps the logger's own frames, so the caller moves to the third line. Another
        // method between Error and LogOut would shift these indexes.
        logger.StackTraceMode = LogStackTraceMode.All;
        logger.Error("x");
        var lines = Last.StackTrace.Split('\n');
        Assert.StartsWith("IM.Logger.LogOut (", lines[0]);
        Assert.StartsWith("IM.Logger.Error (", lines[1]);
        Assert.StartsWith(caller + " (", lines[2]);
    }

    [Fact]
    public void RootPathShortensPathsAndScriptModeKeepsOnlyFramesUnderIt()
    {
        string file = ThisFile();
        string dir = Path.GetDirectoryName(file)!;
        var logger = Create("Root");
        // Backslashes are passed on purpose: the frames must still match the root whichever
        // separator it was written with.
        logger.UserScriptRootPath = dir.Replace('/', '\\');

        logger.Warning("x");
        string trace = Last.StackTrace;
        var lines = trace.TrimEnd('\n').Split('\n');
        // The path is relative to the root and has no leading slash. Each frame ends in a newline,
        // hence the TrimEnd before splitting.
        Assert.Matches(@"\(LoggerTests\.cs:\d+\)$", lines[0]);
        // Framework frames carry no path under the root and are left out.
        Assert.All(lines, line => Assert.Matches(@" \([^/][^()]*\.cs:\d+\)$", line));
        Assert.EndsWith("\n", trace);

        // With no frame under the root, Script mode yields an empty trace, not null, and the line
        // itself is still written.
        logger.UserScriptRootPath = "/no/such/root";
        logger.Warning("x");
        Assert.Equal("", Last.StackTrace);
    }

    [Fact]
    public void EmptyRootPathOnlyDropsLeadingSlashes()
    {
        var logger = Create("NoRoot");
        logger.StackTraceMode = LogStackTraceMode.None;
        logger.Error("x");
        // For example "/src/a/LoggerTests.cs" is expected as "src/a/LoggerTests.cs", while a drive
        // path only has its separators turned.
        string expectedPath = ThisFile().Replace('\\', '/').TrimStart('/');
        Assert.Contains(" (" + expectedPath + ":", Last.StackTrace.Split('\n')[0]);
    }

    [Fact]
    public void Asserts()
    {
        var logger = Create("Asr");
        // Holding conditions come first because the records accumulate, and the list can be
        // checked as empty only before a failing assert.
        logger.Assert(true);
        logger.Assert(true, "x");
        Assert.Empty(mAppender.Records);

        logger.StackTraceMode = LogStackTraceMode.None;
        logger.Assert(false);
        Assert.Equal(LogLevel.Assert, Last.Level);
        Assert.Equal("[Asr] assertion failed.", Last.Message);
        Assert.StartsWith(typeof(LoggerTests).FullName + "." + nameof(Asserts) + " (", Last.StackTrace);

        logger.Assert(false, "v={0}", 3);
        Assert.Equal("[Asr] v=3", Last.Message);
        // The cast selects literal output, so the braces stay as they are instead of being read as
        // a placeholder.
        logger.Assert(false, (object)"{raw}");
        Assert.Equal("[Asr] {raw}", Last.Message);
    }

    [Fact]
    public void ObjectOutputRejectsNull()
    {
        var logger = Create("Null");
        // A null object is refused outright, unlike a null format argument, which is written as
        // nothing.
        Assert.Throws<ArgumentNullException>(() => logger.LogOut(LogLevel.Info, (object)null!));
    }

    [Fact]
    public void RegistryIsKeyedByFullName()
    {
        var logger = Create("Player", "1");
        Assert.Equal("1:Player", logger.FullName);
        Assert.Equal(("Player", "1"), (logger.Name, logger.Identifier));
        Assert.Equal((LogLevel.Info, LogStackTraceMode.Script), (logger.Level, logger.StackTraceMode));

        // Assert.Throws matches the exact type, so throwing a class derived from Exception would
        // fail here.
        var error = Assert.Throws<Exception>(() => LogManager.CreateLogger("Player", "1", null));
        Assert.Equal("Logger:\"1:Player\" already existed.", error.Message);

        // With false as second argument GetLogger only looks up and returns null on a miss; the
        // bare name does not find a logger that has an identifier.
        Assert.Same(logger, LogManager.GetLogger("1:Player", false, null));
        Assert.Null(LogManager.GetLogger("Player", false, null));

        LogManager.RemoveLogger(logger);
        Assert.Null(LogManager.GetLogger("1:Player", false, null));
        // Removal frees the name, so the same pair can be created again. Removing an absent name
        // below passes by not throwing.
        mLoggers.Add(LogManager.CreateLogger("Player", "1", null));
        LogManager.RemoveLogger("absent");
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void WithoutIdentifierTheFullNameIsTheName(string? identifier)
    {
        var logger = Create("Solo", identifier);
        Assert.Equal("Solo", logger.FullName);
        Assert.Equal("", logger.Identifier);
        // Asking to create still returns the registered logger when the name is taken.
        Assert.Same(logger, LogManager.GetLogger("Solo", true, null));
    }

    [Fact]
    public void DomainsKeepTheirOwnNamesAndTakeTheSettings()
    {
        var first = new LogDomain();
        var second = new LogDomain();
        Logger a = LogManager.CreateLogger(first, "Player", "1", null);
        Logger b = LogManager.CreateLogger(second, "Player", "1", null);
        Logger shared = Create("Player", "1");
        mLoggers.AddRange([a, b]);

        // A name is unique within its domain only, and domain loggers stay out of the process-wide lookup.
        var error = Assert.Throws<Exception>(() => LogManager.CreateLogger(first, "Player", "1", null));
        Assert.Equal("Logger:\"1:Player\" already existed.", error.Message);
        Assert.Same(shared, LogManager.GetLogger("1:Player", false, null));
        Assert.Same(a, LogManager.GetLogger(first, "1:Player"));

        // The callback receives the bare name "Player", not "1:Player", so one rule covers all
        // three loggers.
        LogManager.ModuleSettings = name => name == "Player" ? (LogLevel.Error, LogStackTraceMode.None) : null;
        LogManager.RefreshLoggerConfig();
        Assert.All((Logger[])[a, b, shared], l => Assert.Equal(LogLevel.Error, l.Level));

        // Removing one domain's logger leaves the other's and the process-wide one.
        LogManager.RemoveLogger(a);
        Assert.Null(LogManager.GetLogger(first, "1:Player"));
        Assert.Same(b, LogManager.GetLogger(second, "1:Player"));
        Assert.True(LogManager.AnyLogger("1:Player"));
        LogManager.RemoveLogger(b);
        LogManager.RemoveLogger(shared);
        // AnyLogger looks at domains as well as the process-wide lookup, so it turns false only
        // after the last of the three is removed.
        Assert.False(LogManager.AnyLogger("1:Player"));
    }

    [Fact]
    public void AFlowsLogStateStaysItsOwn()
    {
        // This test's flow has its own state; a thread started without the flow's context sees the process's.
        Logger mine = Create("Flowed");
        var domain = new LogDomain();
        Logger inDomain = LogManager.CreateLogger(domain, "Flowed", "2", null);
        mLoggers.Add(inDomain);
        LogManager.ModuleSettings = name => name == "Flowed" ? (LogLevel.Error, LogStackTraceMode.None) : null;
        (Logger? Named, bool Any, int Appenders, LogLevel Level, bool SameCommon) process = default;
        var apart = new Thread(() =>
        {
            bool any = LogManager.AnyLogger("2:Flowed");
            Logger other = LogManager.CreateLogger(new LogDomain(), "Flowed", "2", null);
            // Settings refreshed in the process reach neither the flow's loggers nor its matches' domains.
            LogManager.RefreshLoggerConfig();
            other.Error("from the process");
            // Results are carried out and asserted on the test thread, since an exception thrown
            // on this one would bring down the test process.
            process = (LogManager.GetLogger("Flowed", false, null), any,
                LogManager.Appenders.Count(a => a == mAppender), other.Level, LogManager.Common == mine);
            // This logger lives in the process's state, which Dispose does not reach, so it is
            // removed here.
            LogManager.RemoveLogger(other);
        });
        // UnsafeStart does not pass the execution context on; Start would, and the thread would
        // then see this flow's state.
        apart.UnsafeStart();
        Assert.True(apart.Join(TimeSpan.FromSeconds(30)));
        Assert.Equal((null, false, 0, LogLevel.Info, false), process);

        // Only a refresh made inside the flow applies its settings to loggers created before they
        // were set.
        LogManager.RefreshLoggerConfig();
        Assert.Equal((LogLevel.Error, LogLevel.Error), (mine.Level, inDomain.Level));
        Assert.Empty(mAppender.Records);
        mine.Error("in the flow");
        Assert.Single(mAppender.Records);
    }

    [Fact]
    public void GetLoggerCanCreate()
    {
        var logger = LogManager.GetLogger("Made", true, null)!;
        mLoggers.Add(logger);
        Assert.Equal("Made", logger.FullName);
        Assert.Same(logger, LogManager.GetLogger("Made", true, null));
    }

    [Fact]
    public void CommonIsRegistered()
    {
        Assert.Equal("Common", LogManager.Common.FullName);
        Assert.Same(LogManager.Common, LogManager.GetLogger("Common", false, null));
        Assert.Equal((LogLevel.Info, LogStackTraceMode.Script), (LogManager.DefaultLevel, LogManager.DefaultStackTraceMode));
    }

    [Fact]
    public void AppenderRegistration()
    {
        Assert.Equal("appender", Assert.Throws<ArgumentNullException>(() => LogManager.RegisterAppender(null!)).ParamName);
        Assert.Equal("appender", Assert.Throws<ArgumentNullException>(() => LogManager.UnregisterAppender(null!)).ParamName);

        var error = Assert.Throws<Exception>(() => LogManager.RegisterAppender(mAppender));
        Assert.Equal($"Appender {mAppender} already registered.", error.Message);
        Assert.Equal([mAppender], LogManager.Appenders);

        var second = new RecordingAppender();
        LogManager.RegisterAppender(second);
        // Copied while both are registered, because the order is asserted after the second one is
        // gone.
        var order = new List<ILogAppender>(LogManager.Appenders);
        LogManager.UnregisterAppender(second);
        // Unregistering an appender that is not registered does nothing, whereas registering one
        // twice throws.
        LogManager.UnregisterAppender(second);

        Assert.Equal([mAppender, second], order);
        Assert.Equal([mAppender], LogManager.Appenders);
    }

    [Fact]
    public void ManagerRootPathIsNormalisedAndReachesLoggers()
    {
        // One logger is made before the root is set and one after, so the root must reach existing
        // loggers as well as new ones.
        var existing = Create("Before");
        string dir = Path.GetDirectoryName(ThisFile())!;
        LogManager.UserScriptRootPath = dir.Replace('/', '\\');
        Assert.Equal(dir.Replace('\\', '/'), LogManager.UserScriptRootPath);
        var created = Create("After");

        existing.Warning("x");
        created.Warning("x");
        Assert.All(mAppender.Records, r => Assert.Matches(@"^\S+ \(LoggerTests\.cs:\d+\)\n", r.StackTrace));

        LogManager.UserScriptRootPath = "";
        Assert.Equal("", LogManager.UserScriptRootPath);
    }

    [Fact]
    public void ModuleSettingsApplyByBareNameAtCreationAndRefresh()
    {
        var early = Create("Tuned", "a");
        LogManager.ModuleSettings = name => name == "Tuned" ? (LogLevel.Debug, LogStackTraceMode.All) : null;

        var late = Create("Tuned", "b");
        var other = Create("Plain");
        Assert.Equal((LogLevel.Debug, LogStackTraceMode.All), (late.Level, late.StackTraceMode));
        Assert.Equal((LogLevel.Info, LogStackTraceMode.Script), (other.Level, other.StackTraceMode));
        // New settings leave an existing logger alone until RefreshLoggerConfig runs, while "late"
        // took them at creation.
        Assert.Equal(LogLevel.Info, early.Level);

        LogManager.RefreshLoggerConfig();
        Assert.Equal((LogLevel.Debug, LogStackTraceMode.All), (early.Level, early.StackTraceMode));
    }
}
