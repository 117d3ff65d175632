using System.Globalization;
using IM;
using Platform;

namespace Client.App;

/// <summary>
/// Routes the core's log records into the run's log file and narrows the engine's own output to errors. The
/// engine-to-core and core-to-engine bridges are kept for debugging set-ups; start-up installs neither.
/// </summary>
public static class EngineLogAdaptation
{
    public const string ENGINE_LOGGER_NAME = "Engine";
    public const string LOG_FOLDER_FORMAT = "{0}/Logs";
    public const string LOG_FILE_TIME_FORMAT = "yyyy.MM.dd_HH.mm.ss";
    public const string LOG_FILE_EXTENSION = ".log";

    /// <summary>Run logs kept in the folder, this run's included; older ones are removed at start-up.</summary>
    public const int KEPT_LOGS = 20;

    // The run's set-up; a flow with statics and a log state of its own (a test) sets up its own.
    private static readonly FlowStatic<RunLog> RUN = new(new(), static _ => new());

    /// <summary>Most runs that may start within one second and still get a log file each.</summary>
    public const int MAX_RUNS_A_SECOND = 100;

    /// <summary>
    /// Opens this run's log file, "Logs/" + the local start time + ".log" under <paramref name="dataFolder"/> ("-2",
    /// "-3"... before ".log" when another run started in the same second, so no run's log replaces another's),
    /// registers it with the core and lets only errors and exceptions through the engine log.
    /// </summary>
    public static void Initialize(string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        if (LogManager.GetLogger(ENGINE_LOGGER_NAME, false, null) != null)
            return;
        EngineLog.Log("Log initialize");
        RunLog run = RUN.Value;
        run.DefaultLogHandler = EngineLog.LogHandler;

        string dir = string.Format(CultureInfo.InvariantCulture, LOG_FOLDER_FORMAT, dataFolder);
        string stamp = DateTime.Now.ToString(LOG_FILE_TIME_FORMAT, CultureInfo.InvariantCulture);
        try
        {
            run.FileAppender = OpenRunLog(dir, stamp);
            LogManager.RegisterAppender(run.FileAppender);
            RemoveOldLogs(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // The run goes on without a file; the player learns why on standard error and the banner.
            run.FileProblem = string.Format(CultureInfo.InvariantCulture, "No log file: \"{0}\" cannot be written ({1}); this run is not logged to a file",
                dir, e.Message);
            Console.Error.WriteLine("Game: " + run.FileProblem);
            ProblemNotice.Show(run.FileProblem);
        }

        EngineLog.FilterLogType = EngineLogType.Error;
    }

    /// <summary>Opens the run log of the first free name for <paramref name="stamp"/> (the start time): another run's
    /// file is never opened, let alone replaced.</summary>
    public static FileLogAppender OpenRunLog(string dir, string stamp)
    {
        for (int run = 1; ; run++)
        {
            string filename = stamp + (run == 1 ? "" : "-" + run.ToString(CultureInfo.InvariantCulture)) + LOG_FILE_EXTENSION;
            try
            {
                return new FileLogAppender(dir, filename, replace: false);
            }
            catch (IOException) when (run < MAX_RUNS_A_SECOND && File.Exists(Path.Combine(dir, filename)))
            {
            }
        }
    }

    /// <summary>Removes the run logs beyond the newest <see cref="KEPT_LOGS"/>; other files of the folder (saved console
    /// logs) stay.</summary>
    public static void RemoveOldLogs(string dir)
    {
        var runs = new List<(DateTime Start, int Run, string Path)>();
        foreach (string path in Directory.EnumerateFiles(dir, "*" + LOG_FILE_EXTENSION))
        {
            string name = Path.GetFileNameWithoutExtension(path);
            int run = 1;
            int dash = name.LastIndexOf('-');
            if (dash > 0 && int.TryParse(name.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 1)
                (name, run) = (name[..dash], n);
            if (DateTime.TryParseExact(name, LOG_FILE_TIME_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None,
                    out DateTime start))
                runs.Add((start, run, path));
        }
        runs.Sort((a, b) => a.Start != b.Start ? b.Start.CompareTo(a.Start) : b.Run.CompareTo(a.Run));
        for (int i = KEPT_LOGS; i < runs.Count; i++)
        {
            try
            {
                File.Delete(runs[i].Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another run may still have it open; it goes next time.
            }
        }
    }

    /// <summary>Why this run has no log file; null when it has one (or logging was not initialised).</summary>
    public static string? LogFileProblem => RUN.Value.FileProblem;

    /// <summary>This run writes a log file, so the log can be pointed to.</summary>
    public static bool HasLogFile => RUN.Value.FileAppender != null;

    /// <summary>Undoes the set-up; only once the engine logger exists, which start-up never creates.</summary>
    public static void Destroy()
    {
        if (LogManager.GetLogger(ENGINE_LOGGER_NAME, false, null) == null)
            return;
        RunLog run = RUN.Value;
        if (run.ConsoleAppender != null)
        {
            LogManager.UnregisterAppender(run.ConsoleAppender);
            run.ConsoleAppender = null;
        }
        if (run.FileAppender != null)
        {
            // Unregistered first, so no record reaches the closed file.
            LogManager.UnregisterAppender(run.FileAppender);
            run.FileAppender.Dispose();
            run.FileAppender = null;
        }
        if (run.Logger != null)
        {
            LogManager.RemoveLogger(run.Logger);
            run.Logger = null;
        }
        run.Adaptor?.Destroy();
        run.Adaptor = null;
        if (run.DefaultLogHandler != null)
            EngineLog.LogHandler = run.DefaultLogHandler;
    }

    private sealed class RunLog
    {
        public Logger? Logger;
        public ILogAppender? ConsoleAppender;
        public FileLogAppender? FileAppender;
        public IEngineLogHandler? DefaultLogHandler;
        public EngineLogAdaptor? Adaptor;
        public string? FileProblem;
    }
}
