/*
 * Tests the log lines that animation state tracers write, and when a view's animator controllers
 * carry such tracers. The constructor opens the flow statics, has a headless match register the
 * state names, and only then points EngineLog at a Recorder; Dispose puts the default handler back
 * before it closes the statics. Two tests call the tracers directly, while the middle one builds
 * whole ViewMatch instances with the static AnimStateTracer.AttachedSwitch first on and then
 * restored.
 */
using Client.App;
using Client.Tests.App;
using Client.View;
using IM;
using Platform;
using Platform.Animation;
using Xunit;

namespace Client.Tests.View;

public sealed class AnimStateTracerTests : IDisposable
{
    private readonly IDisposable mStatics = FlowStatics.Open();
    private readonly Recorder mLog = new();

    public AnimStateTracerTests()
    {
        // The default content registers the state names.
        Client.Tests.Match.HeadlessMatch.Create().OnDestroy();
        // The handler goes in after the match above is created and destroyed, so nothing logged by
        // that setup reaches mLog, which some tests compare line for line.
        EngineLog.LogHandler = mLog;
    }

    public void Dispose()
    {
        EngineLog.LogHandler = EngineLog.DefaultLogHandler;
        mStatics.Dispose();
    }

    private sealed class Recorder : IEngineLogHandler
    {
        public readonly List<(EngineLogType Type, string Text)> Lines = new();

        /// <summary>
        /// The invariant culture keeps the decimal point in texts such as NTime:0.5 whatever the
        /// machine's settings.
        /// </summary>
        public void LogFormat(EngineLogType logType, object? context, string format, params object?[] args) =>
            Lines.Add((logType, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args)));

        public void LogException(Exception exception, object? context) => Lines.Add((EngineLogType.Exception, exception.Message));
    }

    [Fact]
    public void TracerLinesNameTheStateAndMarkPlayables()
    {
        var clock = new GameTime();
        var tracer = new AnimStateTracer { Clock = clock };
        var state = new StateInfo(null)
        {
            Data = new AnimCtrlData.State { NameHash = HashMapper.GetHash("Shoot") },
            NormalizedTime = Number.Parse("0.5"),
            Length = Number.Parse("2"),
        };
        tracer.OnEnter(state, null!, 0);
        tracer.OnUpdate(state, null!, 0);
        tracer.OnExit(state, new AnimatorControllerPlayable(new PlayableGraph("g"), new AnimatorController("c")), 0);

        // The entry without a playable is a Warning, while the exit given a controller playable is
        // an Error and says so in its text. Time is the normalized time multiplied by the length,
        // 0.5 * 2 = 1.
        Assert.Equal(
            [
                (EngineLogType.Warning, "0 0 Enter Shoot"),
                (EngineLogType.Log, "0 0 Update Shoot NTime:0.5 Length:2 Time:1"),
                (EngineLogType.Error, "0 0 Exit(Playable) Shoot"),
            ], mLog.Lines);
    }

    [Fact]
    public void WithTheSwitchOnTheDefaultBundleTracesTheTracedKindsAndEveryStatesEntryAndExit()
    {
        // The switch must be on before the ViewMatch is built and loaded, as the controllers
        // looked up below already carry their tracers.
        AnimStateTracer.AttachedSwitch = () => true;
        try
        {
            using var m = new ViewMatch();
            // Stepping the loading routine to its end; the controller manager is read only after
            // that.
            while (m.View.MoveNext())
            {
            }
            var manager = (AnimatorControllerManager)m.View.AcMgr!;
            IM.Player player = m.Match.Players[0]!;
            foreach (AnimCtrlData.State state in player.AnimatorSim!.Data.Layers[0].StateMachine.States)
            {
                AnimStateBehaviour[] behaviours = manager.Get(player.Index, player.BodyType, 0, 0, state.NameHash)!.Behaviours;
                Assert.Contains(behaviours, b => b is TestAnimStateTracer t && t.Name == "anim_general^" + state.Name);
                // Checked in both directions: a state whose tag is traced must have an
                // AnimStateTracer, and one whose tag is not must have none, while the
                // TestAnimStateTracer above is on each state.
                Assert.Equal(AnimStateTracer.Traces(state.Tag), behaviours.Any(b => b is AnimStateTracer));
            }

            // A traced state's entry and updates run inside its controller playable.
            AnimCtrlData.State idle = player.AnimatorSim.Data.Layers[0].StateMachine.States.Single(s => s.Name == "Idle");
            m.PlayerView(0).GetChild<AnimationView>((int)PlayerView.ViewType.AnimationView)!.EnterState(0, idle, default, 0, 0, 0);
            // Entering the state is not enough: the frame evaluates the playable, which produces
            // the update line checked below.
            m.Frame();
            Assert.Contains(mLog.Lines, l => l.Type == EngineLogType.Log && l.Text.Contains(" Update(Playable) Idle NTime:"));
            Assert.Contains(mLog.Lines, l => l.Type == EngineLogType.Error && l.Text.EndsWith(" Enter(Playable) Idle"));
            Assert.Contains(mLog.Lines, l => l.Text.StartsWith("anim_general^Idle ") && l.Text.EndsWith(" Enter"));
        }
        finally
        {
            // The switch is static, so it is restored even when an assertion fails. A null
            // Debugger.Instance counts as off, because null == true is false.
            AnimStateTracer.AttachedSwitch = () => Debugger.Instance?.EnableDebugMsg == true;
        }
        using var off = new ViewMatch();
        while (off.View.MoveNext())
        {
        }
        IM.Player first = off.Match.Players[0]!;
        Assert.DoesNotContain(((AnimatorControllerManager)off.View.AcMgr!).Get(first.Index, first.BodyType, 0, 0,
            HashMapper.GetHash("Shoot"))!.Behaviours, b => b is AnimStateTracer or TestAnimStateTracer);
    }

    [Fact]
    public void TestTracersNumberThemselvesInCreationOrder()
    {
        var first = new TestAnimStateTracer { Name = "a" };
        var second = (TestAnimStateTracer)first.Copy();
        // The counter is static and other tests also create tracers, so the numbers are compared
        // with each other and not with fixed values. InstCount holds the number the next tracer
        // will get.
        Assert.Equal(first.InstID + 1, second.InstID);
        Assert.Equal(second.InstID + 1, TestAnimStateTracer.InstCount);

        second.OnEnter(default, null!, 0);
        second.OnMachineExit();
        // The entry line carries the copy's own number after the name it took from the first
        // tracer; the machine exit line has only the name.
        Assert.Equal([(EngineLogType.Log, "a " + second.InstID + " Enter"), (EngineLogType.Log, "a Machine Exit")], mLog.Lines);
    }
}
