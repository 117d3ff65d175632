using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Net.Message;

/// <summary>
/// The schemas of every message set, as the compiler put them into the generated code. The scripts encode and
/// decode their messages themselves from this descriptor set, which travels to them in an asset bundle.
/// </summary>
public static class ProtocolDescriptors
{
    private static readonly Lazy<IReadOnlyList<FileDescriptor>> FILES = new(CollectFiles);

    /// <summary>Every schema file, each after the files it imports, otherwise by name.</summary>
    public static IReadOnlyList<FileDescriptor> Files => FILES.Value;

    /// <summary>The serialized <c>google.protobuf.FileDescriptorSet</c> of <see cref="Files"/>, in that order; the same
    /// bytes on every run.</summary>
    public static byte[] ToFileDescriptorSet()
    {
        var set = new FileDescriptorSet();
        foreach (FileDescriptor file in Files)
            set.File.Add(FileDescriptorProto.Parser.ParseFrom(file.SerializedData));
        return set.ToByteArray();
    }

    private static IReadOnlyList<FileDescriptor> CollectFiles()
    {
        // Each schema file has one generated static class whose Descriptor is the file.
        var files = typeof(ProtocolDescriptors).Assembly.GetTypes()
            .Where(t => t is { IsAbstract: true, IsSealed: true } && t.Name.EndsWith("Reflection", StringComparison.Ordinal))
            .Select(t => t.GetProperty("Descriptor")?.GetValue(null) as FileDescriptor)
            .OfType<FileDescriptor>()
            .OrderBy(f => f.Name, StringComparer.Ordinal);
        var ordered = new List<FileDescriptor>();
        var placed = new HashSet<string>(StringComparer.Ordinal);
        foreach (FileDescriptor file in files)
            Place(file, ordered, placed);
        return ordered;
    }

    private static void Place(FileDescriptor file, List<FileDescriptor> ordered, HashSet<string> placed)
    {
        if (!placed.Add(file.Name))
            return;
        foreach (FileDescriptor dependency in file.Dependencies.OrderBy(f => f.Name, StringComparer.Ordinal))
            Place(dependency, ordered, placed);
        ordered.Add(file);
    }
}
