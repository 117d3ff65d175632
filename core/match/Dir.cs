namespace IM;

/// <summary>
/// Sixteen directions 22.5 degrees apart, clockwise seen from above, starting at the reference
/// forward (+Z) and passing the right (+X) at 90 degrees.
/// </summary>
public enum Dir
{
    None = 0,
    Forward = 1,
    ForwardForwardRight = 2,
    ForwardRight = 3,
    RightForwardRight = 4,
    Right = 5,
    RightBackRight = 6,
    BackRight = 7,
    BackBackRight = 8,
    Back = 9,
    BackBackLeft = 10,
    BackLeft = 11,
    LeftBackLeft = 12,
    Left = 13,
    LeftForwardLeft = 14,
    ForwardLeft = 15,
    ForwardForwardLeft = 16,
    Count = 17,
}
