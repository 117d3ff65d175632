namespace IM;

/// <summary>One segment of a ball's flight; times are seconds from the segment's start.</summary>
public interface ICurve
{
    int ID { get; set; }

    Number Time { get; }

    CurveType CurveType { get; }

    Vector3 GetPosition(Number time);

    Vector3 GetVelocity(Number time);

    Vector3 FinalVelocity { get; }

    Vector3 HighestPosition { get; }

    Vector3 EndPosition { get; }

    ICurve Clone();
}
