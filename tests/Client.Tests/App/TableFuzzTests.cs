using System.Text;
using IM;
using Random = System.Random;
using IM.Config;
using Platform;
using Tests.Shared;

namespace Client.Tests.App;

/// <summary>
/// Every table the client registers, read from mutated copies of the default content: a bad file fails with a
/// <see cref="ConfigReadException"/> naming it, whose cause is a refusal of the data, never a fault of the reader.
/// </summary>
public sealed class TableFuzzTests : IDisposable
{
    // Some tables keep what they read in the process (the effect settings): the fuzz's values stay in its own flow.
    private readonly IDisposable mStatics = FlowStatics.Open();

    public void Dispose() => mStatics.Dispose();

    private static readonly string DATA = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "data");

    // The key events name the controller's clips and states, so they are read with the controller (not here). The
    // log table sets the levels of every logger of the process, which other tests running meanwhile rely on.
    private static readonly Func<ConfigBase>[] TABLES =
    [
        () => new CommandConditionConfig(), () => new AreaConfig(), () => new MatchBaseConfig(),
        () => new MatchRuleConfig(), () => new BodyConfig(), () => new SkillDataConfig(),
        () => new SkillStudyConfig(), () => new NpcDataConfig(), () => new AIAccuracyConfig(), () => new MatchTriggerConfig(),
        () => new BuffConfig(), () => new MatchShowConfig(), () => new GoalShowConfig(), () => new InputDragConfig(),
        () => new InputDragAreaConfig(), () => new BallSkinDataConfig(), () => new BallLevelDataConfig(),
        () => new MatchRimBoardDataConfig(), () => new TalentLevelDataConfig(), () => new BuffAddRatioConfig(),
        () => new MatchGroundDataConfig(), () => new Client.Match.AI.AIActionWeightConfig(), () => new Client.View.PlayerDataConfig(),
        () => new Client.Fx.EvtEffectConfig(), () => new Client.Fx.BuffEffectConfig(), () => new Client.Fx.PlayerEffectDataConfig(),
        () => new Client.Fx.EffectSettingConfig(), () => new Client.Fx.CameraPosConfig(), () => new Client.Fx.MatchSoundConfig(),
        () => new Client.Fx.DefaultGoalShowConfig(), () => new Client.UI.MatchEventConfig(), () => new Client.UI.MatchTipConfig(),
        () => new Client.Match.Input.CommandSetConfig(),
    ];

    // A reader that meets one of these has not checked its input. (A name lookup's KeyNotFoundException is a refusal:
    // the skill and key-event tables name the controller's clips and states.)
    private static readonly Type[] READER_FAULTS =
    [
        typeof(NullReferenceException), typeof(IndexOutOfRangeException), typeof(ArgumentOutOfRangeException),
        typeof(InvalidCastException), typeof(OutOfMemoryException),
    ];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void MutatedTablesFailTheirFileWithAReadError(int seed)
    {
        var random = new Random(seed);
        var folder = new FolderConfigLoader(DATA);
        int refused = 0, read = 0;
        for (int i = 0; i < 3000; i++)
        {
            ConfigBase table = TABLES[i % TABLES.Length]();
            table.Loader = new MutatingLoader(folder, random);
            try
            {
                table.Parse();
                read++;
            }
            catch (ConfigReadException e) when (!IsReaderFault(e))
            {
                Assert.False(string.IsNullOrEmpty(e.FileName), e.Message);
                refused++;
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException($"seed {seed} case {i} ({table.GetType().Name}): {e}");
            }
        }
        Assert.True(refused > 0 && read > 0, $"refused {refused}, read {read}");
    }

    /// <summary>The cause below the file's read errors; a reader may wrap its own lookups on purpose.</summary>
    private static bool IsReaderFault(Exception e)
    {
        Exception cause = e;
        while (cause is ConfigReadException && cause.InnerException != null)
            cause = cause.InnerException;
        return READER_FAULTS.Any(type => type.IsInstanceOfType(cause));
    }

    /// <summary>The folder's files, each mutated as it is handed out.</summary>
    private sealed class MutatingLoader(FolderConfigLoader folder, Random random) : IConfigLoader
    {
        private string? Text(string? text) => text == null ? null : Encoding.UTF8.GetString(Bytes(Encoding.UTF8.GetBytes(text))!);

        private byte[]? Bytes(byte[]? bytes) => bytes == null ? null : Fuzz.Next(random, [bytes]);

        private TextFileData Mutate(TextFileData data) => data with { Text = Text(data.Text) };

        private BytesFileData Mutate(BytesFileData data) => data with { Bytes = Bytes(data.Bytes) };

        public TextFileData LoadText(string file) => Mutate(folder.LoadText(file));

        public BytesFileData LoadBytes(string file) => Mutate(folder.LoadBytes(file));

        public BytesDirData LoadAllBytes(string dir)
        {
            BytesDirData data = folder.LoadAllBytes(dir);
            return data with { Files = data.Files?.Select(Mutate).ToArray() };
        }

        public TextDirData LoadAllText(string dir)
        {
            TextDirData data = folder.LoadAllText(dir);
            return data with { Texts = data.Texts?.Select(Mutate).ToArray() };
        }

        public SelectBytesData LoadSelectedBytesData(string[] names) => folder.LoadSelectedBytesData(names);

        public SelectTextData LoadSelectedTextData(string[] names) => folder.LoadSelectedTextData(names);

        public void Clear() => folder.Clear();
    }
}
