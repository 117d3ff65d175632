using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Client.App;
using Platform;

namespace Client.Tests.App;

/// <summary>
/// The built game run in a window, as a player runs it, from a copy of its install with one damaged file: the match
/// that content breaks is given up with a banner naming why, and the lobby comes back. Skipped when the game is not
/// built next to the tests or there is no display (run under xvfb-run).
/// </summary>
public abstract class DamagedInstallWindowRun : IDisposable
{
    private const int FRAMES = 420;
    private readonly string mDir = Directory.CreateTempSubdirectory("damaged-install").FullName;

    public void Dispose() => Directory.Delete(mDir, true);

    /// <summary>A match the damaged content breaks ends with a banner, and the lobby comes back.</summary>
    protected void PlayDamaged(string bundle, string asset, string damage, string shown)
    {
        string? built = BuiltGame();
        Skip.If(built == null, "the game is not built beside the tests");
        Skip.If(Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 }, "no display (run under xvfb-run)");
        string install = Path.Combine(mDir, "game");
        CopyFolder(built!, install);
        Rewrite(install, bundle, asset, damage);

        string input = Path.Combine(mDir, "input.txt");
        File.WriteAllText(input, "# no input: the lobby starts the match itself\n");
        string report = Path.Combine(mDir, "report.json");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string arg in (string[])[Path.Combine(install, "Game.dll"), "--frames", FRAMES.ToString(), "--input", input, "--report", report])
            start.ArgumentList.Add(arg);
        start.Environment["GAME_DATA"] = Path.Combine(mDir, "data");
        start.Environment["GAME_PLAY"] = "normal";
        using var process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        bool ended = process.WaitForExit(TimeSpan.FromSeconds(120));
        if (!ended)
            process.Kill(entireProcessTree: true);
        Assert.True(ended, "the game did not end");
        Assert.True(Task.WaitAll([output, errors], TimeSpan.FromSeconds(10)), "the game's output did not end");

        Assert.True(process.ExitCode == 0, $"the game ended with {process.ExitCode}: {Background.ResultOf(errors)}\n{Background.ResultOf(output)}");
        var json = JsonNode.Parse(File.ReadAllText(report))!;
        string[] screens = [.. json["screens"]!.AsArray().Select(s => (string)s!)];
        string[] texts = [.. json["canvasTexts"]!.AsArray().Select(s => (string)s!)];
        string log = string.Join("\n", Directory.GetFiles(Path.Combine(mDir, "data", "Logs")).Select(File.ReadAllText));
        string detail = $"screens {string.Join(", ", screens)}\ntexts {string.Join(" | ", texts)}\n" + string.Join("\n", log.Split('\n').Where(l => l.Contains("[Error]") || l.Contains("[Warning]")));

        // The match was entered, given up, and the lobby shows again: with the banner over it and its buttons.
        Assert.True(screens.Length >= 3 && screens[0] == "Lobby" && screens[1] == "Match" && screens[^1] == "Lobby", detail);
        Assert.True(texts.Contains(shown), detail);
        Assert.Contains("Play vs computer", texts);
        Assert.Contains("Something went wrong (details in the log):", texts);
        Assert.Contains(asset, log);
        // Logged once with the reason, and nothing ended the process.
        Assert.DoesNotContain("Unhandled exception", Background.ResultOf(errors));
    }

    /// <summary>An unwritable data folder: the game runs without a log file and says so.</summary>
    protected void RunWithUnwritableData()
    {
        string? built = BuiltGame();
        Skip.If(built == null, "the game is not built beside the tests");
        Skip.If(Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 }, "no display (run under xvfb-run)");
        string input = Path.Combine(mDir, "input.txt");
        File.WriteAllText(input, "");
        string report = Path.Combine(mDir, "report.json");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string arg in (string[])[Path.Combine(built!, "Game.dll"), "--frames", "90", "--input", input, "--report", report])
            start.ArgumentList.Add(arg);
        // An existing folder nothing can be made in.
        start.Environment["GAME_DATA"] = "/proc/self";
        using var process = Process.Start(start)!;
        Task<string> errors = process.StandardError.ReadToEndAsync();
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not end");
        Assert.True(Task.WaitAll([output, errors], TimeSpan.FromSeconds(10)), "the game's output did not end");

        Assert.Equal(0, process.ExitCode);
        Assert.Contains("Game: No log file: \"/proc/self/Logs\" cannot be written", Background.ResultOf(errors));
        string[] texts = [.. JsonNode.Parse(File.ReadAllText(report))!["canvasTexts"]!.AsArray().Select(t => (string)t!)];
        Assert.Contains(texts, t => t.StartsWith("No log file: \"/proc/self/Logs\"", StringComparison.Ordinal));
        Assert.Contains("Play vs computer", texts);
    }

    private static string? BuiltGame()
    {
        // The tests' configuration folder: .../tests/Client.Tests/bin/Debug/net10.0/
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = bin.Name, configuration = bin.Parent!.Name;
        DirectoryInfo? root = bin;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Game.slnx")))
            root = root.Parent;
        if (root == null)
            return null;
        string game = Path.Combine(root.FullName, "app", "bin", configuration, framework);
        return File.Exists(Path.Combine(game, "Game.dll")) && Directory.Exists(Path.Combine(game, "StreamingAssets")) ? game : null;
    }

    private static string Key()
    {
        DirectoryInfo? root = new(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Game.slnx")))
            root = root.Parent;
        string project = File.ReadAllText(Path.Combine(root!.FullName, "app", "App.csproj"));
        return Regex.Match(project, @"<VersionFileKey[^>]*>([^<]+)</VersionFileKey>").Groups[1].Value;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>Rebuilds one bundle of the install with one asset damaged or removed, and lists it in the version file,
    /// so the bundle itself loads and only the content is wrong; or overwrites the head of the bundle's file, which
    /// leaves it damaged as a disk or a copy would.</summary>
    private static void Rewrite(string install, string bundle, string asset, string damage)
    {
        string path = Path.Combine(ContentBuilder.Install.BundleDir(install), bundle + ".bytes");
        if (damage == "the file's head overwritten")
        {
            byte[] bytes = File.ReadAllBytes(path);
            Array.Fill(bytes, (byte)0x5a, 0, 64);
            File.WriteAllBytes(path, bytes);
            return;
        }
        // The bundles name the client's template types, which must be known before one is read.
        Client.Match.MatchTemplateTypes.Register();
        ApplicationManager.RegisterTemplateTypes();
        Client.View.ModelAssets.RegisterTemplateTypes();
        var contents = BundleContents.Read(File.ReadAllBytes(path));
        Assert.True(contents.Data.ContainsKey(asset) || contents.Templates.ContainsKey(asset), $"{bundle} holds no {asset}");
        var copy = new AssetBundleBuilder(bundle);
        foreach ((string name, byte[] data) in contents.Data)
            if (name != asset || damage != "removed")
                copy.AddData(name, name == asset ? Damaged(data, damage) : data);
        foreach ((string name, ObjectTemplate template) in contents.Templates)
            if (name != asset || damage != "removed")
                copy.AddTemplate(template);
        foreach ((string name, ObjectTemplate scene) in contents.Scenes)
            copy.AddScene(name, scene);
        byte[] file = copy.Build();
        File.WriteAllBytes(path, file);

        string key = Key();
        string versionFile = Path.Combine(install, "Resources", "publish", "vc.bytes");
        VersionConfig record = VersionConfig.FromJson(Encoding.UTF8.GetString(Xxtea.Decrypt(File.ReadAllBytes(versionFile), key)!));
        BundleInfo entry = record.bundles!.Single(b => b.name == bundle);
        entry.size = (uint)file.Length;
        entry.md5 = Convert.ToHexStringLower(MD5.HashData(file));
        File.WriteAllBytes(versionFile, Xxtea.Encrypt(Encoding.UTF8.GetBytes(record.ToJson()), key));
    }

    private static byte[] Damaged(byte[] bytes, string damage)
    {
        switch (damage)
        {
            case "byte 206":
                bytes = (byte[])bytes.Clone();
                bytes[206] = 0;
                return bytes;
            case "no WideOpen score":
                return Edit(bytes, text => Regex.Replace(text, @"\s*<ConScore condition=""WideOpen"" score=""10""/>", ""));
            case "a trigger past the shot's":
                return Edit(bytes, text => text.TrimEnd('\n') + "\n999,pl.shoot,Trigger,0.3,,1\n");
            case "the scene renamed":
                return Edit(bytes, text => text.Replace("^Match_01,", "^Match_02,", StringComparison.Ordinal));
            case "the release a hold":
                return Edit(bytes, text => text.Replace("303,pl.shoot,Ball,", "303,pl.shoot,Hold,", StringComparison.Ordinal));
            default:
                return Edit(bytes, text => Regex.Replace(text, @"^1,Jump shot,.*\n", "", RegexOptions.Multiline));
        }
    }

    private static byte[] Edit(byte[] bytes, Func<string, string> edit)
    {
        string text = Encoding.UTF8.GetString(bytes).ReplaceLineEndings("\n");
        string changed = edit(text);
        Assert.NotEqual(text, changed);
        return Encoding.UTF8.GetBytes(changed);
    }
}

/// <summary>Damage that leaves the match unable to load.</summary>
public sealed class UnloadableInstallWindowTests : DamagedInstallWindowRun
{
    public static TheoryData<string, string, string, string> Damages => new()
    {
        // bundle, asset, how it is damaged, the banner's line
        { "config_table", "MatchShow", "no WideOpen score", "The match cannot load: MatchShow: ConditionScore has no ConScore for condition WideOpen" },
        { "config_sample", "pl.idle", "byte 206",
            "The match cannot load: pl.idle: clip pl.idle stores the name hash -1375682941, but its name's hash is -1364148605" },
        // Used to load and then stop the match at its first shot, play it without what it lost, or play it in a void.
        { "config_roleeffect", "fadeaway", "removed", "The match cannot load: RoleEffect: the file fadeaway is missing (table FolderFiles lists it)" },
    };

    [SkippableTheory]
    [MemberData(nameof(Damages))]
    public void AMatchTheDamagedContentBreaksEndsWithABannerAndTheLobbyComesBack(string bundle, string asset, string damage, string shown) =>
        PlayDamaged(bundle, asset, damage, shown);
}

/// <summary>Damage the check before the match refuses.</summary>
public sealed class RefusedInstallWindowTests : DamagedInstallWindowRun
{
    public static TheoryData<string, string, string, string> Damages => new()
    {
        // bundle, asset, how it is damaged, the banner's line
        { "config_table", "SkillData", "no row 1",
            "Match refused: player record slot 0 id 1000 role 65537: table SkillStudy row 1 teaches skill 1, which table SkillData has no row for" },
        // Each of these used to load and then stop the match at its first shot, play it without what it lost, or
        // play it in a void.
        { "config_table", "KeyEvent", "the release a hold",
            "Match refused: table KeyEvent has no Ball event for clip pl.shoot (state Shoot of the animator controller); the shot releases the ball at it" },
        { "effects/role", "fx_release", "removed",
            "Match refused: table RoleEffect file fadeaway (motion pl.fadeaway) names fx_release, which bundle effects/role does not hold" },
        { "scene_court", "scene_court", "the file's head overwritten",
            "Match refused: the match scene's Court shows Court of bundle scene_court, which cannot be opened" },
    };

    [SkippableTheory]
    [MemberData(nameof(Damages))]
    public void AMatchTheDamagedContentBreaksEndsWithABannerAndTheLobbyComesBack(string bundle, string asset, string damage, string shown) =>
        PlayDamaged(bundle, asset, damage, shown);
}

public sealed class RefusedLookupWindowTests : DamagedInstallWindowRun
{
    public static TheoryData<string, string, string, string> Damages => new()
    {
        // bundle, asset, how it is damaged, the banner's line: lookups that used to end the match or blank a pose
        { "config_table", "KeyEvent", "a trigger past the shot's",
            "Match refused: table KeyEvent row 999 (Trigger event of clip pl.shoot) sets trigger 1 of the skill that state Shoot of the animator controller runs, and table SkillData row 1 lists only 1" },
        { "anim_pose", "pl.idle_fwd", "removed",
            "Match refused: the player view's blend tree of state Idle names pl.idle_fwd, which bundle anim_pose does not hold" },
        { "config_table", "SceneData", "the scene renamed",
            "Match refused: table SceneData row 1 names scene Match_02, which bundle scene/match_01 does not hold" },
    };

    [SkippableTheory]
    [MemberData(nameof(Damages))]
    public void AMatchTheDamagedContentBreaksEndsWithABannerAndTheLobbyComesBack(string bundle, string asset, string damage, string shown) =>
        PlayDamaged(bundle, asset, damage, shown);
}

public sealed class UnwritableDataWindowTests : DamagedInstallWindowRun
{
    [SkippableFact]
    public void AnUnwritableDataFolderRunsWithoutALogFileAndSaysSo() => RunWithUnwritableData();
}
