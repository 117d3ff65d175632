using System.Buffers.Binary;
using System.Text;

namespace Client.App;

/// <summary>
/// The XXTEA block cipher (Corrected Block TEA) over little-endian 32-bit words, with the framing of the version
/// file and encrypted bundles: the plain length is appended as one more word before encryption, so the cipher text
/// is a multiple of 4 bytes with no header. Keys are 16 bytes; shorter ones are zero-padded, longer ones cut.
/// </summary>
public static class Xxtea
{
    private const uint DELTA = 0x9E3779B9;
    public const int KEY_SIZE = 16;

    public static byte[] Encrypt(byte[] data, string key) => Encrypt(data, Encoding.UTF8.GetBytes(key));

    /// <returns>Null when <paramref name="data"/> is not a cipher text made under this key and framing.</returns>
    public static byte[]? Decrypt(byte[] data, string key) => Decrypt(data, Encoding.UTF8.GetBytes(key));

    public static byte[] Encrypt(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(key);
        if (data.Length == 0) return data;
        int dataWords = (data.Length + 3) / 4;
        var v = new uint[dataWords + 1];
        for (int i = 0; i < data.Length; i++) v[i >> 2] |= (uint)data[i] << ((i & 3) << 3);
        v[dataWords] = (uint)data.Length;
        EncryptWords(v, KeyWords(key));
        return ToBytes(v);
    }

    /// <returns>Null when <paramref name="data"/> is not a cipher text made under this key and framing.</returns>
    public static byte[]? Decrypt(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(key);
        if (data.Length == 0) return data;
        // Encryption of anything but the empty text gives whole words, at least one data word and the length.
        if ((data.Length & 3) != 0 || data.Length < 8) return null;
        var v = new uint[data.Length / 4];
        for (int i = 0; i < v.Length; i++) v[i] = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(i * 4));
        DecryptWords(v, KeyWords(key));
        long capacity = 4L * (v.Length - 1);
        long length = v[^1];
        if (length < capacity - 3 || length > capacity) return null;
        byte[] plain = ToBytes(v);
        return plain.AsSpan(0, (int)length).ToArray();
    }

    /// <summary>The 16-byte key as four little-endian words.</summary>
    public static uint[] KeyWords(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Span<byte> padded = stackalloc byte[KEY_SIZE];
        key.AsSpan(0, Math.Min(key.Length, KEY_SIZE)).CopyTo(padded);
        var k = new uint[4];
        for (int i = 0; i < 4; i++) k[i] = BinaryPrimitives.ReadUInt32LittleEndian(padded[(i * 4)..]);
        return k;
    }

    /// <summary>Encrypts the words in place; fewer than two words are left as they are.</summary>
    public static void EncryptWords(uint[] v, uint[] k)
    {
        ArgumentNullException.ThrowIfNull(v);
        CheckKey(k);
        int n = v.Length;
        if (n < 2) return;
        int rounds = 6 + 52 / n;
        uint sum = 0;
        uint z = v[n - 1];
        while (rounds-- > 0)
        {
            sum += DELTA;
            uint e = (sum >> 2) & 3;
            for (int p = 0; p < n; p++)
            {
                uint y = v[(p + 1) % n];
                z = v[p] += Mx(sum, y, z, p, e, k);
            }
        }
    }

    /// <summary>Decrypts the words in place; fewer than two words are left as they are.</summary>
    public static void DecryptWords(uint[] v, uint[] k)
    {
        ArgumentNullException.ThrowIfNull(v);
        CheckKey(k);
        int n = v.Length;
        if (n < 2) return;
        int rounds = 6 + 52 / n;
        uint sum = unchecked((uint)rounds * DELTA);
        uint y = v[0];
        while (rounds-- > 0)
        {
            uint e = (sum >> 2) & 3;
            for (int p = n - 1; p >= 0; p--)
            {
                uint z = v[(p + n - 1) % n];
                y = v[p] -= Mx(sum, y, z, p, e, k);
            }
            sum -= DELTA;
        }
    }

    private static uint Mx(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z));

    private static void CheckKey(uint[] k)
    {
        ArgumentNullException.ThrowIfNull(k);
        if (k.Length != 4) throw new ArgumentException("an XXTEA key is four words", nameof(k));
    }

    private static byte[] ToBytes(uint[] v)
    {
        var bytes = new byte[v.Length * 4];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), v[i]);
        return bytes;
    }
}
