namespace Platform;

/// <summary>Reads a file whole, but never more than a limit: a file in place of a bundle or a version file may be
/// huge, or endless (a link to a device), and its length as the file system states it cannot be trusted.</summary>
public static class BoundedFile
{
    /// <summary>The file's bytes; an <see cref="IOException"/> naming the limit when it holds more.</summary>
    public static byte[] Read(string path, long limit)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        long stated = file.CanSeek ? file.Length : 0;
        if (stated > limit)
            throw new IOException($"'{path}' holds {stated} bytes, more than the {limit} it may");
        var buffer = new MemoryStream((int)Math.Min(stated > 0 ? stated : 64 << 10, int.MaxValue));
        byte[] chunk = new byte[81920];
        long total = 0;
        int read;
        while ((read = file.Read(chunk, 0, (int)Math.Min(chunk.Length, limit - total + 1))) > 0)
        {
            total += read;
            if (total > limit)
                throw new IOException($"'{path}' holds more than the {limit} bytes it may");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
