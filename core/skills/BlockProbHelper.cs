namespace IM;

/// <summary>Block probability tuning, set from the "Block" section of the match base file.</summary>
public static partial class BlockProbHelper
{
    public static Number ShootNearA;
    public static Number ShootNearC;
    public static Number ShootNearN;
    public static Number ShootNearHeightFactor;
    public static Number ShootMidA;
    public static Number ShootMidC;
    public static Number ShootMidN;
    public static Number ShootMidHeightFactor;
    public static Number ShootFarA;
    public static Number ShootFarC;
    public static Number ShootFarN;
    public static Number ShootFarHeightFactor;
    public static Number LayupA;
    public static Number LayupC;
    public static Number LayupN;
    public static Number LayupHeightFactor;
    public static Number DunkA;
    public static Number DunkC;
    public static Number DunkN;
    public static Number DunkStrengthFactor;
    public static Number AlleyA;
    public static Number AlleyC;
    public static Number AlleyN;
    public static Number AlleyStrengthFactor;
    public static Number DunkBlockDownFactor;
}

public static partial class BlockProbHelper
{
    /// <summary>
    /// The block chance: the group of the shot's kind weighs the timing error (seconds from the attacker's best
    /// block moment), the blocker's block attribute and the body difference, less the attacker's anti-block and
    /// plus the blocker's ex-block attribute.
    /// </summary>
    public static Number CalcProb(Player blocker, Player attacker, ShootType shootType, Court.Area area, Number curShootTime,
        Number bestBlockTime, Number motionLength)
    {
        Number a, c, n, factor;
        Attr anti, ex;
        bool byStrength;
        switch (shootType)
        {
            case ShootType.Shoot when area is Court.Area.Far or Court.Area.UltraFar:
                (a, c, n, factor, anti, ex, byStrength) =
                    (ShootFarA, ShootFarC, ShootFarN, ShootFarHeightFactor, Attr.ShootFarAntiBlock, Attr.ShootFarExBlock, false);
                break;
            case ShootType.Shoot when area == Court.Area.Middle:
                (a, c, n, factor, anti, ex, byStrength) =
                    (ShootMidA, ShootMidC, ShootMidN, ShootMidHeightFactor, Attr.ShootMidAntiBlock, Attr.ShootMidExBlock, false);
                break;
            case ShootType.Shoot:
                (a, c, n, factor, anti, ex, byStrength) =
                    (ShootNearA, ShootNearC, ShootNearN, ShootNearHeightFactor, Attr.ShootNearAntiBlock, Attr.ShootNearExBlock, false);
                break;
            case ShootType.Layup:
                (a, c, n, factor, anti, ex, byStrength) =
                    (LayupA, LayupC, LayupN, LayupHeightFactor, Attr.LayupAntiBlock, Attr.LayupExBlock, false);
                break;
            case ShootType.Dunk:
                (a, c, n, factor, anti, ex, byStrength) =
                    (DunkA, DunkC, DunkN, DunkStrengthFactor, Attr.DunkAntiBlock, Attr.DunkExBlock, true);
                break;
            case ShootType.None:
                // The alley-oop catch.
                (a, c, n, factor, anti, ex, byStrength) =
                    (AlleyA, AlleyC, AlleyN, AlleyStrengthFactor, Attr.DunkAntiBlock, Attr.DunkExBlock, true);
                break;
            default:
                return Adjust(blocker, PlayerStateType.Block, Number.zero);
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
        Number p = Number.Max(blocker.Attr(Attr.Strength) - attacker.Attr(Attr.Strength), Number.zero) * DunkBlockDownFactor;
        return Adjust(blocker, PlayerStateType.Blocked, p);
    }

    private static Number Adjust(Player blocker, PlayerStateType state, Number p) =>
        Debugger.Instance?.AdjustProb(state, blocker.TeamCamp, p) ?? p;
}
