using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform;

/// <summary>
/// Puts mouse-button and cursor callbacks of our own in front of Raylib's inside the window system, so every press,
/// move and release reaches <see cref="MouseEdges"/> in order, even a whole swipe that one poll hands over together.
/// Raylib's native library links the window system statically and keeps its functions local, so they are found
/// through the library file's full symbol table, placed by an exported function's address. Linux x64 only; anything
/// that does not check out leaves the button sampled as before.
/// </summary>
internal static unsafe class NativeMouseButtons
{
    private const string SET_CALLBACK = "glfwSetMouseButtonCallback";
    private const string SET_CURSOR_CALLBACK = "glfwSetCursorPosCallback";
    private const string CURRENT_CONTEXT = "glfwGetCurrentContext";
    // Two exported functions: the first places the library, the second checks the placing.
    private const string ANCHOR = "InitWindow";
    private const string CHECK = "CloseWindow";
    private const int LEFT_BUTTON = 0;
    private const int RELEASE = 0;
    private const int PRESS = 1;

    private static MouseEdges? sTarget;
    private static delegate* unmanaged<IntPtr, int, int, int, void> sPrevious;
    private static delegate* unmanaged<IntPtr, double, double, void> sPreviousCursor;

    /// <summary>Installs the callback on the current window; call on the main thread right after it opens.</summary>
    /// <returns>Whether every edge now reaches <paramref name="target"/>; <paramref name="note"/> says what was done.</returns>
    public static bool TryInstall(MouseEdges target, out string note)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            note = "Mouse buttons: sampled after each poll (no callback on this system)";
            return false;
        }
        if (!TryFind(out IntPtr setCallback, out IntPtr setCursorCallback, out IntPtr currentContext, out string reason))
        {
            note = $"Mouse buttons: sampled after each poll ({reason})";
            return false;
        }
        IntPtr window = ((delegate* unmanaged<IntPtr>)currentContext)();
        if (window == IntPtr.Zero)
        {
            note = "Mouse buttons: sampled after each poll (no current window)";
            return false;
        }
        sTarget = target;
        sPrevious = ((delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)setCallback)(
            window, &OnMouseButton);
        sPreviousCursor = ((delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, double, double, void>, delegate* unmanaged<IntPtr, double, double, void>>)setCursorCallback)(
            window, &OnCursorPos);
        note = "Mouse buttons: every press, move and release read through the window system's callbacks";
        return true;
    }

    /// <summary>The window closes: its edges go nowhere. Raylib's callback stays chained; the window system
    /// calls neither once the window is gone.</summary>
    public static void Detach() => sTarget = null;

    [UnmanagedCallersOnly]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        // Runs inside the window system's poll on the main thread, which is also where the edges are read.
        if (button == LEFT_BUTTON && action is PRESS or RELEASE && sTarget is { } target)
        {
            // Raylib's cursor callback has already run for the motion before this event, so this is where it happened.
            Vector2 at = Raylib.GetMousePosition();
            target.Add(action == PRESS, at);
        }
        // Raylib keeps its own button state (and the overlays read it).
        if (sPrevious != null)
            sPrevious(window, button, action, mods);
    }

    [UnmanagedCallersOnly]
    private static void OnCursorPos(IntPtr window, double x, double y)
    {
        // Raylib's first: the position it keeps is the one every other reader of the mouse sees, in the same units.
        if (sPreviousCursor != null)
            sPreviousCursor(window, x, y);
        sTarget?.Move(Raylib.GetMousePosition());
    }

    private static bool TryFind(out IntPtr setCallback, out IntPtr setCursorCallback, out IntPtr currentContext, out string reason)
    {
        setCallback = setCursorCallback = currentContext = IntPtr.Zero;
        if (!TryFindLocal([SET_CALLBACK, SET_CURSOR_CALLBACK, CURRENT_CONTEXT], out IntPtr[] found, out reason))
            return false;
        setCallback = found[0];
        setCursorCallback = found[1];
        currentContext = found[2];
        return true;
    }

    /// <summary>Finds functions that Raylib's native library keeps local, checked against the loaded library.</summary>
    internal static bool TryFindLocal(IReadOnlyList<string> names, out IntPtr[] addresses, out string reason)
    {
        addresses = [];
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out IntPtr handle)
            || !NativeLibrary.TryGetExport(handle, ANCHOR, out IntPtr anchor)
            || !NativeLibrary.TryGetExport(handle, CHECK, out IntPtr check))
        {
            reason = "Raylib's library or its exports not found";
            return false;
        }
        List<MappedRange> maps = ReadMaps();
        MappedRange? module = maps.Find(m => m.Contains((ulong)anchor));
        if (module is not { Path: { Length: > 0 } path } || !path.StartsWith('/'))
        {
            reason = "Raylib's library is not a mapped file";
            return false;
        }
        Dictionary<string, ulong>? values = ElfSymbols.FindFunctions(path, [ANCHOR, CHECK, .. names], out reason);
        if (values == null)
            return false;
        ulong loadBase = (ulong)anchor - values[ANCHOR];
        if (loadBase + values[CHECK] != (ulong)check)
        {
            reason = $"{path} does not match the loaded library";
            return false;
        }
        var result = new IntPtr[names.Count];
        for (int i = 0; i < names.Count; i++)
        {
            ulong address = loadBase + values[names[i]];
            // It must land in executable pages of that same file.
            if (!maps.Exists(m => m.Executable && m.Path == path && m.Contains(address)))
            {
                reason = $"{names[i]} falls outside the library's code";
                return false;
            }
            result[i] = (IntPtr)address;
        }
        addresses = result;
        return true;
    }

    private readonly record struct MappedRange(ulong Start, ulong End, bool Executable, string Path)
    {
        public bool Contains(ulong address) => address >= Start && address < End;
    }

    // "start-end perms offset dev inode path" per line.
    private static List<MappedRange> ReadMaps()
    {
        var ranges = new List<MappedRange>();
        try
        {
            foreach (string line in File.ReadLines("/proc/self/maps"))
            {
                string[] fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                if (fields.Length < 5)
                    continue;
                int dash = fields[0].IndexOf('-', StringComparison.Ordinal);
                if (dash < 0
                    || !ulong.TryParse(fields[0].AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong start)
                    || !ulong.TryParse(fields[0].AsSpan(dash + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong end))
                    continue;
                string path = fields.Length > 5 ? fields[5].Trim() : "";
                ranges.Add(new MappedRange(start, end, fields[1].Contains('x', StringComparison.Ordinal), path));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No maps: nothing is found, and the caller falls back.
        }
        return ranges;
    }
}
