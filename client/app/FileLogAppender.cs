using System.Globalization;
using System.Text;
using IM;
using Platform;

namespace Client.App;

/// <summary>
/// Writes every log record to one file, each record whole and flushed at once, so the file holds everything
/// written before the process ends however it ends. Records from the thread that created the appender carry the
/// frame count and the seconds since start; records from other threads only the time of day.
/// </summary>
public sealed class FileLogAppender : ILogAppender, IDisposable
{
    private readonly int mMainThreadID;
    private readonly StreamWriter mWriter;

    /// <summary>Creates <paramref name="dir"/> when missing and opens the file, replacing one of the same name unless
    /// <paramref name="replace"/> is false (then an existing file is an <see cref="IOException"/>).</summary>
    public FileLogAppender(string dir, string filename, bool replace = true)
    {
        Directory.CreateDirectory(dir);
        mMainThreadID = Environment.CurrentManagedThreadId;
        var stream = new FileStream(Path.Combine(dir, filename), replace ? FileMode.Create : FileMode.CreateNew,
            FileAccess.Write, FileShare.Read);
        mWriter = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Append(LogLevel level, string message, string stackTrace)
    {
        string record = Environment.CurrentManagedThreadId == mMainThreadID
            ? string.Format(CultureInfo.InvariantCulture, "({0:HH:mm:ss.fff}|{1}|{2:f3}) [{3}]{4}\n{5}\n",
                DateTime.Now, EngineFrames.FrameCount, EngineFrames.SecondsSinceStart, level, message, stackTrace)
            : string.Format(CultureInfo.InvariantCulture, "({0:HH:mm:ss.fff}) [{1}]{2}\n{3}\n",
                DateTime.Now, level, message, stackTrace);
        lock (mWriter)
            mWriter.Write(record);
    }

    public void Dispose()
    {
        lock (mWriter)
            mWriter.Close();
    }
}

/// <summary>The host's frame count and real seconds since start, for log records; 0 before a scene runs.</summary>
internal static class EngineFrames
{
    private static GameTime? Time => ComponentSingleton.HostScene?.Time;

    public static long FrameCount => Time?.FrameCount ?? 0;

    public static float SecondsSinceStart => (float)(Time?.UnscaledTotalTime ?? 0);
}
