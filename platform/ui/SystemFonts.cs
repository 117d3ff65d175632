using System.Diagnostics;

namespace Platform.UI;

/// <summary>
/// Fonts installed on this machine, for the characters the game's own fonts lack (the CJK ideographs of the Chinese
/// texts): fontconfig's best match for a language first, then font files of the well-known CJK families in the
/// usual font folders. Nothing outside the machine's font set is read, and the command run is fixed.
/// </summary>
public static class SystemFonts
{
    // File names (lower case, without extension) of CJK fonts that desktop systems ship or users install.
    private static readonly string[] CJK_FILES =
    [
        "notosanscjk", "notoserifcjk", "notosanssc", "notosanstc", "notosanshk", "sourcehansans", "sourcehanserif",
        "wqy-microhei", "wqy-zenhei", "uming", "ukai", "droidsansfallback", "msyh", "simhei", "simsun", "deng",
        "pingfang", "hiragino sans gb", "stheiti", "songti", "arialuni",
    ];

    private static readonly EnumerationOptions SEARCH = new()
    {
        RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 5, AttributesToSkip = 0,
    };

    /// <summary>
    /// The installed font that has the most of <paramref name="needed"/>, looking no further once one has them
    /// all; null (and <paramref name="path"/> null) when none has any. <paramref name="language"/> is the
    /// fontconfig language asked for first ("zh-cn").
    /// </summary>
    public static Font? FindCovering(IReadOnlyCollection<int> needed, string language, out string? path)
        => FindCovering(needed, Candidates(language), out path);

    /// <summary>The same over the given files, in order; unreadable files and non-fonts are passed over.</summary>
    public static Font? FindCovering(IReadOnlyCollection<int> needed, IEnumerable<string> files, out string? path)
    {
        ArgumentNullException.ThrowIfNull(needed);
        ArgumentNullException.ThrowIfNull(files);
        Font? best = null;
        int bestCount = 0;
        path = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (string file in files)
        {
            if (!seen.Add(file) || Load(file) is not { } font)
                continue;
            int count = needed.Count(font.HasGlyph);
            if (count <= bestCount)
                continue;
            (best, bestCount, path) = (font, count, file);
            if (count == needed.Count)
                break;
        }
        return best;
    }

    /// <summary>Font files worth trying for <paramref name="language"/>: fontconfig's match, then the CJK families
    /// found in the font folders.</summary>
    public static IEnumerable<string> Candidates(string language)
    {
        if (FontconfigMatch(language) is { } matched)
            yield return matched;
        foreach (string folder in Folders())
        {
            if (!Directory.Exists(folder))
                continue;
            IEnumerable<string> files;
            try
            {
                files = [.. Directory.EnumerateFiles(folder, "*", SEARCH).Where(IsCjkFile).Order(StringComparer.Ordinal)];
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            foreach (string file in files)
                yield return file;
        }
    }

    /// <summary>The usual font folders of this system, the user's own first.</summary>
    public static IEnumerable<string> Folders()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            yield return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts");
            yield return Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            yield break;
        }
        if (OperatingSystem.IsMacOS())
        {
            yield return Path.Combine(home, "Library", "Fonts");
            yield return "/Library/Fonts";
            yield return "/System/Library/Fonts";
            yield break;
        }
        string? dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        yield return Path.Combine(string.IsNullOrEmpty(dataHome) ? Path.Combine(home, ".local", "share") : dataHome, "fonts");
        yield return Path.Combine(home, ".fonts");
        string? dataDirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        foreach (string dir in (string.IsNullOrEmpty(dataDirs) ? "/usr/local/share:/usr/share" : dataDirs).Split(':'))
            if (dir.Length > 0)
                yield return Path.Combine(dir, "fonts");
    }

    private static bool IsCjkFile(string file)
    {
        string ext = Path.GetExtension(file).ToLowerInvariant();
        if (ext is not (".ttf" or ".otf" or ".ttc" or ".otc"))
            return false;
        string name = Path.GetFileNameWithoutExtension(file).ToLowerInvariant();
        return CJK_FILES.Any(known => name.StartsWith(known, StringComparison.Ordinal));
    }

    private static Font? Load(string file)
    {
        try
        {
            return Font.FromBytes(File.ReadAllBytes(file), out _, Path.GetFileNameWithoutExtension(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // fc-match always answers with some font; whether it has the characters is for the caller to see.
    private static string? FontconfigMatch(string language)
    {
        if (OperatingSystem.IsWindows() || language.Any(c => !char.IsAsciiLetterOrDigit(c) && c != '-'))
            return null;
        var start = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, CreateNoWindow = true,
        };
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add("%{file}");
        start.ArgumentList.Add(":lang=" + language);
        try
        {
            using Process? process = Process.Start(start);
            if (process == null)
                return null;
            Task<string> output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(3000) || !output.Wait(3000))
            {
                process.Kill();
                return null;
            }
            string file = Background.ResultOf(output).Trim();
            return process.ExitCode == 0 && file.Length > 0 && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig here
        }
    }
}
