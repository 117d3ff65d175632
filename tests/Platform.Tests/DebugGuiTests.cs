/*
 * Runs the immediate-mode debug GUI against a backend that records draw calls instead of making
 * them, and checks layout, clicks, text focus and when the loop runs the GUI pass. A test hands
 * Pass a pointer position, Pass feeds it to TouchInput and draws the Panel between BeginPass and
 * EndPass, and the assertions read the recorded texts and the panel's fields. Because DebugGui is
 * static, its state is opened per test through FlowStatics and released in Dispose.
 */
using System.Numerics;
using Platform.UI;
using Raylib_cs;
using Color = Platform.Color;

namespace Platform.Tests;

/// <summary>Records what the debug GUI draws; characters typed come from a queue.</summary>
internal sealed class RecordingGuiBackend : IDebugGuiBackend
{
    public readonly List<(string Text, float X, float Y)> Texts = [];
    public readonly List<UiRect> Rects = [];
    /// <summary>
    /// Characters wait here until the GUI asks for them, so a test queues them before the pass that
    /// should read them.
    /// </summary>
    public readonly Queue<int> Typed = new();

    public void FillRect(UiRect rect, Color color) => Rects.Add(rect);

    public void DrawText(string text, float x, float y, int size, Color color) => Texts.Add((text, x, y));

    /// <summary>
    /// A fixed 6 units per character, so widths depend on neither a font nor a window.
    /// </summary>
    public float MeasureText(string text, int size) => text.Length * 6;

    /// <summary>
    /// Zero tells the GUI that no more characters are waiting, so a reading loop can end.
    /// </summary>
    public int ReadChar() => Typed.Count > 0 ? Typed.Dequeue() : 0;

    public void DrawTexture(UiRect rect, Render.Texture2D texture) => Rects.Add(rect);
}

public sealed class DebugGuiTests : IDisposable
{
    // The GUI's backend and pass state are this test's flow's: the process's are every other test's.
    private readonly IDisposable mStatics = FlowStatics.Open();
    /// <summary>
    /// Field initializers run before the constructor body, so the test's own statics are already
    /// open when the constructor assigns DebugGui.Backend.
    /// </summary>
    private readonly RecordingGuiBackend mBackend = new();
    private readonly FakePointer mPointer = new();
    private readonly TouchInput mInput;

    public DebugGuiTests()
    {
        DebugGui.Backend = mBackend;
        mInput = new TouchInput(mPointer);
    }

    public void Dispose() => mStatics.Dispose();

    private sealed class Panel : Component
    {
        public bool Flag;
        public string Field = "ab";
        public int Clicks;

        /// <summary>
        /// Controls return their new state, so Flag and Field must be stored back in each pass or a
        /// change would be lost.
        /// </summary>
        protected override void OnGUI()
        {
            DebugGui.BeginArea(new UiRect(100, 10, 200, 120));
            DebugGui.Label("first");
            Flag = DebugGui.Toggle(Flag, "flag");
            DebugGui.BeginHorizontal();
            if (DebugGui.Button("go"))
                Clicks++;
            Field = DebugGui.TextField(Field, 80);
            DebugGui.EndHorizontal();
            DebugGui.Label("last");
            DebugGui.EndArea();
        }
    }

    // The pass as the loop runs it, with the pointer down at a point (a new touch) or up.
    private void Pass(Panel panel, Vector2? down)
    {
        // The contact keeps id 0 from pass to pass, so giving a point twice means a held pointer,
        // and null lifts it. A new click therefore needs a pass without contact before it.
        mPointer.Contacts.Clear();
        if (down is { } at)
            mPointer.Contacts.Add(new PointerContact(0, at));
        mInput.Update();
        mBackend.Texts.Clear();
        DebugGui.BeginPass(new Vector2(800, 600), mInput);
        // OnGUI is protected, so it is called by reflection. The method is looked up on Component,
        // but the call is virtual and reaches Panel's override.
        typeof(Component).GetMethod("OnGUI", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(panel, null);
        DebugGui.EndPass();
    }

    [Fact]
    public void ControlsStackDownwardsAndSideBySideInARowAndAnswerClicks()
    {
        var panel = new Panel();
        Pass(panel, null);
        Assert.Equal(["first", "flag", "go", "ab", "last"], DebugGui.Texts);
        float line = DebugGui.LineHeight + DebugGui.SPACING;
        (string _, float x0, float y0) = mBackend.Texts[0];
        // The area starts at (100, 10); content is inset by 4, which gives 104 and 14, and the
        // text sits 3 lower in its line.
        Assert.Equal((104f, 14f + 3), (x0, y0));
        Assert.Equal(14f + line + 3, mBackend.Texts[1].Y);
        // The button and the field share the third line, the last label is under it.
        Assert.Equal(mBackend.Texts[2].Y, mBackend.Texts[3].Y);
        Assert.True(mBackend.Texts[3].X > mBackend.Texts[2].X);
        Assert.Equal(14f + 3 * line + 3, mBackend.Texts[4].Y);

        // A click on the toggle's line flips it once; holding the pointer there does not flip it again.
        Vector2 toggle = new(110, 14 + line + 5);
        // The point is 5 units into the second line, where the toggle is drawn.
        Pass(panel, toggle);
        Assert.True(panel.Flag);
        Pass(panel, toggle);
        Assert.True(panel.Flag);
        Pass(panel, null);

        // Two lines down, just right of the content's left edge at 104, so it hits the button and
        // not the field beside it.
        Vector2 button = new(106, 14 + 2 * line + 5);
        Pass(panel, button);
        Assert.Equal(1, panel.Clicks);
        Pass(panel, null);
        Assert.Equal(1, panel.Clicks);
        Assert.False(DebugGui.InPass);
    }

    [Fact]
    public void ATextFieldTakesTypedKeysOnlyWhileItHasTheFocus()
    {
        var panel = new Panel();
        Pass(panel, null);
        float line = DebugGui.LineHeight + DebugGui.SPACING;
        mBackend.Typed.Enqueue('x');
        Pass(panel, null);
        Assert.Equal("ab", panel.Field);

        // Removes the 'x' if the unfocused field left it unread; otherwise it would be typed once
        // the field has the focus.
        mBackend.Typed.Clear();
        float fieldX = mBackend.Texts[3].X;
        Pass(panel, new Vector2(fieldX + 2, 14 + 2 * line + 5));
        // Lifts the pointer; the focus must outlast the click that gave it.
        Pass(panel, null);
        mBackend.Typed.Enqueue('c');
        mBackend.Typed.Enqueue('d');
        Pass(panel, null);
        Assert.Equal("abcd", panel.Field);

        // A click elsewhere takes the focus away.
        Pass(panel, new Vector2(700, 500));
        Pass(panel, null);
        mBackend.Typed.Enqueue('e');
        Pass(panel, null);
        Assert.Equal("abcd", panel.Field);
    }

    [Fact]
    public void TheLoopRunsTheGuiPassOnlyOnceAComponentDrawsInIt()
    {
        var test = new TestLoop();
        GameObject host = test.Loop.Scene.CreateObject("host");
        test.Frame(0.016);
        Assert.False(test.Loop.Scene.HasGuiHooks);
        host.AddComponent(new Panel());
        // True as soon as the component is added, before any frame has run.
        Assert.True(test.Loop.Scene.HasGuiHooks);
        test.Frame(0.016);
        // Two frames with the panel still give five texts, so the list holds one pass and does not
        // grow from frame to frame.
        test.Frame(0.016);
        Assert.Equal(["first", "flag", "go", "ab", "last"], DebugGui.Texts);
    }
}
