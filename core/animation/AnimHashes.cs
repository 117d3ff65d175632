/*
 * Holds integer hashes of animator names in one table object, which static properties expose to
 * the rest of the program. Each property access resolves the table for the calling flow, so the
 * same property can give different values inside and outside an InFlow scope. Initialize fills the
 * visible table through a caller-supplied hash function and must run before hashes are compared:
 * AnimatorSim.IsSkillStateTag, for one, takes a nonzero locomotion tag for a skill state while
 * Move is still 0. A flow that opens its own scope starts from zeros and has to call Initialize,
 * or use the setters, inside that scope.
 */
namespace IM;

/// <summary>
/// Hashes of the animator names that the simulation and the presentation look up by property. The fields
/// that no name fills stay 0, and comparisons against them are comparisons against 0. The values sit in a table the
/// flow sees: the process's, or a flow's own (<see cref="InFlow"/>) for a runner or test on other names.
/// </summary>
public static class AnimHashes
{
    /// <summary>
    /// The process table is created with the class, so a read before Initialize gives 0 rather than
    /// failing.
    /// </summary>
    private static readonly ProcessSlot<Table> SLOT = new() { Process = new Table() };

    /// <summary>
    /// Looked up anew on each access, so that opening or disposing a flow scope takes effect at the
    /// next property read. A caller that copies a hash into its own field keeps the value of the
    /// table visible at that moment.
    /// </summary>
    private static Table Current => SLOT.Value!;

    /// <summary>The calling flow reads and fills a table of its own, all zero at first, until the scope is
    /// disposed.</summary>
    public static IDisposable InFlow() => SLOT.OpenInFlow(new Table());

    /// <summary>
    /// Not written by Initialize, so it stays 0 unless the setter is used. In
    /// AnimatorSim.IsSkillStateTag a 0 here only repeats the test for an untagged state; a nonzero
    /// value would exclude one more tag from the skill states, and so from root motion.
    /// </summary>
    public static int None { get => Current.None; set => Current.None = value; }
    public static int Move { get => Current.Move; set => Current.Move = value; }
    /// <summary>
    /// Initialize leaves this and Switch alone: both stay 0 unless set, and a value set by hand
    /// survives a later Initialize on the same table. While they are 0, a state carrying a nonzero
    /// tag for either counts as a skill state in AnimatorSim.IsSkillStateTag.
    /// </summary>
    public static int MoveDribble { get => Current.MoveDribble; set => Current.MoveDribble = value; }
    public static int Switch { get => Current.Switch; set => Current.Switch = value; }
    public static int Hold { get => Current.Hold; set => Current.Hold = value; }
    /// <summary>
    /// This and the next three, Catch, Break and DefRun, are also outside Initialize. While one is
    /// 0, comparing it with a state's tag hash matches untagged states, not states tagged with that
    /// name.
    /// </summary>
    public static int Intercept { get => Current.Intercept; set => Current.Intercept = value; }
    public static int Catch { get => Current.Catch; set => Current.Catch = value; }
    public static int Break { get => Current.Break; set => Current.Break = value; }
    public static int DefRun { get => Current.DefRun; set => Current.DefRun = value; }
    public static int Speed { get => Current.Speed; set => Current.Speed = value; }
    public static int PlaySpeed { get => Current.PlaySpeed; set => Current.PlaySpeed = value; }
    public static int StrideFreq { get => Current.StrideFreq; set => Current.StrideFreq = value; }
    public static int StrideScale { get => Current.StrideScale; set => Current.StrideScale = value; }
    public static int MoveAngle { get => Current.MoveAngle; set => Current.MoveAngle = value; }
    public static int WithBall { get => Current.WithBall; set => Current.WithBall = value; }
    public static int BallHeight { get => Current.BallHeight; set => Current.BallHeight = value; }
    public static int Area { get => Current.Area; set => Current.Area = value; }
    public static int VertArea { get => Current.VertArea; set => Current.VertArea = value; }
    public static int Hand { get => Current.Hand; set => Current.Hand = value; }
    public static int PreferHand { get => Current.PreferHand; set => Current.PreferHand = value; }
    public static int SwitchHand { get => Current.SwitchHand; set => Current.SwitchHand = value; }
    public static int LeftHand { get => Current.LeftHand; set => Current.LeftHand = value; }
    public static int MirrorHand { get => Current.MirrorHand; set => Current.MirrorHand = value; }
    public static int MirrorPreferHand { get => Current.MirrorPreferHand; set => Current.MirrorPreferHand = value; }
    public static int MirrorDir { get => Current.MirrorDir; set => Current.MirrorDir = value; }
    public static int MirrorBallDirInPlayerToBasket { get => Current.MirrorBallDirInPlayerToBasket; set => Current.MirrorBallDirInPlayerToBasket = value; }
    public static int MirrorBallDirInPlayer { get => Current.MirrorBallDirInPlayer; set => Current.MirrorBallDirInPlayer = value; }
    public static int MirrorVertArea { get => Current.MirrorVertArea; set => Current.MirrorVertArea = value; }
    public static int CycleOffset { get => Current.CycleOffset; set => Current.CycleOffset = value; }
    public static int CycleOffset1 { get => Current.CycleOffset1; set => Current.CycleOffset1 = value; }
    public static int MatchState { get => Current.MatchState; set => Current.MatchState = value; }
    public static int SkillState { get => Current.SkillState; set => Current.SkillState = value; }
    /// <summary>Indexed by animator layer 0 and 1.</summary>
    public static int[] PrimaryState => Current.PrimaryState;
    /// <summary>
    /// Returns the table's own array, not a copy: writing an element changes the hash for everyone
    /// who sees this table, and an index other than 0 or 1 throws. An array kept from before a flow
    /// scope was opened still belongs to the outer table.
    /// </summary>
    public static int[] CurrentState => Current.CurrentState;
    public static int[] NextState => Current.NextState;

    public static int InputDir { get => Current.InputDir; set => Current.InputDir = value; }
    public static int SkillDir { get => Current.SkillDir; set => Current.SkillDir = value; }
    public static int ShootType { get => Current.ShootType; set => Current.ShootType = value; }
    /// <summary>
    /// Not filled by Initialize, unlike its neighbours ShootType and DisProInSpecial, so it reads 0
    /// unless set.
    /// </summary>
    public static int PassType { get => Current.PassType; set => Current.PassType = value; }
    public static int DisProInSpecial { get => Current.DisProInSpecial; set => Current.DisProInSpecial = value; }
    public static int DirToBall { get => Current.DirToBall; set => Current.DirToBall = value; }
    public static int TargetDir { get => Current.TargetDir; set => Current.TargetDir = value; }
    public static int TargetDist { get => Current.TargetDist; set => Current.TargetDist = value; }
    public static int TargetAngle { get => Current.TargetAngle; set => Current.TargetAngle = value; }
    public static int AngleInTarget { get => Current.AngleInTarget; set => Current.AngleInTarget = value; }
    public static int BallAngleToBasket { get => Current.BallAngleToBasket; set => Current.BallAngleToBasket = value; }
    public static int BallAngle { get => Current.BallAngle; set => Current.BallAngle = value; }
    public static int BallDist { get => Current.BallDist; set => Current.BallDist = value; }
    public static int LockTurnAngle { get => Current.LockTurnAngle; set => Current.LockTurnAngle = value; }
    public static int LockLeft { get => Current.LockLeft; set => Current.LockLeft = value; }
    public static int TurnFront { get => Current.TurnFront; set => Current.TurnFront = value; }
    public static int DribbleLock { get => Current.DribbleLock; set => Current.DribbleLock = value; }
    public static int DoubleDribble { get => Current.DoubleDribble; set => Current.DoubleDribble = value; }
    public static int Cancel { get => Current.Cancel; set => Current.Cancel = value; }
    public static int Dribble { get => Current.Dribble; set => Current.Dribble = value; }

    /// <summary>Asks <paramref name="generator"/> once per name, in a fixed order; a failing name fails the call.</summary>
    public static void Initialize(Func<string, int> generator)
    {
        // Checked before anything is written, so a null generator leaves the table's earlier
        // values intact.
        ArgumentNullException.ThrowIfNull(generator);
        // Resolved once, so that all the writes below land in the same table, the one visible when
        // the call began, even if the generator itself opens a flow scope.
        Table t = Current;
        // Each result is stored as soon as it is returned. If the generator throws partway, the
        // names before it hold new values and the rest keep their old ones; a repeated call
        // overwrites the same entries from the start.
        t.Move = generator("Move");
        t.Hold = generator("Hold");
        t.Speed = generator("Speed");
        t.PlaySpeed = generator("PlaySpeed");
        t.StrideFreq = generator("StrideFreq");
        t.StrideScale = generator("StrideScale");
        t.MoveAngle = generator("MoveAngle");
        t.WithBall = generator("WithBall");
        t.BallHeight = generator("BallHeight");
        t.Area = generator("Area");
        t.VertArea = generator("VertArea");
        t.Hand = generator("Hand");
        t.PreferHand = generator("PreferHand");
        t.SwitchHand = generator("SwitchHand");
        t.LeftHand = generator("LeftHand");
        t.MirrorHand = generator("MirrorHand");
        t.MirrorPreferHand = generator("MirrorPreferHand");
        t.MirrorDir = generator("MirrorDir");
        t.MirrorBallDirInPlayerToBasket = generator("MirrorBallDirInPlayerToBasket");
        t.MirrorBallDirInPlayer = generator("MirrorBallDirInPlayer");
        t.MirrorVertArea = generator("MirrorVertArea");
        t.CycleOffset = generator("CycleOffset");
        t.CycleOffset1 = generator("CycleOffset1");
        t.MatchState = generator("MatchState");
        t.SkillState = generator("SkillState");
        // The array elements are filled in place, layer 0 first and then layer 1. The layer number
        // is the suffix of the name: "PrimaryState0" goes to element 0 and "PrimaryState1" to
        // element 1.
        t.PrimaryState[0] = generator("PrimaryState0");
        t.CurrentState[0] = generator("CurrentState0");
        t.NextState[0] = generator("NextState0");
        t.PrimaryState[1] = generator("PrimaryState1");
        t.CurrentState[1] = generator("CurrentState1");
        t.NextState[1] = generator("NextState1");
        t.InputDir = generator("InputDir");
        t.SkillDir = generator("SkillDir");
        t.ShootType = generator("ShootType");
        t.DisProInSpecial = generator("DisProInSpecial");
        t.DirToBall = generator("DirToBall");
        t.TargetDir = generator("TargetDir");
        t.TargetDist = generator("TargetDist");
        t.TargetAngle = generator("TargetAngle");
        t.AngleInTarget = generator("AngleInTarget");
        t.BallAngleToBasket = generator("BallAngleToBasket");
        t.BallAngle = generator("BallAngle");
        t.BallDist = generator("BallDist");
        t.LockTurnAngle = generator("LockTurnAngle");
        t.LockLeft = generator("LockLeft");
        t.TurnFront = generator("TurnFront");
        t.DribbleLock = generator("DribbleLock");
        t.DoubleDribble = generator("DoubleDribble");
        t.Cancel = generator("Cancel");
        t.Dribble = generator("Dribble");
    }

    /// <summary>
    /// One complete set of hashes. Being an instance rather than static fields is what lets a flow
    /// swap the whole set at once. A name added here also needs a property above and, unless it is
    /// meant to stay 0, a line in Initialize.
    /// </summary>
    private sealed class Table
    {
        public int None;
        public int Move;
        public int MoveDribble;
        public int Switch;
        public int Hold;
        public int Intercept;
        public int Catch;
        public int Break;
        public int DefRun;
        public int Speed;
        public int PlaySpeed;
        public int StrideFreq;
        public int StrideScale;
        public int MoveAngle;
        public int WithBall;
        public int BallHeight;
        public int Area;
        public int VertArea;
        public int Hand;
        public int PreferHand;
        public int SwitchHand;
        public int LeftHand;
        public int MirrorHand;
        public int MirrorPreferHand;
        public int MirrorDir;
        public int MirrorBallDirInPlayerToBasket;
        public int MirrorBallDirInPlayer;
        public int MirrorVertArea;
        public int CycleOffset;
        public int CycleOffset1;
        public int MatchState;
        public int SkillState;
        public int InputDir;
        public int SkillDir;
        public int ShootType;
        public int PassType;
        public int DisProInSpecial;
        public int DirToBall;
        public int TargetDir;
        public int TargetDist;
        public int TargetAngle;
        public int AngleInTarget;
        public int BallAngleToBasket;
        public int BallAngle;
        public int BallDist;
        public int LockTurnAngle;
        public int LockLeft;
        public int TurnFront;
        public int DribbleLock;
        public int DoubleDribble;
        public int Cancel;
        public int Dribble;
        /// <summary>
        /// Readonly fixes the array, not its elements, which Initialize fills. Each table allocates
        /// its own three arrays, so filling a flow's table leaves the process's layer hashes
        /// unchanged. The length of 2 bounds the layers that can be looked up; a third layer needs
        /// longer arrays and more lines in Initialize.
        /// </summary>
        public readonly int[] PrimaryState = new int[2];
        public readonly int[] CurrentState = new int[2];
        public readonly int[] NextState = new int[2];
    }
}
