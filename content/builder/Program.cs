/*
 * Parses the command line, then either builds the default content into an output folder or brings
 * an install folder up to date, skipping one that is already current. Exit codes are 0 for
 * success, 1 for a failed build and 2 for bad usage, which ends the run before anything is built.
 */
using Client.App;
using ContentBuilder;

// dotnet run --project content/builder -- [--out DIR] | --install DIR [--key KEY]
string outDir = DefaultContent.DefaultOutDir;
// Null selects the plain build; once set, the install branch returns first and outDir goes unused.
string? installDir = null;
string key = AssetNames.DEFAULT_VERSION_FILE_KEY;
for (int i = 0; i < args.Length; i++)
{
    // A flag in last place has no value, fails this bound and reaches the usage text; ++i consumes
    // the value so the loop doesn't read it as a flag.
    if (args[i] == "--out" && i + 1 < args.Length)
    {
        outDir = args[++i];
        continue;
    }
    if (args[i] == "--install" && i + 1 < args.Length)
    {
        installDir = args[++i];
        continue;
    }
    if (args[i] == "--key" && i + 1 < args.Length)
    {
        key = args[++i];
        continue;
    }
    Console.Error.WriteLine("usage: ContentBuilder [--out DIR]   (default: {0})", DefaultContent.DefaultOutDir);
    Console.Error.WriteLine("       ContentBuilder --install DIR [--key KEY]   (the bundles and the version file)");
    return 2;
}

try
{
    if (installDir != null)
    {
        if (Install.IsCurrent(installDir, key))
        {
            Console.WriteLine("default install in {0} is current", Path.GetFullPath(installDir));
            return 0;
        }
        Install.Build(installDir, key);
        Console.WriteLine("wrote the default install to {0}", Path.GetFullPath(installDir));
        return 0;
    }
    IReadOnlyList<string> files = DefaultContent.Build(outDir);
    Console.WriteLine("wrote {0} files to {1}", files.Count, Path.GetFullPath(outDir));
    return 0;
}
catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException
                               or IM.Config.ConfigReadException)
{
    Console.Error.WriteLine("content build failed: {0}", e.Message);
    return 1;
}
