using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace RaceServer;

/// <summary>
/// The TCP handshake's server side: the client sends the public half of its own RSA key; the server answers with a
/// fresh scrambling key, its decimal digits encrypted with raw RSA (no padding) under that public key.
/// </summary>
public static class KeyExchange
{
    public const int MIN_MODULUS_BITS = 512;
    public const int MAX_MODULUS_BITS = 4096;

    /// <summary>The work of the encryption grows with the exponent's length; the clients' keys use 65537.</summary>
    public const int MAX_EXPONENT_BITS = 32;

    /// <summary>A PEM public key of the largest modulus fits well within this; longer text is not parsed at all.</summary>
    public const int MAX_KEY_TEXT = 4096;

    /// <summary>A scrambling key from the secure generator, never the initial key.</summary>
    public static uint NewKey(uint initialKey)
    {
        Span<byte> bytes = stackalloc byte[4];
        while (true)
        {
            RandomNumberGenerator.Fill(bytes);
            uint key = BitConverter.ToUInt32(bytes);
            if (key != initialKey && key != 0)
                return key;
        }
    }

    /// <summary>The key's digits encrypted under the client's PEM public key, left-padded to the modulus length.</summary>
    /// <exception cref="BadFrameException">The text is not an RSA public key of a usable size.</exception>
    public static byte[] EncryptKey(string publicKeyPem, uint key)
    {
        ArgumentNullException.ThrowIfNull(publicKeyPem);
        if (publicKeyPem.Length > MAX_KEY_TEXT)
            throw new BadFrameException("handshake public key of " + publicKeyPem.Length + " characters is too long");
        RSAParameters parameters;
        try
        {
            using RSA rsa = RSA.Create();
            rsa.ImportFromPem(publicKeyPem);
            parameters = rsa.ExportParameters(false);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            throw new BadFrameException("handshake public key is not an RSA public key");
        }
        var n = new BigInteger(parameters.Modulus, isUnsigned: true, isBigEndian: true);
        var e2 = new BigInteger(parameters.Exponent, isUnsigned: true, isBigEndian: true);
        long bits = n.GetBitLength();
        if (bits is < MIN_MODULUS_BITS or > MAX_MODULUS_BITS || n.IsEven)
            throw new BadFrameException("handshake public key of " + bits + " bits is not usable");
        // Checked before the one costly step: a long exponent makes the encryption slow at will.
        if (e2 < 3 || e2.IsEven || e2.GetBitLength() > MAX_EXPONENT_BITS)
            throw new BadFrameException("handshake public key's exponent of " + e2.GetBitLength() + " bits is not usable");
        var m = new BigInteger(Encoding.UTF8.GetBytes(key.ToString(CultureInfo.InvariantCulture)), isUnsigned: true, isBigEndian: true);
        byte[] c = BigInteger.ModPow(m, e2, n).ToByteArray(isUnsigned: true, isBigEndian: true);
        byte[] padded = new byte[parameters.Modulus!.Length];
        c.CopyTo(padded, padded.Length - c.Length);
        return padded;
    }
}

/// <summary>The server's own RSA key, kept in the file its settings name and made there on first run.</summary>
public static class ServerKey
{
    public const int BITS = 2048;

    /// <summary>Loads the key, or makes one and writes it (readable by the owner only) when the file does not exist.</summary>
    /// <exception cref="InvalidDataException">The file exists but holds no RSA private key.</exception>
    public static RSA LoadOrCreate(string path, out bool created)
    {
        var rsa = RSA.Create();
        if (File.Exists(path))
        {
            try
            {
                rsa.ImportFromPem(File.ReadAllText(path));
                created = false;
                return rsa;
            }
            catch (Exception e) when (e is ArgumentException or CryptographicException)
            {
                rsa.Dispose();
                throw new InvalidDataException(path + ": not an RSA private key in PEM form");
            }
        }
        rsa.KeySize = BITS;
        string pem = rsa.ExportPkcs8PrivateKeyPem();
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null)
            Directory.CreateDirectory(dir);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new StreamWriter(path, Encoding.ASCII, options))
            file.Write(pem);
        created = true;
        return rsa;
    }

    /// <summary>The first eight bytes of the SHA-256 of the public key, in hex, for the log.</summary>
    public static string Fingerprint(RSA rsa) => Convert.ToHexStringLower(SHA256.HashData(rsa.ExportSubjectPublicKeyInfo()).AsSpan(0, 8));
}
