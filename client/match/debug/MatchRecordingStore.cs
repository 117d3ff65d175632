using System.Globalization;

namespace Client.Match.Debug;

/// <summary>
/// The folder that holds recording files. Files are named by a plain file name only, never a path, so nothing
/// outside the folder can be read or written through it.
/// </summary>
public sealed class MatchRecordingStore
{
    public const string FOLDER_NAME = "Replay";
    public const string EXTENSION = ".bytes";
    private const string NAME_FORMAT = "yyyy.MM.dd_HH.mm.ss";

    public MatchRecordingStore(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
    }

    public string Folder { get; }

    /// <summary>The store of the recordings folder under the app's data folder.</summary>
    public static MatchRecordingStore UnderDataFolder(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        return new MatchRecordingStore(Path.Combine(dataFolder, FOLDER_NAME));
    }

    /// <summary>The file name of a recording started at the local time: "2026.12.27_17.44.12.bytes".</summary>
    public static string FileNameAt(DateTime localTime) =>
        localTime.ToString(NAME_FORMAT, CultureInfo.InvariantCulture) + EXTENSION;

    /// <summary>The full path of a file in the folder; a name that is empty, holds a path separator, a drive
    /// separator, ".." or a character file names may not hold is refused.</summary>
    public string PathOf(string fileName)
    {
        CheckFileName(fileName);
        return Path.Combine(Folder, fileName);
    }

    public static void CheckFileName(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (fileName.Length == 0 || fileName.Trim().Length == 0
            || fileName.Contains("..", StringComparison.Ordinal)
            || fileName.IndexOfAny(['/', '\\', ':']) >= 0
            || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0
            || Path.IsPathRooted(fileName))
        {
            throw new ArgumentException($"\"{fileName}\" is not a plain recording file name.", nameof(fileName));
        }
    }

    /// <summary>
    /// Writes the whole recording, making the folder when absent. The bytes go to a side file first and then
    /// replace the recording, so a save cut short leaves the previous recording whole, and a file that held
    /// longer content keeps nothing of it.
    /// </summary>
    public string Save(string fileName, MatchData data)
    {
        string path = PathOf(fileName);
        byte[] bytes = MatchRecordingFile.Write(data);
        Directory.CreateDirectory(Folder);
        string side = path + ".part";
        File.WriteAllBytes(side, bytes);
        File.Move(side, path, overwrite: true);
        return path;
    }

    /// <summary>The file name of the newest recording in the folder (the names sort by their start time); null when
    /// there is none.</summary>
    public string? Latest()
    {
        if (!Directory.Exists(Folder))
            return null;
        string? latest = null;
        foreach (string path in Directory.EnumerateFiles(Folder, "*" + EXTENSION))
        {
            string name = Path.GetFileName(path);
            if (latest == null || string.CompareOrdinal(name, latest) > 0)
                latest = name;
        }
        return latest;
    }

    /// <summary>The recording in the file; a file that cannot be read as one raises a DataResourceException.</summary>
    public MatchData Load(string fileName)
    {
        string path = PathOf(fileName);
        return MatchRecordingFile.Read(File.ReadAllBytes(path), fileName);
    }
}
