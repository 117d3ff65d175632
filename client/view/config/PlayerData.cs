/*
 * Reads the table of playable characters into typed rows. PlayerDataConfig gives its base class
 * the table's name, and ReadRow copies the titled cells of one row into the PlayerData object it
 * is handed, returning the id that serves as the row's key. The row type holds data only: nothing
 * here checks a value's range or resolves an id against another table.
 */
using IM;
using IM.Config;

namespace Client.View;

/// <summary>One playable character.</summary>
public sealed class PlayerData
{
    public int Id { get; set; }
    public string Name { get; set; } = string.Empty;
    public int Gender { get; set; }
    public int Weight { get; set; }
    public int Face { get; set; }
    public string DefaultFashion { get; set; } = string.Empty;
    public string HeadId { get; set; } = string.Empty;
    public int Quality { get; set; }
    public int Skill { get; set; }
    public int BbtSkill { get; set; }
    public int Nationality { get; set; }
    public string Specialty { get; set; } = string.Empty;
    public string Desc { get; set; } = string.Empty;
    public List<int> Job { get; set; } = [];
    public List<int> SkinId { get; set; } = [];
    public OrderedDictionary<int, int> FixedAttr { get; set; } = [];
    public int PriceGold { get; set; }
    public int PriceDiamond { get; set; }
    public int PriceCoupon { get; set; }
    public float Modlerate { get; set; }
    public List<int> RecommendJob { get; set; } = [];
    public OrderedDictionary<string, int> Localize { get; set; } = [];
    public string Convert2 { get; set; } = string.Empty;
}

/// <summary>The playable characters, from the title-row file "PlayerData", keyed by id.</summary>
public sealed class PlayerDataConfig : TitledDataConfig<PlayerData>
{
    public const string __config_file_name = "PlayerData";

    public PlayerDataConfig() : base(__config_file_name) { }

    /// <summary>
    /// Cells are asked for by title, so the order of these statements need not follow the order of
    /// the columns. Each literal has to match its title in the table, odd spellings such as
    /// Modlerate included; renaming a property alone does not change what is read.
    /// </summary>
    protected override int ReadRow(PlayerData row, CellReader cells)
    {
        row.Id = cells.Int("Id");
        row.Name = cells.Text("Name");
        row.Gender = cells.Int("Gender");
        row.Weight = cells.Int("Weight");
        row.Face = cells.Int("Face");
        row.DefaultFashion = cells.Text("DefaultFashion");
        row.HeadId = cells.Text("HeadId");
        row.Quality = cells.Int("Quality");
        row.Skill = cells.Int("Skill");
        row.BbtSkill = cells.Int("BbtSkill");
        row.Nationality = cells.Int("Nationality");
        row.Specialty = cells.Text("Specialty");
        row.Desc = cells.Text("Desc");
        row.Job = cells.IntList("Job");
        row.SkinId = cells.IntList("SkinId");
        row.FixedAttr = cells.Map("FixedAttr", TextTable.ParseInt, TextTable.ParseInt);
        row.PriceGold = cells.Int("PriceGold");
        row.PriceDiamond = cells.Int("PriceDiamond");
        row.PriceCoupon = cells.Int("PriceCoupon");
        row.Modlerate = cells.Float("Modlerate");
        row.RecommendJob = cells.IntList("RecommendJob");
        // The keys stay text and only the values are parsed as integers, unlike FixedAttr, where
        // both sides are.
        row.Localize = cells.Map("Localize", s => s, TextTable.ParseInt);
        row.Convert2 = cells.Text("Convert2");
        return row.Id;
    }
}
