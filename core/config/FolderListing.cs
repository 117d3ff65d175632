namespace IM.Config;

/// <summary>
/// The files each folder of the content holds, as the content builder lists them in the table "FolderFiles" (one
/// line a file: the folder, a comma, the file's name without extension). A directory table reads whatever its folder
/// holds, so without the list a lost file would only make the table smaller; with it the loader fails the table,
/// naming the file.
/// </summary>
public sealed class FolderListing
{
    public const string FILE_NAME = "FolderFiles";
    public const int COLUMN_COUNT = 2;

    private readonly Dictionary<string, List<string>> mFiles = new(StringComparer.Ordinal);

    private FolderListing()
    {
    }

    public static FolderListing Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var listing = new FolderListing();
        foreach (var (lineNo, line) in TextTable.Lines(text, skipTitles: true))
        {
            string[] cells = TextTable.Cells(line);
            if (cells.Length != COLUMN_COUNT || cells[0].Length == 0 || cells[1].Length == 0)
                throw ConfigReadException.ForFile(FILE_NAME, string.Format("{0} line {1}: \"{2}\" is not a folder and a file", FILE_NAME, lineNo, line));
            if (!listing.mFiles.TryGetValue(cells[0], out List<string>? files))
                listing.mFiles.Add(cells[0], files = []);
            files.Add(cells[1]);
        }
        return listing;
    }

    /// <summary>The files listed for the folder, in list order; null when the folder is not listed.</summary>
    public IReadOnlyList<string>? FilesOf(string folder) => mFiles.TryGetValue(folder, out List<string>? files) ? files : null;

    /// <summary>Fails, naming the file, when the folder lacks a file the list gives it.</summary>
    public void Check(string folder, IEnumerable<string> present)
    {
        ArgumentNullException.ThrowIfNull(present);
        if (FilesOf(folder) is not { } listed)
            return;
        var have = new HashSet<string>(present, StringComparer.Ordinal);
        foreach (string file in listed)
            if (!have.Contains(file))
                throw ConfigReadException.ForFile(folder + "/" + file, string.Format("{0}: the file {1} is missing (table {2} lists it)",
                    folder, file, FILE_NAME));
    }
}
