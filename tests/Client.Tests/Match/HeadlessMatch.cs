/*
 * Sets up a two-player IM.Match on the default content with no scene, connection or view, so that
 * a test can step the simulation by hand. The content is built into a temporary folder, parsed
 * once on first use and then shared through CONTENT. Create takes its tables and animation
 * components from there, and StepUntil drives the match one Update at a time.
 */
using ContentBuilder;
using IM;
using IM.Config;

namespace Client.Tests.Match;

/// <summary>A two-player duel on the default content, stepped without inputs.</summary>
internal static class HeadlessMatch
{
    /// <summary>
    /// Lazy runs Load on the first access and makes parallel tests wait for that one result; an
    /// exception thrown by Load is kept and thrown again on later accesses.
    /// </summary>
    private static readonly Lazy<ConfigManager> CONTENT = new(Load);

    public static IM.Match Create(IM.MatchType type = IM.MatchType.Normal, int seed = 7, int seconds = 90)
    {
        ConfigManager content = CONTENT.Value;
        MatchTables tables = MatchTables.FromConfigManager(content);
        // The match's own key events, which a test may swap without the matches of the tests beside it seeing them.
        var keyEvents = new KeyEventConfig();
        foreach ((NameHash clip, List<KeyEvent> events) in content.GetConfig<KeyEventConfig>()!.KeyName)
            keyEvents.KeyName[clip] = [.. events];
        var components = new AnimationComponents(content.GetConfig<AnimCtrlDataConfig>()!.Data!, content.GetConfig<SampleData>()!,
            keyEvents, new SkillComponents(), SkillComponents.ActionStates);
        MatchGroundData? ground = tables.MatchGround?.GetRowData((int)DefaultContent.GROUND);
        Number rimBoard = ground == null ? new Number(30) : new Number(ground.Rimboardtime);
        return new IM.Match(30, type, seed, [Human(0)], [Human(1)], new Number(seconds), rimBoard, DefaultContent.GROUND, tables, components);
    }

    /// <summary>The court a match over the default content plays on.</summary>
    public static IM.Court DefaultCourt() => new(MatchTables.FromConfigManager(CONTENT.Value).Area!);

    /// <summary>Steps without inputs until the predicate holds; false when it did not within the limit.</summary>
    public static bool StepUntil(IM.Match match, Func<bool> done, int limit = 30 * 60)
    {
        // The predicate is asked before each update, so one that already holds costs no step; the
        // return after the loop asks once more, after the last update.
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

    private static ConfigManager Load()
    {
        string dir = Path.Combine(Path.GetTempPath(), "viewtree-" + Guid.NewGuid().ToString("N"));
        try
        {
            DefaultContent.Build(dir);
            var manager = new ConfigManager();
            var customizer = new HeadlessCustomizer(new FolderConfigLoader(dir), MatchTables.Register);
            manager.Initialize(customizer);
            // Queuing only hands the group over; Drain pumps it to its end before the next group
            // is given.
            manager.QueueParseGroupAsync(ConfigGroup.Match);
            Drain(manager, customizer);
            manager.ParseMatchProGroup(new OrderedDictionary<Type, ConfigBase> { [typeof(ShootSolutionDataConfig)] = new ShootSolutionDataConfig() });
            Drain(manager, customizer);
            return manager;
        }
        finally
        {
            // If Build failed before the folder existed, the resulting DirectoryNotFoundException
            // is an IOException too, so the first error stays the one reported.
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
        // The bound of 1000 rounds keeps a load that does not complete from hanging the run.
        for (int frame = 0; frame < 1000 && !manager.completed; frame++)
        {
            manager.Update();
            customizer.Update();
        }
    }
}
