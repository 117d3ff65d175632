using Core;

namespace IM;

/// <summary>Which direction a pass looks for its receiver around.</summary>
public enum PassTargetRefDir
{
    Input = 0,
    Forward = 1,
    ToBallOwner = 2,
}

/// <summary>The pass type and outcome a catch is forecast under, as condition parameters.</summary>
public sealed class PassParamProvider : IParameterProvider
{
    public PassType Type;
    public PassResult Result;

    public PassParamProvider(PassType type, PassResult result)
    {
        Type = type;
        Result = result;
    }

    public bool TryGetParameter(ParamType paramType, out Number value)
    {
        switch (paramType)
        {
            case ParamType.PassType:
                value = new Number((int)Type);
                return true;
            case ParamType.PassResult:
                value = new Number((int)Result);
                return true;
            default:
                value = Number.Zero;
                return false;
        }
    }
}

/// <summary>Who may receive a pass, and which of them a pass goes to.</summary>
public static class PassHelper
{
    /// <summary>The passer's team mates, in team order, who could take a catch now.</summary>
    public static StaticArray<Player> ValidCatchers(Player passer)
    {
        ArgumentNullException.ThrowIfNull(passer);
        var catchers = new StaticArray<Player>(0);
        foreach (Player mate in passer.Team)
        {
            if (mate != passer && mate.IsCommandValid(Command.Catch, true))
                catchers.Add(mate);
        }
        return catchers;
    }

    /// <summary>Valid catchers off the basket's underside and within the distance of it.</summary>
    public static StaticArray<Player> ValidAlleyCatchers(Player passer, Number baseAlleyDist)
    {
        StaticArray<Player> catchers = ValidCatchers(passer);
        var alley = new StaticArray<Player>(0);
        for (int i = 0; i < catchers.Length; i++)
        {
            Player catcher = catchers[i];
            if (catcher.Area > Court.Area.SpecialUnder && catcher.DistToBasket() <= baseAlleyDist)
                alley.Add(catcher);
        }
        return alley;
    }

    /// <summary>The target nearest in angle to the reference direction; of equal angles the last wins.</summary>
    public static Player? SelectTarget(Player passer, Ball? ball, PassTargetRefDir refDir, StaticArray<Player> targets)
    {
        ArgumentNullException.ThrowIfNull(passer);
        Vector3 reference = ReferenceDir(passer, ball, refDir);
        Player? best = null;
        Number bestAngle = Number.MaxValue;
        for (int i = 0; i < targets.Length; i++)
        {
            Player target = targets[i];
            Number angle = Vector3.Angle(reference, passer.DirTo(target));
            if (angle <= bestAngle)
            {
                bestAngle = angle;
                best = target;
            }
        }
        return best;
    }

    private static Vector3 ReferenceDir(Player passer, Ball? ball, PassTargetRefDir refDir)
    {
        Vector3 facing = passer.Movement.Forward;
        switch (refDir)
        {
            case PassTargetRefDir.ToBallOwner:
                return ball?.Owner is { } owner && owner != passer ? passer.DirTo(owner) : facing;
            case PassTargetRefDir.Forward:
                return facing;
            case PassTargetRefDir.Input:
            {
                Vector3 steering = passer.InputDispatcher.Direction;
                return steering == Vector3.Zero ? facing : steering;
            }
            default:
                throw new NotImplementedException(refDir.ToString());
        }
    }
}
