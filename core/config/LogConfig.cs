using System.Xml;

namespace IM.Config;

/// <summary>
/// Level and stack mode per logger module (a logger's bare name, whatever its identifier). Loggers take
/// them when they are created while the configuration manager is initialised, and again when the file
/// has been read.
/// </summary>
public sealed class LogConfig : ConfigBase
{
    public const string FILE_NAME = "Log";

    public readonly record struct Module(string Name, LogLevel Level, LogStackTraceMode StackMode);

    private Module mDefault = new("Default", LogLevel.Info, LogStackTraceMode.Script);
    private readonly Dictionary<string, Module> mModules = new(StringComparer.Ordinal);

    public LogConfig()
    {
        RegisterFile(FILE_NAME, ReadLog);
    }

    /// <summary>The module's entry, or the default module.</summary>
    public Module GetModuleConfig(string moduleName) =>
        mModules.TryGetValue(moduleName, out Module module) ? module : mDefault;

    private void ReadLog(string text)
    {
        XmlElement root = ConfigXml.LoadRoot(text, FILE_NAME, FILE_NAME);
        foreach (XmlElement element in ConfigXml.Elements(root, FILE_NAME))
        {
            string name = element.Name;
            // A module is a single element; one holding others is a root nested in another.
            if (element.HasChildNodes)
                throw ConfigReadException.ForFile(FILE_NAME, string.Format("{0}: module {1} holds content; the root element is {2}, a module must be empty",
                    FILE_NAME, name, root.Name));
            // Missing attributes take the default module's values at this point of the file.
            var module = new Module(name,
                ReadEnum(element, "level", mDefault.Level),
                ReadEnum(element, "stackMode", mDefault.StackMode));
            if (!mModules.TryAdd(name, module))
                throw ConfigReadException.ForFile(FILE_NAME, string.Format("{0}: module {1} repeated", FILE_NAME, name));
            if (name == "Default") mDefault = module;
        }
        LogManager.RefreshLoggerConfig();
    }

    private static T ReadEnum<T>(XmlElement element, string attribute, T fallback) where T : struct, Enum
    {
        XmlAttribute? attr = element.Attributes[attribute];
        if (attr == null) return fallback;
        if (TextTable.TryParseEnumName(attr.Value, out T value)) return value;
        throw ConfigReadException.ForFile(FILE_NAME, string.Format("{0}: {1} \"{2}\" of module {3} is not a {4} member",
            FILE_NAME, attribute, attr.Value, element.Name, typeof(T).Name));
    }
}
