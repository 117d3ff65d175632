/*
 * Tests the Xxtea cipher on two levels: the word functions, which change an array in place, and
 * the byte functions, which pad the data to whole words, append its length and bring the key to 16
 * bytes. Known vectors fix the exact output, and round trips cover the lengths around word
 * borders. Input that cannot be decrypted must give null, not an exception.
 */
using System.Text;
using Client.App;

namespace Formats.Tests;

public sealed class XxteaTests
{
    /// <summary>
    /// Eight bytes long, so each use of it also goes through the padding of short keys.
    /// </summary>
    private const string KEY = "k3y0f8ch";

    // Word-level vectors of the standard cipher: key, plain words, cipher words.
    [Theory]
    [InlineData("00000000 00000000 00000000 00000000", "00000000 00000000", "053704AB 575D8C80")]
    [InlineData("00000000 00000000 00000000 00000000", "01020304 05060708", "E6911910 0C35DCDA")]
    [InlineData("00112233 44556677 8899AABB CCDDEEFF", "01020304 05060708", "961D49FC 61FF12D6")]
    [InlineData("00112233 44556677 8899AABB CCDDEEFF", "01234567 89ABCDEF", "34354989 DD7D1A7A")]
    [InlineData("00000000 00000000 00000000 00000000", "00000000 00000000 00000000", "5E3CD3F0 E109E3CE 79D7C945")]
    [InlineData("00000000 00000000 00000000 00000000", "00010203 04050607 08090A0B", "5A545AAC 684EB2CB 3E1B8AA0")]
    public void WordCipherMatchesKnownVectors(string key, string plain, string cipher)
    {
        uint[] k = Words(key);
        uint[] v = Words(plain);

        // Encrypts v in place, and the decryption below works on that same array. The expected
        // words are therefore parsed afresh from the text.
        Xxtea.EncryptWords(v, k);
        Assert.Equal(Words(cipher), v);
        Xxtea.DecryptWords(v, k);
        Assert.Equal(Words(plain), v);
    }

    [Fact]
    public void ByteFramingMatchesAKnownCipherText()
    {
        // 39 bytes of UTF-8 under a 10-byte key: ten data words and the length word.
        byte[] plain = Encoding.UTF8.GetBytes("Hello World! \u4F60\u597D\uFF0C\u4E2D\u56FD\uD83C\uDDE8\uD83C\uDDF3\uFF01");
        byte[] expected = Convert.FromBase64String("D4t0rVXUDl3bnWdERhqJmFIanfn/6zAxAY9jD6n9MSMQNoD8TOS4rHHcGuE=");

        Assert.Equal(expected, Xxtea.Encrypt(plain, "1234567890"));
        Assert.Equal(plain, Xxtea.Decrypt(expected, "1234567890"));
    }

    /// <summary>
    /// The cipher length is 4 x (data words + 1): 5 bytes fill two words, and with the length word
    /// that makes 12. Empty input is the exception and stays empty.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 8)]
    [InlineData(4, 8)]
    [InlineData(5, 12)]
    [InlineData(8, 12)]
    [InlineData(9, 16)]
    [InlineData(1000, 1004)]
    public void EncryptionRoundTripsAndAddsTheLengthWord(int length, int cipherLength)
    {
        byte[] plain = new byte[length];
        // Seeded with the length, so each case sees the same bytes on every run.
        new Random(length).NextBytes(plain);

        byte[] cipher = Xxtea.Encrypt(plain, KEY);

        Assert.Equal(cipherLength, cipher.Length);
        Assert.Equal(plain, Xxtea.Decrypt(cipher, KEY));
    }

    [Fact]
    public void KeysArePaddedOrCutToSixteenBytes()
    {
        byte[] plain = Encoding.UTF8.GetBytes("hello");
        byte[] padded = Encoding.UTF8.GetBytes(KEY + "\0\0\0\0\0\0\0\0");

        Assert.Equal(Xxtea.Encrypt(plain, padded), Xxtea.Encrypt(plain, KEY));
        // Bytes after the sixteenth are ignored, while the next check shows that the sixteenth
        // itself still counts.
        Assert.Equal(Xxtea.Encrypt(plain, "0123456789abcdef"), Xxtea.Encrypt(plain, "0123456789abcdefXYZ"));
        Assert.NotEqual(Xxtea.Encrypt(plain, "0123456789abcdef"), Xxtea.Encrypt(plain, "0123456789abcdeX"));
    }

    [Fact]
    public void CipherTextsThatDoNotDecryptGiveNothing()
    {
        byte[] cipher = Xxtea.Encrypt(Encoding.UTF8.GetBytes("{\"versionNum\":1}"), KEY);

        Assert.Null(Xxtea.Decrypt(cipher, "otherkey"));
        // One byte short, the 20-byte cipher text no longer divides into whole words.
        Assert.Null(Xxtea.Decrypt(cipher[..^1], KEY));
        // A single word is too short, since the cipher works on at least two.
        Assert.Null(Xxtea.Decrypt(new byte[4], KEY));
        // A length word beyond the data: the length check, not an out-of-range copy.
        uint[] words = [1, 2, 100];
        Xxtea.EncryptWords(words, Xxtea.KeyWords(Encoding.UTF8.GetBytes(KEY)));
        // The two data words hold 8 bytes but the length word claims 100.
        Assert.Null(Xxtea.Decrypt(words.SelectMany(BitConverter.GetBytes).ToArray(), KEY));
        // Empty input is valid and gives an empty array, which callers can tell from the null of a
        // failure.
        Assert.Empty(Xxtea.Decrypt([], KEY)!);
    }

    private static uint[] Words(string hex) =>
        hex.Split(' ').Select(w => Convert.ToUInt32(w, 16)).ToArray();
}
