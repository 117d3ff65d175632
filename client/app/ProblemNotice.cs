using System.Numerics;
using Platform;
using Platform.UI;
using Color = Platform.Color;

namespace Client.App;

/// <summary>
/// A banner over everything that tells the player what went wrong at start-up or in a script (the file and the
/// reason), so a broken install shows a message instead of a blank window. The latest few problems are kept.
/// </summary>
public sealed class ProblemNotice : ComponentSingleton<ProblemNotice>
{
    public const int MAX_LINES = 6;
    private const int LINE_HEIGHT = 26;

    /// <summary>About the characters a row of the banner holds in a window 1280 wide.</summary>
    private const int WRAP_LENGTH = 130;

    private readonly List<string> mLines = [];
    private GameObject? mPanel;

    public IReadOnlyList<string> Lines => mLines;

    /// <summary>Shows <paramref name="message"/> and writes it to the log as an error.</summary>
    public static void Report(string message)
    {
        Logs.Common.Error("{0}", message);
        Show(message);
    }

    /// <summary>Shows <paramref name="message"/> only (it is logged elsewhere).</summary>
    public static void Show(string message)
    {
        if (ComponentSingleton.HostScene != null)
            Instance.Add(message);
    }

    private void Add(string message)
    {
        // One problem is often reported by the code that met it and again by the one it stopped.
        if (mLines.Contains(message))
            return;
        mLines.Add(message);
        if (mLines.Count > MAX_LINES)
            mLines.RemoveAt(0);
        Rebuild();
    }

    private void Rebuild()
    {
        mPanel?.Destroy();
        mPanel = GameObject.CreateChild("Panel");
        var canvas = mPanel.AddComponent<Canvas>();
        canvas.SortingOrder = 1000;
        GameObject box = mPanel.CreateChild("Box");
        RectTransform rect = box.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        box.AddComponent(new Image { Color = new Color(120, 20, 24, 235), RaycastTarget = false });
        int rows = 0;
        for (int i = -1; i < mLines.Count; i++)
        {
            string text = i < 0 ? "Something went wrong (details in the log):" : mLines[i];
            // A long message (a path and its reason) wraps onto a second row rather than running off the window.
            int height = text.Length > WRAP_LENGTH ? 2 : 1;
            GameObject line = box.CreateChild("Line");
            RectTransform place = line.AddComponent<RectTransform>();
            place.AnchorMin = new Vector2(0, 1);
            place.AnchorMax = new Vector2(1, 1);
            place.Pivot = new Vector2(0, 1);
            place.SizeDelta = new Vector2(-24, LINE_HEIGHT * height);
            place.AnchoredPosition = new Vector2(12, -8 - LINE_HEIGHT * rows);
            line.AddComponent(new Text
            {
                Value = text,
                FontSize = 18,
                Color = Color.White,
                RaycastTarget = false,
                Wrap = true,
                VerticalAlignment = VerticalTextAlignment.Top,
            });
            rows += height;
        }
        rect.SizeDelta = new Vector2(0, 16 + LINE_HEIGHT * rows);
    }
}
