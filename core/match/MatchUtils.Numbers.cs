using IM.Config;

namespace IM;

public static partial class MatchUtils
{
    public static Vector3 HoriVector(Vector3 from, Vector3 to)
    {
        Vector3 v = to - from;
        v.Y = Number.Zero;
        return v;
    }

    public static Vector3 HoriDir(Vector3 from, Vector3 to) => HoriVector(from, to).normalized;

    public static Number HoriDist(Vector3 from, Vector3 to) => HoriVector(from, to).magnitude;

    /// <summary>Real roots of a t^2 + b t + c = 0 with x1 &lt;= x2; false (both 0) when there is none.</summary>
    public static bool CalcSolutionQuadraticFunc(out Number x1, out Number x2, Number a, Number b, Number c)
    {
        x1 = Number.Zero;
        x2 = Number.Zero;
        if (Number.Approximately(a, Number.Zero))
        {
            if (Number.Approximately(b, Number.Zero))
                return false;
            x1 = x2 = -c / b;
            return true;
        }
        Number disc = b * b - new Number(4) * a * c;
        if (disc < Number.Zero)
            return false;
        x1 = (-b - Math.Sqrt(disc)) / (new Number(2) * a);
        x2 = (-b + Math.Sqrt(disc)) / (new Number(2) * a);
        if (x1 > x2)
            (x1, x2) = (x2, x1);
        return true;
    }

    /// <summary>The first index whose bound <paramref name="item"/> does not exceed; the count when it exceeds all.</summary>
    public static int SectorSearchIndex(List<Number> list, Number item)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (item <= list[i])
                return i;
        }
        return list.Count;
    }

    /// <summary>Whether a clock moving from <paramref name="prevTime"/> to <paramref name="curTime"/> passed <paramref name="time"/>; open at the start, closed at the end, wrapping allowed.</summary>
    public static bool IsAcrossTime(Number time, Number prevTime, Number curTime)
    {
        if (curTime < prevTime)
            return curTime >= time || prevTime < time;
        return prevTime < time && time <= curTime;
    }

    /// <summary>State tags of movement and holding are not skill states; an absent tag counts as one.</summary>
    public static bool IsSkillState(string? tag) => tag switch
    {
        "Move" or "MoveDribble" or "Switch" or "Hold" or "None" or "" => false,
        _ => true,
    };

    public static bool InAttackSkill(SkillData? skillData)
    {
        if (skillData == null)
            return false;
        PlayerStateType main = skillData.PlayerStates[0];
        return main is PlayerStateType.Shoot or PlayerStateType.Dunk or PlayerStateType.Layup;
    }
}
