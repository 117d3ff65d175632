using RaceServer;

namespace RaceServer.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly string mFile = Path.Combine(Path.GetTempPath(), "race-settings-" + Guid.NewGuid().ToString("N") + ".json");

    public void Dispose() => File.Delete(mFile);

    [Fact]
    public void OptionsOverTheFileAndTheKeyFileBesideIt()
    {
        File.WriteAllText(mFile, """{ "port": 5000, "playersPerMatch": 1, "seed": 9, "keyFile": "k.pem" } // comment""");

        Assert.True(ServerSettings.TryParse(["--settings", mFile, "--port", "0", "--match-seconds", "30"], out ServerSettings settings, out string error), error);

        Assert.Equal((0, 1, 9u, 30), (settings.Port, settings.PlayersPerMatch, settings.Seed, settings.MatchSeconds));
        Assert.Equal(Path.Combine(Path.GetDirectoryName(mFile)!, "k.pem"), settings.KeyPath);
    }

    [Theory]
    [InlineData("""{ "prot": 1 }""", null, "prot")]
    [InlineData("""{ "port": "x" }""", null, "port")]
    [InlineData(null, "--players 3", "players per match must be 1 or 2")]
    [InlineData(null, "--port 70000", "port must be 0 to 65535")]
    [InlineData(null, "--seed -1", "--seed: not a number")]
    [InlineData(null, "--host example.org", "host must be an IP address")]
    [InlineData(null, "--frobnicate 1", "unknown option --frobnicate")]
    [InlineData(null, "--port", "--port needs a value")]
    public void ABadValueIsRefusedNamingIt(string? file, string? options, string expected)
    {
        List<string> args = options?.Split(' ').ToList() ?? [];
        if (file != null)
        {
            File.WriteAllText(mFile, file);
            args.InsertRange(0, ["--settings", mFile]);
        }

        Assert.False(ServerSettings.TryParse(args, out _, out string error));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void ANamedSettingsFileMustExist()
    {
        Assert.False(ServerSettings.TryParse(["--settings", mFile], out _, out string error));
        Assert.Contains("no such settings file", error);
    }

    [Fact]
    public void TheServerKeyIsMadeOnceAndKeptToItsOwner()
    {
        string key = mFile + ".pem";
        try
        {
            using (var made = ServerKey.LoadOrCreate(key, out bool created))
            {
                Assert.True(created);
                Assert.Equal(ServerKey.BITS, made.KeySize);
            }
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
            using var loaded = ServerKey.LoadOrCreate(key, out bool again);
            Assert.False(again);
            File.WriteAllText(key, "not a key");
            Assert.Throws<InvalidDataException>(() => ServerKey.LoadOrCreate(key, out _));
        }
        finally
        {
            File.Delete(key);
        }
    }
}
