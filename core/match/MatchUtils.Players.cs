namespace IM;

public static partial class MatchUtils
{
    private static readonly Number DEFEND_DIVISOR = Number.Parse("3.5");

    public static Dir TransformInputDir(Player player, InputDirType type, Dir dir) =>
        TransformInputDir(player, type, Dir2Direction(dir));

    /// <summary>The main direction of an input, relative to the player's facing or to its direction to the basket.</summary>
    public static Dir TransformInputDir(Player player, InputDirType type, Vector3 direction)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (direction == Vector3.Zero)
            return Dir.None;
        Vector3 reference = type switch
        {
            InputDirType.Basket => HoriDir(player.Movement.Position, player.Match.Court.RimCenter),
            InputDirType.Player => player.Movement.Forward,
            _ => Vector3.Zero,
        };
        return CalcDir(reference, direction);
    }

    /// <summary>Tag hashes of movement and holding (and 0) are not skill states.</summary>
    public static bool IsSkillState(int tagHash) =>
        tagHash != 0 && tagHash != AnimHashes.Move && tagHash != AnimHashes.MoveDribble && tagHash != AnimHashes.Switch &&
        tagHash != AnimHashes.Hold && tagHash != AnimHashes.None;

    /// <summary>
    /// Between the opponent and the basket, further from the opponent the further it is from the basket; the
    /// player's own position without an opponent.
    /// </summary>
    public static Vector3 CalcDefendTargetPos(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        Player? opponent = player.Opponent;
        if (opponent == null)
            return player.Movement.Position;
        Number k = Math.Max(opponent.DistToBasket() / DEFEND_DIVISOR, Number.Half);
        return opponent.Movement.Position + opponent.DirToBasket() * k;
    }

    /// <summary>The first opponent, in its team's order, within the hit distance and angle toward the basket (both inclusive).</summary>
    public static Player? Defender2Hit(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        BallTuning tuning = player.Match.Tuning.Ball;
        foreach (Player other in player.Team.OppoTeam)
        {
            if (player.DistTo(other) <= tuning.HitDefenderDist && Vector3.Angle(player.DirTo(other), player.DirToBasket()) <= tuning.HitDefenderAngle)
                return other;
        }
        return null;
    }
}
