using IM;
using IM.Config;
using IM.Conv;
using Platform.BT;
using EngineVector3 = System.Numerics.Vector3;

namespace Client.Match.AI;

/// <summary>
/// Base of the game's action tasks: on each start it binds the input reader (the tree's or its object's), the
/// current match, the reader's player and AI component, and refills the shot candidates from the player's
/// accuracy row.
/// </summary>
[TaskCategory("AI")]
public abstract class PlayerAction : ActionTask
{
    /// <summary>The reader that carries out the action; the task's object's reader when it holds none.</summary>
    public SharedAIInputReader InputReader = new();

    protected Player? mPlayer;
    protected IM.Match? mMatch;
    protected AIComponent? mAi;

    // Made with room for the five candidates, so a task's first start (a branch first taken late in a match) fills
    // it without allocating.
    public Dictionary<CurAIEventTypeDo, inputValueInfo> AIIputInfo { get; } = new(CANDIDATES);

    private const int CANDIDATES = 5;

    /// <summary>The player's simulated position in engine units.</summary>
    public EngineVector3 mCurPos => mPlayer == null ? default : Converter.ToEngine(mPlayer.Movement.Position);

    public override void OnStart()
    {
        InputReader.Value ??= GameObject.GetComponent<AIInputReader>();
        AIInputReader? reader = InputReader.Value;
        mMatch = AIMatchDriver.Current?.Match;
        mPlayer = reader?.Player;
        mAi = reader?.GameObject.GetComponent<AIComponent>();
        FillInputInfo(mPlayer == null ? null : AIComponent.LookUpAccuracy(mPlayer));
    }

    internal void FillInputInfo(AIAccuracy? row)
    {
        AIIputInfo.Clear();
        if (row == null)
            return;
        AIIputInfo[CurAIEventTypeDo.Defoult] = new inputValueInfo(row.Shootweight, row.Shootarea);
        AIIputInfo[CurAIEventTypeDo.Double] = new inputValueInfo(row.DoubleTimeWeight, row.Doubletimearea);
        AIIputInfo[CurAIEventTypeDo.ChanceBall] = new inputValueInfo(row.ChanceBallWeight, row.ChanceBallArea);
        AIIputInfo[CurAIEventTypeDo.LeftBoard] = new inputValueInfo(row.LeftBoardWeight, row.LeftBoardArea);
        AIIputInfo[CurAIEventTypeDo.RightBoard] = new inputValueInfo(row.RightBoardWeight, row.RightBoardArea);
    }
}
