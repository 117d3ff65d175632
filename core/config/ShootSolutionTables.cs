using System.Globalization;
using System.Text;
using System.Xml;

namespace IM.Config;

/// <summary>
/// Shared rules of the two shot-solution tables: sector numbers from file names, the selection of files that
/// match set-up data names, and the load-time check that every flight ends.
/// </summary>
internal static class ShootSolutionFiles
{
    public const string DIRECTORY = "ShootSolution";
    public const string SOLUTION_SET = "SolutionSet";
    private const int MAX_NAME_LENGTH = 128;

    /// <summary>The sector is the second "_" piece of the name; blanks and a sign are accepted around it.</summary>
    public static int ParseSector(string filename)
    {
        string[] pieces = filename.Split('_');
        if (pieces.Length < 2 ||
            !int.TryParse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int sector))
            throw new ConfigReadException(string.Format("Shot-solution file {0}: the name gives no sector number.", filename));
        return sector;
    }

    /// <summary>A name that can only denote a file of the directory: letters, digits, "_", "-" and "+".</summary>
    public static bool IsPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MAX_NAME_LENGTH)
            return false;
        foreach (char c in name)
        {
            bool ok = c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_' or '-' or '+';
            if (!ok)
                return false;
        }
        return true;
    }

    /// <summary>
    /// The names a table asks its loader for: "SolutionSet" first (the sector lookup needs the grid), then
    /// every plain name once, in the given order. Other names are logged and skipped.
    /// </summary>
    public static string[] SelectNames(string[] selection, Logger logger)
    {
        ArgumentNullException.ThrowIfNull(selection);
        var names = new List<string> { SOLUTION_SET };
        foreach (string? name in selection)
        {
            if (!IsPlainName(name))
                logger.Error("Shot-solution selection: skipped {0}: not a plain file name.", Printable(name));
            else if (!names.Contains(name!))
                names.Add(name!);
        }
        return [.. names];
    }

    /// <summary>A bounded, single-line rendering of outside text for the log.</summary>
    public static string Printable(string? text)
    {
        if (text == null)
            return "(null)";
        var sb = new StringBuilder("\"");
        for (int i = 0; i < text.Length && i < 64; i++)
            sb.Append(text[i] is >= ' ' and <= '~' ? text[i] : '?');
        if (text.Length > 64)
            sb.Append("...");
        return sb.Append('"').ToString();
    }

    /// <summary>Rejects a group whose replay could crash or never end; the message names the file and solution.</summary>
    public static void CheckFlights(SolutionGroup group, string file)
    {
        CheckFlights(group.SuccessList, file);
        CheckFlights(group.FailList, file);
    }

    private static void CheckFlights(List<ShootSolution> solutions, string file)
    {
        foreach (ShootSolution s in solutions)
        {
            string? fault = s.CurveList.Count > 0 && s.CurveList[0] is not ParaCurve
                ? "the flight starts on an arc, not a parabola"
                : s.CheckFlightEnds(ShootSolution.STEP_TIME);
            if (fault != null)
                throw new ConfigReadException(string.Format("Shot-solution file {0}: solution {1} rejected: {2}.", file, s.ID, fault));
        }
    }

    public static void AddGroup(ShootSolutionData data, int sector, SolutionGroup group, string file)
    {
        if (!data.SolutionGroups.TryAdd(sector, group))
            throw new ConfigReadException(string.Format("Shot-solution file {0}: sector {1} is already loaded.", file, sector));
    }

    /// <summary>Parses table XML without DTDs or external resolution; the document element is the root.</summary>
    public static XmlElement ParseXml(string text)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var reader = XmlReader.Create(new StringReader(text), settings);
        var doc = new XmlDocument { XmlResolver = null };
        doc.Load(reader);
        return doc.DocumentElement ?? throw new XmlException("The document has no root element.");
    }

    public static XmlElement Child(XmlElement parent, string name) =>
        parent[name] ?? throw new ConfigReadException(string.Format("Element {0} lacks the child {1}.", parent.Name, name));
}

/// <summary>
/// Selected files of the shot-solution directory. Only the names the loader returns for exactly what was asked
/// reach the parse function; a name the loader could not supply is logged and skipped.
/// </summary>
internal sealed class SelectedSolutionFiles<T> : IFileInfo where T : class
{
    public delegate (string? Name, T? Content, string? MD5)[]? LoadFunc(IConfigLoader loader, string[] names);

    private readonly string[] mNames;
    private readonly LoadFunc mLoad;
    private readonly Action<string, T> mParseFunc;
    private readonly Logger mLogger;
    private (string? Name, T? Content, string? MD5)[] mFiles = [];

    public SelectedSolutionFiles(string[] names, LoadFunc load, Action<string, T> parseFunc, Logger logger)
    {
        mNames = names;
        mLoad = load;
        mParseFunc = parseFunc;
        mLogger = logger;
    }

    public string Name => "Select_" + ShootSolutionFiles.DIRECTORY;

    public IReadOnlyList<string> Names => mNames;

    public void Load(IConfigLoader loader) => mFiles = mLoad(loader, mNames) ?? [];

    public void Parse()
    {
        foreach (string name in mNames)
        {
            T? content = null;
            foreach (var file in mFiles)
            {
                if (file.Content != null && string.Equals(file.Name, name, StringComparison.Ordinal))
                {
                    content = file.Content;
                    break;
                }
            }
            if (content == null)
            {
                mLogger.Error("Shot-solution selection: skipped {0}: no such file in {1}.", name, ShootSolutionFiles.DIRECTORY);
                continue;
            }
            mParseFunc(name, content);
        }
    }

    public void CollectMD5(List<FileMD5> list)
    {
        foreach (var file in mFiles)
        {
            if (file.Content != null)
                list.Add(new FileMD5(file.Name, file.MD5));
        }
    }
}
