using Google.Protobuf;
using Net.Message;

namespace Client.Net;

/// <summary>
/// What a received packet offers its handler. Handlers must not keep the packet: it goes back to its pool
/// right after dispatch.
/// </summary>
public interface INetPacket
{
    MessageID ID { get; }

    /// <summary>The packet's bytes as framed (the underlying buffer), or null for a packet that is never framed.</summary>
    byte[]? RawData { get; }

    /// <summary>A fresh copy of the message body.</summary>
    byte[] ProtoData { get; }

    bool IsComplete { get; }

    /// <summary>Decodes the body with the given parser.</summary>
    T Read<T>(MessageParser<T> parser) where T : IMessage<T>;

    /// <summary>
    /// Decodes the body as a turn message into the reader's reused message (valid until the reader's next use), so a
    /// steady match's turns allocate nothing.
    /// </summary>
    MessageRaceTurn ReadTurn(TurnWire.TurnReader reader);

    void Setup<T>(MessageID id, T message, ulong token, uint seq) where T : IMessage;

    void Setup(MessageID id, byte[] bytes, ulong token, uint seq);

    void SetupEmpty(MessageID id, ulong token, uint seq);
}

/// <summary>Outcome of feeding received bytes to a packet under assembly.</summary>
public enum NetPacketWriteResult
{
    NotCompleted = 0,
    Completed = 1,

    /// <summary>The frame is complete but its body fails the checksum.</summary>
    Error = 16,

    /// <summary>No bytes were given.</summary>
    Error_EmptyDataInput = 17,
}
