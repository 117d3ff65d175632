namespace IM;

/// <summary>Kind of shot a solution serves; the solution tables hold lists only for Shoot and Layup.</summary>
public enum ShootType
{
    None = 0,
    Shoot = 1,
    Layup = 2,
    Dunk = 3,
    Count = 4,
}
