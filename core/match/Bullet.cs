/*
 * Takes both settings from required child elements of one XML element at construction.
 */
using System.Globalization;
using System.Xml;

namespace IM;

/// <summary>Bullet-time setting of the match-show table; only the presentation reads it, hence single precision.</summary>
public sealed class Bullet
{
    public float Duration;
    public float Speed;

    public Bullet(XmlElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        Duration = ReadFloat(element, "Duration");
        Speed = ReadFloat(element, "Speed");
    }

    private static float ReadFloat(XmlElement element, string name)
    {
        // The indexer gives the first direct child of that name, or null.
        var child = element[name] ?? throw new FormatException(string.Format("BulletTime lacks the element {0}.", name));
#pragma warning disable RS0030 // read by the replay's presentation only
        // Invariant culture reads "0.5" as one half even where the system's decimal separator is a
        // comma; empty text throws FormatException.
        return float.Parse(child.InnerText, NumberStyles.Float, CultureInfo.InvariantCulture);
#pragma warning restore RS0030
    }
}
