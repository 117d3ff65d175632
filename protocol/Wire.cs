using Google.Protobuf;

namespace Net.Message;

/// <summary>
/// Decoding entry point for received bodies. The generated parsers keep unknown fields, and a message
/// decoded with them would carry foreign bytes into every re-encode, copy and comparison; these parsers
/// skip unknown fields (and known numbers arriving with another wire type) instead.
/// </summary>
public static class Wire
{
    /// <summary>Decodes <paramref name="body"/> as a new <typeparamref name="T"/>, dropping unknown fields.</summary>
    /// <exception cref="InvalidProtocolBufferException">The body is not a valid encoding.</exception>
    public static T Parse<T>(MessageParser<T> parser, ReadOnlySpan<byte> body) where T : IMessage<T>
        => Discarding(parser).ParseFrom(body);

    /// <summary>The unknown-field-dropping form of a type's parser, made once per type and shared by all threads.</summary>
    public static MessageParser<T> Discarding<T>(MessageParser<T> parser) where T : IMessage<T>
    {
        ArgumentNullException.ThrowIfNull(parser);
        // Two threads racing here build equivalent parsers; whichever lands is kept, both are usable.
        return ParserCache<T>.Instance ??= parser.WithDiscardUnknownFields(true);
    }

    private static class ParserCache<T> where T : IMessage<T>
    {
        public static MessageParser<T>? Instance;
    }
}
