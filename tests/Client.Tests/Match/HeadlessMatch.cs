using ContentBuilder;
using IM;
using IM.Config;

namespace Client.Tests.Match;

/// <summary>A two-player duel on the default content, stepped without inputs.</summary>
internal static class HeadlessMatch
{
    private static readonly Lazy<ConfigManager> CONTENT = new(Load);

    public static IM.Match Create(IM.MatchType type = IM.MatchType.Normal, int seed = 7)
    {
        ConfigManager content = CONTENT.Value;
        var tables = new MatchTables
        {
            MatchRule = Require<MatchRuleConfig>(content), Area = Require<AreaConfig>(content), Body = Require<BodyConfig>(content),
            NpcData = Require<NpcDataConfig>(content), BallSkin = Require<BallSkinDataConfig>(content),
            SkillStudy = Require<SkillStudyConfig>(content), BuffAddRatio = Require<BuffAddRatioConfig>(content),
            GoalShow = Require<GoalShowConfig>(content), InputDrag = Require<InputDragConfig>(content),
            RimBoard = Require<MatchRimBoardDataConfig>(content), MatchGround = content.GetConfig<MatchGroundDataConfig>(),
            MatchBase = content.GetConfig<MatchBaseConfig>(), InputDragArea = content.GetConfig<InputDragAreaConfig>(),
            TalentLevel = content.GetConfig<TalentLevelDataConfig>(), CommandCondition = content.GetConfig<CommandConditionConfig>(),
            SkillData = content.GetConfig<SkillDataConfig>(), ShootSolution = content.GetConfig<ShootSolutionDataConfig>(),
            MatchShow = Require<MatchShowConfig>(content), MatchTrigger = content.GetConfig<MatchTriggerConfig>(),
            Buff = content.GetConfig<BuffConfig>(),
        };
        var components = new AnimationComponents(Require<AnimCtrlDataConfig>(content).Data!, Require<SampleData>(content),
            Require<KeyEventConfig>(content), new SkillComponents(), SkillComponents.ActionStates);
        MatchGroundData? ground = tables.MatchGround?.GetRowData((int)DefaultContent.GROUND);
        Number rimBoard = ground == null ? new Number(30) : new Number(ground.Rimboardtime);
        return new IM.Match(30, type, seed, [Human(0)], [Human(1)], new Number(90), rimBoard, DefaultContent.GROUND, tables, components);
    }

    /// <summary>Steps without inputs until the predicate holds; false when it did not within the limit.</summary>
    public static bool StepUntil(IM.Match match, Func<bool> done, int limit = 30 * 60)
    {
        for (int i = 0; i < limit; i++)
        {
            if (done())
                return true;
            match.Update(null);
        }
        return done();
    }

    private static MatchPlayerInfo Human(uint index)
    {
        var info = new MatchPlayerInfo
        {
            RoleID = 0x10001UL + index, PlayerID = 1000 + index, Index = index, Height = 190, BodyType = 1, Name = "P" + index,
        };
        info.SkillList.Add(1);
        return info;
    }

    private static T Require<T>(ConfigManager content) where T : ConfigBase =>
        content.GetConfig<T>() ?? throw new InvalidOperationException("the default content has no table " + typeof(T).Name);

    private static ConfigManager Load()
    {
        string dir = Path.Combine(Path.GetTempPath(), "viewtree-" + Guid.NewGuid().ToString("N"));
        try
        {
            DefaultContent.Build(dir);
            var manager = new ConfigManager();
            ConfigBase[] tables =
            [
                new AnimCtrlDataConfig(), new SampleData(), new KeyEventConfig(), new MatchRuleConfig(), new MatchShowConfig(),
                new SkillDataConfig(), new SkillStudyConfig(), new BuffAddRatioConfig(), new CommandConditionConfig(), new AreaConfig(),
                new MatchBaseConfig(), new BodyConfig(), new NpcDataConfig(), new AIAccuracyConfig(), new GoalShowConfig(),
                new InputDragConfig(), new InputDragAreaConfig(), new BallSkinDataConfig(), new BallLevelDataConfig(),
                new MatchRimBoardDataConfig(), new TalentLevelDataConfig(), new MatchGroundDataConfig(), new MatchTriggerConfig(),
                new BuffConfig(),
            ];
            var customizer = new HeadlessCustomizer(new FolderConfigLoader(dir),
                mgr => { foreach (ConfigBase table in tables) mgr.RegisterConfig(table, ConfigGroup.Match); });
            manager.Initialize(customizer);
            manager.QueueParseGroupAsync(ConfigGroup.Match);
            Drain(manager, customizer);
            manager.ParseMatchProGroup(new OrderedDictionary<Type, ConfigBase> { [typeof(ShootSolutionDataConfig)] = new ShootSolutionDataConfig() });
            Drain(manager, customizer);
            return manager;
        }
        finally
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
                // A temporary folder left behind is harmless.
            }
        }
    }

    private static void Drain(ConfigManager manager, HeadlessCustomizer customizer)
    {
        for (int frame = 0; frame < 1000 && !manager.completed; frame++)
        {
            manager.Update();
            customizer.Update();
        }
    }
}
