using System.Runtime.CompilerServices;

namespace IM;

/// <summary>
/// Where a player stands and how it moves: its transform, the direction and speed the movement states choose,
/// its velocity after separation from the other players, and a leash that can lock it beside a point.
/// </summary>
public partial class PlayerMovement
{
    [NotSynced] private bool mEnabled;
    [NotSynced] private bool mLockLeft;
    [NotSynced] public bool DribbleLockOnEvt;
    // Only its position is hashed.
    [Sync(0)] private Transform mTransform;
    [NotSynced] public Vector3 Direction;
    [NotSynced] public Number MoveAngle;
    [NotSynced] private Vector3 mVelocity;
    [NotSynced] private readonly PlayerMoveCollider mCollider;
    [NotSynced] private readonly Player mPlayer;
    [NotSynced] private Number mMaxSpeed;
    [NotSynced] private Number mSpeed;
    [NotSynced] public Vector3 DefenseTarget;
    [NotSynced] private bool mMoveWithBall;
    [NotSynced] private readonly Logger mLogger;
    [NotSynced] private readonly Court.CircleRestrictedArea mRestricedArea;

    public PlayerMovement(Player player, Logger logger)
    {
        ArgumentNullException.ThrowIfNull(player);
        mMaxSpeed = Number.MaxValue;
        mPlayer = player;
        mCollider = new PlayerMoveCollider(player);
        mLogger = logger;
        Direction = Vector3.Forward;
        Forward = Vector3.Forward;
        mRestricedArea = new Court.CircleRestrictedArea(player);
        player.Match.Court.AddRestrictArea(mRestricedArea);
    }

    /// <summary>Stored without any check.</summary>
    public Vector3 Position
    {
        get => mTransform.Position;
        set => mTransform.Position = value;
    }

    /// <summary>Stored only when it differs.</summary>
    public Vector3 Forward
    {
        get => mTransform.Forward;
        set
        {
            if (value != mTransform.Forward)
                mTransform.Forward = value;
        }
    }

    public Number Scale
    {
        get => mTransform.Scale;
        set => mTransform.Scale = value;
    }

    public Transform Transform => mTransform;

    public Number MaxSpeed
    {
        get => mMaxSpeed;
        set => mMaxSpeed = value;
    }

    /// <summary>Also the animator's speed parameter.</summary>
    public Number Speed
    {
        get => mSpeed;
        set
        {
            // Nothing else in the simulation writes the animator's speed, so it still holds a value sent before: a
            // standing player sends its zero once, not every step.
            if (mSpeedSent && value.Raw == mSpeed.Raw)
                return;
            mSpeed = value;
            mSpeedSent = true;
            mPlayer.Animator?.SetFloat(AnimHashes.Speed, value);
        }
    }

    [NotSynced] private bool mSpeedSent;

    /// <summary>Stored after separation from the other players; a zero velocity has nothing to separate.</summary>
    public Vector3 Velocity
    {
        get => mVelocity;
        // Inlined into the movement states, a standing player's zero makes no call.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set => mVelocity = value == Vector3.Zero ? value : mCollider.AdjustMoveSpeed(value);
    }

    public PlayerMoveCollider Collider => mCollider;

    /// <summary>
    /// The position through the court's areas. A standing player asks for the same position every step, so the
    /// answer is kept while the position and the areas repeat.
    /// </summary>
    public Vector3 Restrict(Vector3 position)
    {
        Court court = mPlayer.Match.Court;
        if (!court.TryGetRestrictVersion(out int version))
            return court.Restrict(position, mPlayer);
        if (!mRestrictKnown || version != mRestrictVersion || position != mRestrictIn)
        {
            mRestrictIn = position;
            mRestrictOut = court.Restrict(position, mPlayer);
            mRestrictVersion = version;
            mRestrictKnown = true;
        }
        return mRestrictOut;
    }

    [NotSynced] private bool mRestrictKnown;
    [NotSynced] private int mRestrictVersion;
    [NotSynced] private Vector3 mRestrictIn;
    [NotSynced] private Vector3 mRestrictOut;

    public bool MovedWithBall
    {
        get => mMoveWithBall;
        set
        {
            if (value != mMoveWithBall)
                mMoveWithBall = value;
        }
    }

    public bool LockLeft => mLockLeft;

    /// <summary>
    /// Follows the player's restrictions. Disabling stops the player and decides on which side a later lock
    /// places the leash; enabling clears the direction and releases the leash.
    /// </summary>
    public bool Enabled
    {
        get => mEnabled;
        set
        {
            if (value == mEnabled)
                return;
            mEnabled = value;
            if (value)
            {
                Direction = Vector3.Zero;
                UnLockArea();
            }
            else
            {
                Speed = Number.Zero;
                Velocity = Vector3.Zero;
                mLockLeft = Vector3.Cross(mPlayer.DirToBasket(), mTransform.Forward).Y >= Number.Zero;
            }
        }
    }

    public bool IsLockArea => mRestricedArea.Enabled;

    /// <summary>Leashes the player beside <paramref name="center"/>, on the side decided when it was disabled.</summary>
    public void LockArea(Vector3 center, Number radius)
    {
        if (mRestricedArea.Enabled)
            return;
        Vector3 side = Vector3.Cross(mTransform.Forward.normalized, Vector3.Up) * radius;
        if (!mLockLeft)
            side = -side;
        mRestricedArea.EnableArea(center + side, radius);
    }

    public void UnLockArea() => mRestricedArea.DisableArea();

    public void FaceTo(Vector3 pos)
    {
        Forward = MatchUtils.HoriDir(Position, pos);
        Direction = Vector3.Zero;
    }

    public void BackOnTo(Vector3 pos)
    {
        Forward = MatchUtils.HoriDir(pos, Position);
        Direction = Vector3.Zero;
    }
}
