namespace IM;

/// <summary>Block chances, from the match's "Block" tuning.</summary>
public static class BlockProbHelper
{
    /// <summary>
    /// The block chance: the group of the shot's kind weighs the timing error (seconds from the attacker's best
    /// block moment), the blocker's block attribute and the body difference, less the attacker's anti-block and
    /// plus the blocker's ex-block attribute.
    /// </summary>
    public static Number CalcProb(Player blocker, Player attacker, ShootType shootType, Court.Area area, Number curShootTime,
        Number bestBlockTime, Number motionLength)
    {
        BlockTuning t = blocker.Match.Tuning.Block;
        Number a, c, n, factor;
        Attr anti, ex;
        bool byStrength;
        switch (shootType)
        {
            case ShootType.Shoot when area is Court.Area.Far or Court.Area.UltraFar:
                (a, c, n, factor, anti, ex, byStrength) =
                    (t.ShootFarA, t.ShootFarC, t.ShootFarN, t.ShootFarHeightFactor, Attr.ShootFarAntiBlock, Attr.ShootFarExBlock, false);
                break;
            case ShootType.Shoot when area == Court.Area.Middle:
                (a, c, n, factor, anti, ex, byStrength) =
                    (t.ShootMidA, t.ShootMidC, t.ShootMidN, t.ShootMidHeightFactor, Attr.ShootMidAntiBlock, Attr.ShootMidExBlock, false);
                break;
            case ShootType.Shoot:
                (a, c, n, factor, anti, ex, byStrength) =
                    (t.ShootNearA, t.ShootNearC, t.ShootNearN, t.ShootNearHeightFactor, Attr.ShootNearAntiBlock, Attr.ShootNearExBlock, false);
                break;
            case ShootType.Layup:
                (a, c, n, factor, anti, ex, byStrength) =
                    (t.LayupA, t.LayupC, t.LayupN, t.LayupHeightFactor, Attr.LayupAntiBlock, Attr.LayupExBlock, false);
                break;
            case ShootType.Dunk:
                (a, c, n, factor, anti, ex, byStrength) =
                    (t.DunkA, t.DunkC, t.DunkN, t.DunkStrengthFactor, Attr.DunkAntiBlock, Attr.DunkExBlock, true);
                break;
            case ShootType.None:
                // The alley-oop catch.
                (a, c, n, factor, anti, ex, byStrength) =
                    (t.AlleyA, t.AlleyC, t.AlleyN, t.AlleyStrengthFactor, Attr.DunkAntiBlock, Attr.DunkExBlock, true);
                break;
            default:
                return Adjust(blocker, PlayerStateType.Block, Number.Zero);
        }

        Number timingError = Math.Abs(curShootTime * motionLength - bestBlockTime * motionLength);
        Attr body = byStrength ? Attr.Strength : Attr.Height;
        Number p = a * timingError + c + blocker.Attr(Attr.Block) * n + (blocker.Attr(body) - attacker.Attr(body)) * factor
            - attacker.Attr(anti) + blocker.Attr(ex);
        return Adjust(blocker, PlayerStateType.Block, p);
    }

    /// <summary>The chance that a blocked dunker is knocked down: only a stronger blocker has one.</summary>
    public static Number CalcBlockDownProb(Player blocker, Player attacker)
    {
        Number p = Number.Max(blocker.Attr(Attr.Strength) - attacker.Attr(Attr.Strength), Number.Zero) * blocker.Match.Tuning.Block.DunkBlockDownFactor;
        return Adjust(blocker, PlayerStateType.Blocked, p);
    }

    private static Number Adjust(Player blocker, PlayerStateType state, Number p) =>
        Debugger.Instance?.AdjustProb(state, blocker.TeamCamp, p) ?? p;
}
