using Client.Match.Input;
using Client.Tests.App;
using Client.Tests.View;
using Client.UI;
using IM;
using Net.Message;
using Platform;
using Platform.UI;

namespace Client.Tests.UI;

public sealed class HudControlsTests
{
    private static MatchHUD Hud(ViewMatch m, GameObject? input = null, CommandSetConfig? sets = null, bool controlsAct = true)
    {
        MatchHUD hud = MatchHudLayout.Create(m.Host.Scene, null, new MatchHudServices
        {
            Match = m.Match, MainPlayer = () => m.View.MainPlayer, View = () => m.View, Input = input, CommandSets = sets,
            ControlsAct = controlsAct,
        });
        m.View.HUD = hud;
        return hud;
    }

    private static void Frame(ViewMatch m)
    {
        m.Frame();
        m.Host.Frame(ViewMatch.FRAME);
    }

    // The default trigger switches the controlled player's meter on, so it shows from the start of the timed release
    // to the end of the shot; a meter that nothing switched on never shows. Each player view carries a meter of its
    // own, and the other player's never shows.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheTimingMeterShowsDuringAShotOnlyWhenTheTriggerSwitchedItOn(bool triggered)
    {
        using var m = new ViewMatch();
        Hud(m);
        var meter = (ShootStrength)m.View.MainPlayer!.ShootStrength!;
        int main = m.View.MainPlayer.Index;
        var bars = new UIStrengthBar[2];
        for (int i = 0; i < 2; i++)
        {
            bars[i] = MatchHudLayout.BuildStrength(m.Host.Scene.CreateObject("Strength"));
            m.PlayerView(i).AttachStrengthBar(bars[i]);
        }
        UIStrengthBar mine = bars[main], other = bars[1 - main];
        m.PlayUntil(() => m.Match.StateMachine.CurState == MatchStateType.Playing && m.View.MainPlayer!.WithBall, 30 * 20);
        Assert.True(m.Match.StateMachine.CurState == MatchStateType.Playing && m.View.MainPlayer!.WithBall, m.Match.StateMachine.CurState + " " + m.View.MainPlayer?.WithBall);
        Assert.True(meter.Enabled, "the default trigger did not switch the meter on");
        if (!triggered)
            meter.Enabled = false;
        Frame(m);
        Assert.False(mine.Grid.Active);

        m.Step(0, new ClientInput(DragInputType.Down, 0, 0, 0), new ClientInput(DragInputType.Up, 0, 160, 0));
        bool shown = false;
        for (int i = 0; i < 60 && !(shown && m.View.MainPlayer!.StateMachine!.SkillStateType != PlayerStateType.Shoot); i++)
        {
            m.Step();
            Frame(m);
            shown |= mine.Grid.Active;
            Assert.False(other.Grid.Active);
        }
        Assert.Equal(triggered, shown);
        // The shot is over: the meter is hidden again.
        Frame(m);
        Assert.False(mine.Grid.Active);
    }

    // The meter's height is a length of swipe: the same window pixels whatever the window's size and the HUD's
    // scale, so its band lies where the finger has to go. Zones at 64.5 of the 129-unit layout: half way up.
    [Theory]
    [InlineData(1280, 720, 640, 600, -1)]
    [InlineData(800, 600, 400, 520, -1)]
    [InlineData(800, 600, 60, 520, 1)] // too near the left edge for the guide: right of the finger
    public void TheDragMeterStandsLifeSizeBesideThePressAndSaysWhyAPressMadeNoShot(int width, int height, float x,
        float y, int side)
    {
        using var m = new ViewMatch();
        MatchHUD hud = Hud(m);
        hud.GameObject.GetComponent<Canvas>()!.ScreenSize = new System.Numerics.Vector2(width, height);
        Frame(m);
        MatchSwipeHud swipe = hud.SwipeHud!;
        swipe.PlaceScoringZones(new System.Numerics.Vector2(1.62f, DragInput.METER_HEIGHT / 2));
        swipe.SizeScoringZone(0, new System.Numerics.Vector2(4, 15));
        swipe.PlaceMeter(new System.Numerics.Vector2(x, y), 288);
        // A frame without a finger down would take the marker away again: the layout is read as placed.
        swipe.SetMarkerVisible(true);
        hud.GameObject.GetComponent<Canvas>()!.UpdateLayout();

        RectTransform meter = swipe.Meter.GetComponent<RectTransform>()!;
        RectTransform band = swipe.ScoringZones[0];
        float foot = height - y;
        Assert.True(swipe.Meter.ActiveInHierarchy && swipe.Guide.ActiveInHierarchy);
        Assert.Equal(288, meter.WorldSize.Y, 0.5f);
        Assert.Equal(x + side * MatchSwipeHud.METER_SIDE, meter.WorldPosition.X, 0.5f);
        Assert.Equal(foot, meter.WorldPosition.Y, 0.5f);
        Assert.Equal(foot + 144, band.WorldCenter.Y, 0.5f);
        Assert.Equal(15 * 288f / DragInput.METER_HEIGHT, band.WorldSize.Y, 0.5f);
        // The guide beside the band, on the meter's far side from the finger.
        RectTransform guide = swipe.Guide.GetComponent<RectTransform>()!;
        Assert.Equal(foot + 144, guide.WorldCenter.Y, 0.5f);
        Assert.Equal(side, MathF.Sign(guide.WorldCenter.X - meter.WorldPosition.X));

        // Let go too short: the meter stays for a moment and says so, then goes.
        swipe.ShowMiss(SwipeMiss.TooShort);
        Frame(m);
        Assert.True(swipe.Meter.ActiveInHierarchy && swipe.Guide.ActiveInHierarchy);
        Assert.False(swipe.Marker.ActiveInHierarchy);
        Assert.Equal(SwipeMiss.TooShort, swipe.ShownMiss);
        Assert.StartsWith("Too short", swipe.GuideText.Value, StringComparison.Ordinal);
        m.Host.Frames((int)(MatchSwipeHud.MISS_SECONDS / ViewMatch.FRAME) + 2, ViewMatch.FRAME);
        Assert.False(swipe.Meter.ActiveInHierarchy || swipe.Guide.ActiveInHierarchy);
        Assert.Equal(SwipeMiss.None, swipe.ShownMiss);

        // Refused while the ball is away: only the reason, where the guide stands.
        swipe.PlaceMeter(new System.Numerics.Vector2(x, y), 288);
        swipe.ShowMiss(SwipeMiss.NotNow);
        Frame(m);
        hud.GameObject.GetComponent<Canvas>()!.UpdateLayout();
        Assert.False(swipe.Meter.ActiveInHierarchy);
        Assert.True(swipe.Guide.ActiveInHierarchy);
        Assert.Equal(foot + 144, guide.WorldCenter.Y, 0.5f);
    }

    [Fact]
    public void WhereTheInputsTakeNoCommandsTheButtonsAndTheStickAreNotShown()
    {
        using var m = new ViewMatch();
        GameObject input = m.Host.Scene.CreateObject("MatchInput");
        input.AddComponent<DragInput>();
        input.AddComponent<InputReader>();
        var sets = new CommandSetConfig();
        sets.ReadConfig("""<CommandSet><Job id="1"><Set index="0"><Command>Shoot</Command></Set></Job></CommandSet>""");
        MatchHUD hud = Hud(m, input, sets, controlsAct: false);
        Frame(m);

        Assert.All(hud.CommandPanel!.Buttons, b => Assert.False(b.GameObject.ActiveInHierarchy));
        Assert.False(hud.CommandPanel.Joystick!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void CommandButtonsShowTheOfferedSetsAndAPressOrStickReachesTheInputReader()
    {
        using var m = new ViewMatch();
        GameObject input = m.Host.Scene.CreateObject("MatchInput");
        var drag = input.AddComponent<DragInput>();
        var reader = input.AddComponent<InputReader>();
        var sets = new CommandSetConfig();
        sets.ReadConfig("""
            <CommandSet><Job id="1">
              <Set index="0"><Command>Break</Command><Command>Shoot</Command></Set>
              <Set index="1"><Command>Block</Command></Set>
            </Job></CommandSet>
            """);
        MatchHUD hud = Hud(m, input, sets);
        var commands = new List<Command>();
        var moves = new List<Dir>();
        reader.OnCommand += commands.Add;
        reader.OnMoveDir += moves.Add;
        Frame(m);

        Assert.Same(hud.SwipeHud, drag.Hud);
        // A press on a button is the button's, not the start of a swipe.
        Assert.True(drag.TakenByControl!(new System.Numerics.Vector2(1170, 610)));
        Assert.False(drag.TakenByControl(new System.Numerics.Vector2(640, 300)));
        Assert.Same(reader, hud.InputReader);
        MatchCommandButton[] buttons = hud.CommandPanel!.Buttons;
        // The set's command that the player's skills offer; a set with nothing offered stays hidden.
        Assert.True(buttons[0].GameObject.ActiveInHierarchy);
        Assert.Equal(Command.Shoot, buttons[0].CurrentCommand);
        Assert.False(buttons[1].GameObject.ActiveInHierarchy);
        Assert.True(hud.CommandPanel.Joystick!.GameObject.ActiveInHierarchy);

        buttons[0].OnPointerDown(new PointerEventData(1, new System.Numerics.Vector2(1100, 600)));
        buttons[0].OnPointerUp(new PointerEventData(1, new System.Numerics.Vector2(1100, 600)));
        Assert.Equal([Command.Shoot], commands);

        // The stick pushed up and to the right (window y down), then released.
        hud.CommandPanel.Joystick.Position = new System.Numerics.Vector2(30, -30);
        m.Host.Frame(ViewMatch.FRAME);
        hud.CommandPanel.Joystick.Position = System.Numerics.Vector2.Zero;
        m.Host.Frame(ViewMatch.FRAME);
        Assert.Equal([InputSource.ConvertToDirection(30, 30), Dir.None], moves);
    }

    [Fact]
    public void ThePlayersNamesReachTheBoardTheHeadUpTagsAndTheInSceneTags()
    {
        using var m = new ViewMatch();
        MatchHUD hud = Hud(m);
        GameObject canvas = m.Host.Scene.CreateObject("InScene");
        MatchInSceneLayout.BuildCanvas(canvas);
        IReadOnlyList<MatchPlayerTag> tags = MatchPlayerTags.Place(m.View, canvas, parent =>
        {
            GameObject tag = parent.CreateChild(MatchInSceneLayout.PLAYER_TAG);
            MatchInSceneLayout.Build(tag, MatchInSceneLayout.PLAYER_TAG, null);
            return tag;
        }, () => true, () => 0);
        Frame(m);
        Frame(m);

        string me = m.Match.Players[0]!.Name!, him = m.Match.Players[1]!.Name!;
        Assert.NotEqual(me, him);
        Assert.Equal(me, hud.PlayerTags!.Me.PlayerName.Value);
        Assert.Equal(him, hud.PlayerTags.Thire.PlayerName.Value);
        Assert.Equal([me, him], tags.Select(t => t.View?.Player.Name));
        // The in-scene tags follow their players' models once those are there.
        Assert.All(tags, t => Assert.NotNull(t.Follow!.Target));
    }
}
