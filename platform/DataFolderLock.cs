namespace Platform;

/// <summary>
/// Marks a data folder as in use by this run: a lock file held open with an exclusive lock until the process ends
/// (the system lets go of it however the process ends). A second run on the same folder cannot take it, and learns
/// so, rather than both writing the same settings.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FILE_NAME = "instance.lock";

    private readonly FileStream mFile;

    private DataFolderLock(FileStream file) => mFile = file;

    public enum Outcome
    {
        /// <summary>This run holds the folder.</summary>
        Taken,

        /// <summary>Another run holds it.</summary>
        HeldByAnother,

        /// <summary>The lock file cannot be made (an unwritable folder); nothing is known of other runs.</summary>
        Unavailable,
    }

    /// <summary>Takes the folder's lock; <paramref name="taken"/> is the held lock when the outcome is
    /// <see cref="Outcome.Taken"/>.</summary>
    public static Outcome TryTake(string folder, out DataFolderLock? taken)
    {
        ArgumentNullException.ThrowIfNull(folder);
        taken = null;
        string path = Path.Combine(folder, FILE_NAME);
        try
        {
            // Opening without sharing takes the system's exclusive lock on the file.
            taken = new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            return Outcome.Taken;
        }
        catch (IOException) when (File.Exists(path))
        {
            return Outcome.HeldByAnother;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return Outcome.Unavailable;
        }
    }

    public void Dispose() => mFile.Dispose();
}
