using System.Reflection;
using System.Text;
using Client.View;
using IM;
using IM.Config;
using Tools.AnimData;

namespace ContentBuilder;

/// <summary>
/// The default content pack: the hand-written tables of content/data, copied as they are, and the shot-solution
/// directory the model computes from the spots of the drag table. The same bytes on every run.
/// </summary>
public static class DefaultContent
{
    /// <summary>The ground the default spots belong to.</summary>
    public const int GROUND = 1;

    private const string DATA_PREFIX = "data/";
    private const string ANIM_PREFIX = "anim/";

    /// <summary>Extension of the clip files; the loader names a clip by its content, not its file.</summary>
    public const string CLIP_EXTENSION = ".bytes";

    /// <summary>content/out/ of the source tree this builder was compiled from.</summary>
    public static string DefaultOutDir =>
        typeof(DefaultContent).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "DefaultOutDir").Value!;

    /// <summary>The hand-written table files, by file name, in ordinal order.</summary>
    public static IReadOnlyList<(string Name, byte[] Bytes)> Tables() => Resources(DATA_PREFIX);

    /// <summary>The controller described in data/anim.</summary>
    public static ControllerDef Controller() => AnimContent.ReadController(AnimText(AnimContent.CONTROLLER_FILE));

    /// <summary>The clips described in data/anim, in file order.</summary>
    public static List<ClipDef> Clips() => AnimContent.ReadClips(AnimText(AnimContent.CLIPS_FILE));

    internal static string AnimText(string file) =>
        Encoding.UTF8.GetString(Resources(ANIM_PREFIX).First(r => r.Name == file).Bytes);

    internal static List<(string Name, byte[] Bytes)> Resources(string prefix)
    {
        Assembly assembly = typeof(DefaultContent).Assembly;
        var names = assembly.GetManifestResourceNames().Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        names.Sort(StringComparer.Ordinal);
        var files = new List<(string, byte[])>(names.Count);
        foreach (string name in names)
        {
            using Stream stream = assembly.GetManifestResourceStream(name)!;
            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            files.Add((name[prefix.Length..].Replace('\\', '/'), buffer.ToArray()));
        }
        return files;
    }

    /// <summary>
    /// Writes the pack into outDir (created when missing) and returns the paths written, relative to it. Any other
    /// file in its solution directory is removed, so that the directory holds this set only.
    /// </summary>
    public static IReadOnlyList<string> Build(string outDir) => Build(outDir, [], "", "");

    /// <summary>
    /// The pack with the tables of <paramref name="tables"/> in place of (or beside) the default ones, and the
    /// controller and clip lines of <paramref name="controller"/> and <paramref name="clips"/> after the default ones.
    /// </summary>
    internal static IReadOnlyList<string> Build(string outDir, IReadOnlyList<(string Name, byte[] Bytes)> tables, string controller,
        string clips)
    {
        ArgumentException.ThrowIfNullOrEmpty(outDir);
        var written = new List<string>();
        Directory.CreateDirectory(outDir);
        InputDragConfig? spots = null;
        var files = Tables().Where(t => !tables.Any(o => o.Name == t.Name)).Concat(tables).OrderBy(t => t.Name, StringComparer.Ordinal);
        foreach (var (name, bytes) in files)
        {
            Write(outDir, name, bytes, written);
            if (Path.GetFileNameWithoutExtension(name) == InputDragConfig.__config_file_name)
            {
                spots = new InputDragConfig();
                spots.ParseConfigure(Encoding.UTF8.GetString(bytes));
            }
        }
        if (spots == null) throw new InvalidOperationException("The content has no InputDrag table.");
        // A directory table reads every file of its directory, so one left from an earlier build would be read too.
        foreach (string directory in written.Where(w => w.Contains('/')).Select(w => w[..w.IndexOf('/')]).Distinct().ToList())
            RemoveStale(outDir, directory, written);

        Write(outDir, AnimCtrlData.FILE_NAME, AnimContent.ReadController(AnimText(AnimContent.CONTROLLER_FILE) + "\n" + controller).Write(), written);
        string clipDir = Path.Combine(outDir, SampleData.DIRECTORY);
        Directory.CreateDirectory(clipDir);
        foreach (ClipDef clip in AnimContent.ReadClips(AnimText(AnimContent.CLIPS_FILE) + "\n" + clips))
            Write(outDir, SampleData.DIRECTORY + "/" + clip.Name + CLIP_EXTENSION, clip.Write(), written);
        RemoveStale(outDir, SampleData.DIRECTORY, written);

        Directory.CreateDirectory(Path.Combine(outDir, BodyIKConfig.DIRECTORY));
        foreach (int bodyType in BodyIKContent.BODY_TYPES)
            Write(outDir, BodyIKContent.FileName(bodyType), BodyIKContent.Write(BodyIKContent.Data(bodyType)), written);
        RemoveStale(outDir, BodyIKConfig.DIRECTORY, written);

        string dir = Path.Combine(outDir, Solutions.DIRECTORY);
        Directory.CreateDirectory(dir);
        Write(outDir, SolutionPath(Solutions.SOLUTION_SET), Solutions.GridBytes(), written);
        foreach (var (sector, spot) in SpotsBySector(spots))
            Write(outDir, SolutionPath(Solutions.SectorFile(sector)), Solutions.GroupBytes(sector, spot), written);

        // The loader reads every file of the directory as a sector.
        RemoveStale(outDir, Solutions.DIRECTORY, written);

        // What each folder holds, so that a file lost from one fails its table instead of leaving it smaller.
        var listing = new StringBuilder("# The files of the content's folders, written by the builder: folder, file name without extension.\n% Folder,File\n");
        foreach (string file in written.Where(w => w.Contains('/')).Order(StringComparer.Ordinal))
            listing.Append(file[..file.IndexOf('/')]).Append(',').Append(Path.GetFileNameWithoutExtension(file)).Append('\n');
        Write(outDir, FolderListing.FILE_NAME + ".csv", Encoding.UTF8.GetBytes(listing.ToString()), written);
        return written;
    }

    private static void RemoveStale(string outDir, string directory, List<string> written)
    {
        foreach (string stale in Directory.GetFiles(Path.Combine(outDir, directory)))
        {
            if (!written.Contains(directory + "/" + Path.GetFileName(stale))) File.Delete(stale);
        }
    }

    /// <summary>
    /// The spot of every sector, in sector order. Each sector of the grid needs one, and a spot's point id must be
    /// the sector of its own position: the shooting rules find a shooter's spot by that sector.
    /// </summary>
    internal static List<(int Sector, Vector3 Spot)> SpotsBySector(InputDragConfig spots)
    {
        var data = new ShootSolutionData { SolutionSet = Solutions.Grid() };
        var bySector = new SortedDictionary<int, Vector3>();
        foreach (InputDrag row in spots.Rows)
        {
            if (row.AreaID != GROUND) continue;
            var pos = new Vector3(row.Player1x, Number.Zero, row.Player1y);
            int sector = data.CalcSectorIndex(pos, Hoop.RIM_CENTER);
            if (sector != row.PointID)
                throw new InvalidOperationException(
                    string.Format("InputDrag row {0}: point {1} stands in sector {2}.", row.ID, row.PointID, sector));
            if (!bySector.TryAdd(sector, pos))
                throw new InvalidOperationException(string.Format("InputDrag row {0}: sector {1} has two spots.", row.ID, sector));
        }
        for (int s = 0; s < Solutions.SectorCount; s++)
        {
            if (!bySector.ContainsKey(s))
                throw new InvalidOperationException(string.Format("InputDrag: sector {0} has no spot.", s));
        }
        return bySector.Select(p => (p.Key, p.Value)).ToList();
    }

    private static string SolutionPath(string name) => Solutions.DIRECTORY + "/" + name + Solutions.EXTENSION;

    private static void Write(string outDir, string relative, byte[] bytes, List<string> written)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(outDir, relative))!);
        File.WriteAllBytes(Path.Combine(outDir, relative), bytes);
        written.Add(relative);
    }
}
