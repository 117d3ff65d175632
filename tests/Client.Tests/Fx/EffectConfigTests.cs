/*
 * Exercises the path from effect XML to the records the client plays. Single items go through
 * EffectConfigParser into a plain list; whole files go through the event, buff, motion and
 * settings configs, which are then queried by their keys. Two kinds of failure are told apart: a
 * bad item or missing list is logged and reading goes on, while a bad file throws
 * ConfigReadException with the file's name. Item texts are made from BASE and VISUAL by replacing
 * exact attribute text. Skipped items are looked for in the LogManager log through CommonLog, and
 * missing lists in the engine log through EngineErrors.
 */
using System.Numerics;
using System.Text;
using System.Xml;
using Client.App;
using Client.Fx;
using ContentBuilder;
using IM;
using IM.Config;
using Vector3 = System.Numerics.Vector3;

namespace Client.Tests.Fx;

/// <summary>Effect files and the records read from them. Log lines are matched by texts unique to each test.</summary>
public sealed class EffectConfigTests : IDisposable
{
    // The engine log's listeners a test adds are its flow's: added to the process's, they would be copied into every
    // host opened meanwhile and hear its errors.
    private readonly IDisposable mStatics = Platform.FlowStatics.Open();

    /// <summary>
    /// xUnit builds a new instance for each test, so the scope opened by the field is closed after
    /// each one and its listeners go with it.
    /// </summary>
    public void Dispose() => mStatics.Dispose();

    /// <summary>
    /// The attributes an item of an event list is read with here. The theories search for these
    /// exact texts, such as params="2", so changing a value or a space turns their replacements
    /// into no-ops that test an intact item. The four numbers are also asserted in
    /// AttributesOfAnItemReachItsRecord.
    /// </summary>
    private const string BASE = "sourceType=\"Particle\" startTime=\"0.1\" endTime=\"1\" delayTime=\"0.5\" params=\"2\"";
    /// <summary>
    /// Adds what a visual record reads on top of BASE. The attribute is spelled offstPos in the
    /// files too, so the spelling must stay. The text fx occurs only once, as the source name,
    /// which lets a test rename an item with a plain Replace.
    /// </summary>
    private const string VISUAL = BASE + " sourceName=\"fx\" assetBundleName=\"effects/a\" offstPos=\"(0,0,0)\" bodyType=\"Head\" isBind=\"false\"";

    /// <summary>
    /// What a colour becomes when its attribute is absent, empty or has only three parts: black
    /// with full alpha.
    /// </summary>
    private static readonly Vector4 BLACK = new(0, 0, 0, 1);

    /// <summary>
    /// Searches for the kind with its quotes, so only the sourceType value of BASE is exchanged.
    /// </summary>
    private static string Kind(string kind) => BASE.Replace("\"Particle\"", "\"" + kind + "\"");

    /// <summary>
    /// Wraps list markup in the node element the parser expects. EventEnum is set because error
    /// texts include the whole node.
    /// </summary>
    private static XmlElement Node(string inner) => ConfigXml.LoadRoot("<EffectNode EventEnum=\"Test\">" + inner + "</EffectNode>", "test");

    /// <summary>
    /// T decides which record is built, and listName serves both as the element written and as the
    /// list the parser is told to read. The parser hands over each accepted item through list.Add,
    /// so the result holds accepted items in callback order and lacks the skipped ones.
    /// </summary>
    private static List<T> ReadList<T>(string listName, string items) where T : BaseData, new()
    {
        var list = new List<T>();
        EffectConfigParser.ParseConfig<T>(Node($"<{listName}>{items}</{listName}>"), listName, list.Add);
        return list;
    }

    /// <summary>
    /// Reads one VISUAL item with one piece of text changed. Single makes a rejected item fail
    /// here, before the caller's own assertion runs.
    /// </summary>
    private static EffectData Visual(string replace, string with) =>
        Assert.Single(ReadList<EffectData>(EffectXmlStr.EFFECT_LIST, $"<Item {VISUAL.Replace(replace, with)} />"));

    /// <summary>
    /// An unknown kind does not reject the item. Foo matches no name and 99 no defined number, so
    /// both fall back to Particle, while 7 is taken as the number of ZoomCamera.
    /// </summary>
    [Theory]
    [InlineData("sourceType=\"Particle\"", "sourceType=\"Foo\"", SourceType.Particle)]
    [InlineData("sourceType=\"Particle\"", "sourceType=\"7\"", SourceType.ZoomCamera)]
    [InlineData("sourceType=\"Particle\"", "sourceType=\"GhostTrail\"", SourceType.GhostTrail)]
    [InlineData("sourceType=\"Particle\"", "sourceType=\"99\"", SourceType.Particle)]
    public void AKindIsANameOrANumberAndAnythingElseIsAParticle(string replace, string with, SourceType expected) =>
        Assert.Equal(expected, Visual(replace, with).SourceType);

    /// <summary>
    /// Round and square brackets are both accepted. With one number, [3] becomes (3,0,0), and with
    /// two, (1,2) becomes (1,2,0). The item has no rotateEuler, which reads as zero and is no
    /// error.
    /// </summary>
    [Theory]
    [InlineData("(1,2)", 1f, 2f, 0f)]
    [InlineData("[3]", 3f, 0f, 0f)]
    [InlineData("(0.5,-1.25,4)", 0.5f, -1.25f, 4f)]
    public void OffsetsFillMissingPartsWithZero(string text, float x, float y, float z)
    {
        EffectData item = Visual("offstPos=\"(0,0,0)\"", $"offstPos=\"{text}\"");
        Assert.Equal(new Vector3(x, y, z), item.OffsetPos);
        Assert.Equal(Vector3.Zero, item.RotateEuler);
    }

    [Fact]
    public void AttributesOfAnItemReachItsRecord()
    {
        // TRUE in capitals checks that isBind ignores case. The two colours differ in length on
        // purpose: only the one with four parts is usable.
        EffectData item = Visual("isBind=\"false\"",
            "isBind=\"TRUE\" rotateEuler=\"(0,90,0)\" playTrigger=\"Goal\" color1=\"1,0,0\" color2=\"0.5,0.25,1,0.75\"");
        Assert.Equal((0.1f, 1f, 0.5f, 2f), (item.StartTime, item.EndTime, item.DelayTime, item.Param));
        Assert.Equal(("fx", "effects/a", MountPoint.Head), (item.SourceName, item.AssetName, item.MountPoint));
        Assert.True(item.IsBind);
        Assert.Equal(new Vector3(0, 90, 0), item.RotateEuler);
        Assert.Equal(SkillResult.Goal, item.Condition);
        // The text 1,0,0 does not become red: without a fourth part the whole colour falls back to
        // the default.
        Assert.Equal(BLACK, item.Color1);
        Assert.Equal(new Vector4(0.5f, 0.25f, 1f, 0.75f), item.Color2);

        // A plain event record needs none of the visual attributes. Here the trigger is given by
        // its number instead of its name, color1 is empty and color2 absent.
        BaseData plain = Assert.Single(ReadList<BaseData>(EffectXmlStr.EVENT_LIST, $"<Item {BASE} color1=\"\" playTrigger=\"{(int)SkillResult.Shoot3Point}\" />"));
        Assert.Equal((BLACK, BLACK, SkillResult.Shoot3Point), (plain.Color1, plain.Color2, plain.Condition));
    }

    /// <summary>
    /// Each row spoils one attribute of an otherwise good item. Count is a name in the mount point
    /// enum and is refused all the same. An unknown playTrigger rejects the item, unlike an unknown
    /// sourceType, which falls back to a default.
    /// </summary>
    [Theory]
    [InlineData("startTime=\"0.1\"", "", "Missing attribute:startTime")]
    [InlineData("params=\"2\"", "params=\"two\"", "Not a number:\"two\"")]
    [InlineData("bodyType=\"Head\"", "bodyType=\"Elbow\"", "Elbow is not a mount point")]
    [InlineData("bodyType=\"Head\"", "bodyType=\"Count\"", "Count is not a mount point")]
    [InlineData("isBind=\"false\"", "isBind=\"yes\"", "Not true or false:\"yes\"")]
    [InlineData("offstPos=\"(0,0,0)\"", "offstPos=\"(\"", "Not a vector:\"(\"")]
    [InlineData("sourceName=\"fx\"", "sourceName=\"\"", EffectData.EMPTY_NAME_ERROR)]
    [InlineData("assetBundleName=\"effects/a\"", "assetBundleName=\"\"", EffectData.EMPTY_NAME_ERROR)]
    [InlineData("params=\"2\"", "params=\"2\" playTrigger=\"Sometimes\"", "Sometimes is not a member of SkillResult")]
    public void ABadItemIsLoggedAndSkippedWhileItsNeighboursAreRead(string replace, string with, string message)
    {
        string marker = "n" + Guid.NewGuid().ToString("N");
        // The log line quotes the item, so a marker inside the item identifies its line among
        // those of other tests. Normally the marker takes the place of the source name. In the row
        // with an empty source name there is no fx to replace, and the name must stay empty, so
        // the second Replace carries the marker in an extra tag attribute.
        string bad = VISUAL.Replace(replace, with).Replace("sourceName=\"fx\"", $"sourceName=\"{marker}\"")
            .Replace("sourceName=\"\"", $"sourceName=\"\" tag=\"{marker}\"");
        using var log = new CommonLog();

        // Good items stand on both sides of the bad one, to show that reading neither stops at it
        // nor drops what came before.
        List<EffectData> items = ReadList<EffectData>(EffectXmlStr.EFFECT_LIST,
            $"<Item {VISUAL.Replace("fx", "first")} /><Item {bad} /><Item {VISUAL.Replace("fx", "last")} />");

        Assert.Equal(["first", "last"], items.Select(i => i.SourceName));
        string line = Assert.Single(log.Lines, l => l.Contains(marker, StringComparison.Ordinal));
        // The logged text runs in a fixed order: the message, the whole node on a new line, then
        // the offending item after the node's closing tag.
        Assert.Contains("Error:" + message + "\n<EffectNode", line, StringComparison.Ordinal);
        Assert.Contains("</EffectNode>\n<Item ", line, StringComparison.Ordinal);
    }

    [Fact]
    public void AMissingListEndsTheNodeWithOneEngineError()
    {
        string marker = "m" + Guid.NewGuid().ToString("N");
        var all = new List<BaseData>();
        // The node lacks its EventList. The item in its EffectList is valid, yet nothing is
        // collected, because the first missing list ends the reading of the node.
        XmlElement node = ConfigXml.LoadRoot(
            $"<EffectNode EventEnum=\"{marker}\"><EffectList><Item {VISUAL} /></EffectList><SoundList /></EffectNode>", "test");
        List<string> errors = EngineErrors(() => EffectConfigParser.ParseConfig(node, all));

        Assert.Empty(all);
        string error = Assert.Single(errors, e => e.Contains(marker, StringComparison.Ordinal));
        Assert.StartsWith(EffectConfigParser.LOAD_ERROR, error, StringComparison.Ordinal);
    }

    [Fact]
    public void EventFilesMapEachSectionsEventsToTheirItemsInListOrder()
    {
        var config = new EvtEffectConfig();
        Assert.Null(config.GetConfigData(EvtEffectType.BallEvtEffect));
        // The move section stands before the ball section, and Goal writes its lists as sound,
        // effect, event. Neither order may matter: sections are found by name, and records come
        // out as events, visuals, sounds.
        config.LoadBallEvtEffect("Evt", $"""
            <root>
              <root_MoveEvtEffect>
                <EffectNode EventEnum="Other"><EventList><Item {BASE} /></EventList><EffectList /><SoundList /></EffectNode>
                <EffectNode EventEnum="NoneEvent"><EventList /><EffectList /><SoundList><Item {Kind("Audio")} sourceName="step" assetBundleName="a" soundId="1" /></SoundList></EffectNode>
              </root_MoveEvtEffect>
              <root_BallEvtEffect>
                <EffectNode EventEnum="Goal">
                  <SoundList><Item {BASE} sourceName="s" assetBundleName="a" soundId="3" /></SoundList>
                  <EffectList><Item {VISUAL} /></EffectList>
                  <EventList><Item {Kind("ShakeCamera")} /></EventList>
                </EffectNode>
                <EffectNode EventEnum="CollRim"><EventList /><EffectList /><SoundList /></EffectNode>
              </root_BallEvtEffect>
            </root>
            """);

        var ball = config.GetConfigData(EvtEffectType.BallEvtEffect)!;
        Assert.Equal(["Goal", "CollRim"], ball.Keys);
        // The list decides the record's type, not sourceType: the sound item is built from BASE,
        // whose kind is Particle, and still becomes AudioData.
        Assert.Equal([typeof(BaseData), typeof(EffectData), typeof(AudioData)], ball["Goal"].Select(i => i.GetType()));
        Assert.Equal(SourceType.ShakeCamera, ball["Goal"][0].SourceType);
        // An event whose lists are all empty keeps its key with an empty list, so a lookup can
        // tell it from an event that is not in the file.
        Assert.Empty(ball["CollRim"]);
        var move = config.GetConfigData(EvtEffectType.MoveEvtEffect)!;
        // Of the move section only NoneEvent is kept; the event Other is dropped although its item
        // is well formed.
        Assert.Equal([EffectXmlStr.NONE_EVENT], move.Keys);
        Assert.Equal("step", Assert.IsType<AudioData>(Assert.Single(move[EffectXmlStr.NONE_EVENT])).SourceName);
    }

    /// <summary>
    /// The rows break the file's structure, not an item: a missing section, a wrong root, a
    /// repeated event and a node without a key. Each fails the load instead of being logged.
    /// </summary>
    [Theory]
    [InlineData("<root><root_BallEvtEffect /></root>", "no section root_MoveEvtEffect")]
    [InlineData("<other><root_BallEvtEffect /><root_MoveEvtEffect /></other>", "the root element is other")]
    [InlineData("<root><root_BallEvtEffect><EffectNode EventEnum=\"Goal\" /><EffectNode EventEnum=\"Goal\" /></root_BallEvtEffect><root_MoveEvtEffect /></root>", "event Goal is given twice")]
    [InlineData("<root><root_BallEvtEffect><EffectNode /></root_BallEvtEffect><root_MoveEvtEffect /></root>", "has no EventEnum")]
    public void ABadEventFileFailsTheTable(string xml, string message)
    {
        var config = new EvtEffectConfig();
        var e = Assert.Throws<ConfigReadException>(() => config.LoadBallEvtEffect("EvtBad", xml));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.Equal("EvtBad", e.FileName);
        // A failed load publishes nothing. In the first row the ball section is itself valid, and
        // it still must not be visible.
        Assert.Null(config.GetConfigData(EvtEffectType.BallEvtEffect));
    }

    [Fact]
    public void EachEventTypeIsDefinedByOneFile()
    {
        var config = new EvtEffectConfig();
        // Empty sections count as a definition too, so the second file is refused although neither
        // holds an event.
        const string xml = "<root><root_BallEvtEffect /><root_MoveEvtEffect /></root>";
        config.LoadBallEvtEffect("A", xml);
        var e = Assert.Throws<ConfigReadException>(() => config.LoadBallEvtEffect("B", xml));
        Assert.Contains("defined by an earlier file", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void BuffNodesSplitTheirListsAndShareOneMapAcrossFiles()
    {
        var config = new BuffEffectConfig();
        // B1 has root_BuffEffect as its root element and B2 wraps it in an outer root; both forms
        // are accepted. Later loads add to the map, so 4, 5 and 6 can all be found afterwards.
        config.LoadBuffEffect("B1", $"""
            <root_BuffEffect>
              <EffectNode ID="4">
                <EventList><Item {Kind("InnerLight")} color1="1,1,0,1" /></EventList>
                <EffectList><Item {VISUAL} /></EffectList>
                <SoundList><Item {Kind("Audio")} sourceName="hum" assetBundleName="a" soundId="2" /></SoundList>
              </EffectNode>
              <EffectNode ID="5"><EventList /><EffectList /><SoundList /></EffectNode>
            </root_BuffEffect>
            """);
        config.LoadBuffEffect("B2", "<root><root_BuffEffect><EffectNode ID=\"6\"><EventList /><EffectList /><SoundList /></EffectNode></root_BuffEffect></root>");

        BuffEffectData four = config.GetEffects(4)!;
        Assert.Equal(4, four.ID);
        Assert.Equal(new Vector4(1, 1, 0, 1), Assert.Single(four.BuffEvents).Color1);
        Assert.Equal("fx", Assert.Single(four.BuffEffects).SourceName);
        Assert.Equal(("hum", 2), (Assert.Single(four.BuffAudios).SourceName, four.BuffAudios[0].Id));
        Assert.Empty(config.GetEffects(5)!.BuffEffects);
        Assert.NotNull(config.GetEffects(6));
        Assert.Null(config.GetEffects(7));

        // Buff 5 came from B1, so a repeated ID is refused across files and not just within one.
        var e = Assert.Throws<ConfigReadException>(() => config.LoadBuffEffect("B3", "<root_BuffEffect><EffectNode ID=\"5\" /></root_BuffEffect>"));
        Assert.Contains("buff effect 5 is given twice", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void MotionFilesGroupSoundsByIdAndKeepEventsBeforeVisuals()
    {
        string action = "fxtest." + Guid.NewGuid().ToString("N");
        // The loader turns actionName into a hash through HashMapper, and GetEffects is asked by
        // that hash. The name must therefore be collected before the load, or the load throws. The
        // random name and a hash used by one test alone keep the shared mapper free of clashes.
        HashMapper.Collect(action, 0x5EED0001);
        string sound(string name, int id) => $"<Item {Kind("Audio")} sourceName=\"{name}\" assetBundleName=\"a\" soundId=\"{id}\" />";
        var config = new PlayerEffectDataConfig();
        // The id 7 sound stands between the two with id 5, so grouping has to gather items that
        // are not neighbours. BasketData is a sibling that follows RoleEffectData and is read as
        // part of that motion.
        string file = $"""
            <root_RoleEffectData>
              <RoleEffectData actionName="{action}">
                <EventList><Item {Kind("Vibrate")} /></EventList>
                <EffectList><Item {VISUAL} /></EffectList>
                <SoundList>{sound("first", 5)}{sound("third", 7)}{sound("second", 5)}</SoundList>
              </RoleEffectData>
              <BasketData>
                <EventList><Item {Kind("BasketAnim")} playTrigger="Goal" /></EventList>
                <EffectList /><SoundList>{sound("net", 1)}</SoundList>
              </BasketData>
            </root_RoleEffectData>
            """;
        config.LoadRoleEffect("R1", file);

        PlayerEffectsData data = config.GetEffects(0x5EED0001)!;
        Assert.Equal([SourceType.Vibrate, SourceType.Particle], data.RoleEffects.Select(e => e.SourceType));
        // Groups come in the order their ids first appear, and the sounds of a group keep their
        // order in the file.
        Assert.Equal([5, 7], data.RoleAudios.Keys);
        Assert.Equal(["first", "second"], data.RoleAudios[5].Select(a => a.SourceName));
        Assert.Equal("third", Assert.Single(data.RoleAudios[7]).SourceName);
        Assert.Equal(SkillResult.Goal, Assert.Single(data.BasketEffects).Condition);
        Assert.Equal("net", Assert.Single(data.BasketAudios[1]).SourceName);

        var e = Assert.Throws<ConfigReadException>(() => config.LoadRoleEffect("R2", file));
        Assert.Contains("has effects in an earlier file", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AMotionWithoutBasketDataKeepsItsOwnEffectsAndLogs()
    {
        string action = "fxtest." + Guid.NewGuid().ToString("N");
        HashMapper.Collect(action, 0x5EED0002);
        var config = new PlayerEffectDataConfig();
        // Without a BasketData element the motion's own visuals are kept and the basket parts are
        // empty but not null. The engine log gets one error naming the action.
        List<string> errors = EngineErrors(() => config.LoadRoleEffect("R",
            $"<root_RoleEffectData><RoleEffectData actionName=\"{action}\"><EventList /><EffectList><Item {VISUAL} /></EffectList><SoundList /></RoleEffectData></root_RoleEffectData>"));

        PlayerEffectsData data = config.GetEffects(0x5EED0002)!;
        Assert.Single(data.RoleEffects);
        Assert.Empty(data.BasketEffects);
        Assert.Empty(data.BasketAudios);
        Assert.Single(errors, e => e.StartsWith(EffectConfigParser.LOAD_ERROR, StringComparison.Ordinal) && e.Contains(action, StringComparison.Ordinal));

        // An action name that was not collected has no hash to be stored under, so the whole file
        // fails.
        var unknown = Assert.Throws<ConfigReadException>(() => config.LoadRoleEffect("R3",
            "<root_RoleEffectData><RoleEffectData actionName=\"fxtest.never-collected\" /></root_RoleEffectData>"));
        Assert.Equal("R3", unknown.FileName);
    }

    /// <summary>
    /// The blanks around 3.5 check that element text is trimmed. The tests below cut out minVec="2"
    /// and exchange Max="6", so each of these texts must occur only once.
    /// </summary>
    private const string SETTINGS = """
        <EffectSetting>
          <MinBounceVec> 3.5 </MinBounceVec>
          <CollRim minVec="1" minScale="0.5" maxVec="9" maxScale="1.5" />
          <CollBoard minVec="2" minScale="0.25" maxVec="8" maxScale="1.25" />
          <OpenBlend Min="0.5" Max="6" NetHeight="0.4" />
        </EffectSetting>
        """;

    [Fact]
    public void EffectSettingsReadEveryValueAndAMissingOneFailsTheFile()
    {
        // A declaration and a comment before the settings element are skipped.
        EffectSettings read = EffectSettingConfig.Parse("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<!-- tuning -->\n" + SETTINGS);
        // Compares the two as a whole, so a value read into the wrong member fails too. The Min
        // and Max of OpenBlend arrive as MinVec and MaxVec.
        Assert.Equal(new EffectSettings
        {
            MinBounceVec = 3.5f,
            MinCollRimVec = 1f, MinCollRimScale = 0.5f, MaxCollRimVec = 9f, MaxCollRimScale = 1.5f,
            MinCollBoardVec = 2f, MinCollBoardScale = 0.25f, MaxCollBoardVec = 8f, MaxCollBoardScale = 1.25f,
            MinVec = 0.5f, MaxVec = 6f, NetHeight = 0.4f,
        }, read);

        // There are no defaults for settings: a missing attribute, a word in place of a number and
        // an empty settings element each throw.
        var e = Assert.Throws<ConfigReadException>(() => EffectSettingConfig.Parse(SETTINGS.Replace("minVec=\"2\" ", "")));
        Assert.Contains("CollBoard has no minVec", e.Message, StringComparison.Ordinal);
        Assert.Equal(EffectSettingConfig.FILE_NAME, e.FileName);
        Assert.Throws<ConfigReadException>(() => EffectSettingConfig.Parse(SETTINGS.Replace("Max=\"6\"", "Max=\"six\"")));
        Assert.Throws<ConfigReadException>(() => EffectSettingConfig.Parse("<EffectSetting />"));
    }

    [Fact]
    public void TheDefaultEventAndBuffEffectsReadEveryItem()
    {
        Dictionary<string, string> files = DefaultContent.Tables().ToDictionary(t => t.Name, t => Encoding.UTF8.GetString(t.Bytes));
        var events = new EvtEffectConfig();
        var buffs = new BuffEffectConfig();
        using var log = new CommonLog();
        // Both logs are watched because the parser uses both: a missing list goes to the engine
        // log, a skipped item to the common one.
        List<string> errors = EngineErrors(() =>
        {
            events.LoadBallEvtEffect("EvtEffect", files["EvtEffect/EvtEffect.xml"]);
            buffs.LoadBuffEffect("BuffEffect", files["BuffEffect/BuffEffect.xml"]);
        });

        Assert.DoesNotContain(errors, e => e.StartsWith(EffectConfigParser.LOAD_ERROR, StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Contains("Error:", StringComparison.Ordinal) && l.Contains("<EffectNode", StringComparison.Ordinal));
        // Without these lookups an empty table would pass, since it logs no errors either.
        Assert.NotEmpty(events.GetConfigData(EvtEffectType.BallEvtEffect)!["Goal"]);
        Assert.NotEmpty(events.GetConfigData(EvtEffectType.MoveEvtEffect)![EffectXmlStr.NONE_EVENT]);
        Assert.NotEmpty(buffs.GetEffects(1)!.BuffEffects);
    }

    /// <summary>
    /// Listens to the engine log only while the action runs and keeps the error texts.
    /// Unsubscribing in the finally block matters when the action throws, as the listener would
    /// otherwise outlive the call. The list is locked because messages may arrive from other
    /// threads, and the caller gets a copy.
    /// </summary>
    private static List<string> EngineErrors(Action action)
    {
        var lines = new List<string>();
        void OnMessage(string text, string stack, EngineLogType type)
        {
            if (type != EngineLogType.Error) return;
            lock (lines) lines.Add(text);
        }
        EngineLog.MessageReceived += OnMessage;
        try
        {
            action();
        }
        finally
        {
            EngineLog.MessageReceived -= OnMessage;
        }
        lock (lines) return [.. lines];
    }

    /// <summary>Records the process-wide log while alive.</summary>
    private sealed class CommonLog : ILogAppender, IDisposable
    {
        private readonly List<string> mLines = [];

        /// <summary>
        /// Recording starts with construction, so create it before the code whose lines are wanted.
        /// </summary>
        public CommonLog() => LogManager.RegisterAppender(this);

        public IReadOnlyList<string> Lines
        {
            get
            {
                // Returns a snapshot, so an assertion can walk the lines while another thread
                // appends.
                lock (mLines) return [.. mLines];
            }
        }

        public void Append(LogLevel level, string message, string stackTrace)
        {
            lock (mLines) mLines.Add(message);
        }

        /// <summary>
        /// The log manager holds the appender until this call; without it, later tests would go on
        /// filling this list.
        /// </summary>
        public void Dispose() => LogManager.UnregisterAppender(this);
    }
}
