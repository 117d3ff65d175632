using Google.Protobuf;

namespace IM;

/// <summary>
/// Decoding that drops fields the schema lacks (the generated parsers keep them and write them back). One
/// shared parser per message type.
/// </summary>
public static class ProtoParser<T> where T : IMessage<T>, new()
{
    public static readonly MessageParser<T> Instance = new MessageParser<T>(() => new T()).WithDiscardUnknownFields(true);

    public static T Decode(byte[] data) => Instance.ParseFrom(data);
}
