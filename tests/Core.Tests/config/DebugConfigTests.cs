using System.Xml;
using Core.Tests.math;
using IM;
using IM.Config;

namespace Core.Tests.config;

public sealed class DebugConfigTests : IDisposable
{
    private readonly DummyDebugger mDebugger = new();
    private readonly MemoryLoader mLoader = new();
    // The test's own debugger, which the tables it parses write and its matches read.
    private readonly IDisposable mFlow;

    public DebugConfigTests() => mFlow = Debugger.InFlow(mDebugger);

    public void Dispose() => mFlow.Dispose();

    private ConfigManager ParseDebug(string text)
    {
        mLoader.Texts["Debug"] = text;
        var mgr = new ConfigManager();
        mgr.Initialize(new HeadlessCustomizer(mLoader, m => m.RegisterConfig(new DebugConfig(), ConfigGroup.Debug)));
        mgr.ParseGroupSync(ConfigGroup.Debug);
        return mgr;
    }

    [Fact]
    public void SettingTheInstanceInAFlowWithItsOwnSetsTheFlowsAndLeavesTheProcesss()
    {
        var replacement = new DummyDebugger();
        Debugger.Instance = replacement;
        Assert.Same(replacement, Debugger.Instance);
        // A flow without one of its own (a thread that carries none of this test's) still sees the process's.
        Debugger? seenOutside = mDebugger;
        var outside = new Thread(() => seenOutside = Debugger.Instance);
        outside.UnsafeStart();
        Assert.True(outside.Join(TimeSpan.FromSeconds(10)), "the other flow did not end");
        Assert.NotSame(replacement, seenOutside);
        Assert.NotSame(mDebugger, seenOutside);

        Debugger.Instance = null;
        Assert.Null(Debugger.Instance);
        mFlow.Dispose();
        Assert.Same(seenOutside, Debugger.Instance);
    }

    private static readonly Number P = Number.Parse("0.25");

#if DEBUG
    [Fact]
    public void AdjustProbReturnsTheEnabledOverrideOfTheCampOrTheInput()
    {
        Assert.Equal(P, mDebugger.AdjustProb(PlayerStateType.Steal, TeamCamp.Away, P));
        mDebugger.Probs[PlayerStateType.Steal] = new Debugger.Prob(false, Number.One, Number.Zero);
        Assert.Equal(P, mDebugger.AdjustProb(PlayerStateType.Steal, TeamCamp.Away, P));
        mDebugger.Probs[PlayerStateType.Steal] = new Debugger.Prob(true, Number.One, Number.Half);
        Assert.Equal(Number.Half, mDebugger.AdjustProb(PlayerStateType.Steal, TeamCamp.Away, P));
        Assert.Equal(Number.One, mDebugger.AdjustProb(PlayerStateType.Steal, TeamCamp.Home, P));
        Assert.Equal(P, mDebugger.AdjustProb(PlayerStateType.Block, TeamCamp.Home, P));
    }
#endif

    [Fact]
    public void AnAiElementAloneTurnsOnlyAiOff()
    {
        ParseDebug("<Debug><AI enabled=\"False\"/></Debug>");
        Assert.Equal((true, false, false, false),
            (mDebugger.EnableSwitchPlayer, mDebugger.EnableAI, mDebugger.EnableDebugMsg, mDebugger.EnableForceReplay));
    }

    private const string PROBABILITY =
        "<Probability><!-- steal --><Steal enabled=\"True\" home=\"0.5\" away=\"1\"/>" +
        "<Block enabled=\"False\" home=\"0\" away=\"0\"/></Probability>";

    [Fact]
    public void SwitchesAndProbabilityOverridesAreRead()
    {
        var mgr = ParseDebug("<Debug><SwitchPlayer enabled=\"false\"/><ForceReplay enabled=\"TRUE\"/><DebugMsg enabled=\"True\"/>" +
                             PROBABILITY + "</Debug>");
        Assert.True(mgr.IsGroupParsed(ConfigGroup.Debug));
        Assert.Equal((false, true, true, true),
            (mDebugger.EnableSwitchPlayer, mDebugger.EnableForceReplay, mDebugger.EnableDebugMsg, mDebugger.EnableAI));
#if DEBUG
        Assert.Equal(new Debugger.Prob(true, Number.Half, Number.One), mDebugger.Probs[PlayerStateType.Steal]);
        Assert.False(mDebugger.Probs[PlayerStateType.Block].Enabled);
#else
        // Release builds take no overrides.
        Assert.Equal(P, mDebugger.AdjustProb(PlayerStateType.Steal, TeamCamp.Away, P));
#endif
    }

    [Theory]
    [InlineData("<DebugMsg/>")]
    [InlineData("<DebugMsg enabled=\"yes\"/>")]
#if DEBUG
    [InlineData("<Probability><Steal enabled=\"True\" home=\"x\" away=\"1\"/></Probability>")]
    [InlineData("<Probability><Steal enabled=\"True\" away=\"1\"/></Probability>")]
    [InlineData("<Probability><Jog enabled=\"True\" home=\"1\" away=\"1\"/></Probability>")]
    [InlineData("<Probability><Steal enabled=\"True\" home=\"1\" away=\"1\"/><Steal enabled=\"False\" home=\"1\" away=\"1\"/></Probability>")]
#endif
    public void ABadEntryFailsTheGroupAndKeepsTheSwitchesReadBefore(string tail)
    {
        var mgr = ParseDebug("<Debug><SwitchPlayer enabled=\"False\"/>" + tail + "</Debug>");
        Assert.True(mgr.IsGroupFailed(ConfigGroup.Debug));
        Assert.Equal("Debug", ((ConfigReadException)mgr.GetGroupError(ConfigGroup.Debug)!).FileName);
        Assert.False(mDebugger.EnableSwitchPlayer);
    }

    [Theory]
    [InlineData("<Other><x/></Other>", "Debug: the root element is Other, not Debug")]
    [InlineData("<Other><DebugMsg enabled=\"True\"/></Other>", "Debug: the root element is Other, not Debug")]
    [InlineData("<Debug>hello</Debug>", "Debug: text \"hello\" where elements belong in Debug")]
    public void AWrongRootOrStrayTextFailsTheFileAndSetsNoSwitch(string text, string message)
    {
        var mgr = ParseDebug(text);
        Assert.True(mgr.IsGroupFailed(ConfigGroup.Debug));
        Assert.Equal(message, mgr.GetGroupError(ConfigGroup.Debug)!.Message);
        Assert.False(mDebugger.EnableDebugMsg);
    }

    private enum TestAttr
    {
        None = 0,
        ShootNear = 1,
        Height = 50,
    }

    [Fact]
    public void PlayerElementsBecomeDebugMembers()
    {
        var doc = new XmlDocument();
        doc.LoadXml("<Player id=\"7\" stage=\"2\" job_id=\"1\" skin_id=\"3\" npc_id=\"-4\" name=\"Kai\" skills=\"11,x,,12\" low_res=\"lo\">" +
                    "<Attributes ShootNear=\"60\" Height=\"180\"/><Attributes ShootNear=\"70\"/></Player>");
        var member = new DebugConfig().ParsePlayer<TestAttr>(doc.DocumentElement!);
        Assert.Equal(("Kai", 7u, 2u, 1u, 3u, -4, 1u, 1u, "lo"),
            (member.Name, member.Id, member.Stage, member.JobID, member.SkinID, member.NpcId, member.VoiceTypeID, member.HeadFrameID, member.LowRes));
        Assert.Equal([11u, 12u], member.Skills);
        Assert.Equal([new(1u, 70u), new(50u, 180u)], member.Attributes.ToArray());
    }

    private sealed class RecordingHandler : IProfilerHandler
    {
        public readonly List<string> Marks = [];
        public void Begin(string name) => Marks.Add("+" + name);
        public void End() => Marks.Add("-");
    }

    private sealed class NamedSampler(string name) : Sampler
    {
        public string Name { get; } = name;
        public override void Begin() { }
        public override void End() { }
    }

    [Fact]
    public void ProfilerForwardsOnlyToAHandlerAndSamplersNeedACreator()
    {
        var handler = new RecordingHandler();
        using (Profiler.InFlow(null))
        {
            Profiler.Begin("idle");
            Profiler.End();
        }
        using (Profiler.InFlow(handler))
        {
            Profiler.Begin("step");
            Profiler.End();
        }
        Assert.Equal(["+step", "-"], handler.Marks);

        using (Sampler.InFlow(null))
            Assert.Throws<InvalidOperationException>(() => Sampler.Create("x"));
        using (Sampler.InFlow(name => new NamedSampler(name)))
            Assert.Equal("PlayerState.OnEnter Shoot", ((NamedSampler)Sampler.Create("PlayerState.OnEnter Shoot")).Name);
    }
}
