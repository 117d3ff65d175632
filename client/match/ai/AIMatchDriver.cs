using IM;
using Platform;

namespace Client.Match.AI;

/// <summary>
/// What computer-controlled players use of the match driver: its current match, the one input route that human
/// swipes take too, and the player views' model objects.
/// </summary>
public interface IAIMatchDriver
{
    /// <summary>The current match, or null while there is none.</summary>
    IM.Match? Match { get; }

    /// <summary>Packs, queues and sends one input of the player slot; dropped unless the match process is gaming.</summary>
    void AddInput(DragInputType drg, short x, short y, uint index);

    /// <summary>The model object of the match view's player view at that player index, or null.</summary>
    GameObject? PlayerModel(int index);

    /// <summary>The match view's road path, or null while there is none.</summary>
    RoadPath? RoadPath => null;

    /// <summary>The match view's in-scene canvas, or null while there is none.</summary>
    GameObject? InSceneCanvas => null;

    /// <summary>A scene-object template of a bundle through the asset manager, or null when missing.</summary>
    GameObject? LoadTemplate(string bundleName, string assetName) => null;
}

/// <summary>
/// The match driver the AI talks to; set by the driver when it comes up, cleared when it goes. A runner that drives a
/// match of its own beside others (tools, tests) gives its flow its own driver with <see cref="InFlow"/>.
/// </summary>
public static class AIMatchDriver
{
    private static readonly ProcessSlot<IAIMatchDriver> SLOT = new();

    /// <summary>The flow's own driver while it has one open, else the process's; setting it sets the flow's own while
    /// it has one open (a match driver that comes up in a test's flow), else the process's.</summary>
    public static IAIMatchDriver? Current
    {
        get => SLOT.Value;
        set => SLOT.Set(value);
    }

    /// <summary>The calling flow's computer players talk to <paramref name="driver"/> until the scope is disposed.</summary>
    public static IDisposable InFlow(IAIMatchDriver driver)
    {
        ArgumentNullException.ThrowIfNull(driver);
        return SLOT.OpenInFlow(driver);
    }

    /// <summary>The calling flow has a driver slot of its own, empty until a driver comes up in it, until the scope is
    /// disposed.</summary>
    public static IDisposable InFlow() => SLOT.OpenInFlow();
}

/// <summary>What the AI component needs of the player view it serves.</summary>
public interface IAIPlayerView
{
    /// <summary>The simulated player the view shows.</summary>
    Player Player { get; }

    /// <summary>The AI component that drives the view's player, if any.</summary>
    AIComponent? AIComponent { get; set; }
}

/// <summary>The kind of gesture a drag stands for; shared with the human input path.</summary>
public enum DragIn
{
    None = 0,
    Shoot = 1,
    Right = 2,
    Left = 3,
    DefManual = 4,
}

/// <summary>The shot candidates of the shooting duel.</summary>
public enum CurAIEventTypeDo
{
    /// <summary>Ordinary shot.</summary>
    Defoult = 0,

    /// <summary>While the player has the double-score buff.</summary>
    Double = 1,

    /// <summary>When the player's next goal is a chance ball.</summary>
    ChanceBall = 2,

    /// <summary>Bank shot off the board from the left half.</summary>
    LeftBoard = 3,

    /// <summary>Bank shot off the board from the right half.</summary>
    RightBoard = 4,
}

/// <summary>One shot candidate: its weight (the smallest wins) and its "angle low^high|length low^high" ranges.</summary>
public readonly record struct inputValueInfo(int Weight, string Info);
