using Client.App;
using Client.Tests.App;
using Client.View;
using IM;
using Platform;
using Platform.Animation;
using Xunit;

namespace Client.Tests.View;

[Collection(AppStaticsCollection.NAME)]
public sealed class AnimStateTracerTests : IDisposable
{
    private readonly Recorder mLog = new();

    public AnimStateTracerTests() => EngineLog.LogHandler = mLog;

    public void Dispose() => EngineLog.LogHandler = EngineLog.DefaultLogHandler;

    private sealed class Recorder : IEngineLogHandler
    {
        public readonly List<(EngineLogType Type, string Text)> Lines = new();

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

        Assert.Equal(
            [
                (EngineLogType.Warning, "0 0 Enter Shoot"),
                (EngineLogType.Log, "0 0 Update Shoot NTime:0.5 Length:2 Time:1"),
                (EngineLogType.Error, "0 0 Exit(Playable) Shoot"),
            ], mLog.Lines);
    }

    [Fact]
    public void TestTracersNumberThemselvesInCreationOrder()
    {
        var first = new TestAnimStateTracer { Name = "a" };
        var second = (TestAnimStateTracer)first.Copy();
        Assert.Equal(first.InstID + 1, second.InstID);
        Assert.Equal(second.InstID + 1, TestAnimStateTracer.InstCount);

        second.OnEnter(default, null!, 0);
        second.OnMachineExit();
        Assert.Equal([(EngineLogType.Log, "a " + second.InstID + " Enter"), (EngineLogType.Log, "a Machine Exit")], mLog.Lines);
    }
}
