using Core;
using IM.Config;

namespace IM;

// Team roles by possession, the check ball, rim-and-board periods and the placement of players on their spots.
public sealed partial class Match
{
    [NotSynced] private Team? mToCheckBallTeam;
    [NotSynced] private readonly OrderedDictionary<int, InputDrag> mCurrentMatchAllInputDrag = new();
    [NotSynced] private readonly List<InputDrag> mScore2Area = new();
    [NotSynced] private readonly List<InputDrag> mScore3Area = new();

    /// <summary>Every spot of the current ground by point id.</summary>
    public IReadOnlyDictionary<int, InputDrag> CurrentMatchAllInputDrag => mCurrentMatchAllInputDrag;

    /// <summary>The free two-point spots.</summary>
    public IReadOnlyList<InputDrag> Score2Area => mScore2Area;

    /// <summary>The free three-point spots.</summary>
    public IReadOnlyList<InputDrag> Score3Area => mScore3Area;

    /// <summary>The side that has to check the ball, or null.</summary>
    public Team? ToCheckBallTeam => mToCheckBallTeam;

    public Number RimBoardStartTime
    {
        get => mRimBoardStartTime;
        set => mRimBoardStartTime = value;
    }

    /// <summary>The row of the current rim-and-board period; kept across periods.</summary>
    public int CurRimBoardID
    {
        get => mCurRimBoardID;
        set => mCurRimBoardID = value;
    }

    /// <summary>
    /// Switching it on picks the period's row: one draw in [0, 100) (made also without candidates), tested against
    /// the probability range of every row of this ground whose score-difference range holds the current difference;
    /// the last range that holds the draw wins. Every setting is announced.
    /// </summary>
    public bool IsRimBoardState
    {
        get => mIsRimBoardState;
        set
        {
            mIsRimBoardState = value;
            if (value)
                ChooseRimBoardRow();
            StateMachine.OnRimboardStateChange(value, mCurRimBoardID);
        }
    }

    // Reused by every period's choice; sized to the table when the match is built.
    [NotSynced] private List<MatchRimBoardData> mRimBoardCandidates = new();

    private void ChooseRimBoardRow()
    {
        int diff = HomeScore - AwayScore;
        if (diff < 0)
            diff = -diff;
        int rowCount = RimBoradDataConfig.GetRowCount();
        List<MatchRimBoardData> candidates = mRimBoardCandidates;
        candidates.Clear();
        candidates.EnsureCapacity(rowCount);
        for (int k = 0; k < rowCount; k++)
        {
            MatchRimBoardData? row = RimBoradDataConfig.GetRowData(k);
            if (row != null && row.Libground == unchecked((int)CurMatchGroundID) && row.Bufftype <= diff && diff < row.Cond)
                candidates.Add(row);
        }
        Number draw = new(Random.Range(0, 100));
        foreach (MatchRimBoardData row in candidates)
        {
            if (!TryParseProb(row.Prob, out Number lo, out Number hi))
            {
                Logger.Error("Rim-and-board row {0} has a malformed Prob:{1}", row.Id, row.Prob);
                continue;
            }
            if (lo <= draw && draw <= hi)
                mCurRimBoardID = row.Id;
        }
    }

    private static bool TryParseProb(string text, out Number lo, out Number hi)
    {
        hi = Number.Zero;
        lo = Number.Zero;
        ReadOnlySpan<char> span = text.AsSpan();
        int colon = span.IndexOf(':');
        if (colon < 0 || span[(colon + 1)..].Contains(':'))
            return false;
        return Number.TryParse(span[..colon], out lo) && Number.TryParse(span[(colon + 1)..], out hi);
    }

    /// <summary>Roles follow possession; a team that takes the ball inside the arc may have to check it.</summary>
    public void OnBallPossessed(PossessBallEvent evt)
    {
        if (StateMachine.CurState == MatchStateType.Foul)
            return;
        Team team = evt.Player.Team;
        if (team.Role == TeamRole.Offense)
            return;
        TeamRole before = team.Role;
        team.Role = TeamRole.Offense;
        team.OppoTeam.Role = TeamRole.Defense;
        if (before == TeamRole.None)
            return;
        RxAdaptation.Fire(mSubject, Witness<TeamRoleSwappedEvent>.Default);
        if (!Rule.EnableCheckBall)
            return;
        if (evt.Player.Area is Court.Area.Far or Court.Area.UltraFar)
            return;
        mToCheckBallTeam = team;
        RxAdaptation.Fire(mSubject, Witness<CheckBallEvent>.Default, team.Camp);
        foreach (Player player in team)
            player.AddActionRestriction(ActionRestriction.CheckingBall);
    }

    public void OnMatchStateChanged(MatchStateChangedEvent evt)
    {
        if (evt.CurState == MatchStateType.Tipoff && mToCheckBallTeam != null)
            EndCheckBall();
    }

    /// <summary>Ends a check ball once the first ball is carried beyond the arc; the step does not call it.</summary>
    public void UpdateCheckBall(Number deltaTime)
    {
        if (mToCheckBallTeam != null && mBalls.Length > 0 && mBalls[0].Owner is { Area: Court.Area.Far or Court.Area.UltraFar })
            EndCheckBall();
    }

    public void EndCheckBall()
    {
        RxAdaptation.Fire(mSubject, Witness<CheckBallEndedEvent>.Default);
        if (mToCheckBallTeam != null)
        {
            foreach (Player player in mToCheckBallTeam)
                player.RemoveActionRestriction(ActionRestriction.CheckingBall);
        }
        mToCheckBallTeam = null;
    }

    /// <summary>The spots of the ground in table order: the dictionary, and the two pools the resets draw from.</summary>
    public void InitPlayerResetposPool()
    {
        mScore2Area.Clear();
        mScore3Area.Clear();
        mCurrentMatchAllInputDrag.Clear();
        foreach (InputDrag row in InputDragConfig.Rows)
        {
            if (row.AreaID != unchecked((int)CurMatchGroundID))
                continue;
            if (!mCurrentMatchAllInputDrag.TryAdd(row.PointID, row))
            {
                Logger.Error("Ground {0} lists spot {1} twice; the first row counts", CurMatchGroundID, row.PointID);
                continue;
            }
            if (row.Postype == 1 && row.PointID != StartPos1 && row.PointID != StartPos2)
                mScore2Area.Add(row);
            else if (row.Postype == 2)
                mScore3Area.Add(row);
        }
    }

    public InputDrag? GetInputDragBySeletorIndex(int seletorindex) =>
        mCurrentMatchAllInputDrag.TryGetValue(seletorindex, out InputDrag? row) ? row : null;

    /// <summary>The first two players onto the two start spots; no draw. The second entry is null for a one-player list.</summary>
    public Player?[] ResetPlayerBeginMovement(IReadOnlyList<Player> players)
    {
        var placed = new Player?[2];
        if (players.Count > 0)
            placed[0] = PlaceOnStartSpot(players[0], StartPos1);
        if (players.Count > 1)
            placed[1] = PlaceOnStartSpot(players[1], StartPos2);
        return placed;
    }

    private Player PlaceOnStartSpot(Player player, int pointID)
    {
        InputDrag? spot = GetInputDragBySeletorIndex(pointID);
        if (spot == null)
        {
            Logger.Error("Ground {0} has no start spot {1}; {2} stays where it is", CurMatchGroundID, pointID, player);
            return player;
        }
        player.CurrentResetPosTimes = 0;
        MoveToSpot(player, spot);
        return player;
    }

    /// <summary>
    /// Both teams onto the court's initial positions, one draw per player, offence first; returns the last offence
    /// player placed.
    /// </summary>
    public Player? ResetPlayerBeginMovement(Team offenseTeam, Team defenseTeam, int period)
    {
        Vector3[] offence = Court.InitialPos[0];
        Vector3[] defence = Court.InitialPos[1];
        Player? last = null;
        IReadOnlyList<Player> ordered = offenseTeam.Ordered!;
        int offenceCount = ordered.Count;
        for (int i = 0; i < offenceCount; i++)
        {
            int a = Random.Range(0, offence.Length);
            Player player = ordered[(period + i) % offenceCount];
            player.Movement.Position = offence[a];
            player.Movement.FaceTo(defence[a]);
            last = player;
        }
        int j = 0;
        foreach (Player player in defenseTeam)
        {
            int a = Random.Range(0, offence.Length);
            int spot = defenseTeam.Count == offenceCount ? a : j;
            player.Movement.Position = defence[spot];
            player.Movement.FaceTo(offence[spot]);
            j++;
        }
        return last;
    }

    /// <summary>
    /// With the rule's reset on, a new spot from the two-point pool while the player's resets are below the rule's
    /// count, else from the three-point pool; the old spot returns only after the draw. The state machine hears of
    /// the position change in every case.
    /// </summary>
    public Player ResetPlayerMovement(Player player)
    {
        if (Rule.EnableReset)
        {
            int areaType = new Number(player.CurrentResetPosTimes) < Rule.ResetPosTimeIn2ScoreArea ? 2 : 3;
            InputDrag? spot = ResetPlayerPosFromPool(areaType);
            if (spot == null)
            {
                Logger.Error("No free spot of area type {0} for {1}; it stays where it is", areaType, player);
            }
            else
            {
                MoveToSpot(player, spot);
                player.CurrentResetPosTimes++;
            }
        }
        player.StateMachine?.OnPlayerPosChange(player);
        return player;
    }

    /// <summary>Draws and removes a spot of the pool of area type 2 or 3; null (no draw) for another type or an empty pool.</summary>
    public InputDrag? ResetPlayerPosFromPool(int AreaType)
    {
        List<InputDrag>? pool = AreaType switch
        {
            3 => mScore3Area,
            2 => mScore2Area,
            _ => null,
        };
        if (pool == null || pool.Count == 0)
            return null;
        int i = Random.Range(0, pool.Count);
        InputDrag spot = pool[i];
        pool.RemoveAt(i);
        return spot;
    }

    public void RefreshOpponents(Team? team1, Team? team2)
    {
        Player? p1 = team1 != null && team1.Count > 0 ? team1[0] : null;
        Player? p2 = team2 != null && team2.Count > 0 ? team2[0] : null;
        if (p1 == null || p2 == null)
            return;
        p1.Opponent = p2;
        p2.Opponent = p1;
    }

    private static readonly Vector3 FACE_POINT = new(Number.Zero, Number.Zero, new Number(12));

    private void MoveToSpot(Player player, InputDrag spot)
    {
        player.Movement.Position = new Vector3(spot.Player1x, Number.Zero, spot.Player1y);
        player.Movement.FaceTo(FACE_POINT);
        if (player.CurrentArea != null)
            ReturnSpot(player.CurrentArea);
        player.CurrentArea = spot;
    }

    /// <summary>A spot left goes back to the end of its pool; the start spots never enter a pool.</summary>
    private void ReturnSpot(InputDrag spot)
    {
        if (spot.PointID == StartPos1 || spot.PointID == StartPos2)
            return;
        if (spot.Postype == 1)
            mScore2Area.Add(spot);
        else
            mScore3Area.Add(spot);
    }
}
