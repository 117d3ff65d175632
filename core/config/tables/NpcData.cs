/*
 * Describes computer-controlled players, loaded from the NpcData table. NpcDataConfig supplies the
 * table name to the base reader, and ReadRow converts one row's cells into integers, text and
 * integer lists before returning the id. Consumers read the result through get-only properties;
 * some lists are positional, so an element's index carries its meaning and entries cannot be
 * sorted or compacted.
 */
namespace IM.Config;

/// <summary>A computer-controlled player.</summary>
public sealed class NpcData
{
    internal int __Id;
    internal int __JobId;
    internal int __PlayerId;
    internal int __PlayerLevel;
    internal int __SkinId;
    internal string __Name = string.Empty;
    /// <summary>
    /// Starts as an empty list, so the property is not null on a row that has not been read;
    /// ReadRow then swaps in the list built from the cell.
    /// </summary>
    internal List<int> __Attr = new();
    internal int __AttrRatio;
    internal int __Level;
    internal List<int> __SkillLibId = new();
    internal int __MatchSkillC;
    internal List<int> __AiRole = new();
    internal List<int> __AiNpc = new();
    internal int __VoiceTypeId;
    internal int __HeadFrame;
    internal string __Head = string.Empty;
    internal int __RankScore;
    internal int __RankScoreRange;
    internal int __AILibrary;
    internal string __AIBuffAttr = string.Empty;
    internal int __Countryid;
    internal int __AgainDesire;
    internal List<int> __BallskinId = new();
    internal string __EquipmentId = string.Empty;
    internal string __FashionId = string.Empty;

    public int Id => __Id;
    public int JobId => __JobId;
    public int PlayerId => __PlayerId;
    public int PlayerLevel => __PlayerLevel;
    public int SkinId => __SkinId;
    public string Name => __Name;
    /// <summary>
    /// Hands out the stored list itself behind a read-only interface, not a copy, so a change made
    /// through the internal field is visible to holders of this property.
    /// </summary>
    public IReadOnlyList<int> Attr => __Attr;
    /// <summary>1 rescales the player's base attributes by the score difference on every score change.</summary>
    public int AttrRatio => __AttrRatio;
    public int Level => __Level;
    public IReadOnlyList<int> SkillLibId => __SkillLibId;
    public int MatchSkillC => __MatchSkillC;
    /// <summary>Element 0: the behaviour id when the side also has a human player.</summary>
    public IReadOnlyList<int> AiRole => __AiRole;
    /// <summary>Element 0: the behaviour id otherwise; element 1: the player's <see cref="AIAccuracy"/> row.</summary>
    public IReadOnlyList<int> AiNpc => __AiNpc;
    public int VoiceTypeId => __VoiceTypeId;
    public int HeadFrame => __HeadFrame;
    public string Head => __Head;
    public int RankScore => __RankScore;
    public int RankScoreRange => __RankScoreRange;
    public int AILibrary => __AILibrary;
    /// <summary>
    /// Left as text, unlike the integer lists of this row, so any structure inside the cell is for
    /// the consumer to interpret.
    /// </summary>
    public string AIBuffAttr => __AIBuffAttr;
    public int Countryid => __Countryid;
    public int AgainDesire => __AgainDesire;
    public IReadOnlyList<int> BallskinId => __BallskinId;
    public string EquipmentId => __EquipmentId;
    public string FashionId => __FashionId;
}

public sealed class NpcDataConfig : TitledDataConfig<NpcData>
{
    public const string __config_file_name = "NpcData";

    public NpcDataConfig() : base(__config_file_name) { }

    /// <summary>
    /// Does no range or cross-table checks: ids such as PlayerId are stored as read, without
    /// looking up the rows they may name.
    /// </summary>
    protected override int ReadRow(NpcData row, CellReader cells)
    {
        row.__Id = cells.Int("Id");
        row.__JobId = cells.Int("JobId");
        row.__PlayerId = cells.Int("PlayerId");
        row.__PlayerLevel = cells.Int("PlayerLevel");
        row.__SkinId = cells.Int("SkinId");
        row.__Name = cells.Text("Name");
        row.__Attr = cells.IntList("Attr");
        row.__AttrRatio = cells.Int("AttrRatio");
        row.__Level = cells.Int("Level");
        row.__SkillLibId = cells.IntList("SkillLibId");
        row.__MatchSkillC = cells.Int("MatchSkillC");
        // The two behaviour lists are alternatives chosen by whether the side has a human player,
        // so a change to one does not affect the other case.
        row.__AiRole = cells.IntList("AiRole");
        // List length is not checked here. Using the accuracy row at index 1 requires at least two
        // entries: a list of 5 and 12 gives behaviour 5 and accuracy row 12.
        row.__AiNpc = cells.IntList("AiNpc");
        row.__VoiceTypeId = cells.Int("VoiceTypeId");
        row.__HeadFrame = cells.Int("HeadFrame");
        row.__Head = cells.Text("Head");
        row.__RankScore = cells.Int("RankScore");
        row.__RankScoreRange = cells.Int("RankScoreRange");
        row.__AILibrary = cells.Int("AILibrary");
        row.__AIBuffAttr = cells.Text("AIBuffAttr");
        row.__Countryid = cells.Int("Countryid");
        row.__AgainDesire = cells.Int("AgainDesire");
        row.__BallskinId = cells.IntList("BallskinId");
        row.__EquipmentId = cells.Text("EquipmentId");
        row.__FashionId = cells.Text("FashionId");
        return row.__Id;
    }
}
