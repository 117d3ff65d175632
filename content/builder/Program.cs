using ContentBuilder;

// dotnet run --project content/builder -- [--out DIR]
string outDir = DefaultContent.DefaultOutDir;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--out" && i + 1 < args.Length)
    {
        outDir = args[++i];
        continue;
    }
    Console.Error.WriteLine("usage: ContentBuilder [--out DIR]   (default: {0})", DefaultContent.DefaultOutDir);
    return 2;
}

try
{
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
