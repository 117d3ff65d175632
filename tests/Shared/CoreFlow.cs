using Client.Match;
using Client.Match.AI;
using IM;
using IM.Config;

namespace Tests.Shared;

/// <summary>
/// Core's process-wide state of the test's own flow: the config manager, the match data, the log state (its
/// loggers, appenders and module settings) unless the test listens on the log it already has, the computer player's
/// driver and, when given, the debugger. What the test sets up and destroys of these is its own; the process's and the
/// other tests' stay as they are.
/// </summary>
internal sealed class CoreFlow : IDisposable
{
    private readonly List<IDisposable> mScopes = [];

    public CoreFlow(ConfigManager? manager = null, Debugger? debugger = null, bool ownLog = true)
    {
        if (ownLog)
            mScopes.Add(LogManager.OpenInFlow());
        mScopes.Add(ConfigManager.InFlow(manager));
        mScopes.Add(MatchDataInitiator.InFlow());
        mScopes.Add(AIMatchDriver.InFlow());
        if (debugger != null)
            mScopes.Add(Debugger.InFlow(debugger));
    }

    public void Dispose()
    {
        for (int i = mScopes.Count - 1; i >= 0; i--)
            mScopes[i].Dispose();
    }
}
