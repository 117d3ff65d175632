using Google.Protobuf;
using Net.Message;

namespace Client.Net;

/// <summary>
/// Packet of the in-process connection: it carries a message object or its encoded bytes, never a frame.
/// </summary>
public sealed class NetPacketVirtual : PooledObject<NetPacketVirtual>, INetPacket
{
    private MessageID mId;
    private IMessage? mMessage;
    private byte[]? mRawMessage;
    // Owned by the packet and reused: inputs are copied in, records and all, so a sender reusing its message and
    // records cannot change a packet that is still queued, nor the inputs the local server keeps from it.
    private readonly MessageRaceInput mRaceInput = new();
    // Hands a lent message back to its owner when the packet is returned.
    private Action<IMessage>? mRelease;

    public MessageID ID => mId;

    public byte[]? RawData => null;

    /// <summary>A fresh copy of the body: the bytes the packet was set up with, else the message's encoding.</summary>
    public byte[] ProtoData
    {
        get
        {
            if (mRawMessage != null)
                return (byte[])mRawMessage.Clone();
            return mMessage?.ToByteArray() ?? [];
        }
    }

    public bool IsComplete => true;

    /// <summary>
    /// The held message itself when it is a <typeparamref name="T"/>; otherwise the body decoded with the parser
    /// (an empty packet decodes as an empty message, as an empty framed body would).
    /// </summary>
    public T Read<T>(MessageParser<T> parser) where T : IMessage<T>
    {
        ArgumentNullException.ThrowIfNull(parser);
        if (mRawMessage != null)
            return parser.ParseFrom(mRawMessage);
        if (mMessage is T held)
            return held;
        return parser.ParseFrom(mMessage?.ToByteArray() ?? []);
    }

    /// <summary>The held turn message itself; otherwise the body decoded by the reader.</summary>
    public MessageRaceTurn ReadTurn(TurnWire.TurnReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        if (mRawMessage != null)
            return reader.Read(mRawMessage);
        if (mMessage is MessageRaceTurn held)
            return held;
        return reader.Read(mMessage?.ToByteArray() ?? []);
    }

    /// <summary>Holds the message by reference, except that a race input message is copied. Token and seq are unused.</summary>
    public void Setup<T>(MessageID id, T message, ulong token, uint seq) where T : IMessage
    {
        ArgumentNullException.ThrowIfNull(message);
        mId = id;
        mRawMessage = null;
        if (message is MessageRaceInput raceInput)
        {
            mRaceInput.Inputs.Clear();
            foreach (RaceInput input in raceInput.Inputs)
                mRaceInput.Inputs.Add(input.Clone());
            mMessage = mRaceInput;
        }
        else
        {
            mMessage = message;
        }
    }

    /// <summary>Holds the message by reference and gives it to <paramref name="release"/> when the packet goes back to its pool.</summary>
    public void Setup<T>(MessageID id, T message, Action<IMessage> release) where T : IMessage
    {
        ArgumentNullException.ThrowIfNull(release);
        Setup(id, message, 0UL, 0U);
        mRelease = release;
    }

    public void Setup(MessageID id, byte[] bytes, ulong token, uint seq)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        mId = id;
        mMessage = null;
        mRawMessage = bytes;
    }

    public void SetupEmpty(MessageID id, ulong token, uint seq)
    {
        mId = id;
        mMessage = null;
        mRawMessage = null;
    }

    public override void Reset()
    {
        Action<IMessage>? release = mRelease;
        mRelease = null;
        if (release != null && mMessage != null)
            release(mMessage);
        mId = 0;
        mMessage = null;
        mRawMessage = null;
    }
}
