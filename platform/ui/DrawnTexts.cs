namespace Platform.UI;

/// <summary>
/// The texts the canvases drew in the current (after drawing: the last) frame, for the run report. Kept only while
/// <see cref="RunReport.Enabled"/>; the window starts a frame before drawing it.
/// </summary>
public static class DrawnTexts
{
    /// <summary>Texts kept per frame; a host that never begins frames (tests) cannot make the list grow past it.</summary>
    public const int MAX_TEXTS = 512;

    // Made at its full size, so recording never allocates while a frame draws.
    private static readonly List<string> TEXTS = new(MAX_TEXTS);

    /// <summary>The texts drawn since the frame began, in drawing order.</summary>
    public static IReadOnlyList<string> LastFrame => TEXTS;

    public static void BeginFrame() => TEXTS.Clear();

    internal static void Add(string text)
    {
        if (RunReport.Enabled && text.Length > 0 && TEXTS.Count < MAX_TEXTS)
            TEXTS.Add(text);
    }
}
