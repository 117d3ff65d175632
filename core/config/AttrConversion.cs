using System.Globalization;

namespace IM.Config;

/// <summary>A share of one attribute that a buff adds to another: "src:dest:rate".</summary>
public readonly record struct AttrConversion(int SrcAttr, int DestAttr, Number Rate)
{
    /// <summary>Pieces after the third are ignored; a conversion of an attribute onto itself is refused.</summary>
    public static AttrConversion Parse(string exp)
    {
        string[] pieces = exp.Split(':');
        if (pieces.Length >= 3 && pieces[0] != pieces[1]
            && int.TryParse(pieces[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int src)
            && int.TryParse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int dest)
            && Number.TryParse(pieces[2], out Number rate))
            return new AttrConversion(src, dest, rate);
        throw new FormatException("AttrConversion, illegal format:" + exp);
    }
}
