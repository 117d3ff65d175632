/*
 * Checksums byte ranges one byte at a time through a 256-entry table built once at type
 * initialization.
 */
namespace Client.Net;

/// <summary>CRC-16/XMODEM (polynomial 0x1021, initial 0, no reflection, no final XOR) over frame bodies.</summary>
public static class NetCrc16
{
    private const ushort POLYNOMIAL = 0x1021;

    private static readonly ushort[] CRC16_TAB = BuildTable();

    public static ushort Compute(ReadOnlySpan<byte> data)
    {
        // Empty data returns this 0, matching the checksum SetupEmpty puts in a bodiless frame's
        // header.
        ushort crc = 0;
        foreach (byte b in data)
            crc = (ushort)((crc << 8) ^ CRC16_TAB[(byte)((crc >> 8) ^ b)]);
        return crc;
    }

    public static ushort Compute(byte[] data, int offset, int length) => Compute(data.AsSpan(offset, length));

    private static ushort[] BuildTable()
    {
        var table = new ushort[256];
        for (int i = 0; i < 256; i++)
        {
            // Bits shifted past 15 pile up harmlessly until the final cast drops them: entry 1
            // ends as 0x11021, stored as 0x1021.
            int crc = i << 8;
            for (int bit = 0; bit < 8; bit++)
                crc = (crc & 0x8000) != 0 ? (crc << 1) ^ POLYNOMIAL : crc << 1;
            table[i] = (ushort)crc;
        }
        return table;
    }
}
