using Google.Protobuf;
using Net.Message;

namespace Client.Net;

/// <summary>
/// Packet of the in-process connection: it carries a message object or its encoded bytes, never a frame.
/// </summary>
public sealed class NetPacketVirtual : PooledObject<NetPacketVirtual>, INetPacket
{
    private MessageID _id;
    private IMessage? _message;
    private byte[]? _rawMessage;
    // Owned by the packet and reused: inputs are copied in, records and all, so a sender reusing its message and
    // records cannot change a packet that is still queued, nor the inputs the local server keeps from it.
    private readonly MessageRaceInput _raceInput = new();
    // Hands a lent message back to its owner when the packet is returned.
    private Action<IMessage>? mRelease;

    public MessageID ID => _id;

    public byte[]? RawData => null;

    /// <summary>A fresh copy of the body: the bytes the packet was set up with, else the message's encoding.</summary>
    public byte[] ProtoData
    {
        get
        {
            if (_rawMessage != null)
                return (byte[])_rawMessage.Clone();
            return _message?.ToByteArray() ?? [];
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
        if (_rawMessage != null)
            return parser.ParseFrom(_rawMessage);
        if (_message is T held)
            return held;
        return parser.ParseFrom(_message?.ToByteArray() ?? []);
    }

    /// <summary>The held turn message itself; otherwise the body decoded by the reader.</summary>
    public MessageRaceTurn ReadTurn(TurnWire.TurnReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        if (_rawMessage != null)
            return reader.Read(_rawMessage);
        if (_message is MessageRaceTurn held)
            return held;
        return reader.Read(_message?.ToByteArray() ?? []);
    }

    /// <summary>Holds the message by reference, except that a race input message is copied. Token and seq are unused.</summary>
    public void Setup<T>(MessageID id, T message, ulong token, uint seq) where T : IMessage
    {
        ArgumentNullException.ThrowIfNull(message);
        _id = id;
        _rawMessage = null;
        if (message is MessageRaceInput raceInput)
        {
            _raceInput.Inputs.Clear();
            foreach (RaceInput input in raceInput.Inputs)
                _raceInput.Inputs.Add(input.Clone());
            _message = _raceInput;
        }
        else
        {
            _message = message;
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
        _id = id;
        _message = null;
        _rawMessage = bytes;
    }

    public void SetupEmpty(MessageID id, ulong token, uint seq)
    {
        _id = id;
        _message = null;
        _rawMessage = null;
    }

    public override void Reset()
    {
        Action<IMessage>? release = mRelease;
        mRelease = null;
        if (release != null && _message != null)
            release(_message);
        _id = 0;
        _message = null;
        _rawMessage = null;
    }
}
