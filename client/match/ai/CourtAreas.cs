using Client.App;
using IM;
using IM.Conv;
using Platform;
using EngineVector2 = System.Numerics.Vector2;
using EngineVector3 = System.Numerics.Vector3;

namespace Client.Match.AI;

/// <summary>The sectors one player holds: how many, the lowest and the highest.</summary>
public struct HoldArea
{
    public int Count;
    public int Min;
    public int Max;
}

/// <summary>
/// The six angular sectors of the half court around the basket and which attacker of each camp holds which, so that
/// attackers spread out: the ball owner takes its sector and both neighbours, the others what is left.
/// </summary>
public sealed class HoriAreaManager
{
    public const int AREA_COUNT = 6;

    /// <summary>Upper bounds in degrees of the sectors, measured from the left (−x) side of the rim.</summary>
    public static readonly IReadOnlyList<float> AngleList = [30f, 60f, 90f, 120f, 150f, 180f];

    private readonly IM.Match mMatch;
    private readonly EngineVector3 mRim;
    private readonly IObservable<Event> mMatchSubject;
    private readonly PlayerHoriArea[] mPlayerAreas;
    // Arrays with a count, not lists: the frame's walk reaches the areas with one load less after the match step
    // has evicted them. The array an update walks is not refilled under it: a pick made meanwhile fills the spare
    // one and swaps.
    private PlayerHoriArea[] mOffensePlayerAreas;
    private int mOffenseCount;
    private PlayerHoriArea[] mSpareAreas;
    private bool mWalking;
    private readonly int[] mHomeAreaStore = [-1, -1, -1, -1, -1, -1];
    private readonly int[] mAwayAreaStore = [-1, -1, -1, -1, -1, -1];
    private List<int>? mHomeBallOwnerHolders;
    private List<int>? mAwayBallOwnerHolders;
    private IDisposable? mSubscription;
    private bool mEnabled = true;

    public HoriAreaManager(IM.Match match, Func<Player, bool>? isAI = null)
    {
        ArgumentNullException.ThrowIfNull(match);
        mMatch = match;
        mRim = Converter.ToEngine(match.Court.RimCenter);
        mMatchSubject = match.Subject;
        IsAI = isAI ?? (_ => false);
        mPlayerAreas = new PlayerHoriArea[match.Players.Count];
        foreach (Player player in match.Players)
            mPlayerAreas[player.Index] = new PlayerHoriArea(player, this);
        mOffensePlayerAreas = new PlayerHoriArea[mPlayerAreas.Length];
        mSpareAreas = new PlayerHoriArea[mPlayerAreas.Length];
    }

    /// <summary>Whether the control assignment has a player driven by the computer.</summary>
    internal Func<Player, bool> IsAI { get; }

    /// <summary>The rim centre of the match's court, the sectors' centre.</summary>
    public EngineVector3 Rim => mRim;

    public IReadOnlyList<int> HomeAreaStore => mHomeAreaStore;

    public IReadOnlyList<int> AwayAreaStore => mAwayAreaStore;

    public IReadOnlyList<int>? HomeBallOwnerHolders => mHomeBallOwnerHolders;

    public IReadOnlyList<int>? AwayBallOwnerHolders => mAwayBallOwnerHolders;

    public bool Enabled => mEnabled;

    /// <summary>The areas refreshed each update: the attacking team's, or everyone's while no team attacks.</summary>
    public IReadOnlyList<PlayerHoriArea> OffensePlayerAreas => new ArraySegment<PlayerHoriArea>(mOffensePlayerAreas, 0, mOffenseCount);

    /// <summary>The area of a player index; an invalid one is logged and gives null.</summary>
    public PlayerHoriArea? this[int playerIndex]
    {
        get
        {
            if (playerIndex < 0 || playerIndex >= mPlayerAreas.Length)
            {
                Logs.AI.Error("AreaManager: Invalid player index:{0}. Count:{1}", playerIndex, mPlayerAreas.Length);
                return null;
            }
            return mPlayerAreas[playerIndex];
        }
    }

    public void Enable()
    {
        mEnabled = true;
        mSubscription?.Dispose();
        mSubscription = RxAdaptation.Subscribe<TeamRoleSwappedEvent>(mMatchSubject, OnTeamRoleSwapped);
        Init();
    }

    public void Disable()
    {
        mSubscription?.Dispose();
        mSubscription = null;
        mEnabled = false;
    }

    public void OnTeamRoleSwapped(TeamRoleSwappedEvent evt) => Init();

    /// <summary>Picks the areas to refresh and starts each from its player's position; the stores are kept.</summary>
    public void Init()
    {
        if (mWalking)
        {
            (mOffensePlayerAreas, mSpareAreas) = (mSpareAreas, mOffensePlayerAreas);
            mWalking = false;
        }
        Array.Clear(mOffensePlayerAreas);
        mOffenseCount = 0;
        Team home = mMatch.Team(TeamCamp.Home), away = mMatch.Team(TeamCamp.Away);
        if (home.Role == TeamRole.None && away.Role == TeamRole.None)
        {
            mPlayerAreas.CopyTo(mOffensePlayerAreas);
            mOffenseCount = mPlayerAreas.Length;
        }
        else if (mMatch.Team(TeamRole.Offense) is { } offense)
        {
            foreach (Player player in offense)
                mOffensePlayerAreas[mOffenseCount++] = mPlayerAreas[player.Index];
        }
        for (int i = 0; i < mOffenseCount; i++)
            mOffensePlayerAreas[i].Init();
    }

    public void Update()
    {
        if (!mEnabled)
            return;
        // An update may pick the areas again; the walk goes on over the areas as it found them.
        PlayerHoriArea[] areas = mOffensePlayerAreas;
        int count = mOffenseCount;
        mWalking = true;
        for (int i = 0; i < count; i++)
            areas[i].Update();
        mWalking = false;
    }

    /// <summary>
    /// Frees the camp's sectors of the player, gives it <paramref name="occupations"/> (taking them from whoever held
    /// them) and, for the ball owner, makes that list the camp's ball-owner list.
    /// </summary>
    public void RefreshAreaStore(bool home, bool withBall, int playerIndex, List<int> occupations)
    {
        ArgumentNullException.ThrowIfNull(occupations);
        int[] store = home ? mHomeAreaStore : mAwayAreaStore;
        for (int i = 0; i < store.Length; i++)
            if (store[i] == playerIndex)
                store[i] = -1;
        foreach (int area in occupations)
            store[area] = playerIndex;
        if (!withBall)
            return;
        if (home)
            mHomeBallOwnerHolders = occupations;
        else
            mAwayBallOwnerHolders = occupations;
    }

    /// <summary>The sector of a position: by the unsigned angle between −x and the horizontal vector from the rim centre.</summary>
    public static int CalcCurAreaIndex(EngineVector3 position, EngineVector3 rim)
    {
        float angle = AngleFromLeft(position, rim);
        for (int i = 0; i < AngleList.Count; i++)
            if (angle <= AngleList[i])
                return i;
        return AngleList.Count - 1;
    }

    /// <summary>The middle angle of a sector, in radians.</summary>
    public static float MiddleAngle(int area)
    {
        float lower = area == 0 ? 0f : AngleList[area - 1];
        return (lower + AngleList[area]) * 0.5f * 0.017453292f;
    }

    internal int[] Store(TeamCamp camp) => camp == TeamCamp.Home ? mHomeAreaStore : mAwayAreaStore;

    internal List<int>? BallOwnerHolders(TeamCamp camp) => camp == TeamCamp.Home ? mHomeBallOwnerHolders : mAwayBallOwnerHolders;

    internal static float AngleFromLeft(EngineVector3 position, EngineVector3 rim)
    {
        var v = new EngineVector2(position.X - rim.X, position.Z - rim.Z);
        double length = v.Length();
        if (length < 1e-15)
            return 0f;
        double cos = System.Math.Clamp(-v.X / length, -1.0, 1.0);
        return (float)(System.Math.Acos(cos) * (180.0 / System.Math.PI));
    }
}

/// <summary>The sectors one player holds and, for a computer-driven attacker, the one it aims for.</summary>
public sealed class PlayerHoriArea
{
    private readonly Player mPlayer;
    // The player's own, held here too: the frame's update loads it beside the player instead of after it.
    private readonly PlayerMovement mMovement;
    private readonly HoriAreaManager mAreaMgr;
    private readonly List<int> mHolders = new(3);
    private int mPreArea;
    private int mCurArea;
    private int mTargetArea;
    private HoldArea mHoldArea;

    public PlayerHoriArea(Player player, HoriAreaManager manager)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(manager);
        mPlayer = player;
        mMovement = player.Movement;
        mAreaMgr = manager;
    }

    public Player Player => mPlayer;

    public int CurArea => mCurArea;

    public int TargetArea => mTargetArea;

    /// <summary>The sector the last refresh was made for.</summary>
    public int PreArea => mPreArea;

    /// <summary>The sectors held, in the order taken.</summary>
    public IReadOnlyList<int> Holders => mHolders;

    public HoldArea HoldArea => mHoldArea;

    private IM.Vector3 mSectorPosition;
    private int mSectorArea;
    private bool mSectorKnown;

    private int[] mAreaStore => mAreaMgr.Store(mPlayer.TeamCamp);

    private List<int>? mBallHolders => mAreaMgr.BallOwnerHolders(mPlayer.TeamCamp);

    private bool mWithBall => mPlayer.WithBall;

    private bool mIsAI => mAreaMgr.IsAI(mPlayer);

    public void Init()
    {
        int area = HoriAreaManager.CalcCurAreaIndex(Converter.ToEngine(mPlayer.Movement.Position), mAreaMgr.Rim);
        mPreArea = mCurArea = mTargetArea = area;
        RefreshHolders(area);
    }

    public void Update()
    {
        // The sector follows from the position alone, and duelling players mostly stand at their spots.
        IM.Vector3 position = mMovement.Position;
        if (!mSectorKnown || position != mSectorPosition)
        {
            mSectorArea = HoriAreaManager.CalcCurAreaIndex(Converter.ToEngine(position), mAreaMgr.Rim);
            mSectorPosition = position;
            mSectorKnown = true;
        }
        mCurArea = mSectorArea;
        // The ball first: the holder's answer needs no look at who controls it.
        if (!mWithBall && mIsAI)
            CheckAreaOwnerShip(mTargetArea);
        else if (mCurArea != mPreArea)
            RefreshHolders(mCurArea);
    }

    /// <summary>
    /// Takes the sectors around <paramref name="area"/>: the ball owner both neighbours and the sector whatever the
    /// store says; a computer-driven player the sector and the free neighbours; others what the ball owner leaves.
    /// </summary>
    public void RefreshHolders(int area)
    {
        mHolders.Clear();
        mPreArea = area;
        mHoldArea = new HoldArea { Min = area, Max = area };
        if (mWithBall)
        {
            if (area > 0)
                Take(area - 1);
            if (area < HoriAreaManager.AREA_COUNT - 1)
                Take(area + 1);
            Take(area);
        }
        else if (mIsAI)
        {
            Take(area);
            if (Inside(area - 1) && CanAIHoldArea(area - 1))
                Take(area - 1);
            if (Inside(area + 1) && CanAIHoldArea(area + 1))
                Take(area + 1);
        }
        else
        {
            foreach (int candidate in (ReadOnlySpan<int>)[area, area - 1, area + 1])
                if (Inside(candidate) && CanInputHoldArea(candidate))
                    Take(candidate);
        }
        mAreaMgr.RefreshAreaStore(mPlayer.TeamCamp == TeamCamp.Home, mWithBall, mPlayer.Index, mHolders);
    }

    /// <summary>Refreshes only when the sector differs from the one of the last refresh.</summary>
    public void UpdateHolders(int area)
    {
        if (area != mPreArea)
            RefreshHolders(area);
    }

    /// <summary>Moves the target when another player took it; refreshes when a held sector was taken.</summary>
    public void CheckAreaOwnerShip(int area)
    {
        if (!IsMyArea(area))
        {
            mTargetArea = SeekNearFreeArea(area);
            RefreshHolders(mTargetArea);
            return;
        }
        foreach (int held in mHolders)
        {
            if (!IsMyArea(held))
            {
                RefreshHolders(area);
                return;
            }
        }
    }

    /// <summary>The sector above when free or its own, else the one below, else the nearest free one.</summary>
    public int SeekNearFreeArea(int curArea)
    {
        if (curArea < HoriAreaManager.AREA_COUNT - 1 && CanAIHoldArea(curArea + 1))
            return curArea + 1;
        if (curArea > 0 && CanAIHoldArea(curArea - 1))
            return curArea - 1;
        return SeekAreaCross(curArea);
    }

    /// <summary>
    /// Widens a window around the sector until an end is free; with both ends free the upper one when the ball owner
    /// holds a lower sector met on the way, else the lower one; 0 when nothing is free.
    /// </summary>
    public int SeekAreaCross(int curArea)
    {
        int[] store = mAreaStore;
        List<int>? ballHolders = mBallHolders;
        int lo = curArea, hi = curArea;
        bool ownerBelow = false;
        while (true)
        {
            if (lo < 0 && hi > HoriAreaManager.AREA_COUNT - 1)
                return 0;
            int b = System.Math.Max(lo, 0);
            int a = System.Math.Min(hi, HoriAreaManager.AREA_COUNT - 1);
            if (!ownerBelow)
                ownerBelow = ballHolders != null && ballHolders.Contains(b);
            bool bFree = store[b] == -1, aFree = store[a] == -1;
            if (bFree && aFree)
                return ownerBelow ? a : b;
            if (bFree)
                return b;
            if (aFree)
                return a;
            lo--;
            hi++;
        }
    }

    public void OccupyFreeArea(int area)
    {
        mTargetArea = area;
        RefreshHolders(area);
    }

    public bool IsMyArea(int area) => mAreaStore[area] == mPlayer.Index;

    public bool CanAIHoldArea(int area) => mAreaStore[area] == -1 || mAreaStore[area] == mPlayer.Index;

    public bool CanInputHoldArea(int area) => mBallHolders is not { } holders || !holders.Contains(area);

    private static bool Inside(int area) => area is >= 0 and < HoriAreaManager.AREA_COUNT;

    private void Take(int area)
    {
        mHolders.Add(area);
        mHoldArea.Count = mHolders.Count;
        mHoldArea.Min = System.Math.Min(mHoldArea.Min, area);
        mHoldArea.Max = System.Math.Max(mHoldArea.Max, area);
    }
}

/// <summary>A band of distance rings: the first ring and how many.</summary>
public readonly record struct RingRange(int Start, int Length);

/// <summary>
/// The five distance rings around the basket and, per camp, the band each job prefers; while the attacking ball
/// holder is near the basket the movable jobs of its camp fall back to a wider band.
/// </summary>
public sealed class VertiAreaManager
{
    /// <summary>Outer radii of the rings.</summary>
    public static readonly IReadOnlyList<float> Dis2CenterList = [1.9f, 3.8f, 5.7f, 7.6f, 9.5f];

    public static readonly IReadOnlyDictionary<int, RingRange> FavorArea = new Dictionary<int, RingRange>
    {
        [1] = new(0, 1), [2] = new(0, 1), [3] = new(0, 1),
        [4] = new(1, 1), [5] = new(1, 1),
        [6] = new(2, 1),
        [7] = new(3, 1), [8] = new(3, 1), [9] = new(3, 1),
    };

    /// <summary>The jobs whose band changes while the ball is near the basket, and the job whose band they take.</summary>
    public static readonly IReadOnlyList<int> VariableJobs = [1, 3, 4, 5];
    public const int CHANGE_TO_JOB = 6;

    private readonly IM.Match mMatch;
    private readonly EngineVector3 mRim;
    private readonly Dictionary<int, RingRange>[] mFavor = [new(FavorArea), new(FavorArea)];
    private readonly bool[] mBeChange = [false, false];
    private bool mEnable;

    // Whether the ball holder at the last position asked stood near the basket; the answer follows from the position alone.
    private IM.Vector3 mNearPosition;
    private bool mNear;
    private bool mNearKnown;

    public VertiAreaManager(IM.Match match)
    {
        ArgumentNullException.ThrowIfNull(match);
        mMatch = match;
        mRim = Converter.ToEngine(match.Court.RimCenter);
    }

    /// <summary>Whether each camp's bands are changed, by camp.</summary>
    public IReadOnlyList<bool> BeChange => mBeChange;

    public bool Enabled => mEnable;

    /// <summary>A camp's current preferred bands, by job.</summary>
    public IReadOnlyDictionary<int, RingRange> this[TeamCamp camp] => mFavor[(int)camp];

    public void Enable() => mEnable = true;

    public void Disable() => mEnable = false;

    public void Update()
    {
        if (!mEnable || mMatch.Team(TeamRole.Offense) is not { } offense || offense.BallHolder is not { } holder)
            return;
        IM.Vector3 position = holder.Movement.Position;
        if (!mNearKnown || position != mNearPosition)
        {
            mNear = InBasketArea(Converter.ToEngine(position));
            mNearPosition = position;
            mNearKnown = true;
        }
        bool inBasket = mNear;
        int camp = (int)offense.Camp;
        if (inBasket && !mBeChange[camp])
            ChangeTeamFavor(offense.Camp);
        else if (!inBasket && mBeChange[camp])
            ReductTeamFavor(offense.Camp);
    }

    /// <summary>Horizontally within the second ring of the rim centre.</summary>
    public bool InBasketArea(EngineVector3 pos) => HoriDistToRim(pos, mRim) <= Dis2CenterList[1];

    public void ChangeTeamFavor(TeamCamp camp)
    {
        mBeChange[(int)camp] = true;
        foreach (int job in VariableJobs)
            mFavor[(int)camp][job] = FavorArea[CHANGE_TO_JOB];
    }

    public void ReductTeamFavor(TeamCamp camp)
    {
        mBeChange[(int)camp] = false;
        foreach (int job in VariableJobs)
            mFavor[(int)camp][job] = FavorArea[job];
    }

    /// <summary>The ring of a position; −1 beyond the outermost ring.</summary>
    public static int CalcCurAreaIndex(EngineVector3 curPos, EngineVector3 rim)
    {
        float distance = HoriDistToRim(curPos, rim);
        for (int i = 0; i < Dis2CenterList.Count; i++)
            if (distance <= Dis2CenterList[i])
                return i;
        return -1;
    }

    /// <summary>Whether the position lies in the job's own band (not the camp's current one), with the band's bounds.</summary>
    public static bool IsInFavorRange(int jobId, EngineVector3 curPos, EngineVector3 rim, out float minDis, out float maxDis)
    {
        minDis = maxDis = 0f;
        if (!FavorArea.TryGetValue(jobId, out RingRange range))
            return false;
        minDis = range.Start == 0 ? 0f : Dis2CenterList[range.Start - 1];
        maxDis = Dis2CenterList[System.Math.Min(range.Start + range.Length, Dis2CenterList.Count - 1)];
        float distance = HoriDistToRim(curPos, rim);
        return minDis <= distance && distance <= maxDis;
    }

    /// <summary>The inner and outer radius of a ring.</summary>
    public static (float Inner, float Outer) RingBounds(int ring) =>
        (ring == 0 ? 0f : Dis2CenterList[ring - 1], Dis2CenterList[ring]);

    internal static float HoriDistToRim(EngineVector3 pos, EngineVector3 rim) =>
        new EngineVector2(pos.X - rim.X, pos.Z - rim.Z).Length();
}

/// <summary>
/// The match view's spatial service for computer-driven players: sectors and who holds them, preferred distance
/// bands, target points, and the two ball detectors. It reads the simulation and never writes it.
/// </summary>
public sealed class RoadPath : Client.Match.View.IRoadPath
{
    private readonly IM.Match mMatch;
    private readonly HoriAreaManager mHoriAreaManager;
    private readonly VertiAreaManager mVertiAreaManager;
    private readonly LoseBallDetectors mLoseBallDetectors;
    private readonly ShootBallDetectors mShootBallDetectors;
    private bool mEnabled;

    /// <param name="match">The match whose court it divides.</param>
    /// <param name="isAI">Whether the control assignment has a player driven by the computer; none when not given.</param>
    public RoadPath(IM.Match match, Func<Player, bool>? isAI = null)
    {
        ArgumentNullException.ThrowIfNull(match);
        mMatch = match;
        mHoriAreaManager = new HoriAreaManager(match, isAI);
        mVertiAreaManager = new VertiAreaManager(match);
        mLoseBallDetectors = new LoseBallDetectors(match);
        mShootBallDetectors = new ShootBallDetectors(match);
    }

    public IM.Match Match => mMatch;

    public HoriAreaManager HoriAreaManager => mHoriAreaManager;

    public VertiAreaManager VertiAreaManager => mVertiAreaManager;

    public LoseBallDetectors LoseBallDetectors => mLoseBallDetectors;

    public ShootBallDetectors ShootBallDetectors => mShootBallDetectors;

    public bool Enabled => mEnabled;

    public void Enable()
    {
        if (mEnabled)
            return;
        mEnabled = true;
        mHoriAreaManager.Enable();
        mVertiAreaManager.Enable();
        mLoseBallDetectors.Enable();
        mShootBallDetectors.Enable();
    }

    public void Disable()
    {
        if (!mEnabled)
            return;
        mEnabled = false;
        mHoriAreaManager.Disable();
        mVertiAreaManager.Disable();
        mLoseBallDetectors.Disable();
        mShootBallDetectors.Disable();
    }

    /// <summary>Once per frame, whatever the switch; each part applies its own.</summary>
    public void Update()
    {
        mHoriAreaManager.Update();
        mVertiAreaManager.Update();
        mLoseBallDetectors.Update();
        mShootBallDetectors.Update();
    }

    public void Dispose()
    {
        mLoseBallDetectors.Dispose();
        mShootBallDetectors.Dispose();
        // The role-swap subscription would otherwise outlive the view.
        mHoriAreaManager.Disable();
    }

    /// <summary>The point in the middle of the position's sector around <paramref name="rim"/> at the middle of the band.</summary>
    public static EngineVector3 GetVertiPosInRange(EngineVector3 curPos, EngineVector3 rim, float minDis, float maxDis) =>
        CalculatePoint(rim, (minDis + maxDis) * 0.5f, HoriAreaManager.MiddleAngle(HoriAreaManager.CalcCurAreaIndex(curPos, rim)));

    /// <summary>The point in the middle of a neighbouring sector and of the position's own ring around <paramref name="rim"/>.</summary>
    public static EngineVector3 GetBehindAreaPos(EngineVector3 curPos, EngineVector3 rim) => GetBehindAreaPos(curPos, rim, AiRandom.Shared);

    internal static EngineVector3 GetBehindAreaPos(EngineVector3 curPos, EngineVector3 rim, GeneralRandom random)
    {
        int area = HoriAreaManager.CalcCurAreaIndex(curPos, rim);
        int ring = VertiAreaManager.CalcCurAreaIndex(curPos, rim);
        // Beyond the rings the outermost one stands in.
        if (ring < 0)
            ring = VertiAreaManager.Dis2CenterList.Count - 1;
        int neighbour = area switch
        {
            HoriAreaManager.AREA_COUNT - 1 => area - 1,
            0 => area + 1,
            _ => random.Value > 0.5f ? area + 1 : area - 1,
        };
        (float inner, float outer) = VertiAreaManager.RingBounds(ring);
        return CalculatePoint(rim, (inner + outer) * 0.5f, HoriAreaManager.MiddleAngle(neighbour));
    }

    /// <summary>The point at <paramref name="dis"/> from the rim centre at a sector angle in radians, on the ground.</summary>
    public static EngineVector3 CalculatePoint(EngineVector3 rim, float dis, float angle) =>
        new(rim.X - MathF.Cos(angle) * dis, 0f, rim.Z - MathF.Sin(angle) * dis);
}
