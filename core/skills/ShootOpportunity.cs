namespace IM;

/// <summary>Timing grade of a shot's release.</summary>
public enum ShootOpportunity
{
    None = 0,
    Perfect = 1,
    Normal = 2,
}
