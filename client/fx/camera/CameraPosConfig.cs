using IM.Config;

namespace Client.Fx;

/// <summary>One match camera set: a normal and a zoom camera template of bundle "ui_match".</summary>
public sealed class CameraPos
{
    public int ID { get; set; }

    /// <summary>Display name; the client does not show it.</summary>
    public string Name { get; set; } = string.Empty;

    public string NormalTemplateName { get; set; } = string.Empty;

    public string DunkTemplateName { get; set; } = string.Empty;
}

/// <summary>The match camera sets, from the four-column file "CameraPos", keyed by id, in file order.</summary>
public sealed class CameraPosConfig : FixedDataConfig<CameraPos>, INamesAssets
{
    public const string __config_file_name = "CameraPos";

    public CameraPosConfig() : base(__config_file_name, ["ID", "Name", "NormalTemplateName", "DunkTemplateName"]) { }

    /// <summary>The camera sets' templates, of bundle <see cref="MatchVirtualCameraController.AB_NAME"/>.</summary>
    public IEnumerable<NamedAsset> NamedAssets => Rows.SelectMany(row => new[] { row.NormalTemplateName, row.DunkTemplateName }
        .Where(name => name.Length > 0)
        .Select(name => new NamedAsset(MatchVirtualCameraController.AB_NAME, name, "table " + __config_file_name + " row " + row.ID)));

    protected override int ReadRow(CameraPos row, CellReader cells)
    {
        row.ID = cells.Int("ID");
        row.Name = cells.Text("Name");
        row.NormalTemplateName = cells.Text("NormalTemplateName");
        row.DunkTemplateName = cells.Text("DunkTemplateName");
        return row.ID;
    }
}
