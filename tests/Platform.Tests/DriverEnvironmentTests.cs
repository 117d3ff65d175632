using System.Runtime.InteropServices;

namespace Platform.Tests;

public sealed class SoftwareGlThreadsTests
{
    [Theory]
    // The user's count wins, even 0 (the driver then rasterises on the calling thread).
    [InlineData(8, "3", 15, null)]
    [InlineData(8, "0", 15, null)]
    // Unset or blank: the wanted count, at most one per processor.
    [InlineData(8, null, 15, 8)]
    [InlineData(8, " ", 15, 8)]
    [InlineData(32, null, 15, 15)]
    [InlineData(8, null, 0, 1)]
    // Nothing wanted: the driver's default.
    [InlineData(null, null, 15, null)]
    [InlineData(0, null, 15, null)]
    [InlineData(-2, null, 15, null)]
    public void KeepsTheUsersCountAndOtherwiseSetsTheWantedOne(int? wanted, string? set, int processors, int? expected)
    {
        Func<string, string?> environment = name => name == SoftwareGlThreads.VARIABLE ? set : null;

        Assert.Equal(expected, SoftwareGlThreads.ToSet(wanted, processors, environment));
    }

    [Fact]
    public void TheCountReachesTheEnvironmentTheDriverReads()
    {
        string? before = Environment.GetEnvironmentVariable(SoftwareGlThreads.VARIABLE);

        int? set = SoftwareGlThreads.Apply(2);

        if (!string.IsNullOrWhiteSpace(before))
        {
            Assert.Null(set);
            Assert.Equal(before, NativeValue());
            return;
        }
        try
        {
            Assert.Equal(Math.Min(2, Environment.ProcessorCount), set);
            // The driver reads the C library's environment, which the runtime's own copy does not reach.
            Assert.Equal(set.ToString(), NativeValue());
            Assert.Null(SoftwareGlThreads.Apply(4));
        }
        finally
        {
            NativeEnvironment.Unset(SoftwareGlThreads.VARIABLE);
        }
    }

    private static string? NativeValue() => NativeEnvironment.Get(SoftwareGlThreads.VARIABLE);
}

public sealed class GlCommandThreadTests
{
    [Theory]
    // The user's word wins, off as well as on.
    [InlineData(true, "false", null)]
    [InlineData(true, "true", null)]
    [InlineData(true, null, "true")]
    [InlineData(true, " ", "true")]
    [InlineData(false, null, null)]
    public void KeepsTheUsersWordAndOtherwiseTurnsItOnWhenWanted(bool wanted, string? set, string? expected)
    {
        Func<string, string?> environment = name => name == GlCommandThread.VARIABLE ? set : null;

        Assert.Equal(expected, GlCommandThread.ToSet(wanted, environment));
    }

    [Fact]
    public void TheSettingReachesTheEnvironmentTheDriverReads()
    {
        string? before = Environment.GetEnvironmentVariable(GlCommandThread.VARIABLE);

        bool set = GlCommandThread.Apply(true);

        if (!string.IsNullOrWhiteSpace(before))
        {
            Assert.False(set);
            Assert.Equal(before, NativeEnvironment.Get(GlCommandThread.VARIABLE));
            return;
        }
        try
        {
            Assert.True(set);
            Assert.Equal("true", NativeEnvironment.Get(GlCommandThread.VARIABLE));
            Assert.False(GlCommandThread.Apply(true));
        }
        finally
        {
            NativeEnvironment.Unset(GlCommandThread.VARIABLE);
        }
    }
}

/// <summary>The C library's environment, which drivers read and the runtime's own copy does not reach.</summary>
internal static class NativeEnvironment
{
    public static string? Get(string name)
    {
        if (OperatingSystem.IsWindows())
            return Environment.GetEnvironmentVariable(name);
        IntPtr value = GetEnv(name);
        return value == IntPtr.Zero ? null : Marshal.PtrToStringAnsi(value);
    }

    /// <summary>Windows the other tests open keep the driver's default.</summary>
    public static void Unset(string name)
    {
        if (!OperatingSystem.IsWindows())
            UnsetEnv(name);
        Environment.SetEnvironmentVariable(name, null);
    }

    [DllImport("libc", EntryPoint = "getenv", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern IntPtr GetEnv(string name);

    [DllImport("libc", EntryPoint = "unsetenv", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int UnsetEnv(string name);
}
