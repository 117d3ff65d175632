/*
 * Reads court shapes by integer id out of XML text, together with the named constants that their
 * attributes may borrow. The constructor registers ParseConfigure as the reader of the file; it
 * collects the constants in one pass and the areas in a second, with ReadShape calling itself for
 * the two halves of a union or intersection. Shape attributes go through ShapeValue, which swaps a
 * braced name for the constant's text before the number or vector is parsed. A repeated name or id
 * is logged and the first entry kept, while a missing attribute, malformed value or unknown type
 * throws ConfigReadException.
 */
using System.Globalization;
using System.Xml;

namespace IM.Config;

/// <summary>
/// The XML file "Area": named constants and the shapes of the court's areas by id. Shape attributes may
/// name a constant as "{Name}".
/// </summary>
public sealed class AreaConfig : ConfigBase
{
    public const string FILE_NAME = "Area";

    /// <summary>
    /// Ordinal comparison makes constant names case-sensitive, both here and inside braces.
    /// </summary>
    private readonly OrderedDictionary<string, string> mConstants = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<int, IArea> mAreas = new();

    public AreaConfig()
    {
        RegisterFile(FILE_NAME, ParseConfigure);
    }

    public IArea? GetArea(int id) => mAreas.TryGetValue(id, out IArea? area) ? area : null;

    public string? GetConstant(string name) => mConstants.TryGetValue(name, out string? value) ? value : null;

    /// <summary>
    /// Neither dictionary is cleared first, so a second text parsed into the same instance adds to
    /// the first and loses on a repeated name or id.
    /// </summary>
    public void ParseConfigure(string text)
    {
        XmlElement root = ConfigXml.RequireRootOf(ConfigXml.LoadRoot(text, FILE_NAME), FILE_NAME, "Constant", "Area");
        // Constants first, so that an area may use one declared after it.
        foreach (XmlNode node in root.ChildNodes)
        {
            if (node is not XmlElement { Name: "Constant" } element) continue;
            string name = Required(element, "name");
            string value = Required(element, "value");
            if (!mConstants.TryAdd(name, value)) mLogger.Error("Constant:{0} already existed.", name);
        }
        foreach (XmlNode node in root.ChildNodes)
        {
            if (node is not XmlElement { Name: "Area" } element) continue;
            int id = ParseInt(element, "id");
            // Tested before ReadShape runs, so the shape of a repeated id is never parsed and a
            // mistake inside it cannot throw.
            if (mAreas.ContainsKey(id))
            {
                mLogger.Error("Area ID:{0} already existed.", id);
                continue;
            }
            mAreas.Add(id, ReadShape(element));
        }
    }


    /// <summary>
    /// Nested shapes come through here too and need no id, because ParseConfigure reads that
    /// attribute from top-level areas alone.
    /// </summary>
    private IArea ReadShape(XmlElement element)
    {
        string type = Required(element, "type");
        switch (type)
        {
            case "Union":
            case "Intersection":
            {
                // The first two child elements become the operands; the loop stops there, so later
                // ones are ignored.
                var parts = new List<XmlElement>(2);
                foreach (XmlElement part in ConfigXml.Elements(element, FILE_NAME))
                {
                    parts.Add(part);
                    if (parts.Count == 2) break;
                }
                if (parts.Count < 2)
                    throw new ConfigReadException(string.Format("{0}: {1} area needs two shapes", FILE_NAME, type));
                IArea area0 = ReadShape(parts[0]);
                IArea area1 = ReadShape(parts[1]);
                return type == "Union"
                    ? new UnionArea { Area0 = area0, Area1 = area1 }
                    : new IntersectionArea { Area0 = area0, Area1 = area1 };
            }
            case "Rectangle":
                return new Rectangle { Center = ShapeVector(element, "center"), Size = ShapeVector(element, "size") };
            case "Circle":
                return new Circle { Center = ShapeVector(element, "center"), Radius = ShapeNumber(element, "radius") };
            case "Fan":
            {
                // Sine goes to x and cosine to y, so a direction of 90 gives roughly (1, 0):
                // angles grow from +y towards +x.
                Number d = Math.Deg2Rad(ShapeNumber(element, "direction"));
                return new Fan
                {
                    Center = ShapeVector(element, "center"),
                    // 0 degrees points along +y.
                    Normal = new Vector2(Math.Sin(d), Math.Cos(d)),
                    Radius = ShapeNumber(element, "radius"),
                    Angle = Math.Deg2Rad(ShapeNumber(element, "angle")),
                };
            }
            default:
                throw new ConfigReadException("Illegal area type " + type);
        }
    }

    private Vector2 ShapeVector(XmlElement element, string attribute)
    {
        string text = ShapeValue(element, attribute);
        try
        {
            return Vector2.Parse(text);
        }
        catch (FormatException e)
        {
            // Rethrown as ConfigReadException so that the message names the element and attribute,
            // with the parse error kept as the inner exception.
            throw Malformed(element, attribute, text, e);
        }
    }

    private Number ShapeNumber(XmlElement element, string attribute)
    {
        string text = ShapeValue(element, attribute);
        if (!Number.TryParse(text, out Number value)) throw Malformed(element, attribute, text, null);
        return value;
    }

    /// <summary>The attribute's text, or the value of the constant it names in braces.</summary>
    private string ShapeValue(XmlElement element, string attribute)
    {
        string text = Required(element, attribute);
        // The braces must enclose the whole text: "{Rim}" has length 5, so the three characters
        // from index 1 give "Rim". The length test also keeps an empty text away from the index
        // reads. A constant's value is returned as it stands, without a second lookup.
        if (text.Length < 2 || text[0] != '{' || text[^1] != '}') return text;
        string name = text.Substring(1, text.Length - 2);
        if (mConstants.TryGetValue(name, out string? value)) return value;
        mLogger.Error("No constant:{0} Node:{1}", name, element.Name);
        throw new ConfigReadException(string.Format("{0}: no constant {1} for {2} of {3}", FILE_NAME, name, attribute, element.Name));
    }

    /// <summary>
    /// Ids bypass ShapeValue, so a constant in braces is malformed here.
    /// </summary>
    private static int ParseInt(XmlElement element, string attribute)
    {
        string text = Required(element, attribute);
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
            throw Malformed(element, attribute, text, null);
        return value;
    }

    private static string Required(XmlElement element, string attribute)
    {
        XmlAttribute? node = element.Attributes[attribute];
        // Absence alone is an error; an attribute that is present but empty passes and is left to
        // the caller's parser.
        if (node == null)
            throw new ConfigReadException(string.Format("{0}: {1} has no attribute {2}", FILE_NAME, element.Name, attribute));
        return node.Value;
    }

    /// <summary>
    /// For shape attributes the text is the one after constant lookup, so the message shows the
    /// constant's value rather than its braced name.
    /// </summary>
    private static ConfigReadException Malformed(XmlElement element, string attribute, string text, Exception? inner)
    {
        string message = string.Format("{0}: {1} attribute {2} is malformed:\"{3}\"", FILE_NAME, element.Name, attribute, text);
        return inner == null ? new ConfigReadException(message) : new ConfigReadException(message, inner);
    }
}
