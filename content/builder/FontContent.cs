using System.Buffers.Binary;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text;

namespace ContentBuilder;

/// <summary>
/// The UI font, Inter (SIL Open Font License 1.1): "font_common" holds "Regular" and "Bold", the default font of
/// every text; "font" holds "Font", the font that localised texts load (the same Regular face for every language
/// this content has).
/// </summary>
public sealed class FontContent : IContentGenerator
{
    public const string COMMON_BUNDLE = "font_common";
    public const string REGULAR = "Regular";
    public const string BOLD = "Bold";
    public const string LOCALIZED_BUNDLE = "font";
    public const string LOCALIZED_FONT = "Font";

    private const string PACKAGE_RESOURCE = "fonts/Avalonia.Fonts.Inter.dll";

    public void Add(ContentBundles bundles)
    {
        byte[] regular = InterFont("Inter-Regular.ttf");
        bundles[COMMON_BUNDLE].AddData(REGULAR, regular);
        bundles[COMMON_BUNDLE].AddData(BOLD, InterFont("Inter-Bold.ttf"));
        bundles[LOCALIZED_BUNDLE].AddData(LOCALIZED_FONT, regular);
    }

    /// <summary>One font file of the package's assembly, read from its resource archive.</summary>
    public static byte[] InterFont(string fileName)
    {
        using Stream package = typeof(FontContent).Assembly.GetManifestResourceStream(PACKAGE_RESOURCE)
            ?? throw new InvalidOperationException($"the builder carries no {PACKAGE_RESOURCE}");
        using var pe = new PEReader(package);
        byte[] archive = ManifestResource(pe, "!AvaloniaResources");
        return ArchiveFile(archive, "/Assets/" + fileName);
    }

    private static byte[] ManifestResource(PEReader pe, string name)
    {
        MetadataReader metadata = pe.GetMetadataReader();
        foreach (ManifestResourceHandle handle in metadata.ManifestResources)
        {
            ManifestResource resource = metadata.GetManifestResource(handle);
            if (!resource.Implementation.IsNil || metadata.GetString(resource.Name) != name)
                continue;
            DirectoryEntry directory = pe.PEHeaders.CorHeader!.ResourcesDirectory;
            PEMemoryBlock block = pe.GetSectionData(directory.RelativeVirtualAddress);
            ReadOnlySpan<byte> data = block.GetContent().AsSpan()[(int)resource.Offset..];
            int length = BinaryPrimitives.ReadInt32LittleEndian(data);
            return data.Slice(4, length).ToArray();
        }
        throw new InvalidDataException($"the font package has no resource {name}");
    }

    // The archive: a 32-bit index length, the index (format version, entry count, then per entry a length-prefixed
    // path, the offset after the index and the size), then the files.
    private static byte[] ArchiveFile(byte[] archive, string path)
    {
        using var reader = new BinaryReader(new MemoryStream(archive), Encoding.UTF8);
        int indexLength = reader.ReadInt32();
        int version = reader.ReadInt32();
        if (version != 2)
            throw new InvalidDataException($"font package resource index version {version} is not known");
        int count = reader.ReadInt32();
        for (int i = 0; i < count; i++)
        {
            string entry = reader.ReadString();
            int offset = reader.ReadInt32();
            int size = reader.ReadInt32();
            if (entry != path)
                continue;
            int start = 4 + indexLength + offset;
            if (offset < 0 || size <= 0 || start + (long)size > archive.Length)
                throw new InvalidDataException($"font package entry {path} lies outside its archive");
            return archive.AsSpan(start, size).ToArray();
        }
        throw new InvalidDataException($"the font package has no {path}");
    }
}
