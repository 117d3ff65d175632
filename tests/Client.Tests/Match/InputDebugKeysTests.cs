/*
 * Checks which debug keys reach the input route under each pair of debugger flags. The test swaps
 * a set of held keys into the static Keys.Source, runs one frame of the swipe rig with them and
 * one without, and compares the calls DebugRoute noted, in their order.
 */
using Client.Match.Input;
using Client.Tests.Net;
using IM;
using Platform;

namespace Client.Tests.Match;

/// <summary>The reader's debug keys reach the control switches only with the debug flag on.</summary>
public sealed class InputDebugKeysTests : IDisposable
{
    private readonly IDisposable mStatics = FlowStatics.Open();
    private readonly IKeySource? mSavedKeys = Keys.Source;

    /// <summary>
    /// Keys.Source is static, so the saved source is put back, or later tests would read this
    /// test's fake keys.
    /// </summary>
    public void Dispose()
    {
        Keys.Source = mSavedKeys;
        mStatics.Dispose();
    }

    [Theory]
    [InlineData(true, true, "F1", "state")]
    [InlineData(true, true, "T+Space", "player")]
    [InlineData(true, true, "T", "")]
    [InlineData(true, false, "T+Space", "")]
    [InlineData(true, true, "T+Space+F1", "player,state")]
    [InlineData(false, true, "F1", "")]
    [InlineData(false, true, "T+Space", "")]
    public void KeysOfOneFrameSwitchThePlayerOrTheControlState(bool debug, bool switchAllowed, string pressed, string expected)
    {
        var rig = new SwipeRig();
        var route = new DebugRoute();
        rig.Reader.Route = route;
        using IDisposable debugger = Debugger.InFlow(new DummyDebugger { EnableDebugMsg = debug, EnableSwitchPlayer = switchAllowed });
        var keys = new PressedKeys();
        Keys.Source = keys;

        keys.Pressed.UnionWith(pressed.Split('+').Select(Enum.Parse<Key>));
        rig.Frame();
        // The second frame holds no key; since expected covers both frames, a call made on release
        // would fail the test.
        keys.Pressed.Clear();
        rig.Frame();

        Assert.Equal(expected, string.Join(',', route.Calls));
    }

    private sealed class DebugRoute : IMatchInputRoute, IDebugControlRoute
    {
        public readonly List<string> Calls = [];

        public void AddInput(DragInputType drg, short x, short y) { }

        public void SwitchControlPlayer() => Calls.Add("player");

        public void SwitchControlState() => Calls.Add("state");
    }

    private sealed class PressedKeys : IKeySource
    {
        public readonly HashSet<Key> Pressed = [];

        public bool IsKeyPressed(Key key) => Pressed.Contains(key);
    }
}
