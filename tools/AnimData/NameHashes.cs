using System.Text;

namespace Tools.AnimData;

/// <summary>
/// The hash the content tools store beside every animation name: FNV-1a, 32 bits, over the name's UTF-8 bytes
/// (offset basis 2166136261, prime 16777619), read as a signed integer. The simulation never computes it; it
/// only reads the stored values.
/// </summary>
public static class NameHashes
{
    private const uint OFFSET_BASIS = 2166136261;
    private const uint PRIME = 16777619;

    public static int Of(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        uint hash = OFFSET_BASIS;
        foreach (byte b in Encoding.UTF8.GetBytes(name))
        {
            hash ^= b;
            hash = unchecked(hash * PRIME);
        }
        return unchecked((int)hash);
    }
}
