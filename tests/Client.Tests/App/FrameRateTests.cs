using Client.App;
using Client.Match;
using Platform;

namespace Client.Tests.App;

/// <summary>What the window's frame cap hears from the game: the player's setting, and whether anything runs that
/// needs every frame.</summary>
public sealed class FrameRateTests : IDisposable
{
    private readonly AppHost mHost = new();

    public void Dispose()
    {
        SettingsManager.Host = null;
        Display.FrameRate = -1;
        mHost.Dispose();
    }

    public static TheoryData<MatchProcessState?, bool, bool, bool> States => new()
    {
        // the match's state (null: none made), local, paused, idle
        { null, true, false, true },
        { MatchProcessState.None, true, false, true },
        { MatchProcessState.Loading, true, false, false },
        { MatchProcessState.Gaming, true, false, false },
        { MatchProcessState.Gaming, true, true, true },
        // Online the match goes on behind the pause screen.
        { MatchProcessState.Gaming, false, true, false },
        { MatchProcessState.Over, true, false, false },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void TheGameIsIdleOnlyWhenNoMatchIsInPlayOrTheLocalOneIsPaused(MatchProcessState? state, bool local, bool paused, bool idle)
    {
        if (state is { } process)
        {
            MatchManager.Instance.ProcessState = process;
            MatchManager.Instance.IsLocalMode = local;
        }
        ApplicationManager.Instance.OnApplicationPause(paused);

        Assert.Equal(idle, ApplicationManager.IsIdle());
    }

    [Fact]
    public void TheSettingIsTheWindowsCapAndNoneIsTheDisplaysRate()
    {
        SettingsManager.Host = new ClientSettingsHost();
        Assert.Equal(-1, SettingsManager.FrameRate);
        SettingsManager.FrameRate = 30;
        Assert.Equal(30, Display.FrameRate);
        SettingsManager.FrameRate = 0;
        Assert.Equal(0, Display.FrameRate);
    }
}
