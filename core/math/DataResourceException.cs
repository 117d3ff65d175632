namespace IM;

/// <summary>A data resource file could not be read: not an object graph, malformed, over a limit, or holding
/// classes or members that are not registered.</summary>
public sealed class DataResourceException : Exception
{
    public DataResourceException(string fileName, string message, Exception? innerException = null)
        : base($"Data resource \"{fileName}\": {message}", innerException)
    {
        FileName = fileName;
    }

    /// <summary>The name the caller gave for the bytes (usually the file path).</summary>
    public string FileName { get; }
}
