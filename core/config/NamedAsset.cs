namespace IM.Config;

/// <summary>An asset a table names by bundle and asset name, with the row that names it ("table MatchSound row 3").</summary>
public readonly record struct NamedAsset(string Bundle, string Asset, string Row)
{
    /// <summary>A reference "bundle" + <paramref name="separator"/> + "asset"; an empty one names nothing (null), and any
    /// other form is named whole as the asset, so that the check refuses it.</summary>
    public static NamedAsset? Split(string reference, char separator, string row)
    {
        ArgumentNullException.ThrowIfNull(reference);
        if (reference.Length == 0)
            return null;
        string[] parts = reference.Split(separator);
        return parts.Length == 2 && parts[0].Length > 0 && parts[1].Length > 0
            ? new NamedAsset(parts[0], parts[1], row)
            : new NamedAsset("", reference, row);
    }
}

/// <summary>
/// A table whose rows name assets that a match looks up by name. Before a match starts, the content check looks for
/// every asset every such table names, so that a missing one refuses the match with the row that names it instead
/// of a match without that effect, sound or show.
/// </summary>
public interface INamesAssets
{
    /// <summary>Each asset the rows name, in row order.</summary>
    IEnumerable<NamedAsset> NamedAssets { get; }
}
