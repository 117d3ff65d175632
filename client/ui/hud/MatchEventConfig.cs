/*
 * Turns the announcer's table into rows that MatchEventView looks up by ID to choose narration
 * clips and a tip. MatchEventConfig.ReadRow fills a MatchEvent cell by cell and hands the
 * structured cells to EventCondition, EventAudios (which builds EffectName references) and
 * EventTip. They parse while the row is read, so later users only read results. A malformed
 * condition or tip logs its fault and keeps what it had, whereas a clip reference without a slash
 * throws from its constructor.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Client.App;
using IM;
using IM.Config;
using MatchType = IM.MatchType;

namespace Client.UI;

/// <summary>
/// The text before the ':' of a condition cell must be one of these names; None doubles as the
/// state of a condition whose type was not read.
/// </summary>
public enum ConditionParamType
{
    None = 0,
    ScoreDiff = 1,
    RemainTime = 2,
}

public enum TipParamType
{
    None = 0,
    /// <summary>
    /// Filled by MatchEventView with the absolute difference of the two teams' scores, so 5 against
    /// 8 gives 3.
    /// </summary>
    ScoreDiff = 1,
}

/// <summary>
/// One announcer condition, "Type:(lo~hi)(lo~hi)...": "lo~+" is a lower bound, "0~hi" an upper bound, any other
/// group a range of listed values. A malformed cell is logged and keeps what was read before the fault.
/// </summary>
public sealed partial class EventCondition
{
    public ConditionParamType Type { get; private set; }

    /// <summary>
    /// Zero stands for no lower bound, so "(0~+)" restricts nothing.
    /// </summary>
    public int Min { get; private set; }

    public int Max { get; private set; }

    /// <summary>
    /// The union of the listed ranges, both ends included: "(3~5)(8~9)" gives 3, 4, 5, 8 and 9.
    /// </summary>
    public HashSet<int> Values { get; } = [];

    [GeneratedRegex(@"\((.+?)\)", RegexOptions.CultureInvariant, 100)]
    private static partial Regex GroupRegex();

    /// <summary>Null for an empty cell.</summary>
    public static EventCondition? Parse(string cell)
    {
        if (string.IsNullOrEmpty(cell))
            return null;
        var condition = new EventCondition();
        try
        {
            string[] pieces = cell.Split(':');
            // Type is assigned only when the name parses; otherwise it stays None, which
            // MatchCondition accepts for any value.
            condition.Type = TextTable.TryParseEnumName(pieces[0], out ConditionParamType type)
                ? type : throw new FormatException(pieces[0] + " is not a ConditionParamType");
            if (pieces.Length < 2)
                throw new FormatException("missing ':'");
            // Matches are found as the loop advances, so a regex timeout surfaces inside this try
            // and the groups already added remain. Text outside parentheses is ignored.
            foreach (System.Text.RegularExpressions.Match group in GroupRegex().Matches(pieces[1]))
                condition.AddGroup(group.Groups[1].Value);
        }
        catch (Exception e) when (e is FormatException or ArgumentException or OverflowException or RegexMatchTimeoutException)
        {
            Logs.MatchView.Exception("parse MatchEvt Parameters:{0} error:{1}", cell, e.Message);
        }
        return condition;
    }

    /// <summary>
    /// The '+' test comes before the zero test because a "+" upper end is no number and would fail
    /// int.Parse. A later bound of the same kind overwrites the earlier one.
    /// </summary>
    private void AddGroup(string group)
    {
        string[] bounds = group.Split('~');
        if (bounds.Length < 2)
            throw new FormatException("missing '~' in " + group);
        int lo = int.Parse(bounds[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
        string hi = bounds[1];
        if (hi.Contains('+', StringComparison.Ordinal))
        {
            Min = lo;
        }
        else if (lo == 0)
        {
            Max = int.Parse(hi, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        else
        {
            int top = int.Parse(hi, NumberStyles.Integer, CultureInfo.InvariantCulture);
            // A range whose top lies below its start adds nothing. A value already present, from
            // this cell's earlier groups, ends the parsing through the exception.
            for (int v = lo; v <= top; v++)
            {
                if (!Values.Add(v))
                    throw new FormatException(string.Format(CultureInfo.InvariantCulture, "value {0} listed twice", v));
            }
        }
    }

    /// <summary>
    /// The first restriction that is set decides alone: Min, then Max, then Values. With
    /// "(2~+)(0~5)" the value 9 passes, since Max is not consulted once Min is nonzero.
    /// </summary>
    public bool MatchCondition(int value)
    {
        if (Type == ConditionParamType.None) return true;
        if (Min != 0) return value >= Min;
        if (Max != 0) return value <= Max;
        if (Values.Count > 0) return Values.Contains(value);
        return true;
    }
}

/// <summary>A clip reference "bundle/object"; the bundle part may itself hold slashes.</summary>
public sealed class EffectName
{
    public EffectName(string text)
    {
        Name = text ?? string.Empty;
        if (Name.Length == 0)
            return;
        // Splitting at the last slash keeps the bundle's own slashes: "a/b/c" gives ResName "a/b"
        // and ObjName "c".
        int slash = Name.LastIndexOf('/');
        if (slash < 0)
            throw new FormatException("clip reference without '/': " + Name);
        ResName = Name[..slash];
        ObjName = Name[(slash + 1)..];
    }

    public string Name { get; }

    /// <summary>
    /// Null, like ObjName, for an empty reference; NamedAssets and the clip loading in
    /// MatchEventView skip such clips.
    /// </summary>
    public string? ResName { get; }

    public string? ObjName { get; }

    public override string ToString() => Name;
}

/// <summary>One audio group: clip references separated by "&amp;", one of which plays.</summary>
public sealed class EventAudios(string cell)
{
    /// <summary>
    /// Split yields at least one piece, so an empty cell still gives one clip, with null names.
    /// </summary>
    public IReadOnlyList<EffectName> Clips { get; } = [.. cell.Split('&').Select(c => new EffectName(c))];
}

/// <summary>A tip text whose {Name} placeholders become {0}, {1}, ... with their parameter types in order.</summary>
public sealed partial class EventTip
{
    [GeneratedRegex(@"\{(.+?)\}", RegexOptions.CultureInvariant, 100)]
    private static partial Regex PlaceholderRegex();

    public EventTip(string text)
    {
        Text = text;
        try
        {
            int index = 0;
            // The matches run over the unchanged parameter while Text is rewritten, so
            // replacements do not shift later placeholders.
            foreach (System.Text.RegularExpressions.Match m in PlaceholderRegex().Matches(text))
            {
                string name = m.Groups[1].Value;
                ParamTypes.Add(TextTable.TryParseEnumName(name, out TipParamType type)
                    ? type : throw new FormatException(name + " is not a TipParamType"));
                // Only the name is replaced and its braces stay, which makes a string.Format
                // template: "Up by {ScoreDiff}" becomes "Up by {0}". The index must keep step with
                // ParamTypes, from which MatchEventView builds the arguments.
                Text = Text.Replace(name, index.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
                index++;
            }
        }
        catch (Exception e) when (e is FormatException or RegexMatchTimeoutException)
        {
            Logs.MatchView.Exception("parse EventTip Parameters:{0} error:{1}", text, e.Message);
        }
    }

    public string Text { get; private set; }

    public List<TipParamType> ParamTypes { get; } = [];
}

public sealed class MatchEvent
{
    /// <summary>
    /// MatchEventView finds a row by casting its own EventType enum to this number, not through the
    /// EventType property below; it also forms the tip's translation key, "event_" plus the ID.
    /// </summary>
    public int ID { get; set; }
    public int EventType { get; set; }
    /// <summary>
    /// Among queued tips a higher number replaces lower ones and an equal one joins them.
    /// </summary>
    public int Priority { get; set; }
    public List<EventCondition> Conditions { get; set; } = [];
    public List<EventAudios> Audios { get; set; } = [];
    public List<EventTip> Tip { get; set; } = [];
    /// <summary>
    /// When empty, the row shows no tip, even if Tip holds texts, and names no tip asset.
    /// </summary>
    public string TipName { get; set; } = string.Empty;
    public int ShowType { get; set; }
    public string Icon { get; set; } = string.Empty;
    public int Visable { get; set; }
    public string AudienceAction { get; set; } = string.Empty;
    public List<MatchType> MatchTypes { get; set; } = [];
}

/// <summary>The announcer's rows, from the twelve-column file "MatchEvent" without a title row, keyed by ID.</summary>
public sealed class MatchEventConfig : FixedDataConfig<MatchEvent>, INamesAssets
{
    public const string __config_file_name = "MatchEvent";
    public const int __col_count = 12;

    /// <summary>
    /// ReadRow fetches cells by these names, so a renamed column must change in both places.
    /// </summary>
    private static readonly string[] COLUMNS =
    [
        "ID", "EventType", "Priority", "Conditions", "Audios", "Tip", "TipName", "ShowType", "Icon", "Visable",
        "AudienceAction", "MatchTypes",
    ];

    public MatchEventConfig() : base(__config_file_name, COLUMNS) { }

    /// <summary>The announcer's clips ("bundle/clip") and the tips' templates, of the match's interface bundle.</summary>
    public IEnumerable<NamedAsset> NamedAssets => Rows.SelectMany(row => row.Audios.SelectMany(group => group.Clips)
        .Where(clip => clip.ResName != null && clip.ObjName != null)
        .Select(clip => new NamedAsset(clip.ResName!, clip.ObjName!, "table " + __config_file_name + " row " + row.ID))
        .Concat(row.TipName.Length == 0 ? [] : [new NamedAsset(Client.Match.MatchManager.UI_BUNDLE, row.TipName, "table " + __config_file_name + " row " + row.ID)]));

    /// <summary>The row of the id, or null without logging.</summary>
    public MatchEvent? Find(int id) => __rows.GetValueOrDefault(id);

    protected override int ReadRow(MatchEvent row, CellReader cells)
    {
        row.ID = cells.Int("ID");
        row.EventType = cells.Int("EventType");
        row.Priority = cells.Int("Priority");
        // Parse returns null for an empty item; OfType drops those nulls, so the list holds only
        // real conditions.
        row.Conditions = [.. TextTable.Items(cells.Text("Conditions")).Select(EventCondition.Parse).OfType<EventCondition>()];
        row.Audios = cells.List("Audios", c => new EventAudios(c));
        row.Tip = cells.List("Tip", t => new EventTip(t));
        row.TipName = cells.Text("TipName");
        row.ShowType = cells.Int("ShowType");
        row.Icon = cells.Text("Icon");
        row.Visable = cells.Int("Visable");
        row.AudienceAction = cells.Text("AudienceAction");
        row.MatchTypes = cells.List("MatchTypes", TextTable.ParseEnum<MatchType>);
        return row.ID;
    }
}
