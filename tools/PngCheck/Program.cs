using PngCheck;

// Exit 0 when the file is a readable PNG that is not one flat colour: proof that something was drawn.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: PngCheck FILE.png");
    return 2;
}

string path = args[0];
byte[] file;
try
{
    file = File.ReadAllBytes(path);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
{
    Console.Error.WriteLine($"PngCheck: {path}: cannot read ({e.Message})");
    return 1;
}

PngImage image;
try
{
    image = PngDecoder.Decode(file);
}
catch (InvalidDataException e)
{
    Console.Error.WriteLine($"PngCheck: {path}: {e.Message}");
    return 1;
}

if (image.IsFlat())
{
    Console.Error.WriteLine($"PngCheck: {path}: {image.Width}x{image.Height} image is one flat colour");
    return 1;
}

Console.WriteLine($"PngCheck: {path}: {image.Width}x{image.Height}, {image.Channels} channels, not a flat colour");
return 0;
