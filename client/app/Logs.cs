using IM;
using Platform;

namespace Client.App;

/// <summary>
/// The named loggers of the client's modules. They exist from the first use of this class, so a module may log
/// before start-up; <see cref="Initialize"/> adds the run's log file once per process.
/// </summary>
public static class Logs
{
    // Once per process; a flow with statics and a log state of its own (a test) opens its own file.
    private static readonly FlowStatic<bool> INITIALIZED = new(false, static _ => false);

    public static Logger Common => LogManager.Common;
    public static Logger Net { get; } = Named("Net");
    public static Logger MatchMgr { get; } = Named("MatchMgr");
    public static Logger Loading { get; } = Named("Loading");
    public static Logger MatchView { get; } = Named("MatchView");
    public static Logger MatchUI { get; } = Named("MatchUI");
    public static Logger Joystick { get; } = Named("Joystick");
    public static Logger VGS { get; } = Named("VGS");
    public static Logger Turn { get; } = Named("Turn");
    public static Logger Audio { get; } = Named("Audio");
    public static Logger Effect { get; } = Named("Effect");
    public static Logger AI { get; } = Named("AI");
    public static Logger Res { get; } = Named("Res");

    /// <summary>Opens the log file under <paramref name="dataFolder"/>; later calls do nothing.</summary>
    public static void Initialize(string dataFolder)
    {
        if (INITIALIZED.Value)
            return;
        EngineLogAdaptation.Initialize(dataFolder);
        INITIALIZED.Value = true;
    }

    /// <summary>Takes the module loggers (not <see cref="Common"/>) out of the core's registry.</summary>
    public static void UnInitalize()
    {
        foreach (Logger logger in (Logger[])[Net, MatchMgr, Loading, MatchView, MatchUI, Joystick, VGS, Turn, Audio,
                     Effect, AI, Res])
            LogManager.RemoveLogger(logger);
    }

    public static void Destroy() => EngineLogAdaptation.Destroy();

    /// <summary>A warning of an expected event (no sound card) as one record without a stack trace, whatever the
    /// logger's trace mode: a trace says where the code was, which such an event does not need.</summary>
    public static void UntracedWarning(Logger logger, string message)
    {
        ArgumentNullException.ThrowIfNull(logger);
        LogStackTraceMode mode = logger.StackTraceMode;
        logger.StackTraceMode = LogStackTraceMode.None;
        try
        {
            logger.LogOut(LogLevel.Warning, "{0}", message);
        }
        finally
        {
            logger.StackTraceMode = mode;
        }
    }

    // A module may have made its logger before this class was first used; that one is shared.
    private static Logger Named(string name) => LogManager.GetLogger(name, true, null)!;
}
