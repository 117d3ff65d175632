/*
 * Checks one PNG from the command line: reads it, decodes it with PngDecoder, rejects a flat
 * image, then works through the options in the order given. Exit code 1 means that the file or an
 * expectation failed, 2 that the arguments could not be understood. Options are parsed only when
 * reached, so a malformed one is reported after the output of those before it, and not at all if
 * the image was already rejected.
 */
using PngCheck;

// Exit 0 when the file is a readable PNG that is not one flat colour: proof that something was drawn. Each
// "--expect NAME=R,G,B,TOLERANCE,PERMILLE" also asks that at least PERMILLE thousandths of the pixels lie within
// TOLERANCE (per channel) of that colour: proof that a known surface shows. "--pixel X,Y" prints a pixel.
if (args.Length < 1 || args.Length % 2 != 1)
{
    Console.Error.WriteLine("usage: PngCheck FILE.png [--expect NAME=R,G,B,TOLERANCE,PERMILLE]... [--pixel X,Y]...");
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
int failed = 0;
// Options come in pairs, and the odd argument count required at the start guarantees that args[a +
// 1] exists.
for (int a = 1; a < args.Length; a += 2)
{
    int[]? n;
    switch (args[a])
    {
        // The guard parses and range-checks in one go, so malformed numbers or a point outside the
        // image fall to the default case and exit with 2.
        case "--pixel" when (n = Numbers(args[a + 1])) is { Length: 2 } && n[0] >= 0 && n[0] < image.Width && n[1] >= 0 && n[1] < image.Height:
            int at = (n[1] * image.Width + n[0]) * image.Channels;
            Console.WriteLine($"PngCheck: pixel {n[0]},{n[1]} = {image.Pixels[at]},{image.Pixels[at + 1]},{image.Pixels[at + 2]}");
            break;
        case "--expect" when args[a + 1].Split('=') is [var name, var spec] && (n = Numbers(spec)) is { Length: 5 }:
            long near = 0, total = (long)image.Width * image.Height;
            // Only red, green and blue are compared; the alpha of an RGBA image is ignored.
            for (int p = 0; p < image.Pixels.Length; p += image.Channels)
            {
                if (Math.Abs(image.Pixels[p] - n[0]) <= n[3] && Math.Abs(image.Pixels[p + 1] - n[1]) <= n[3] && Math.Abs(image.Pixels[p + 2] - n[2]) <= n[3])
                    near++;
            }
            // Rounds down, so 5 matching pixels of 2000 give 2 per mille and fail a demand for 3.
            // The long type matters, as near * 1000 passes the int range for large images.
            long permille = near * 1000 / total;
            bool ok = permille >= n[4];
            Console.WriteLine($"PngCheck: {name}: {permille} per mille near {n[0]},{n[1]},{n[2]} (needs {n[4]}){(ok ? "" : " - MISSING")}");
            // Counted rather than returned at once, so the remaining expectations are still
            // reported.
            if (!ok)
                failed++;
            break;
        default:
            Console.Error.WriteLine($"PngCheck: cannot read '{args[a]} {args[a + 1]}'");
            return 2;
    }
}
return failed == 0 ? 0 : 1;

// Gives null as soon as one part is not an integer, including an empty part as in "1,,2". Signs
// are accepted and the count is left to the caller, which is why the cases above test length and
// range.
static int[]? Numbers(string text)
{
    string[] parts = text.Split(',');
    var values = new int[parts.Length];
    for (int i = 0; i < parts.Length; i++)
        if (!int.TryParse(parts[i], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out values[i]))
            return null;
    return values;
}
