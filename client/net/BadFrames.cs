using IM;

namespace Client.Net;

/// <summary>
/// The bad frames one connection has dropped (a checksum that does not match, a header of a wrong length): the
/// first is logged at once, later ones at most once a second as a count, so a flood cannot fill the log; and a
/// connection that keeps sending them (more than <see cref="CLOSE_AFTER"/> within <see cref="WINDOW_MS"/>) is
/// better closed than read on. Used from one receive thread.
/// </summary>
public sealed class BadFrames
{
    public const int CLOSE_AFTER = 32;
    public const long WINDOW_MS = 10_000;
    public const long LOG_EVERY_MS = 1_000;

    // Far enough back that any time is past it, near enough that the difference cannot overflow.
    private const long NEVER = long.MinValue / 4;

    private readonly string mConnection;
    private readonly Logger mLog;
    private long mWindowStart = NEVER;
    private int mInWindow;
    private long mLoggedAt = NEVER;
    private int mUnlogged;

    public BadFrames(string connection, Logger log)
    {
        mConnection = connection;
        mLog = log;
    }

    public int Total { get; private set; }

    /// <summary>Counts one dropped frame at <paramref name="nowMs"/>; true when the connection should be closed.</summary>
    public bool Drop(string reason, long nowMs)
    {
        Total++;
        if (nowMs - mWindowStart > WINDOW_MS)
        {
            mWindowStart = nowMs;
            mInWindow = 0;
        }
        mInWindow++;
        if (nowMs - mLoggedAt >= LOG_EVERY_MS)
        {
            string more = mUnlogged > 0 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, " ({0} more since the last line)", mUnlogged) : "";
            mLog.Error("{0}: dropped a bad frame: {1}{2}", mConnection, reason, more);
            mLoggedAt = nowMs;
            mUnlogged = 0;
        }
        else
            mUnlogged++;
        if (mInWindow <= CLOSE_AFTER)
            return false;
        mLog.Error("{0}: {1} bad frames within {2} s, closing the connection", mConnection, mInWindow, WINDOW_MS / 1000);
        mWindowStart = NEVER;
        return true;
    }
}
