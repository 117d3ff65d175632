/*
 * Posts synthetic X11 mouse events to the live Raylib window and reads them back through
 * RaylibPointerBackend, then checks ElfSymbols against the Linux Raylib library and against
 * damaged bytes. The mouse test depends on its order: install the callback, send events, sync,
 * poll once, read, and detach at the end. Send and Move build the native event structs by hand.
 * The ELF tests need no window, and those that read the library skip when it is not in the output.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Tests;

[Collection(GpuCollection.NAME)]
public unsafe class NativeMouseButtonsTests(GpuFixture gpu)
{
    /// <summary>
    /// X11 event type numbers. The two event masks below pick which clients XSendEvent delivers to,
    /// while BUTTON1_MASK goes into a motion event's state to say the left button is held.
    /// </summary>
    private const int BUTTON_PRESS = 4;
    private const int BUTTON_RELEASE = 5;
    private const int MOTION_NOTIFY = 6;
    private const long BUTTON_MASKS = (1 << 2) | (1 << 3);
    private const long MOTION_MASK = 1 << 6;
    private const uint BUTTON1_MASK = 1 << 8;

    [SkippableFact]
    public void APressAndReleaseInOnePollIsAClick()
    {
        Skip.IfNot(gpu.Available, "no display");
        Skip.IfNot(OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64, "Linux x64 only");
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "not an X display");
        var backend = new RaylibPointerBackend();
        backend.InstallCallback();
        try
        {
            Assert.True(backend.EdgesFromCallback, backend.InputNote);
            Assert.True(NativeMouseButtons.TryFindLocal(["glfwGetX11Display", "glfwGetX11Window"], out IntPtr[] x11, out string reason), reason);
            IntPtr display = ((delegate* unmanaged<IntPtr>)x11[0])();
            // The addresses come back in the order the names were asked for: index 0 takes no
            // argument, and index 1 turns Raylib's window handle into the X window id.
            nuint window = ((delegate* unmanaged<IntPtr, nuint>)x11[1])((IntPtr)Raylib.GetWindowHandle());
            Assert.NotEqual(IntPtr.Zero, display);

            // Both edges reach the window system before the one poll that hands them over.
            Send(display, window, BUTTON_PRESS, 40, 30);
            Send(display, window, BUTTON_RELEASE, 60, 30);
            // XSync waits until the server has handled the sends. The 0 keeps queued events, where
            // 1 would throw away the ones just sent.
            XSync(display, 0);
            Raylib.PollInputEvents();

            var contacts = new List<PointerContact>();
            backend.ReadContacts(contacts);
            PointerContact down = Assert.Single(contacts);
            Assert.False(down.Released);
            Assert.True(backend.LeftPressed);
            contacts.Clear();
            // No poll lies between the two reads: the first hands out only the press, and the
            // release is kept for this one.
            backend.ReadContacts(contacts);
            Assert.True(Assert.Single(contacts).Released);
            // Raylib's own callback still ran: it saw the button go up last.
            Assert.False(Raylib.IsMouseButtonDown(MouseButton.Left));

            // A whole swipe before one poll: every event in order, each where the cursor was.
            var events = new List<PointerEvent>();
            // Drains whatever the click left for this reader, so the list checked below holds the
            // swipe alone.
            backend.ReadEvents(events);
            events.Clear();
            Move(display, window, 40, 200, 0);
            Send(display, window, BUTTON_PRESS, 40, 200);
            Move(display, window, 42, 150, BUTTON1_MASK);
            Move(display, window, 44, 80, BUTTON1_MASK);
            Send(display, window, BUTTON_RELEASE, 44, 80);
            // The button is up again, so this move adds no event, yet it still shifts Raylib's
            // cursor to 60, 20, which the last assert reads.
            Move(display, window, 60, 20, 0);
            XSync(display, 0);
            Raylib.PollInputEvents();
            backend.ReadEvents(events);
            Assert.Equal([(PointerEventKind.Down, 40f, 200f), (PointerEventKind.Move, 42f, 150f),
                (PointerEventKind.Move, 44f, 80f), (PointerEventKind.Up, 44f, 80f)],
                events.Select(e => (e.Kind, e.Position.X, e.Position.Y)));
            // Raylib's cursor callback still ran too.
            Assert.Equal(new System.Numerics.Vector2(60, 20), Raylib.GetMousePosition());
        }
        finally
        {
            backend.Detach();
        }
    }

    /// <summary>
    /// Fields are written at their 64-bit offsets: type 0, send_event 16, display 24, window 32, x
    /// 64, y 68, button 84, same_screen 88. They hold only with 8-byte longs and pointers, which
    /// the x64 skip in the test ensures.
    /// </summary>
    private static void Send(IntPtr display, nuint window, int type, int x, int y)
    {
        // XButtonEvent inside the 192-byte XEvent union.
        byte* e = stackalloc byte[192];
        new Span<byte>(e, 192).Clear();
        *(int*)e = type;
        *(int*)(e + 16) = 1;
        *(IntPtr*)(e + 24) = display;
        *(nuint*)(e + 32) = window;
        *(int*)(e + 64) = x;
        *(int*)(e + 68) = y;
        *(uint*)(e + 84) = 1;
        *(int*)(e + 88) = 1;
        Assert.NotEqual(0, XSendEvent(display, window, 0, (nint)BUTTON_MASKS, e));
    }

    private static void Move(IntPtr display, nuint window, int x, int y, uint state)
    {
        // XMotionEvent: the same head as a button event, then the button state and is_hint.
        byte* e = stackalloc byte[192];
        // Stack memory need not start zeroed; clearing it also sets is_hint, at offset 84, to 0.
        new Span<byte>(e, 192).Clear();
        *(int*)e = MOTION_NOTIFY;
        *(int*)(e + 16) = 1;
        *(IntPtr*)(e + 24) = display;
        *(nuint*)(e + 32) = window;
        *(int*)(e + 64) = x;
        *(int*)(e + 68) = y;
        *(uint*)(e + 80) = state;
        *(int*)(e + 88) = 1;
        Assert.NotEqual(0, XSendEvent(display, window, 0, (nint)MOTION_MASK, e));
    }

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(IntPtr display, nuint window, int propagate, nint mask, byte* ev);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, int discard);
}

public class ElfSymbolsTests
{
    private static readonly string RAYLIB = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [SkippableFact]
    public void FindsLocalFunctionsAndRefusesWhatIsNotThere()
    {
        Skip.IfNot(File.Exists(RAYLIB), "no Linux x64 Raylib library in the output");
        Dictionary<string, ulong>? found = ElfSymbols.FindFunctions(RAYLIB, ["InitWindow", "glfwSetMouseButtonCallback"], out string reason);
        Assert.True(found != null, reason);
        Assert.NotEqual(0UL, found["glfwSetMouseButtonCallback"]);
        Assert.NotEqual(found["InitWindow"], found["glfwSetMouseButtonCallback"]);

        // One missing name fails the whole lookup although InitWindow exists, and the reason must
        // say which name it was.
        Assert.Null(ElfSymbols.FindFunctions(RAYLIB, ["InitWindow", "noSuchFunction"], out reason));
        Assert.Contains("noSuchFunction", reason, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x7F, (byte)'E', (byte)'L', (byte)'F', 1, 1 })]
    [InlineData(new byte[] { (byte)'#', (byte)'!', (byte)'/', (byte)'b' })]
    public void NotAnElf64FileIsRefused(byte[] bytes)
    {
        // Padding to 64 bytes, the size of an ELF64 header, makes the refusal rest on content and
        // not on length; the empty case stays empty.
        byte[] padded = new byte[Math.Max(bytes.Length, 64)];
        bytes.CopyTo(padded, 0);
        using var stream = new MemoryStream(bytes.Length == 0 ? [] : padded);
        Assert.Null(ElfSymbols.FindFunctions(stream, ["InitWindow"], out string reason));
        Assert.NotEmpty(reason);
    }

    [SkippableFact]
    public void DamagedSectionTableIsRefused()
    {
        Skip.IfNot(File.Exists(RAYLIB), "no Linux x64 Raylib library in the output");
        // Offset 0x28 of an ELF64 header holds the section table's file position, and only those
        // eight bytes are changed.
        byte[] bytes = File.ReadAllBytes(RAYLIB);
        // Section headers said to lie past the end of the file.
        BitConverter.GetBytes((ulong)bytes.Length + 4096).CopyTo(bytes, 0x28);
        using var stream = new MemoryStream(bytes);
        Assert.Null(ElfSymbols.FindFunctions(stream, ["InitWindow"], out _));
    }
}
