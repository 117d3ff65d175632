using Client.Match;
using Platform;

namespace Client.App;

/// <summary>
/// What the client does with an exception no code of its own caught, in a component's frame or in a frame task:
/// it is logged with its stack and shown on the banner; one during a match gives the match up, which takes the
/// player back to the lobby. The process and the frame go on.
/// </summary>
public static class ClientFaults
{
    /// <summary>Routes the scene's component and frame-task failures here.</summary>
    public static void Install(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.ComponentFailed += (component, e) => Report(component.GetType().Name, e);
        scene.CoroutineFailed += (coroutine, e) => Report("a frame task of " + coroutine.Owner.GetType().Name, e);
    }

    public static void Report(string where, Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        // Start-up has shown and logged its own reason.
        if (e is StartupException)
        {
            ProblemNotice.Stop(e.Message);
            return;
        }
        if (MatchManager.HasInstance && MatchManager.Instance.ProcessState != MatchProcessState.None)
        {
            MatchManager.Instance.Fail("The match stopped: " + e.Message, new InvalidOperationException("in " + where, e));
            return;
        }
        Logs.Common.Error("Error in {0}: {1}", where, e);
        ProblemNotice.Show("Error: " + e.Message);
    }
}
