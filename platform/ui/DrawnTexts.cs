namespace Platform.UI;

/// <summary>
/// The texts the canvases drew in the current (after drawing: the last) frame, for the run report. Kept only while
/// <see cref="RunReport.Enabled"/>; the window starts a frame before drawing it.
/// </summary>
public static class DrawnTexts
{
    private static readonly List<string> s_texts = [];

    /// <summary>The texts drawn since the frame began, in drawing order.</summary>
    public static IReadOnlyList<string> LastFrame => s_texts;

    public static void BeginFrame() => s_texts.Clear();

    internal static void Add(string text)
    {
        if (RunReport.Enabled && text.Length > 0)
            s_texts.Add(text);
    }
}
