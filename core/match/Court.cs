namespace IM;

public partial class Court
{
    /// <summary>Court areas; the value is also the area's id in the area table.</summary>
    public enum Area : byte
    {
        Invalid = 0,
        Special = 1,
        SpecialUnder = 2,
        Near = 3,
        Middle = 4,
        Far = 5,
        UltraFar = 6,
        Count = 7,
    }
}
