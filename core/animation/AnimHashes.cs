namespace IM;

/// <summary>
/// Hashes of the animator names that the simulation and the presentation look up by property. The fields
/// that no name fills stay 0, and comparisons against them are comparisons against 0.
/// </summary>
public static class AnimHashes
{
    public static int None { get; set; }
    public static int Move { get; set; }
    public static int MoveDribble { get; set; }
    public static int Switch { get; set; }
    public static int Hold { get; set; }
    public static int Intercept { get; set; }
    public static int Catch { get; set; }
    public static int Break { get; set; }
    public static int DefRun { get; set; }
    public static int Speed { get; set; }
    public static int PlaySpeed { get; set; }
    public static int StrideFreq { get; set; }
    public static int StrideScale { get; set; }
    public static int MoveAngle { get; set; }
    public static int WithBall { get; set; }
    public static int BallHeight { get; set; }
    public static int Area { get; set; }
    public static int VertArea { get; set; }
    public static int Hand { get; set; }
    public static int PreferHand { get; set; }
    public static int SwitchHand { get; set; }
    public static int LeftHand { get; set; }
    public static int MirrorHand { get; set; }
    public static int MirrorPreferHand { get; set; }
    public static int MirrorDir { get; set; }
    public static int MirrorBallDirInPlayerToBasket { get; set; }
    public static int MirrorBallDirInPlayer { get; set; }
    public static int MirrorVertArea { get; set; }
    public static int CycleOffset { get; set; }
    public static int CycleOffset1 { get; set; }
    public static int MatchState { get; set; }
    public static int SkillState { get; set; }

    /// <summary>Indexed by animator layer 0 and 1.</summary>
    public static readonly int[] PrimaryState;
    public static readonly int[] CurrentState;
    public static readonly int[] NextState;

    public static int InputDir { get; set; }
    public static int SkillDir { get; set; }
    public static int ShootType { get; set; }
    public static int PassType { get; set; }
    public static int DisProInSpecial { get; set; }
    public static int DirToBall { get; set; }
    public static int TargetDir { get; set; }
    public static int TargetDist { get; set; }
    public static int TargetAngle { get; set; }
    public static int AngleInTarget { get; set; }
    public static int BallAngleToBasket { get; set; }
    public static int BallAngle { get; set; }
    public static int BallDist { get; set; }
    public static int LockTurnAngle { get; set; }
    public static int LockLeft { get; set; }
    public static int TurnFront { get; set; }
    public static int DribbleLock { get; set; }
    public static int DoubleDribble { get; set; }
    public static int Cancel { get; set; }
    public static int Dribble { get; set; }

    static AnimHashes()
    {
        PrimaryState = new int[2];
        CurrentState = new int[2];
        NextState = new int[2];
    }

    /// <summary>Asks <paramref name="generator"/> once per name, in a fixed order; a failing name fails the call.</summary>
    public static void Initialize(Func<string, int> generator)
    {
        ArgumentNullException.ThrowIfNull(generator);
        Move = generator("Move");
        Hold = generator("Hold");
        Speed = generator("Speed");
        PlaySpeed = generator("PlaySpeed");
        StrideFreq = generator("StrideFreq");
        StrideScale = generator("StrideScale");
        MoveAngle = generator("MoveAngle");
        WithBall = generator("WithBall");
        BallHeight = generator("BallHeight");
        Area = generator("Area");
        VertArea = generator("VertArea");
        Hand = generator("Hand");
        PreferHand = generator("PreferHand");
        SwitchHand = generator("SwitchHand");
        LeftHand = generator("LeftHand");
        MirrorHand = generator("MirrorHand");
        MirrorPreferHand = generator("MirrorPreferHand");
        MirrorDir = generator("MirrorDir");
        MirrorBallDirInPlayerToBasket = generator("MirrorBallDirInPlayerToBasket");
        MirrorBallDirInPlayer = generator("MirrorBallDirInPlayer");
        MirrorVertArea = generator("MirrorVertArea");
        CycleOffset = generator("CycleOffset");
        CycleOffset1 = generator("CycleOffset1");
        MatchState = generator("MatchState");
        SkillState = generator("SkillState");
        PrimaryState[0] = generator("PrimaryState0");
        CurrentState[0] = generator("CurrentState0");
        NextState[0] = generator("NextState0");
        PrimaryState[1] = generator("PrimaryState1");
        CurrentState[1] = generator("CurrentState1");
        NextState[1] = generator("NextState1");
        InputDir = generator("InputDir");
        SkillDir = generator("SkillDir");
        ShootType = generator("ShootType");
        DisProInSpecial = generator("DisProInSpecial");
        DirToBall = generator("DirToBall");
        TargetDir = generator("TargetDir");
        TargetDist = generator("TargetDist");
        TargetAngle = generator("TargetAngle");
        AngleInTarget = generator("AngleInTarget");
        BallAngleToBasket = generator("BallAngleToBasket");
        BallAngle = generator("BallAngle");
        BallDist = generator("BallDist");
        LockTurnAngle = generator("LockTurnAngle");
        LockLeft = generator("LockLeft");
        TurnFront = generator("TurnFront");
        DribbleLock = generator("DribbleLock");
        DoubleDribble = generator("DoubleDribble");
        Cancel = generator("Cancel");
        Dribble = generator("Dribble");
    }
}
