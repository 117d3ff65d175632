namespace IM;

public partial class InputDispatcher
{
    /// <summary>Seconds an input may wait in the cache; set from the match base file.</summary>
    public static Number MaxCacheTime = Number.Parse("0.2");
}
