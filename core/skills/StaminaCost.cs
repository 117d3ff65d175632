namespace IM;

/// <summary>A skill's one-time and looping stamina amounts.</summary>
public readonly record struct StaminaCost(Number Once, Number Loop)
{
    /// <summary>"once" or "once|loop"; further pieces are ignored.</summary>
    public static StaminaCost Parse(string text)
    {
        string[] pieces = text.Split('|');
        Number once = Number.Parse(pieces[0]);
        Number loop = pieces.Length > 1 ? Number.Parse(pieces[1]) : Number.Zero;
        return new StaminaCost(once, loop);
    }
}
