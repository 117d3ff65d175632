using Google.Protobuf;

namespace Net.Message;

/// <summary>
/// Decoding without allocation for what a running match receives every turn: the frame header and the turn
/// message. The generated parsers make a new object for every message, record and repeated field; these fill
/// instances the caller keeps. They read the wire exactly as the discarding parsers of <see cref="Wire"/> do:
/// fields in any order, the last of a repeated singular field kept, unknown fields and known numbers arriving
/// with another wire type skipped.
/// </summary>
public static class TurnWire
{
    // Nesting of unknown groups, as the runtime's own limit.
    private const int RECURSION_LIMIT = 100;

    /// <summary>Decodes <paramref name="data"/> into <paramref name="header"/>, every field reset first.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a valid encoding.</exception>
    public static void ParseHeader(ReadOnlySpan<byte> data, MessageHeader header)
    {
        ArgumentNullException.ThrowIfNull(header);
        uint length = 0, id = 0, crc = 0, forward = 0, number = 0;
        var reader = new Reader(data);
        while (reader.NextTag(out uint tag))
        {
            switch (tag)
            {
                case 1 << 3: length = reader.ReadUInt32(); break;
                case 2 << 3: id = reader.ReadUInt32(); break;
                case 3 << 3: crc = reader.ReadUInt32(); break;
                case 4 << 3: forward = reader.ReadUInt32(); break;
                case 5 << 3: number = reader.ReadUInt32(); break;
                default: reader.Skip(tag, 0); break;
            }
        }
        header.Messagelen = length;
        header.Messageid = id;
        header.Crc16 = crc;
        header.Forwardlen = forward;
        header.Messageno = number;
    }

    /// <summary>
    /// Reads turn messages into one reused <see cref="MessageRaceTurn"/> whose turn and input records come from
    /// this reader's own spares. What <see cref="Read"/> returns is valid until its next call. One thread at a time.
    /// </summary>
    public sealed class TurnReader
    {
        private readonly MessageRaceTurn mMessage = new();
        private readonly List<RaceTurn> mTurns = [];
        private readonly List<RaceInput> mInputs = [];
        private int mUsedTurns;
        private int mUsedInputs;

        /// <exception cref="InvalidDataException">The bytes are not a valid encoding; the message is left empty.</exception>
        public MessageRaceTurn Read(ReadOnlySpan<byte> data)
        {
            MessageRaceTurn message = mMessage;
            message.Turns.Clear();
            mUsedTurns = 0;
            mUsedInputs = 0;
            uint ack = 0, seq = 0;
            ulong sdate = 0;
            try
            {
                var reader = new Reader(data);
                while (reader.NextTag(out uint tag))
                {
                    switch (tag)
                    {
                        case 1 << 3: ack = reader.ReadUInt32(); break;
                        case 2 << 3: seq = reader.ReadUInt32(); break;
                        case 3 << 3: sdate = reader.ReadUInt64(); break;
                        case 4 << 3 | 2: message.Turns.Add(ReadTurn(reader.ReadNested())); break;
                        default: reader.Skip(tag, 0); break;
                    }
                }
            }
            catch (InvalidDataException)
            {
                message.Turns.Clear();
                message.Ack = message.Seq = 0;
                message.Sdate = 0;
                throw;
            }
            message.Ack = ack;
            message.Seq = seq;
            message.Sdate = sdate;
            return message;
        }

        private RaceTurn ReadTurn(ReadOnlySpan<byte> data)
        {
            RaceTurn turn = Spare(mTurns, ref mUsedTurns);
            turn.Input.Clear();
            uint id = 0;
            var reader = new Reader(data);
            while (reader.NextTag(out uint tag))
            {
                switch (tag)
                {
                    case 1 << 3: id = reader.ReadUInt32(); break;
                    case 2 << 3 | 2: turn.Input.Add(ReadInput(reader.ReadNested())); break;
                    default: reader.Skip(tag, 0); break;
                }
            }
            turn.Turnid = id;
            return turn;
        }

        private RaceInput ReadInput(ReadOnlySpan<byte> data)
        {
            RaceInput input = Spare(mInputs, ref mUsedInputs);
            uint seq = 0, word = 0;
            var reader = new Reader(data);
            while (reader.NextTag(out uint tag))
            {
                switch (tag)
                {
                    case 1 << 3: seq = reader.ReadUInt32(); break;
                    case 2 << 3: word = reader.ReadUInt32(); break;
                    default: reader.Skip(tag, 0); break;
                }
            }
            input.Seq = seq;
            input.Input = word;
            return input;
        }

        private static T Spare<T>(List<T> spares, ref int used) where T : new()
        {
            if (used == spares.Count)
                spares.Add(new T());
            return spares[used++];
        }
    }

    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> mData = data;
        private int mPos;

        /// <summary>The next tag; false at the end of the data (or at an end-group tag, which ends a message).</summary>
        public bool NextTag(out uint tag)
        {
            if (mPos >= mData.Length)
            {
                tag = 0;
                return false;
            }
            tag = ReadUInt32();
            if (tag >> 3 == 0)
                throw new InvalidDataException("invalid tag " + tag);
            if ((tag & 7) == 4)
                throw new InvalidDataException("end-group tag without its group");
            return true;
        }

        /// <summary>A varint of up to ten bytes, of which the low 32 bits count.</summary>
        public uint ReadUInt32() => (uint)ReadUInt64();

        public ulong ReadUInt64()
        {
            ulong result = 0;
            for (int shift = 0; shift < 64; shift += 7)
            {
                if (mPos >= mData.Length)
                    throw new InvalidDataException("truncated varint");
                byte b = mData[mPos++];
                result |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80)
                    return result;
            }
            throw new InvalidDataException("malformed varint");
        }

        public ReadOnlySpan<byte> ReadNested()
        {
            int length = (int)ReadUInt32();
            if (length < 0)
                throw new InvalidDataException("negative length");
            if (length > mData.Length - mPos)
                throw new InvalidDataException("truncated field");
            ReadOnlySpan<byte> nested = mData.Slice(mPos, length);
            mPos += length;
            return nested;
        }

        public void Skip(uint tag, int depth)
        {
            switch (tag & 7)
            {
                case 0: ReadUInt64(); break;
                case 1: Advance(8); break;
                case 2: ReadNested(); break;
                case 5: Advance(4); break;
                case 3:
                    if (depth >= RECURSION_LIMIT)
                        throw new InvalidDataException("groups nested too deep");
                    while (true)
                    {
                        if (mPos >= mData.Length)
                            throw new InvalidDataException("truncated group");
                        uint inner = ReadUInt32();
                        if (inner >> 3 == 0)
                            throw new InvalidDataException("invalid tag " + inner);
                        if ((inner & 7) == 4)
                        {
                            if (inner >> 3 != tag >> 3)
                                throw new InvalidDataException("end-group tag of another group");
                            break;
                        }
                        Skip(inner, depth + 1);
                    }
                    break;
                // The runtime skips the unused wire types 6 and 7 without reading anything; so do we.
                default: break;
            }
        }

        private void Advance(int count)
        {
            if (count > mData.Length - mPos)
                throw new InvalidDataException("truncated field");
            mPos += count;
        }
    }
}
