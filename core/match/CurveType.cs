namespace IM;

/// <summary>Kind of flight segment: a free parabola or an arc around the rim.</summary>
public enum CurveType
{
    None = 0,
    Parabola = 1,
    ReduceCircle = 2,
    ConstCwCircle = 3,
    ConstCcwCircle = 4,
}
