namespace IM;

public enum ShootType
{
    None = 0,
    Shoot = 1,
    Layup = 2,
    Dunk = 3,
    Count = 4,
}
