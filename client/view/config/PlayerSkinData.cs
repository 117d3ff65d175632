/*
 * Reads the table of character skins into typed rows. PlayerSkinDataConfig names the table to its
 * base class, and ReadRow fills one PlayerSkinData from the titled cells and returns its id as the
 * key. The two override columns are handed to the parsers of their own types, the clip one by way
 * of ParseClipOverrides, which turns an unknown clip name into a format error. Model and picture
 * columns are kept as text; nothing is loaded here.
 */
using IM;
using IM.Config;

namespace Client.View;

/// <summary>One character skin: its models, pictures, clip replacements and show.</summary>
public sealed class PlayerSkinData
{
    public int Id { get; set; }
    public string Name { get; set; } = string.Empty;
    public string LowModel { get; set; } = string.Empty;
    public string HighModel { get; set; } = string.Empty;
    public string HalfbodyId { get; set; } = string.Empty;
    public string Poster { get; set; } = string.Empty;
    public string Icon { get; set; } = string.Empty;
    public int Quality { get; set; }
    public string Desc { get; set; } = string.Empty;
    public string TimeLine { get; set; } = string.Empty;
    public string MvpShow { get; set; } = string.Empty;
    public int SkinColor { get; set; }
    public int BodyType { get; set; }
    public int Height { get; set; }
    public ClipOverrides ClipOverrides { get; set; } = new();
    public ShowClipOverrides ShowClipOverrides { get; set; } = new();
    public string ShowAction { get; set; } = string.Empty;
    public OrderedDictionary<int, int> ProducePrice { get; set; } = [];
    public List<int> SpecialSkillId { get; set; } = [];
    public List<string> GoalShow { get; set; } = [];
    public int GetWay { get; set; }
    public string GetWayDesc { get; set; } = string.Empty;
    public int Attr { get; set; }
    public string Convert2 { get; set; } = string.Empty;
}

/// <summary>
/// The character skins, from the title-row file "PlayerSkinData", keyed by id. No group registers it: a caller
/// that needs skins builds the table itself.
/// </summary>
public sealed class PlayerSkinDataConfig : TitledDataConfig<PlayerSkinData>
{
    public const string __config_file_name = "PlayerSkinData";

    public PlayerSkinDataConfig() : base(__config_file_name) { }

    protected override int ReadRow(PlayerSkinData row, CellReader cells)
    {
        row.Id = cells.Int("Id");
        row.Name = cells.Text("Name");
        row.LowModel = cells.Text("LowModel");
        row.HighModel = cells.Text("HighModel");
        row.HalfbodyId = cells.Text("HalfbodyId");
        row.Poster = cells.Text("Poster");
        row.Icon = cells.Text("Icon");
        row.Quality = cells.Int("Quality");
        row.Desc = cells.Text("Desc");
        row.TimeLine = cells.Text("TimeLine");
        row.MvpShow = cells.Text("MvpShow");
        row.SkinColor = cells.Int("SkinColor");
        row.BodyType = cells.Int("BodyType");
        row.Height = cells.Int("Height");
        // This cell depends on state outside the table: its clip names are looked up among those
        // collected from the animation data, so that data has to be in place before the skins are
        // read, or a well-formed cell is rejected as malformed.
        row.ClipOverrides = cells.Parse("ClipOverrides", ParseClipOverrides);
        row.ShowClipOverrides = cells.Parse("ShowClipOverrides", ShowClipOverrides.Parse);
        row.ShowAction = cells.Text("ShowAction");
        row.ProducePrice = cells.Map("ProducePrice", TextTable.ParseInt, TextTable.ParseInt);
        row.SpecialSkillId = cells.IntList("SpecialSkillId");
        // The identity function keeps each item as text, whereas the items of SpecialSkillId are
        // read as integers.
        row.GoalShow = cells.List("GoalShow", s => s);
        row.GetWay = cells.Int("GetWay");
        row.GetWayDesc = cells.Text("GetWayDesc");
        row.Attr = cells.Int("Attr");
        row.Convert2 = cells.Text("Convert2");
        return row.Id;
    }

    // Clip names resolve to hashes the animation data collected; an unknown name is a bad cell of this row.
    private static ClipOverrides ParseClipOverrides(string text)
    {
        try
        {
            return ClipOverrides.Parse(text);
        }
        catch (KeyNotFoundException e)
        {
            // Only the failed lookup is translated; any other exception from the parser passes
            // through unchanged. The message is carried over and the KeyNotFoundException kept as
            // the inner exception, so the lookup that failed can still be traced.
            throw new FormatException(e.Message, e);
        }
    }
}
