namespace IM;

/// <summary>How strongly a defender disturbed a shot.</summary>
public enum DisturbType : byte
{
    None = 0,
    Weak = 1,
    Middle = 2,
    Strong = 3,
}
