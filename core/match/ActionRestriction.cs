namespace IM;

/// <summary>Per-player restriction flags; a player holds their union.</summary>
[Flags]
public enum ActionRestriction
{
    Disabled = 1,
    Motion = 2,
    DoubleDribble = 4,
    CheckingBall = 8,
    BoxedOut = 16,
    WaitCountdown = 32,
}
