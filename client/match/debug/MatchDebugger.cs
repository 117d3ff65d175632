using System.Collections;
using LuaScript;
using Client.Net;
using IM;
using IM.Config;
using Platform;
using MatchType = IM.MatchType;

namespace Client.Match.Debug;

/// <summary>What a debug match needs of the match driver and the local match builder.</summary>
public interface IDebugMatchDriver
{
    void SetupConnection(NetConnection? commonConnection, NetConnection frameConnection);

    int SceneID { set; }

    MatchType MatchType { set; }

    /// <summary>The local match builder's index of the player the local user controls.</summary>
    int MainPlayerIndex { set; }
}

/// <summary>
/// Boot component of a debug scene: once start-up is done it applies its forced shot outcome to the debug hook,
/// sets the match up on an in-process connection and lets its script start the match.
/// </summary>
public sealed class MatchDebugger : Component
{
    public const string CONNECTION_NAME = "Virtual";
    public const string START_FUNCTION = "StartMatch";

    private bool mEditSolution;
    private bool mSolutionSuccess;
    private int mSolutionSector;
    private int mSolutionId;

    /// <summary>The script that starts the match; activated, then its "StartMatch" called.</summary>
    public LuaBehaviour? DebugMatchStart { get; set; }

    public int SceneId { get; set; } = 1;

    public MatchType MatchType { get; set; }

    public bool EditSolution { get; set; }

    public bool SolutionSuccess { get; set; }

    public int SolutionSector { get; set; }

    public int SolutionId { get; set; }

    public int ControlIndex { get; set; }

    public IDebugMatchDriver? Driver { get; set; }

    /// <summary>A child object whose script becomes <see cref="DebugMatchStart"/> when none is set.</summary>
    public string? DebugMatchStartName { get; set; }

    /// <summary>Whether start-up is done; by default configuration group Pre has been parsed.</summary>
    public Func<bool> StartupDone { get; set; } = () => ConfigManager.Instance.IsGroupParsed(ConfigGroup.Pre);

    /// <summary>The values last applied to the debug hook: edit, success, sector, id.</summary>
    public (bool Edit, bool Success, int Sector, int Id) Applied => (mEditSolution, mSolutionSuccess, mSolutionSector, mSolutionId);

    /// <summary>The in-process connection made for the match.</summary>
    public NetConnectionVirtual? Connection { get; private set; }

    protected override void Start()
    {
        DebugMatchStart ??= DevRefs.Script(GameObject, DebugMatchStartName);
        StartCoroutine(Run());
    }

    public IEnumerator Run()
    {
        IDebugMatchDriver driver = Driver ?? throw new InvalidOperationException("The debug match has no match driver.");
        while (!StartupDone())
            yield return null;

        // The installed hook; one is installed when none is.
        Debugger debugger = (Debugger?)DebuggerEx.Instance ?? Debugger.Instance!;
        debugger.EnableDebugShootSolution = EditSolution;
        debugger.SolutionSuccess = SolutionSuccess;
        debugger.SolutionSector = SolutionSector;
        debugger.SolutionID = SolutionId;
        (mEditSolution, mSolutionSuccess, mSolutionSector, mSolutionId) = (EditSolution, SolutionSuccess, SolutionSector, SolutionId);

        var connection = new NetConnectionVirtual(CONNECTION_NAME);
        connection.Connect(string.Empty, 0);
        NetEngine.Instance.AddConnection(connection, NetEngine.Dispatcher.Hall);
        driver.SetupConnection(connection, connection);
        Connection = connection;

        driver.SceneID = SceneId;
        driver.MainPlayerIndex = ControlIndex;
        driver.MatchType = MatchType;

        if (DebugMatchStart != null)
        {
            DebugMatchStart.GameObject.Active = true;
            DebugMatchStart.CallFunction(START_FUNCTION);
        }
    }
}
