using Google.Protobuf;

namespace Client.Net;

public static class ProtobufWriter
{
    /// <summary>Writes the message and flushes it through to the writer's underlying stream.</summary>
    public static void WriteToCOS(IMessage message, CodedOutputStream writer)
    {
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(writer);
        message.WriteTo(writer);
        writer.Flush();
    }
}
