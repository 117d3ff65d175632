namespace IM;

/// <summary>The two sides of a match.</summary>
public enum TeamCamp
{
    Home = 0,
    Away = 1,
}
