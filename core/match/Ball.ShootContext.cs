namespace IM;

public enum ScoreType
{
    P2 = 0,
    P3 = 1,
}

public sealed partial class Ball
{
    /// <summary>The context of one shot, copied whole into the shot events.</summary>
    public struct ShootContext
    {
        public Player? Shooter;
        public Player? Assistor;
        /// <summary>The solution being replayed.</summary>
        public ShootSolution? Solution;
        /// <summary>Release position; the solution's curves are replayed from here.</summary>
        public Vector3 ShootPos;
        /// <summary>Seconds of flight since the release.</summary>
        public Number Time;
        public Player? Disturber;
        public DisturbType DisturbType;
        public ShootType Type;
        public bool HasCollRim;
        public bool HasCollBoard;
        public bool IsNoColl;
        public bool IsShooterDoubleBuff;
        /// <summary>The drag-area row the shot's swipe selected.</summary>
        public int FinalSeletDragId;
        public AODZone AODZone;
        public Court.Area Area;
        /// <summary>Index of the next solution event to examine.</summary>
        public byte EventIndex;
        /// <summary>Scored off the board during a rim-and-board period.</summary>
        public bool IsRimBoardGoal;

        public readonly ScoreType ScoreType => Area > Court.Area.Middle ? ScoreType.P3 : ScoreType.P2;
    }

    public ShootContext ShootCtx => mShootCtx;
}
