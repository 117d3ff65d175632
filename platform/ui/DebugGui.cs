using System.Numerics;
using Raylib_cs;

namespace Platform.UI;

/// <summary>Where the debug GUI draws and reads typed characters: the window, or a recorder in tests.</summary>
public interface IDebugGuiBackend
{
    void FillRect(UiRect rect, Color color);

    void DrawText(string text, float x, float y, int size, Color color);

    float MeasureText(string text, int size);

    /// <summary>The next character typed this frame, 0 when there is none.</summary>
    int ReadChar();

    void DrawTexture(UiRect rect, Render.Texture2D texture);
}

/// <summary>
/// An immediate-mode GUI for developer overlays: each frame's GUI pass (<c>OnGUI</c> of the components, run after
/// everything else is drawn) calls the controls in order, and each call both draws the control and answers what
/// the pointer did to it in this frame. Controls stack downwards inside an area, or side by side between
/// <see cref="BeginHorizontal"/> and <see cref="EndHorizontal"/>. The pointer is the scene's first touch, so a
/// scripted run can click them; a text field takes the keys typed while it has the focus.
/// </summary>
public static class DebugGui
{
    public const int DEFAULT_FONT_SIZE = 14;
    public const float PADDING = 4;
    public const float SPACING = 2;
    public const float TOGGLE_BOX = 12;

    private static readonly Color BOX = new(0, 0, 0, 150);
    private static readonly Color CONTROL = new(70, 74, 86, 220);
    private static readonly Color CONTROL_HOT = new(96, 102, 120, 230);
    private static readonly Color FIELD = new(28, 30, 36, 230);
    private static readonly Color FOCUS = new(110, 170, 255, 255);
    private static readonly Color TEXT = new(235, 235, 235, 255);

    private sealed class Area
    {
        public UiRect Rect;
        public float CursorX;
        public float CursorY;
        public bool Horizontal;
        public float RowHeight;
    }

    // The process's GUI; a flow with its own statics (a test's host) has one of its own.
    private static readonly FlowStatic<Gui> STATE = new(new Gui(), static _ => new Gui());

    private sealed class Gui
    {
        public readonly List<Area> Areas = [];
        public readonly Stack<Area> Free = new();
        public readonly List<string> Texts = [];
        public IDebugGuiBackend? Backend;
        public Vector2 Pointer;
        public bool Pressed;
        public bool Held;
        public bool Backspace;
        public int NextId;
        public int Focus = -1;
        public Vector2 ScreenSize;
        public int FontSize = DEFAULT_FONT_SIZE;
        public bool InPass;
    }

    private static Gui State => STATE.Value;

    /// <summary>Where controls draw; the window's by default, a recorder in tests.</summary>
    public static IDebugGuiBackend Backend
    {
        get => State.Backend ??= new RaylibDebugGuiBackend();
        set => State.Backend = value;
    }

    /// <summary>The size of the screen the overlays lay themselves out on, in pixels.</summary>
    public static Vector2 ScreenSize
    {
        get => State.ScreenSize;
        private set => State.ScreenSize = value;
    }

    /// <summary>The font size of the controls that follow.</summary>
    public static int FontSize
    {
        get => State.FontSize;
        set => State.FontSize = value;
    }

    /// <summary>Whether a GUI pass is running: controls called outside one draw nothing.</summary>
    public static bool InPass
    {
        get => State.InPass;
        private set => State.InPass = value;
    }

    /// <summary>Every text the controls showed in this pass (after it: the last one), in drawing order.</summary>
    public static IReadOnlyList<string> Texts => State.Texts;

    /// <summary>Starts a GUI pass over a screen of that size, with the pointer as the touches show it.</summary>
    public static void BeginPass(Vector2 screenSize, TouchInput? input)
    {
        ScreenSize = screenSize;
        State.Texts.Clear();
        State.NextId = 0;
        FontSize = DEFAULT_FONT_SIZE;
        State.Pressed = State.Held = false;
        if (input != null && input.TouchCount > 0)
        {
            Touch touch = input.GetTouch(0);
            State.Pointer = touch.Position;
            State.Pressed = touch.Phase == TouchPhase.Began;
            State.Held = touch.IsHeld;
        }
        State.Backspace = Keys.IsPressed(Key.Backspace);
        foreach (Area area in State.Areas)
            State.Free.Push(area);
        State.Areas.Clear();
        InPass = true;
    }

    /// <summary>Ends the pass; controls called after it draw nothing.</summary>
    public static void EndPass()
    {
        InPass = false;
        foreach (Area area in State.Areas)
            State.Free.Push(area);
        State.Areas.Clear();
    }

    /// <summary>Starts an area; with <paramref name="box"/> a dark box is drawn under it.</summary>
    public static void BeginArea(UiRect rect, bool box = false)
    {
        Area area = State.Free.Count > 0 ? State.Free.Pop() : new Area();
        area.Rect = rect;
        area.CursorX = rect.X + PADDING;
        area.CursorY = rect.Y + PADDING;
        area.Horizontal = false;
        area.RowHeight = 0;
        State.Areas.Add(area);
        if (box && InPass)
            Backend.FillRect(rect, BOX);
    }

    public static void EndArea()
    {
        if (State.Areas.Count == 0)
            throw new InvalidOperationException("EndArea without BeginArea");
        State.Free.Push(State.Areas[^1]);
        State.Areas.RemoveAt(State.Areas.Count - 1);
    }

    public static void BeginHorizontal()
    {
        Area area = Current();
        area.Horizontal = true;
        area.RowHeight = 0;
    }

    public static void EndHorizontal()
    {
        Area area = Current();
        if (!area.Horizontal)
            return;
        area.Horizontal = false;
        area.CursorX = area.Rect.X + PADDING;
        area.CursorY += area.RowHeight + SPACING;
        area.RowHeight = 0;
    }

    public static float LineHeight => FontSize + 6;

    public static void Label(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        UiRect rect = Next(TextWidth(text));
        Text(text, rect.X, rect.Y);
    }

    /// <summary>A button; true in the frame it is clicked.</summary>
    public static bool Button(string text, float width = 0)
    {
        ArgumentNullException.ThrowIfNull(text);
        UiRect rect = Next(width > 0 ? width : TextWidth(text) + 2 * PADDING);
        bool hot = Contains(rect, State.Pointer) && State.Held;
        if (InPass)
            Backend.FillRect(rect, hot ? CONTROL_HOT : CONTROL);
        Text(text, rect.X + PADDING, rect.Y);
        return State.Pressed && Contains(rect, State.Pointer);
    }

    /// <summary>A check box with its text; answers the value after this frame's click.</summary>
    public static bool Toggle(bool value, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        UiRect rect = Next(TOGGLE_BOX + PADDING + TextWidth(text));
        if (State.Pressed && Contains(rect, State.Pointer))
            value = !value;
        float top = rect.Y + (rect.Height - TOGGLE_BOX) / 2;
        if (InPass)
        {
            Backend.FillRect(new UiRect(rect.X, top, TOGGLE_BOX, TOGGLE_BOX), FIELD);
            if (value)
                Backend.FillRect(new UiRect(rect.X + 3, top + 3, TOGGLE_BOX - 6, TOGGLE_BOX - 6), FOCUS);
        }
        Text(text, rect.X + TOGGLE_BOX + PADDING, rect.Y);
        return value;
    }

    /// <summary>A one-line text input; a click gives it the focus, and it then takes typed characters and
    /// Backspace. Answers the text after this frame's keys.</summary>
    public static string TextField(string text, float width = 0, int maxLength = 256)
    {
        ArgumentNullException.ThrowIfNull(text);
        int id = State.NextId++;
        UiRect rect = Next(width > 0 ? width : Math.Max(TextWidth(text) + 2 * PADDING, 120));
        if (State.Pressed)
            State.Focus = Contains(rect, State.Pointer) ? id : (State.Focus == id ? -1 : State.Focus);
        bool focused = State.Focus == id;
        if (focused && InPass)
        {
            for (int c = Backend.ReadChar(); c != 0; c = Backend.ReadChar())
                if (c >= 32 && text.Length < maxLength)
                    text += char.ConvertFromUtf32(c);
            if (State.Backspace && text.Length > 0)
                text = text[..^1];
        }
        if (InPass)
        {
            Backend.FillRect(rect, focused ? FOCUS : CONTROL);
            Backend.FillRect(new UiRect(rect.X + 1, rect.Y + 1, rect.Width - 2, rect.Height - 2), FIELD);
        }
        Text(text, rect.X + PADDING, rect.Y);
        return text;
    }

    /// <summary>A horizontal slider from <paramref name="min"/> to <paramref name="max"/>; dragging on it sets the value.</summary>
    public static float HorizontalSlider(float value, float min, float max, float width)
    {
        UiRect rect = Next(width);
        if (State.Held && Contains(rect, State.Pointer) && rect.Width > 0)
            value = min + Math.Clamp((State.Pointer.X - rect.X) / rect.Width, 0, 1) * (max - min);
        float t = max > min ? Math.Clamp((value - min) / (max - min), 0, 1) : 0;
        if (InPass)
        {
            Backend.FillRect(new UiRect(rect.X, rect.Y + rect.Height / 2 - 2, rect.Width, 4), CONTROL);
            Backend.FillRect(new UiRect(rect.X + t * (rect.Width - 8), rect.Y + 2, 8, rect.Height - 4), FOCUS);
        }
        return value;
    }

    /// <summary>A picture of that size as the next control.</summary>
    public static void Texture(Render.Texture2D texture, float width, float height)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Area area = Current();
        var rect = new UiRect(area.CursorX, area.CursorY, width, height);
        if (area.Horizontal)
        {
            area.CursorX += width + SPACING * 2;
            area.RowHeight = Math.Max(area.RowHeight, height);
        }
        else
        {
            area.CursorY += height + SPACING;
        }
        if (InPass)
            Backend.DrawTexture(rect, texture);
    }

    private static Area Current() =>
        State.Areas.Count > 0 ? State.Areas[^1] : throw new InvalidOperationException("a control needs an area (BeginArea)");

    // The next control's rectangle: the rest of the line in a vertical area, its own width in a row.
    private static UiRect Next(float width)
    {
        Area area = Current();
        float height = LineHeight;
        UiRect rect;
        if (area.Horizontal)
        {
            rect = new UiRect(area.CursorX, area.CursorY, width, height);
            area.CursorX += width + SPACING * 2;
            area.RowHeight = Math.Max(area.RowHeight, height);
        }
        else
        {
            rect = new UiRect(area.CursorX, area.CursorY, Math.Max(area.Rect.Width - 2 * PADDING, width), height);
            area.CursorY += height + SPACING;
        }
        return rect;
    }

    private static float TextWidth(string text) => Backend.MeasureText(text, FontSize);

    private static void Text(string text, float x, float y)
    {
        if (!InPass)
            return;
        State.Texts.Add(text);
        DrawnTexts.Add(text);
        Backend.DrawText(text, x, y + 3, FontSize, TEXT);
    }

    private static bool Contains(UiRect rect, Vector2 p) =>
        p.X >= rect.X && p.X < rect.X + rect.Width && p.Y >= rect.Y && p.Y < rect.Y + rect.Height;
}

/// <summary>The window's debug GUI: Raylib's rectangles and built-in font (the UI font for texts beyond ASCII); a
/// tab draws as four spaces. Without a window it draws nothing.</summary>
internal sealed class RaylibDebugGuiBackend : IDebugGuiBackend
{
    public void FillRect(UiRect rect, Color color)
    {
        if (UiScreen.IsWindowReady)
            Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), color);
    }

    // The built-in font has only ASCII: other texts (the push test's Chinese defaults) take the UI font.
    public void DrawText(string text, float x, float y, int size, Color color)
    {
        if (UiScreen.IsWindowReady)
            ScreenText.DrawReadable(Expand(text), (int)x, (int)y, size, color);
    }

    public float MeasureText(string text, int size) =>
        UiScreen.IsWindowReady ? ScreenText.MeasureReadable(Expand(text), size) : text.Length * size * 0.6f;

    // Through the window's key source, which samples the typed characters after every poll of the events.
    public int ReadChar() => Keys.NextTypedChar();

    public void DrawTexture(UiRect rect, Render.Texture2D texture)
    {
        if (!UiScreen.IsWindowReady)
            return;
        Raylib_cs.Texture2D gpu = texture.Gpu;
        Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, gpu.Width, gpu.Height), new Rectangle(rect.X, rect.Y, rect.Width, rect.Height),
            Vector2.Zero, 0, Color.White);
    }

    private static string Expand(string text) => text.Contains('\t') ? text.Replace("\t", "    ") : text;
}
