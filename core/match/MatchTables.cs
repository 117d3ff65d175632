using IM.Config;

namespace IM;

/// <summary>The tables a match reads, fetched once when it is built.</summary>
public sealed class MatchTables
{
    public required MatchRuleConfig MatchRule { get; init; }
    public required AreaConfig Area { get; init; }
    public required BodyConfig Body { get; init; }
    public required NpcDataConfig NpcData { get; init; }
    public required BallSkinDataConfig BallSkin { get; init; }
    public required SkillStudyConfig SkillStudy { get; init; }
    public required BuffAddRatioConfig BuffAddRatio { get; init; }
    public required GoalShowConfig GoalShow { get; init; }
    public required InputDragConfig InputDrag { get; init; }
    public required MatchRimBoardDataConfig RimBoard { get; init; }
    public required MatchShowConfig MatchShow { get; init; }
    public MatchGroundDataConfig? MatchGround { get; init; }
    public MatchBaseConfig? MatchBase { get; init; }
    public InputDragAreaConfig? InputDragArea { get; init; }
    public TalentLevelDataConfig? TalentLevel { get; init; }
    public CommandConditionConfig? CommandCondition { get; init; }
    public SkillDataConfig? SkillData { get; init; }
    public ShootSolutionDataConfig? ShootSolution { get; init; }
    public BuffConfig? Buff { get; init; }
    public MatchTriggerConfig? MatchTrigger { get; init; }

    /// <summary>The aim rows of computer-controlled shooters, read by their shots.</summary>
    public AIAccuracyConfig? AIAccuracy { get; init; }

    /// <summary>The match base table's tuning; without that table, this set's own, at the values before reading.</summary>
    public MatchTuning Tuning => MatchBase?.Tuning ?? mDefaultTuning;

    private readonly MatchTuning mDefaultTuning = new();

    /// <summary>
    /// The simulation's tables of group Match, fresh, in the order they are registered. The client, the headless
    /// runner and the tests all register this list, so they parse the same tables; the client adds its own after.
    /// </summary>
    public static ConfigBase[] CreateConfigs() =>
    [
        new CommandConditionConfig(), new AreaConfig(), new MatchBaseConfig(), new MatchRuleConfig(),
        new AnimCtrlDataConfig(), new SampleData(), new KeyEventConfig(), new BodyConfig(), new SkillDataConfig(),
        new SkillStudyConfig(), new NpcDataConfig(), new AIAccuracyConfig(), new MatchTriggerConfig(), new BuffConfig(),
        new MatchShowConfig(), new GoalShowConfig(), new InputDragConfig(), new InputDragAreaConfig(),
        new BallSkinDataConfig(), new BallLevelDataConfig(), new MatchRimBoardDataConfig(), new TalentLevelDataConfig(),
        new BuffAddRatioConfig(), new MatchGroundDataConfig(),
    ];

    /// <summary>Registers <see cref="CreateConfigs"/> in group Match.</summary>
    public static void Register(ConfigManager mgr)
    {
        ArgumentNullException.ThrowIfNull(mgr);
        foreach (ConfigBase config in CreateConfigs())
            mgr.RegisterConfig(config, ConfigGroup.Match);
    }

    /// <summary>The tables registered with the configuration manager; a required one that is missing fails.</summary>
    public static MatchTables FromConfigManager() => FromConfigManager(ConfigManager.Instance);

    /// <summary>The tables registered with <paramref name="manager"/>; a required one that is missing fails.</summary>
    public static MatchTables FromConfigManager(ConfigManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        return new MatchTables
        {
            MatchRule = Require<MatchRuleConfig>(manager),
            Area = Require<AreaConfig>(manager),
            Body = Require<BodyConfig>(manager),
            NpcData = Require<NpcDataConfig>(manager),
            BallSkin = Require<BallSkinDataConfig>(manager),
            SkillStudy = Require<SkillStudyConfig>(manager),
            BuffAddRatio = Require<BuffAddRatioConfig>(manager),
            GoalShow = Require<GoalShowConfig>(manager),
            InputDrag = Require<InputDragConfig>(manager),
            RimBoard = Require<MatchRimBoardDataConfig>(manager),
            MatchShow = Require<MatchShowConfig>(manager),
            MatchGround = manager.GetConfig<MatchGroundDataConfig>(),
            MatchBase = manager.GetConfig<MatchBaseConfig>(),
            InputDragArea = manager.GetConfig<InputDragAreaConfig>(),
            TalentLevel = manager.GetConfig<TalentLevelDataConfig>(),
            CommandCondition = manager.GetConfig<CommandConditionConfig>(),
            SkillData = manager.GetConfig<SkillDataConfig>(),
            ShootSolution = manager.GetConfig<ShootSolutionDataConfig>(),
            Buff = manager.GetConfig<BuffConfig>(),
            MatchTrigger = manager.GetConfig<MatchTriggerConfig>(),
            AIAccuracy = manager.GetConfig<AIAccuracyConfig>(),
        };
    }

    private static T Require<T>(ConfigManager manager) where T : ConfigBase =>
        manager.GetConfig<T>() ?? throw new MatchSetupException(string.Format("Match refused: table {0} is not loaded", typeof(T).Name));
}

/// <summary>A match whose set-up the tables cannot serve; nothing of it was built.</summary>
public sealed class MatchSetupException : Exception
{
    public MatchSetupException(string message) : base(message)
    {
    }
}

/// <summary>
/// Checks the set-up records against the tables before anything of a match is built, so that a missing row
/// refuses the match with the record and the row named, instead of failing halfway through construction.
/// </summary>
public static class MatchSetupCheck
{
    /// <summary>The bonus-conversion rows every player's construction reads.</summary>
    public static readonly BuffAddType[] BONUS_ROWS =
    [
        BuffAddType.CENTERAREAADD, BuffAddType.CHANCEBALLADDSCORE, BuffAddType.CHANCEBALLRATIOADD,
        BuffAddType.GETDOUBLEBUFFPOINT, BuffAddType.RIMBOARDAREAADD, BuffAddType.ShootProbAddByAttr,
        BuffAddType.HOLLOWBALLEXTARGETSCORE, BuffAddType.PUNCHBALLEXTARGETSCORE,
    ];

    /// <summary>The shows every match plays or may play, each with id 1.</summary>
    private static readonly ShowType[] SHOWS = [ShowType.Opening, ShowType.Ending, ShowType.KillGoal];

    /// <summary>Players of one side; the court's start positions hold three.</summary>
    public const int MAX_SIDE_PLAYERS = 3;

    public static void Validate(MatchTables tables, MatchType matchType, IReadOnlyList<MatchPlayerInfo> sideA,
        IReadOnlyList<MatchPlayerInfo> sideB) => Validate(tables, matchType, sideA, sideB, null);

    /// <summary>Given the ground, also checks its shooting spots.</summary>
    public static void Validate(MatchTables tables, MatchType matchType, IReadOnlyList<MatchPlayerInfo> sideA,
        IReadOnlyList<MatchPlayerInfo> sideB, uint? groundID)
    {
        ArgumentNullException.ThrowIfNull(tables);
        ArgumentNullException.ThrowIfNull(sideA);
        ArgumentNullException.ThrowIfNull(sideB);

        if (!tables.MatchRule.HasMatchRule(matchType))
            throw Refuse("no rule row for match type {0} in table {1}", matchType, MatchRuleConfig.FILE_NAME);

        int count = sideA.Count + sideB.Count;
        if (count == 0)
            throw Refuse("a match needs at least one player");
        if (sideA.Count > MAX_SIDE_PLAYERS || sideB.Count > MAX_SIDE_PLAYERS)
            throw Refuse("a side holds at most {0} players, got {1} and {2}", MAX_SIDE_PLAYERS, sideA.Count, sideB.Count);

        // Slots index the turns and every per-player cache, so they must be 0 .. count - 1, each once.
        var taken = new bool[count];
        foreach (MatchPlayerInfo info in sideA.Concat(sideB))
        {
            ArgumentNullException.ThrowIfNull(info, nameof(sideA));
            if (info.Index >= count)
                throw Refuse("{0}: slot {1} is not below the player count {2}", Describe(info), info.Index, count);
            if (taken[info.Index])
                throw Refuse("{0}: slot {1} is given twice", Describe(info), info.Index);
            taken[info.Index] = true;
        }

        foreach (ShowType type in SHOWS)
        {
            try
            {
                tables.MatchShow.GetShowInfo(type, 1);
            }
            catch (KeyNotFoundException)
            {
                throw Refuse("table {0} has no {1} show 1", MatchShowConfig.FILE_NAME, type);
            }
        }

        foreach (BuffAddType row in BONUS_ROWS)
            RequireRow(tables.BuffAddRatio.GetRowData((int)row) != null, "the match", tables.BuffAddRatio.FileName, (int)row);

        CheckSide(tables, sideA);
        CheckSide(tables, sideB);
        CheckCourt(tables.Area);
        // Every player starts with the Basic skills.
        if (tables.SkillData is { } skills)
        {
            IReadOnlyList<SkillData> basic = skills.GetRowDataByType(SkillType.Basic)
                ?? throw Refuse("table {0} has no row of type {1}", skills.FileName, SkillType.Basic);
            foreach (SkillData row in basic)
                CheckOverrides(skills, row, "the Basic skills");
            foreach (MatchPlayerInfo info in sideA.Concat(sideB))
                CheckSkillRows(tables, skills, info);
        }
        // Only shots read the spots' drag bands, and a match without shot solutions takes none.
        if (groundID is { } ground && tables.ShootSolution != null)
            CheckSpots(tables, ground);
    }

    /// <summary>
    /// The constants the court parses, and the two areas it measures by shape. The others may be absent: a point
    /// outside every area is simply in none.
    /// </summary>
    private static void CheckCourt(AreaConfig areas)
    {
        CheckConstant(areas, "Radius3PT", text => Number.Parse(text));
        CheckConstant(areas, "Basket", text => Vector2.Parse(text));
        CheckConstant(areas, "BounceBoardPointFront", text => Vector3.Parse(text));
        CheckConstant(areas, "BounceBoardPointRight", text => Vector3.Parse(text));
        if (areas.GetArea((int)Court.Area.Middle) is not IntersectionArea { Area0: Circle, Area1: Rectangle })
            throw Refuse("table {0}: area {1} ({2}) must be the intersection of a circle and a rectangle", AreaConfig.FILE_NAME,
                (int)Court.Area.Middle, Court.Area.Middle);
        if (areas.GetArea((int)Court.Area.Special) is not Fan)
            throw Refuse("table {0}: area {1} ({2}) must be a fan", AreaConfig.FILE_NAME, (int)Court.Area.Special, Court.Area.Special);
    }

    private static void CheckConstant(AreaConfig areas, string name, Action<string> parse)
    {
        string value = areas.GetConstant(name) ?? throw Refuse("table {0} has no constant {1}", AreaConfig.FILE_NAME, name);
        try
        {
            parse(value);
        }
        catch (FormatException)
        {
            throw Refuse("table {0}: constant {1} \"{2}\" is malformed", AreaConfig.FILE_NAME, name, value);
        }
    }

    /// <summary>
    /// The ground's spot rows: a shot from a sector without its own row falls back on the fallback sector's, and
    /// every spot's drag bands must exist, or the first shot from there fails the match.
    /// </summary>
    private static void CheckSpots(MatchTables tables, uint groundID)
    {
        var sectors = new HashSet<int>();
        foreach (InputDrag row in tables.InputDrag.Rows)
        {
            if (row.AreaID != unchecked((int)groundID) || !sectors.Add(row.PointID))
                continue;
            if (tables.InputDragArea is { } bands && bands.GetRowDataByAreaID(row.DragArea) == null)
                throw Refuse("table {0} row {1} (sector {2}): table {3} has no rows for drag area {4}", tables.InputDrag.FileName,
                    row.ID, row.PointID, bands.FileName, row.DragArea);
        }
        if (!sectors.Contains(ShootProbHelper.FALLBACK_SECTOR))
            throw Refuse("table {0} has no row for sector {1} of ground {2}, the sector shots fall back on",
                tables.InputDrag.FileName, ShootProbHelper.FALLBACK_SECTOR, groundID);
    }

    private static void CheckSide(MatchTables tables, IReadOnlyList<MatchPlayerInfo> side)
    {
        bool containRole = side.Any(info => !info.IsNpc);
        foreach (MatchPlayerInfo info in side)
            CheckRecord(tables, info, containRole);
    }

    private static void CheckRecord(MatchTables tables, MatchPlayerInfo info, bool containRole)
    {
        string who = Describe(info);
        RequireRow(tables.Body.GetRowData(unchecked((int)info.BodyType)) != null, who, tables.Body.FileName, unchecked((int)info.BodyType));
        int skin = info.BallSkinID == 0 ? 1 : info.BallSkinID;
        RequireRow(tables.BallSkin.GetRowData(skin) != null, who, tables.BallSkin.FileName, skin);
        foreach (uint id in info.SkillList)
        {
            if (id != 0)
                RequireRow(tables.SkillStudy.GetRowData(unchecked((int)id)) != null, who, tables.SkillStudy.FileName, unchecked((int)id));
        }
        // Super skills are read as listed, zeros included.
        foreach (uint id in info.SuperSkillList)
            RequireRow(tables.SkillStudy.GetRowData(unchecked((int)id)) != null, who, tables.SkillStudy.FileName, unchecked((int)id));
        foreach (uint id in info.GoalShowData.GoalShows.Concat(info.RandomShow.GoalShows))
        {
            if (id != 0)
                RequireRow(tables.GoalShow.GetRowData(unchecked((int)id)) != null, who, tables.GoalShow.FileName, unchecked((int)id));
        }
        if (info.IsNpc)
        {
            NpcData? npc = tables.NpcData.GetRowData(info.NpcRowID);
            RequireRow(npc != null, who, tables.NpcData.FileName, info.NpcRowID);
            if (npc!.AiNpc.Count < 2)
                throw Refuse("{0}: row {1} of table {2} lists fewer than two AiNpc entries", who, info.NpcRowID, tables.NpcData.FileName);
            if (containRole && npc.AiRole.Count < 1)
                throw Refuse("{0}: row {1} of table {2} lists no AiRole entry", who, info.NpcRowID, tables.NpcData.FileName);
        }
    }

    /// <summary>The skill rows a player's learned and super skills name, and the rows those override.</summary>
    private static void CheckSkillRows(MatchTables tables, SkillDataConfig skills, MatchPlayerInfo info)
    {
        string who = Describe(info);
        foreach (uint study in info.SkillList.Where(id => id != 0).Concat(info.SuperSkillList))
        {
            SkillStudy? row = tables.SkillStudy.GetRowData(unchecked((int)study));
            if (row == null)
                continue;
            foreach (int id in row.ActiveSkills)
            {
                SkillData skill = skills.GetRowData(id)
                    ?? throw Refuse("{0}: table {1} row {2} teaches skill {3}, which table {4} has no row for", who,
                        tables.SkillStudy.FileName, study, id, skills.FileName);
                CheckOverrides(skills, skill, who);
            }
        }
    }

    private static void CheckOverrides(SkillDataConfig skills, SkillData row, string who)
    {
        foreach (int id in row.SkillOverrides)
        {
            if (skills.GetRowData(id) == null)
                throw Refuse("{0}: table {1} row {2} overrides skill {3}, which the table has no row for", who, skills.FileName, row.ID, id);
        }
    }

    private static void RequireRow(bool present, string who, string table, int key)
    {
        if (!present)
            throw Refuse("{0}: table {1} has no row {2}", who, table, key);
    }

    private static string Describe(MatchPlayerInfo info) =>
        string.Format("player record slot {0} id {1} role {2}", info.Index, info.PlayerID, info.RoleID);

    private static MatchSetupException Refuse(string format, params object[] args) =>
        new("Match refused: " + string.Format(format, args));
}
