/*
 * Converts a MatchData to bytes and back. Write builds a tree of NrbfObject nodes through the
 * ToObject overloads and hands it to NrbfWriter. Read passes the bytes and the TYPES table to the
 * resource reader, and the Read functions registered there rebuild each class and check its
 * values, with Loaded carrying the finished recording out as the root. A member's name therefore
 * has to agree in three places: its member array, the ToObject that writes it and the function
 * that reads it.
 */
using IM;
using MatchType = IM.MatchType;

namespace Client.Match.Debug;

/// <summary>
/// The recording file: one MS-NRBF object graph of a <see cref="MatchData"/>. It is read back only through the
/// core's allow-listed reader with a list of its own classes, so a file naming any other class is refused.
/// Sequences are written as arrays and maps as parallel key and value arrays in their enumeration order, so a
/// restored map enumerates as the recorded one did.
/// </summary>
public static class MatchRecordingFile
{
    private const string CLIENT_LIBRARY = "Client";
    private const string CORE_LIBRARY = "Core";
    /// <summary>
    /// These class names are stored in the file and are also the keys registered in TYPES. They are
    /// plain strings, so renaming a C# class leaves the format alone, whereas editing a string
    /// makes existing recordings unreadable.
    /// </summary>
    private const string MATCH_DATA = "Client.Match.Debug.MatchData";
    private const string PLAYER = "Client.Match.Debug.RecordedPlayer";
    private const string VIEW_INFO = "Client.Match.Debug.RecordedViewInfo";
    private const string CORE_INFO = "IM.MatchPlayerInfo";
    private const string TURN = "IM.Turn";

    private static readonly string[] MATCH_DATA_MEMBERS = ["MatchType", "SceneID", "SideAPlayers", "SideBPlayers", "RandomSeed", "Turns"];
    private static readonly string[] PLAYER_MEMBERS = ["CoreInfo", "ViewInfo"];
    /// <summary>
    /// The AnnounceMent map takes two entries here, one for its keys and one for its values,
    /// because the file stores it as parallel arrays.
    /// </summary>
    private static readonly string[] VIEW_INFO_MEMBERS =
    [
        "SkinID", "VoiceTypeID", "HeadIconUrl", "CountryId", "HeadFrameID", "Stage", "Rank", "ServerID",
        "AnnounceMentKeys", "AnnounceMentValues", "DefaultGoalShow",
    ];
    /// <summary>
    /// File names differ from the property names in places: Attributes is stored as AttributeKeys
    /// and AttributeValues, and GoalShows and RandomShows are the lists lifted out of GoalShowData
    /// and RandomShow. The map names must keep the Keys and Values endings, since FillMap builds
    /// them from a prefix.
    /// </summary>
    private static readonly string[] CORE_INFO_MEMBERS =
    [
        "RoleID", "PlayerID", "JobID", "Gender", "Height", "BodyType", "Name", "Index", "BallLevel", "BallSkinID", "MedalId",
        "WarmUpNum", "WarmUpInfo", "RankScore", "SkinOverrides", "SkillList", "SuperSkillList", "AttributeKeys",
        "AttributeValues", "AddAttrKeys", "AddAttrValues", "AbilityList", "TalentAddKeys", "TalentAddValues",
        "BallSkinAddKeys", "BallSkinAddValues", "ShootCenterAreaLenthADD", "ChanceBallExtarGetScore",
        "BuffAddChanceBallProbability", "BuffAddDoubleScoreBuffScoreNum", "BuffAddBuleAreaNum", "ShootProbAdd",
        "HollowBallExtarGetScore", "PunchBallExtarGetScore", "GoalShows", "RandomShows",
    ];
    private static readonly string[] TURN_MEMBERS = ["TurnID", "Slots", "Dirs", "X", "Y", "Players"];

    /// <summary>
    /// Static fields are initialized in textual order, so this table must stay below the member
    /// arrays; placed above them it would register null lists. The match data reader is wrapped in
    /// Loaded because the root has to be an IDataResource, while the nested classes are returned as
    /// they are.
    /// </summary>
    private static readonly DataResourceTypes TYPES = new DataResourceTypes()
        .Register(MATCH_DATA, MATCH_DATA_MEMBERS, r => new Loaded(ReadMatchData(r)))
        .Register(PLAYER, PLAYER_MEMBERS, ReadPlayer)
        .Register(VIEW_INFO, VIEW_INFO_MEMBERS, ReadViewInfo)
        .Register(CORE_INFO, CORE_INFO_MEMBERS, ReadCoreInfo)
        .Register(TURN, TURN_MEMBERS, ReadTurn);

    public static byte[] Write(MatchData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return NrbfWriter.Write(ToObject(data));
    }

    /// <summary>
    /// The recording the bytes hold. A malformed stream, a class or member outside the recording's own, values that
    /// do not fit (unequal array lengths, a slot out of range, turns out of order) or a root that is not a match
    /// recording raise a <see cref="DataResourceException"/> naming <paramref name="name"/>.
    /// </summary>
    public static MatchData Read(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentException.ThrowIfNullOrEmpty(name);
        Loaded? loaded = Utils.CreateDataResource<Loaded>(bytes, name, TYPES);
        // A null result from the reader is turned into the same exception type as a malformed
        // file, so callers never receive null.
        return loaded?.Data ?? throw new DataResourceException(name, "the file holds no match recording.");
    }

    /// <summary>
    /// The match type is written as its integer value, so renumbering the enum changes the meaning
    /// of existing recordings. Turns go out in list order, and ReadMatchData later demands that
    /// they count up from 1.
    /// </summary>
    private static NrbfObject ToObject(MatchData data) => new NrbfObject(MATCH_DATA, CLIENT_LIBRARY)
        .Add("MatchType", (int)data.MatchType)
        .Add("SceneID", data.SceneID)
        .Add("SideAPlayers", Players(data.SideAPlayers))
        .Add("SideBPlayers", Players(data.SideBPlayers))
        .Add("RandomSeed", data.RandomSeed)
        .Add("Turns", NrbfArray.OfClass(TURN, CORE_LIBRARY, [.. data.Turns.Select(ToObject)]));

    private static NrbfArray Players(List<RecordedPlayer> players) =>
        NrbfArray.OfClass(PLAYER, CLIENT_LIBRARY, [.. players.Select(p => new NrbfObject(PLAYER, CLIENT_LIBRARY)
            .Add("CoreInfo", ToObject(p.CoreInfo))
            .Add("ViewInfo", ToObject(p.ViewInfo)))]);

    /// <summary>
    /// Keys and Values of an unchanged dictionary enumerate in the same order, so entry i of one
    /// array belongs to entry i of the other. The map must not be modified while this runs.
    /// </summary>
    private static NrbfObject ToObject(RecordedViewInfo view) => new NrbfObject(VIEW_INFO, CLIENT_LIBRARY)
        .Add("SkinID", view.SkinID)
        .Add("VoiceTypeID", view.VoiceTypeID)
        .Add("HeadIconUrl", view.HeadIconUrl)
        .Add("CountryId", view.CountryId)
        .Add("HeadFrameID", view.HeadFrameID)
        .Add("Stage", view.Stage)
        .Add("Rank", view.Rank)
        .Add("ServerID", view.ServerID)
        .Add("AnnounceMentKeys", view.AnnounceMent.Keys.ToArray())
        .Add("AnnounceMentValues", view.AnnounceMent.Values.ToArray())
        .Add("DefaultGoalShow", view.DefaultGoalShow.ToArray());

    /// <summary>
    /// The optional parts, TalentAdd, BallSkinAdd, GoalShowData and RandomShow, are written as
    /// empty arrays when null. A null and an empty one thus look the same in the file, and both
    /// come back empty. Attributes, AddAttrs and the skill and ability lists have no such fallback
    /// and must not be null.
    /// </summary>
    private static NrbfObject ToObject(MatchPlayerInfo info) => new NrbfObject(CORE_INFO, CORE_LIBRARY)
        .Add("RoleID", info.RoleID)
        .Add("PlayerID", info.PlayerID)
        .Add("JobID", info.JobID)
        .Add("Gender", info.Gender)
        .Add("Height", info.Height)
        .Add("BodyType", info.BodyType)
        .Add("Name", info.Name)
        .Add("Index", info.Index)
        .Add("BallLevel", info.BallLevel)
        .Add("BallSkinID", info.BallSkinID)
        .Add("MedalId", info.MedalId)
        .Add("WarmUpNum", info.WarmUpNum)
        .Add("WarmUpInfo", info.WarmUpInfo)
        .Add("RankScore", info.RankScore)
        .Add("SkinOverrides", info.SkinOverrides)
        .Add("SkillList", info.SkillList.ToArray())
        .Add("SuperSkillList", info.SuperSkillList.ToArray())
        .Add("AttributeKeys", info.Attributes.Keys.ToArray())
        .Add("AttributeValues", info.Attributes.Values.ToArray())
        .Add("AddAttrKeys", info.AddAttrs.Keys.ToArray())
        .Add("AddAttrValues", info.AddAttrs.Values.ToArray())
        .Add("AbilityList", info.AbilityList.ToArray())
        .Add("TalentAddKeys", (info.TalentAdd ?? []).Keys.ToArray())
        .Add("TalentAddValues", (info.TalentAdd ?? []).Values.ToArray())
        .Add("BallSkinAddKeys", (info.BallSkinAdd ?? []).Keys.ToArray())
        .Add("BallSkinAddValues", (info.BallSkinAdd ?? []).Values.ToArray())
        .Add("ShootCenterAreaLenthADD", info.ShootCenterAreaLenthADD)
        .Add("ChanceBallExtarGetScore", info.ChanceBallExtarGetScore)
        .Add("BuffAddChanceBallProbability", info.BuffAddChanceBallProbability)
        .Add("BuffAddDoubleScoreBuffScoreNum", info.BuffAddDoubleScoreBuffScoreNum)
        .Add("BuffAddBuleAreaNum", info.BuffAddBuleAreaNum)
        .Add("ShootProbAdd", info.ShootProbAdd)
        .Add("HollowBallExtarGetScore", info.HollowBallExtarGetScore)
        .Add("PunchBallExtarGetScore", info.PunchBallExtarGetScore)
        .Add("GoalShows", (info.GoalShowData?.GoalShows ?? []).ToArray())
        .Add("RandomShows", (info.RandomShow?.GoalShows ?? []).ToArray());

    /// <summary>A turn's inputs as columns, slot by slot in list order; a turn without inputs carries no arrays.</summary>
    private static NrbfObject ToObject(Turn turn)
    {
        // The five lists grow together, one row per input. Two inputs in slot 0 and one in slot 3
        // give Slots [0, 0, 3], with the other columns holding the matching values at the same
        // three places. Walking the slots upwards yields the ascending order that ReadTurn insists
        // on.
        var slots = new List<byte>();
        var dirs = new List<byte>();
        var xs = new List<short>();
        var ys = new List<short>();
        var players = new List<uint>();
        for (int slot = 0; slot < Turn.SLOT_COUNT; slot++)
        {
            foreach (ClientInput input in turn.GetInputs(slot))
            {
                slots.Add((byte)slot);
                dirs.Add((byte)input.Dirs);
                xs.Add(input.X);
                ys.Add(input.Y);
                players.Add(input.ConctrlPlayerIndex);
            }
        }
        // Slots stands for all five columns here, as they have equal length. Writing null for an
        // idle turn spares five empty arrays, and ReadTurn turns the nulls back into empty
        // columns.
        bool any = slots.Count > 0;
        return new NrbfObject(TURN, CORE_LIBRARY)
            .Add("TurnID", turn.TurnID)
            .Add("Slots", any ? slots.ToArray() : null)
            .Add("Dirs", any ? dirs.ToArray() : null)
            .Add("X", any ? xs.ToArray() : null)
            .Add("Y", any ? ys.ToArray() : null)
            .Add("Players", any ? players.ToArray() : null);
    }

    private static MatchData ReadMatchData(NrbfRecord r)
    {
        // The sides and turns pass through Items, which refuses null elements, so the checks below
        // can use each turn directly.
        var data = new MatchData
        {
            MatchType = r.GetEnum<MatchType>("MatchType"),
            SceneID = r.GetInt32("SceneID"),
            SideAPlayers = [.. Items<RecordedPlayer>(r, "SideAPlayers")],
            SideBPlayers = [.. Items<RecordedPlayer>(r, "SideBPlayers")],
            RandomSeed = r.GetInt32("RandomSeed"),
            Turns = [.. Items<Turn>(r, "Turns")],
        };
        // An enum variable can hold any number of its underlying type, so a value matching no
        // defined member has to be refused explicitly.
        if (!Enum.IsDefined(data.MatchType))
            throw r.Error($"match type {(int)data.MatchType} is unknown.");
        // The turn at index i must carry the number i + 1. IDs 1, 2, 4 fail at index 2, reported
        // as turn 4 at place 3; gaps, repeats and a wrong start are caught alike. A recording
        // without turns passes.
        for (int i = 0; i < data.Turns.Count; i++)
        {
            if (data.Turns[i].TurnID != i + 1)
                throw r.Error($"turn {data.Turns[i].TurnID} stands at place {i + 1}; turns run consecutively from 1.");
        }
        return data;
    }

    /// <summary>
    /// Both halves are required: a null one is refused here, so later code can use CoreInfo and
    /// ViewInfo without checking.
    /// </summary>
    private static RecordedPlayer ReadPlayer(NrbfRecord r) => new()
    {
        CoreInfo = r.GetObject<MatchPlayerInfo>("CoreInfo") ?? throw r.Error("member \"CoreInfo\" is null."),
        ViewInfo = r.GetObject<RecordedViewInfo>("ViewInfo") ?? throw r.Error("member \"ViewInfo\" is null."),
    };

    private static RecordedViewInfo ReadViewInfo(NrbfRecord r)
    {
        var view = new RecordedViewInfo
        {
            SkinID = r.GetUInt32("SkinID"),
            VoiceTypeID = r.GetUInt32("VoiceTypeID"),
            HeadIconUrl = r.GetString("HeadIconUrl") ?? string.Empty,
            CountryId = r.GetInt32("CountryId"),
            HeadFrameID = r.GetUInt32("HeadFrameID"),
            Stage = r.GetUInt32("Stage"),
            Rank = r.GetUInt32("Rank"),
            ServerID = r.GetUInt32("ServerID"),
        };
        // A missing array counts as empty, and the length check comes before the loop because the
        // loop indexes values by the length of keys.
        uint[] keys = r.GetPrimitiveArray<uint>("AnnounceMentKeys") ?? [];
        string?[] values = r.GetStringArray("AnnounceMentValues") ?? [];
        CheckPairs(r, "AnnounceMent", keys.Length, values.Length);
        for (int i = 0; i < keys.Length; i++)
        {
            // TryAdd refuses a repeated key, where the indexer would silently keep the last value.
            // Adding to the new map in array order is also what restores the recorded enumeration
            // order.
            if (!view.AnnounceMent.TryAdd(keys[i], values[i] ?? string.Empty))
                throw r.Error($"key {keys[i]} of \"AnnounceMent\" is repeated.");
        }
        foreach (string? show in r.GetStringArray("DefaultGoalShow") ?? [])
            view.DefaultGoalShow.Add(show ?? string.Empty);
        return view;
    }

    private static MatchPlayerInfo ReadCoreInfo(NrbfRecord r)
    {
        // Name, WarmUpInfo and SkinOverrides keep a null as it was read, unlike the view strings,
        // which become empty.
        var info = new MatchPlayerInfo
        {
            RoleID = r.GetUInt64("RoleID"),
            PlayerID = r.GetUInt32("PlayerID"),
            JobID = r.GetUInt32("JobID"),
            Gender = r.GetUInt32("Gender"),
            Height = r.GetUInt32("Height"),
            BodyType = r.GetUInt32("BodyType"),
            Name = r.GetString("Name"),
            Index = r.GetUInt32("Index"),
            BallLevel = r.GetInt32("BallLevel"),
            BallSkinID = r.GetInt32("BallSkinID"),
            MedalId = r.GetInt32("MedalId"),
            WarmUpNum = r.GetInt32("WarmUpNum"),
            WarmUpInfo = r.GetString("WarmUpInfo"),
            RankScore = r.GetInt32("RankScore"),
            SkinOverrides = r.GetString("SkinOverrides"),
            ShootCenterAreaLenthADD = r.GetInt32("ShootCenterAreaLenthADD"),
            ChanceBallExtarGetScore = r.GetInt32("ChanceBallExtarGetScore"),
            BuffAddChanceBallProbability = r.GetInt32("BuffAddChanceBallProbability"),
            BuffAddDoubleScoreBuffScoreNum = r.GetInt32("BuffAddDoubleScoreBuffScoreNum"),
            BuffAddBuleAreaNum = r.GetInt32("BuffAddBuleAreaNum"),
            ShootProbAdd = r.GetInt32("ShootProbAdd"),
            HollowBallExtarGetScore = r.GetInt32("HollowBallExtarGetScore"),
            PunchBallExtarGetScore = r.GetInt32("PunchBallExtarGetScore"),
        };
        // The lists and maps are filled in place, in the containers a new MatchPlayerInfo already
        // holds, so that constructor has to create them. Null arrays add nothing.
        info.SkillList.AddRange(r.GetPrimitiveArray<uint>("SkillList") ?? []);
        info.SuperSkillList.AddRange(r.GetPrimitiveArray<uint>("SuperSkillList") ?? []);
        info.AbilityList.AddRange(r.GetPrimitiveArray<uint>("AbilityList") ?? []);
        info.GoalShowData.GoalShows.AddRange(r.GetPrimitiveArray<uint>("GoalShows") ?? []);
        info.RandomShow.GoalShows.AddRange(r.GetPrimitiveArray<uint>("RandomShows") ?? []);
        // The second argument is the prefix of the stored names, not the property name:
        // "Attribute" leads to AttributeKeys and AttributeValues.
        FillMap(r, "Attribute", info.Attributes);
        FillMap(r, "AddAttr", info.AddAttrs);
        FillMap(r, "TalentAdd", info.TalentAdd);
        FillMap(r, "BallSkinAdd", info.BallSkinAdd);
        return info;
    }

    private static Turn ReadTurn(NrbfRecord r)
    {
        // The ID is read first so that every error below can name the turn; whether it fits its
        // place in the sequence is checked later, in ReadMatchData.
        var turn = new Turn { TurnID = r.GetInt32("TurnID") };
        byte[] slots = r.GetPrimitiveArray<byte>("Slots") ?? [];
        byte[] dirs = r.GetPrimitiveArray<byte>("Dirs") ?? [];
        short[] xs = r.GetPrimitiveArray<short>("X") ?? [];
        short[] ys = r.GetPrimitiveArray<short>("Y") ?? [];
        uint[] players = r.GetPrimitiveArray<uint>("Players") ?? [];
        // Slots sets the row count and the other four columns must match it, which also refuses a
        // turn where some columns are null and others hold rows. With all five null the count is 0
        // and the turn stays without inputs.
        int count = slots.Length;
        if (dirs.Length != count || xs.Length != count || ys.Length != count || players.Length != count)
            throw r.Error($"turn {turn.TurnID}: its input columns differ in length.");
        for (int i = 0; i < count; i++)
        {
            // Checked before AddInput, so a slot number from the file never reaches the turn
            // unless it is below SLOT_COUNT.
            if (slots[i] >= Turn.SLOT_COUNT)
                throw r.Error($"turn {turn.TurnID}: slot {slots[i]} is out of range.");
            // Slots may repeat but not fall, since one slot can hold several inputs: [0, 0, 3] is
            // accepted, while [0, 3, 2] fails at the third row. This holds files to the order in
            // which ToObject writes them.
            if (i > 0 && slots[i] < slots[i - 1])
                throw r.Error($"turn {turn.TurnID}: inputs are not in slot order.");
            // The cast from byte accepts any number, so an undefined input kind is stopped here
            // before it can enter the simulation's data.
            if (!Enum.IsDefined((DragInputType)dirs[i]))
                throw r.Error($"turn {turn.TurnID}: input kind {dirs[i]} is unknown.");
            turn.AddInput(slots[i], new ClientInput((DragInputType)dirs[i], xs[i], ys[i], players[i]));
        }
        return turn;
    }

    private static T[] Items<T>(NrbfRecord r, string member) where T : class
    {
        // A null array is read as an empty one, but a null element inside an array is an error
        // naming its index. The result is therefore free of nulls, as its element type promises.
        T?[] items = r.GetObjectArray<T>(member) ?? [];
        var result = new T[items.Length];
        for (int i = 0; i < items.Length; i++)
            result[i] = items[i] ?? throw r.Error($"member \"{member}\" holds a null item at {i}.");
        return result;
    }

    /// <summary>
    /// Expects a map that is still empty: a key already present would be reported as repeated. Key
    /// and value share one type T, so each stored pair of arrays has the same element type.
    /// </summary>
    private static void FillMap<T>(NrbfRecord r, string name, Dictionary<T, T> map) where T : unmanaged
    {
        T[] keys = r.GetPrimitiveArray<T>(name + "Keys") ?? [];
        T[] values = r.GetPrimitiveArray<T>(name + "Values") ?? [];
        // Must precede the loop: with 3 keys and 2 values, reading values[2] would otherwise end
        // in an IndexOutOfRangeException instead of an error about the file.
        CheckPairs(r, name, keys.Length, values.Length);
        for (int i = 0; i < keys.Length; i++)
        {
            if (!map.TryAdd(keys[i], values[i]))
                throw r.Error($"key {keys[i]} of \"{name}\" is repeated.");
        }
    }

    private static void CheckPairs(NrbfRecord r, string name, int keys, int values)
    {
        // Compares lengths alone; repeated keys are left to the callers, which find them while
        // adding.
        if (keys != values)
            throw r.Error($"\"{name}\" has {keys} keys but {values} values.");
    }

    /// <summary>The root as the resource reader wants it; the recording itself needs no set-up after reading.</summary>
    private sealed class Loaded(MatchData data) : IDataResource
    {
        public MatchData Data { get; } = data;
        public string? Path { get; set; }
        public bool Dirty { get; set; }

        public void Initialize()
        {
        }
    }
}
