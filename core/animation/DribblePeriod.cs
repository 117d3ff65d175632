using System.Globalization;

namespace IM;

public enum DribbleState
{
    /// <summary>No ball.</summary>
    None = 0,
    InHand = 1,
    InAir = 2,
}

public enum DribblePhase
{
    None = 0,

    /// <summary>Left the hand, before the bounce.</summary>
    Out = 1,

    /// <summary>Bounced, on the way back.</summary>
    In = 2,
}

public enum DribbleType
{
    Bounce = 0,
    Direct = 1,
    Count = 2,
}

public enum BounceTarget
{
    None = 0,
    Air = 1,
    Ground = 2,
    BoardFront = 3,
    BoardSide = 4,
    GroundPos = 5,
    Defender = 6,
    Count = 7,
}

/// <summary>One dribble of a sampled clip, in clip order; times are normalized clip times.</summary>
public sealed class DribblePeriod
{
    public DribbleType Type { get; init; }
    public Number OutTime { get; init; }
    public MountPoint OutPoint { get; init; }
    public Number BounceTime { get; init; }
    public BounceTarget BounceTarget { get; init; }

    /// <summary>In the player's root space; used by the presentation only.</summary>
    public Vector3 BouncePos { get; init; }

    public Number InTime { get; init; }
    public MountPoint InPoint { get; init; }

    /// <summary>In the player's root space, one per body type; used by the presentation only.</summary>
    public Vector3[] InPos { get; init; } = [];

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "Dribble type:{0} ({1}|{2}) -> ({3}) -> ({4}|{5})", Type, OutTime.ToString("F4"), OutPoint, BounceTime,
        InTime.ToString("F4"), InPoint);
}

/// <summary>A foot touching the ground in a run clip; used by the presentation only.</summary>
public sealed class HitGroundEvt
{
    public Number HitGroundTime { get; init; }
    public Foot HitFoot { get; init; }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "RunPeriod HitFoot:{0}, HitGroundTime:{1}", HitFoot, HitGroundTime);
}

public static class DribblePeriodEx
{
    /// <summary>The lowest-index period whose out time is at or before <paramref name="time"/>, or null.</summary>
    public static DribblePeriod? TryGetLast(IReadOnlyList<DribblePeriod>? periods, Number time)
    {
        if (periods == null) return null;
        DribblePeriod? result = null;
        for (int i = periods.Count - 1; i >= 0; i--)
        {
            if (periods[i].OutTime <= time) result = periods[i];
        }
        return result;
    }
}
