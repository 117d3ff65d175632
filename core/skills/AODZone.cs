namespace IM;

/// <summary>Defensive pressure, in rising order.</summary>
public enum AODZone
{
    WideOpen = 0,
    None = 1,
    Weak = 2,
    Strong = 3,
}
