namespace IM;

/// <summary>
/// Keeps players from walking through each other: a velocity that leads toward a player closer than the minimum
/// distance keeps only its sideways part.
/// </summary>
public partial class PlayerMoveCollider
{
    private static readonly Number PARALLEL_DEVIATION = new(0, 1000);
    private static readonly Number SLIDE_FACTOR = new(0, 100000);

    private readonly Player mOwner;
    private Number mMinDist;

    public PlayerMoveCollider(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        mOwner = player;
        Enabled = true;
        mMinDist = player.Match.Tuning.Move.MinDist;
    }

    public bool Enabled { get; set; }

    /// <summary>
    /// Only the first close player in match order decides. Heading straight at it draws one value from the
    /// match's generator to slide left or right at a tenth of the speed.
    /// </summary>
    public Vector3 AdjustMoveSpeed(Vector3 velocity)
    {
        // Standing still keeps no part to adjust, whoever is close.
        if (!Enabled || velocity == Vector3.Zero)
            return velocity;
        foreach (Player other in mOwner.Match.Players)
        {
            if (other == mOwner || mOwner.DistTo(other) >= mMinDist)
                continue;
            Vector3 d = mOwner.DirTo(other);
            Number m = velocity.magnitude;
            Vector3 n = velocity.normalized;
            if (Vector3.Dot(n, d) <= Number.Zero)
                return velocity;
            Vector3 c = Vector3.Cross(n, d);
            if (Vector3.Approximately(c, Vector3.Zero, PARALLEL_DEVIATION))
                c = mOwner.Match.Random.value < Number.Half ? Vector3.Up : Vector3.Down;
            Vector3 t = Vector3.CrossAndNormalize(d, c);
            Number s = m * Vector3.Dot(n, t);
            if (Number.Approximately(s, Number.Zero, PARALLEL_DEVIATION))
                s = m * SLIDE_FACTOR;
            return t * s;
        }
        return velocity;
    }

    public void UpdateMinDist(Number dist) => mMinDist = dist;

    public void ResetMinDist() => mMinDist = mOwner.Match.Tuning.Move.MinDist;
}
