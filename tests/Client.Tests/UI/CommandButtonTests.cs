/*
 * Checks the press state of command buttons, and of the show buttons that answer a confirm event,
 * in a scene stepped by hand. Make adds a button with a child click image and steps the loop once
 * before a test touches it. RecordingButton notes each ChangePress and UpdateButton call, so a
 * test can compare those overrides with the OnButtonPressChanged event and with the visible click
 * image.
 */
using Client.App;
using Client.UI;
using IM;
using Platform;
using Platform.UI;

namespace Client.Tests.UI;

public sealed class CommandButtonTests : IDisposable
{
    private readonly GameLoop mLoop = new(new StillClock());

    public void Dispose() => mLoop.Scene.DestroyAll();

    /// <summary>
    /// The click image goes in through the initializer so that the button already has it when it is
    /// added to the object.
    /// </summary>
    private T Make<T>(string name, out GameObject click) where T : CommandButton, new()
    {
        GameObject obj = mLoop.Scene.CreateObject(name);
        click = obj.CreateChild("click");
        var button = obj.AddComponent(new T { ClickImage = click });
        mLoop.Step();
        return button;
    }

    private static PointerEventData Pointer() => new(0, System.Numerics.Vector2.Zero);

    [Fact]
    public void AFingerSlidingOffKeepsThePressUntilItIsLifted()
    {
        var button = Make<RecordingButton>("b", out GameObject click);
        var changes = new List<bool>();
        button.OnButtonPressChanged += b => changes.Add(b.IsPressed);
        Assert.False(click.Active);

        button.OnPointerDown(Pointer());
        Assert.True(click.Active);
        // Leaving the button does not end the press; only the lift on the next line does, so
        // exactly one press and one release are reported.
        button.OnPointerExit(Pointer());
        Assert.True(button.IsPressed);
        button.OnPointerUp(Pointer());

        Assert.Equal([true, false], changes);
        Assert.Equal([true, false], button.Presses);
        Assert.False(click.Active);

        // The button is already up, so neither way of releasing it again may raise the event or
        // call ChangePress.
        button.IsPressed = false;
        button.Release();
        Assert.Equal([true, false], changes);
        Assert.Equal([true, false], button.Presses);
    }

    [Fact]
    public void EnablingReleasesSilentlyAndANewCommandUpdatesOnce()
    {
        var button = Make<RecordingButton>("b", out GameObject click);
        int changes = 0;
        button.OnButtonPressChanged += _ => changes++;
        button.IsPressed = true;

        // Enabling again clears the press and hides the click image, but tells nobody: the count
        // stays at the 1 from the press, and Presses holds no false.
        button.Enabled = false;
        button.Enabled = true;
        Assert.False(button.IsPressed);
        Assert.False(click.Active);
        Assert.Equal(1, changes);
        Assert.Equal([true], button.Presses);

        // Setting the same command a second time is no change, so UpdateButton runs once for the
        // two assignments.
        button.CurrentCommand = Command.Shoot;
        button.CurrentCommand = Command.Shoot;
        Assert.Equal(1, button.Updates);
    }

    [Fact]
    public void OnlyTheConfirmedShowButtonIsMarkedAndAllStopListening()
    {
        var events = new EventEngine();
        var buttons = new List<(ShowCommandButton Button, GameObject Click)>();
        for (int id = 1; id <= 3; id++)
        {
            GameObject obj = mLoop.Scene.CreateObject("show" + id);
            GameObject click = obj.CreateChild("click");
            click.Active = false;
            var button = new ShowCommandButton { Events = events, ClickImage = click };
            // Id and click image are set before the button joins the scene, so it is complete when
            // it wakes.
            button.Initialize(id, "show", false);
            obj.AddComponent(button);
            buttons.Add((button, click));
        }
        mLoop.Step();
        // Pressing a show button does not light its image by itself; that waits for the confirm
        // event.
        buttons[0].Button.OnPointerDown(Pointer());
        Assert.False(buttons[0].Click.Active);

        // The parameter is matched against the id, so 2 marks the second button. All three are
        // disabled by it, which is why the later confirm of 1 changes nothing.
        events.DispatchEvent(GameEventID.OnShowConfirm, GameEventParam.CreateIntParam(2));

        Assert.Equal([false, true, false], buttons.Select(b => b.Click.Active));
        Assert.All(buttons, b => Assert.False(b.Button.Enabled));
        events.DispatchEvent(GameEventID.OnShowConfirm, GameEventParam.CreateIntParam(1));
        Assert.False(buttons[0].Click.Active);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    public void AShowButtonIsEnabledForEveryShowButTheFirst(int index, bool enable)
    {
        // Only the index decides IsEnable: 0 gives false, 2 gives true. ForceDisable is stored
        // beside it and does not alter it. Initialize needs no scene object here.
        var button = new ShowCommandButton();
        button.Initialize(index, "name", true);
        Assert.Equal((index, enable, true, "name"), (button.Id, button.IsEnable, button.ForceDisable, button.ShowName));
    }

    private sealed class RecordingButton : CommandButton
    {
        public List<bool> Presses { get; } = [];
        public int Updates { get; private set; }

        public override void ChangePress(bool isPress)
        {
            base.ChangePress(isPress);
            Presses.Add(isPress);
        }

        public override void UpdateButton() => Updates++;
    }

    private sealed class StillClock : IClock
    {
        /// <summary>
        /// A constant time means that steps of the loop see no time pass between them.
        /// </summary>
        public double Now => 0;
    }
}
