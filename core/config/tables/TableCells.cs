using System.Globalization;

namespace IM.Config;

/// <summary>Cell forms of the match tables beyond the common ones.</summary>
internal static class TableCells
{
    /// <summary>A decimal integer that must be present.</summary>
    internal static int StrictInt(string text)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            throw new FormatException(string.Format("Not an integer:\"{0}\"", text));
        return v;
    }

    /// <summary>
    /// Ids separated by "|". Unlike list cells, empty pieces are not skipped: a stray separator is a
    /// mistake in the file, not an absent id. An empty cell is an empty array.
    /// </summary>
    internal static int[] IdArray(string cell)
    {
        if (cell.Length == 0) return [];
        string[] pieces = cell.Split('|');
        var ids = new int[pieces.Length];
        for (int i = 0; i < pieces.Length; i++) ids[i] = StrictInt(pieces[i]);
        return ids;
    }
}
