using Client.App;
using Client.Match.Input;
using IM;
using Platform;

namespace Client.Match.AI;

/// <summary>
/// What the game's condition and tutorial tasks use of the match driver beyond the AI's own link: the HUD's
/// command input, the match view, the queue of outside changes, the time scale and the end of the match. The
/// driver that sets <see cref="AIMatchDriver.Current"/> offers it by implementing this interface too.
/// </summary>
public interface IMatchTaskDriver : IAIMatchDriver
{
    /// <summary>The command side of the HUD's input reader, or null while there is no HUD.</summary>
    ICommandInput? HudInput { get; }

    /// <summary>The match's root view, or null while there is none.</summary>
    IMatchTaskView? View { get; }

    /// <summary>The bundle assets that tutorial tasks load their guide lines and screens from.</summary>
    IScriptAssets? Assets { get; }

    /// <summary>The match timer's time scale together with the engine's.</summary>
    float TimeScale { get; set; }

    /// <summary>Queues a change for the end of the next step; a normal match drops it.</summary>
    void AddModifier(Modifier modifier);

    void End(bool onError);

    void Exit(bool onError);

    /// <summary>What the condition observer of an AI component currently records about teammates.</summary>
    ITeammateObserver? ConditionObserver(AIComponent ai);

    /// <summary>Gives every player not operated by the local user the control state None instead of NPC.</summary>
    void ResetControlState();
}

/// <summary>What the tasks read of the match's root view.</summary>
public interface IMatchTaskView
{
    /// <summary>The root object of the player view at that player index, or null.</summary>
    GameObject? PlayerView(int index);

    /// <summary>The player view at that index still shows a skill (its skill carries data).</summary>
    bool PlayerViewShowsSkill(int index);

    /// <summary>The object of the ball view at that index, or null.</summary>
    GameObject? BallView(int index);

    /// <summary>The canvas placed in the court scene, or null.</summary>
    GameObject? InSceneCanvas { get; }

    /// <summary>The road path's loose-ball detectors, or null.</summary>
    IBallDetectorSet? LoseBallDetectors { get; }

    /// <summary>The road path's rebound detectors, or null.</summary>
    IBallDetectorSet? ShootBallDetectors { get; }
}

/// <summary>One kind of ball detectors: which players of each camp go after the ball.</summary>
public interface IBallDetectorSet
{
    /// <summary>The player is a detector of its own camp.</summary>
    bool IsBallDetector(Player player);
}

/// <summary>The teammate records of a condition observer.</summary>
public interface ITeammateObserver
{
    Player? TeammateInOpen { get; }

    Player? TeammateCalled { get; }
}

/// <summary>The command side of an input reader: its command notification, its command filter and its command sets.</summary>
public interface ICommandInput
{
    event Action<Command>? OnCommand;

    AlterCommandHandler? AlterCommand { get; set; }

    void SetCommandSet(int index, Command[] set);
}

/// <summary>The command side of a HUD <see cref="InputReader"/>.</summary>
public sealed class InputReaderCommands(InputReader reader) : ICommandInput
{
    private readonly InputReader mReader = reader ?? throw new ArgumentNullException(nameof(reader));

    public event Action<Command>? OnCommand
    {
        add => mReader.OnCommand += value;
        remove => mReader.OnCommand -= value;
    }

    public AlterCommandHandler? AlterCommand
    {
        get => mReader.AlterCommand;
        set => mReader.AlterCommand = value;
    }

    public void SetCommandSet(int index, Command[] set) => mReader.SetCommandSet(index, set);
}

/// <summary>The task side's view of the current match driver.</summary>
public static class MatchTasks
{
    public static IMatchTaskDriver? Driver => AIMatchDriver.Current as IMatchTaskDriver;

    public static IM.Match? Match => AIMatchDriver.Current?.Match;
}
