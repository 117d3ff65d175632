/*
 * Builds the shot-solution data from XML texts, either the whole directory or a chosen set of
 * names. Both routes end in LoadSolution, which sends the grid file to LoadSolutionSet and any
 * other file to LoadGroup under the sector its name gives. Results gather in the one Data object,
 * where a sector can be added only once.
 */
using System.Xml;

namespace IM.Config;

/// <summary>The same table as ShootSolutionDataConfig, read from the XML form of the "ShootSolution" files.</summary>
public sealed class ShootSolutionXmlDataConfig : ConfigBase
{
    public ShootSolutionXmlDataConfig()
    {
        RegisterTextsDir(ShootSolutionFiles.DIRECTORY, LoadSolution);
        Data = new ShootSolutionData { SolutionSet = new SolutionSet() };
    }

    /// <summary>Only the named files; plain names only, with "SolutionSet" always among them.</summary>
    public ShootSolutionXmlDataConfig(string[] selection)
    {
        // The selection starts with "SolutionSet" and is parsed in that order, so the grid is read
        // before any group.
        string[] names = ShootSolutionFiles.SelectNames(selection, mLogger);
        mFileInfos.Add(new SelectedSolutionFiles<string>(names, LoadSelected, LoadSolution, mLogger));
        Data = new ShootSolutionData { SolutionSet = new SolutionSet() };
    }

    public ShootSolutionData Data { get; }

    /// <summary>
    /// A null result counts as no files: each requested name is then logged and skipped, without an
    /// exception.
    /// </summary>
    private static (string?, string?, string?)[]? LoadSelected(IConfigLoader loader, string[] names) =>
        loader.LoadSelectedTextData(names).Texts?.Select(f => (f.Filename, f.Text, f.MD5)).ToArray();

    /// <summary>
    /// The grid name must match exactly; otherwise the second "_" piece is the sector, so "a_12_b"
    /// loads sector 12, and a name without such a number throws.
    /// </summary>
    public void LoadSolution(string fileName, string text)
    {
        if (fileName == ShootSolutionFiles.SOLUTION_SET)
        {
            LoadSolutionSet(text);
            return;
        }
        LoadGroup(ShootSolutionFiles.ParseSector(fileName), text, fileName);
    }

    /// <summary>Appends the bounds of "root/distance_range/distance" and "root/angle_range/angle" to the grid.</summary>
    public void LoadSolutionSet(string text)
    {
        XmlElement root = ShootSolutionFiles.ParseXml(text);
        SolutionSet set = Data.SolutionSet ??= new SolutionSet();
        AppendBounds(root, "distance_range", "distance", set.DistanceList);
        AppendBounds(root, "angle_range", "angle", set.AngleList);
    }

    private static void AppendBounds(XmlElement root, string rangeName, string boundName, List<Number> bounds)
    {
        // Bounds are appended in document order across ranges, neither sorted nor checked: ranges
        // holding 1, 2 and then 3 give 1, 2, 3.
        foreach (XmlElement range in SolutionXml.Children(root, rangeName))
        {
            foreach (XmlElement bound in SolutionXml.Children(range, boundName))
                bounds.Add(Number.Parse(bound.InnerText));
        }
    }

    public void LoadShootSolutionGroup(int sector, string text) =>
        LoadGroup(sector, text, string.Format("sector {0}", sector));

    private void LoadGroup(int sector, string text, string file)
    {
        var group = new SolutionGroup();
        XmlElement root = ShootSolutionFiles.ParseXml(text);
        ReadSolutions(ShootSolutionFiles.Child(root, "success"), true, group.SuccessList);
        ReadSolutions(ShootSolutionFiles.Child(root, "fail"), false, group.FailList);
        group.LoadWeightInfo(ShootSolutionFiles.Child(root, "Weight"));
        // Checked before the caches are built and the group is added, so a rejected file leaves
        // Data unchanged.
        ShootSolutionFiles.CheckFlights(group, file);
        group.CacheByShootType();
        group.InitializeWeightInfo();
        group.CacheByTypeAndWeight();
        group.ID = sector;
        // Added last, once complete; files "a_3" and "b_3" collide, and the second throws.
        ShootSolutionFiles.AddGroup(Data, sector, group, file);
    }

    private static void ReadSolutions(XmlElement list, bool success, List<ShootSolution> solutions)
    {
        foreach (XmlElement node in SolutionXml.Children(list, "solution"))
        {
            var s = new ShootSolution();
            s.Create(node, success);
            solutions.Add(s);
        }
    }
}
