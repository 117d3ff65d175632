/*
 * Checks how a player's Orientation turns the facing toward the basket while an orient key event
 * runs. The constructor places player 0 of an AnimatedMatch and fetches the Shield state that
 * Start takes. Some tests then drive the orientation by hand, passing a facing to Update and
 * reading the one it returns. The last test goes through whole match steps instead and reads the
 * facing from the player's movement.
 */
using Core.Tests.math;
using IM;
using static Core.Tests.animation.AnimFixtures;

namespace Core.Tests.animation;

public sealed class OrientationTests : IDisposable
{
    private readonly AnimatedMatch mM = new();
    private readonly Player mPlayer;
    private readonly Orientation mOrientation;
    private readonly AnimCtrlData.State mShield;

    public OrientationTests()
    {
        mPlayer = mM.P(0);
        // From here the basket must not lie straight along Forward, since the tests look for a
        // facing that has changed from it.
        mPlayer.Movement.Position = new Vector3(4, 0, 8);
        mPlayer.Movement.Forward = Vector3.Forward;
        mOrientation = mPlayer.OrientationSim!;
        mShield = mM.Data.GetState(H("Shield"))!;
    }

    public void Dispose() => mM.Dispose();

    /// <summary>
    /// The begin and end are in the same unit as the time given to Start, and the one parameter
    /// names the target to face.
    /// </summary>
    private static KeyEvent Orient(string begin, string end) => new()
    {
        ID = 300, Type = KeyEventType.Orient, BeginTime = N(begin), EndTime = N(end), Params = [new Number((int)OrientTarget.Basket)],
        Name = new NameHash(H("pl.shield"), "pl.shield"),
    };

    private void Start(KeyEvent evt, string time) =>
        mOrientation.Start(new SkillSubject(mPlayer, null, null), mShield, N(time), evt, false, Vector3.Forward);

    [Fact]
    public void TheTurnInterpolatesToTheBasketByTheEventsEnd()
    {
        // The event has 0.5 - 0.2 = 0.3 left when it starts, which takes 9 updates of STEP.
        Start(Orient("0.2", "0.5"), "0.2");
        Assert.True(Vector3.Approximately(mPlayer.DirToBasket(), mOrientation.OrientDir, N("0.001")));
        Assert.Equal(IM.Math.Clamp01(N("0.5") - N("0.2")) * Number.One, mOrientation.Duration);
        Vector3 forward = Vector3.Forward;
        int steps = 0;
        // Update turns from the facing it is given, so its result is fed back in. The last update
        // clears both Enabled and the event.
        while (mOrientation.Enabled)
        {
            forward = mOrientation.Update(AnimatedMatch.STEP, forward);
            steps++;
        }
        Assert.Equal(9, steps);
        Assert.True(Vector3.Approximately(mOrientation.TargetDir, forward, N("0.002")), forward.ToString());
        Assert.Null(mOrientation.Event);
    }

    [Fact]
    public void AnEventAlreadyOverSnapsAtTheFirstUpdate()
    {
        // What is left of the event, 0.2 - 0.5, is negative and becomes a duration of zero, so a
        // single update reaches the target.
        Start(Orient("0.1", "0.2"), "0.5");
        Assert.Equal(Number.Zero, mOrientation.Duration);
        Vector3 forward = mOrientation.Update(AnimatedMatch.STEP, Vector3.Forward);
        Assert.True(Vector3.Approximately(mOrientation.TargetDir, forward, N("0.001")));
        Assert.False(mOrientation.Enabled);
        Assert.Null(mOrientation.Event);
    }

    [Fact]
    public void AZeroTargetLeavesTheFacingWhileTheTimeRuns()
    {
        Start(Orient("0.2", "0.5"), "0.2");
        // A zero vector gives no direction to turn to, so Update hands back the facing it got, yet
        // the ninth update still ends the run.
        mOrientation.TargetDir = Vector3.Zero;
        Vector3 forward = new(1, 0, 0);
        for (int i = 0; i < 9; i++) Assert.Equal(forward, mOrientation.Update(AnimatedMatch.STEP, forward));
        Assert.False(mOrientation.Enabled);
    }

    [Fact]
    public void AStopLetsOneMoreStepTurnAndAnIdleUpdateOnlyResets()
    {
        Start(Orient("0.2", "0.5"), "0.2");
        mOrientation.Stop();
        // The update after Stop still turns and drops the event; the next one returns its input
        // and sets Time back to zero.
        Vector3 turned = mOrientation.Update(AnimatedMatch.STEP, Vector3.Forward);
        Assert.NotEqual(Vector3.Forward, turned);
        Assert.Null(mOrientation.Event);
        Assert.Equal(Vector3.Left, mOrientation.Update(AnimatedMatch.STEP, Vector3.Left));
        Assert.Equal(Number.Zero, mOrientation.Time);
    }
    /// <summary>
    /// The state's step asks the orientation while it has an event or times to reset: it turns the player, once more
    /// after a stop, and an event dropped from outside still gets its times reset; an idle orientation leaves the facing.
    /// </summary>
    [Fact]
    public void TheStateStepTurnsWithAnEventAndResetsTheTimesOfADroppedOne()
    {
        // No movement direction: the idle state's own turn stays out of it.
        mPlayer.Movement.Direction = Vector3.Zero;
        // A step with an idle orientation must keep the facing, so that the changes below can be
        // put down to the orientation.
        mM.Step();
        Assert.Equal(Vector3.Forward, mPlayer.Movement.Forward);

        Start(Orient("0.2", "0.5"), "0.2");
        mM.Step();
        Vector3 first = mPlayer.Movement.Forward;
        Assert.NotEqual(Vector3.Forward, first);
        mOrientation.Stop();
        mM.Step();
        Vector3 stopped = mPlayer.Movement.Forward;
        Assert.NotEqual(first, stopped);
        // The step after the stop was the last to turn, so three more leave the facing where it
        // was.
        mM.Steps(3);
        Assert.Equal(stopped, mPlayer.Movement.Forward);

        Start(Orient("0.2", "0.5"), "0.2");
        mM.Steps(2);
        Assert.NotEqual(Number.Zero, mOrientation.Time);
        // Takes the event away without Stop while Time still holds two steps, so the reset has to
        // be triggered by the leftover times alone.
        mOrientation.Event = null;
        mOrientation.Enabled = false;
        mM.Step();
        Assert.Equal((Number.Zero, Number.Zero), (mOrientation.Time, mOrientation.Duration));

        // An event set from outside, without a start, is stepped too: the stopped orientation drops it.
        mOrientation.Event = Orient("0.2", "0.5");
        mM.Step();
        Assert.Null(mOrientation.Event);
    }
}
