using System.Numerics;
using Platform;
using Platform.UI;
using Color = Platform.Color;

namespace Client.App;

/// <summary>
/// A banner over everything that tells the player what went wrong (the file and the reason, and what mends it), so
/// a broken install shows a message instead of a blank window. The latest few problems are kept, each once. It
/// offers "Quit", and "Close" while the game can go on behind it; Escape closes it, or quits when that is all that
/// is left (<see cref="Stop"/>).
/// </summary>
public sealed class ProblemNotice : ComponentSingleton<ProblemNotice>
{
    public const int MAX_LINES = 6;
    public const string QUIT_TEXT = "Quit";
    public const string CLOSE_TEXT = "Close";
    private const int LINE_HEIGHT = 26;
    private const int BUTTON_WIDTH = 120;
    private const int BUTTON_HEIGHT = 36;
    private const int HEADING_HEIGHT = BUTTON_HEIGHT + 6;

    private const int FONT_SIZE = 18;

    /// <summary>About the characters a row holds in a window 1280 wide, when no font can measure them.</summary>
    private const int WRAP_LENGTH = 130;

    private const int DEFAULT_WIDTH = 1280;

    private readonly List<string> mLines = [];
    private readonly TextLayout mMeasure = new();
    private GameObject? mPanel;
    private int mBuiltWidth;

    public IReadOnlyList<string> Lines => mLines;

    /// <summary>The game cannot go on: the banner offers only "Quit", and Escape quits.</summary>
    public bool Fatal { get; private set; }

    /// <summary>The banner shows (it has lines and was not closed).</summary>
    public bool IsShown => mPanel is { IsDestroyed: false };

    /// <summary>The banner's first row: what the lines below are, and whether the log has more.</summary>
    public string Heading
    {
        get
        {
            string what = Fatal ? "The game cannot go on" : "Something went wrong";
            // A run without a log file (an unwritable data folder) says so on a line of its own.
            return EngineLogAdaptation.HasLogFile ? what + " (details in the log):" : what + ":";
        }
    }

    /// <summary>Shows <paramref name="message"/> and writes it to the log as an error.</summary>
    public static void Report(string message)
    {
        Logs.Common.Error("{0}", message);
        Show(message);
    }

    /// <summary>Shows <paramref name="message"/> only (it is logged elsewhere); the game goes on behind it.</summary>
    public static void Show(string message)
    {
        if (ComponentSingleton.HostScene != null)
            Instance.Add(message, fatal: false);
    }

    /// <summary>The game cannot go on: shows <paramref name="message"/> (when given; it is logged elsewhere) on a
    /// banner that offers only "Quit".</summary>
    public static void Stop(string? message)
    {
        if (ComponentSingleton.HostScene != null)
            Instance.Add(message, fatal: true);
    }

    /// <summary>
    /// The banner's text for a game file that is missing or damaged (<paramref name="damage"/> says how; null for
    /// missing), with what mends it: a file of the install is reinstalled or rebuilt by the content builder, a
    /// downloaded one is deleted so that the installed one serves again.
    /// </summary>
    public static string GameFile(string path, string? damage)
    {
        ArgumentNullException.ThrowIfNull(path);
        string what = damage == null ? $"Missing game file: {path}." : $"Damaged game file: {path} ({Unnamed(damage, path)}).";
        if (!GameAssetManager.HasInstance)
            return what + " Reinstall the game.";
        GameAssetManager assets = GameAssetManager.Instance;
        if (assets.DataPath.Length > 0 && IsUnder(path, assets.DataPath))
            return what + " Delete it: the game then uses the file it was installed with.";
        string install = Path.GetDirectoryName(Path.GetFullPath(assets.StreamingAssetsPath)) ?? assets.StreamingAssetsPath;
        return what + $" Reinstall the game, or rebuild its files from the source folder: dotnet run --project content/builder -- --install \"{install}\"";
    }

    /// <summary>Escape while the banner shows: closes it, or quits when the game cannot go on. False when no banner
    /// shows, so Escape goes to the game.</summary>
    public bool Escape()
    {
        if (!IsShown)
            return false;
        if (Fatal)
            Quit();
        else
            Close();
        return true;
    }

    /// <summary>Hides the banner until the next problem; its lines stay for <see cref="Lines"/>.</summary>
    public void Close()
    {
        if (Fatal)
            return;
        mPanel?.Destroy();
        mPanel = null;
    }

    private static void Quit()
    {
        Logs.Common.Info("Quit");
        ApplicationManager.QuitRequested?.Invoke();
    }

    // The reason without the file's name, which the line gives once already.
    private static string Unnamed(string damage, string path) => damage
        .Replace($"'{path}'", "the file", StringComparison.Ordinal)
        .Replace($"\"{path}\"", "the file", StringComparison.Ordinal)
        .Replace(path, "the file", StringComparison.Ordinal);

    private static bool IsUnder(string path, string folder)
    {
        string full = Path.GetFullPath(path), root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    private void Add(string? message, bool fatal)
    {
        bool changed = fatal && !Fatal;
        Fatal |= fatal;
        // One problem is often reported by the code that met it and again by the one it stopped.
        if (!string.IsNullOrEmpty(message) && !mLines.Contains(message))
        {
            mLines.Add(message);
            if (mLines.Count > MAX_LINES)
                mLines.RemoveAt(0);
            changed = true;
        }
        if (changed || !IsShown)
            Rebuild();
    }

    // The rows follow the window's width.
    protected override void Update()
    {
        if (IsShown && WindowWidth() != mBuiltWidth)
            Rebuild();
    }

    private static int WindowWidth() => Platform.UI.Screen.Width > 0 ? Platform.UI.Screen.Width : DEFAULT_WIDTH;

    // Rows a line wraps onto across the banner.
    private int Rows(string text, int width)
    {
        if (Font.Default?.GetFace(FONT_SIZE) is not { } face)
            return Math.Max(1, (text.Length + WRAP_LENGTH - 1) / WRAP_LENGTH);
        mMeasure.Build(text, face, Math.Max(1, width), richText: false);
        return Math.Max(1, mMeasure.Lines.Count);
    }

    private void Rebuild()
    {
        mBuiltWidth = WindowWidth();
        mPanel?.Destroy();
        mPanel = GameObject.CreateChild("Panel");
        var canvas = mPanel.AddComponent<Canvas>();
        canvas.SortingOrder = 1000;
        mPanel.AddComponent<GraphicRaycaster>();
        GameObject box = mPanel.CreateChild("Box");
        RectTransform rect = box.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        // It takes the pointer, so a click on the banner does not reach the screen below it.
        box.AddComponent(new Image { Color = new Color(120, 20, 24, 235) });
        // The heading's row holds the buttons at its right, so they stay where they are however long the lines.
        AddLine(box, Heading, 12, (HEADING_HEIGHT - LINE_HEIGHT) / 2 + 4, 1, -24 - 2 * (BUTTON_WIDTH + 12));
        AddButton(box, QUIT_TEXT, 0, Quit);
        if (!Fatal)
            AddButton(box, CLOSE_TEXT, 1, Close);
        int top = 6 + HEADING_HEIGHT;
        foreach (string text in mLines)
        {
            // A long message (a path, its reason and its mend) wraps onto more rows rather than running off the window.
            int rows = Rows(text, mBuiltWidth - 24);
            AddLine(box, text, 12, top, rows, -24);
            top += LINE_HEIGHT * rows;
        }
        rect.SizeDelta = new Vector2(0, top + 10);
    }

    private static void AddLine(GameObject box, string text, int left, int top, int rows, int widthDelta)
    {
        GameObject line = box.CreateChild("Line");
        RectTransform place = line.AddComponent<RectTransform>();
        place.AnchorMin = new Vector2(0, 1);
        place.AnchorMax = new Vector2(1, 1);
        place.Pivot = new Vector2(0, 1);
        place.SizeDelta = new Vector2(widthDelta, LINE_HEIGHT * rows);
        place.AnchoredPosition = new Vector2(left, -top);
        line.AddComponent(new Text
        {
            Value = text,
            FontSize = FONT_SIZE,
            Color = Color.White,
            RaycastTarget = false,
            Wrap = true,
            // Paths and script errors are shown as they are.
            RichText = false,
            VerticalAlignment = VerticalTextAlignment.Top,
        });
    }

    // Buttons along the banner's top edge from the right, the first rightmost.
    private static void AddButton(GameObject box, string label, int slot, Action clicked)
    {
        GameObject button = box.CreateChild(label);
        RectTransform place = button.AddComponent<RectTransform>();
        place.AnchorMin = new Vector2(1, 1);
        place.AnchorMax = new Vector2(1, 1);
        place.Pivot = new Vector2(1, 1);
        place.SizeDelta = new Vector2(BUTTON_WIDTH, BUTTON_HEIGHT);
        place.AnchoredPosition = new Vector2(-12 - slot * (BUTTON_WIDTH + 12), -6);
        button.AddComponent(new Image { Color = new Color(230, 230, 230, 255) });
        button.AddComponent<Button>().Clicked += clicked;
        GameObject text = button.CreateChild("Label");
        RectTransform textPlace = text.AddComponent<RectTransform>();
        textPlace.AnchorMin = Vector2.Zero;
        textPlace.AnchorMax = Vector2.One;
        textPlace.SizeDelta = Vector2.Zero;
        text.AddComponent(new Text
        {
            Value = label,
            FontSize = FONT_SIZE,
            Color = new Color(60, 10, 12, 255),
            RaycastTarget = false,
            Alignment = TextAlignment.Center,
        });
    }
}
