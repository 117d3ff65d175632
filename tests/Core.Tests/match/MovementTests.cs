/*
 * Tests where players may stand and how they move: court limits and areas, the movement component
 * with its restrictions and leash, queued modifiers, the input dispatcher, and the collider that
 * keeps players apart. A MatchScope supplies the match and fake components whose recorded calls
 * are compared as text. MovementTests changes state through setters or through modifiers that
 * match.Update applies. PlayerSeparationTests places two players close together with CloseDuel and
 * inspects the velocity AdjustMoveSpeed returns.
 */
using Core;
using Core.Tests.config;
using Core.Tests.math;
using IM;
using IM.Config;

namespace Core.Tests.match;

public sealed class MovementTests
{
    private static Number N(string text) => Number.Parse(text);

    /// <summary>
    /// X is limited to 8.375 on both sides and Z to the range from 1.6 to 13.4, while the height
    /// passes through unchanged. The second case keeps its Y of 2.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Clamps => new()
    {
        { new Vector3(9, 0, 0), new Vector3(new Number(8, 375000), Number.Zero, new Number(1, 600000)) },
        { new Vector3(0, 2, 20), new Vector3(Number.Zero, new Number(2), new Number(1, 600000) + new Number(11, 800000)) },
        { new Vector3(-9, 0, 5), new Vector3(-new Number(8, 375000), Number.Zero, new Number(5)) },
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void TheCourtClampsToThePlayableRectangle(Vector3 position, Vector3 restricted)
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        Assert.Equal(restricted, match.Court.Restrict(position, null));
    }

    [Fact]
    public void ALeashHoldsOnlyItsPlayerAndOnlyWhileEnabled()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        Player home = match.Players[0]!;
        Player away = match.Players[1]!;
        var center = new Vector3(0, 1, 5);
        var pos = new Vector3(3, 0, 5);
        home.Movement.Forward = Vector3.Forward;
        // Movement has to be disabled before the lock, because the side on which the leash lies
        // depends on it.
        home.Movement.Enabled = false;
        home.Movement.LockArea(center, new Number(2));
        Assert.True(home.Movement.IsLockArea);
        // Disabled facing the basket: the leash lies on the forward x up side (-x), centred at x = -2.
        Assert.Equal(new Vector3(0, 1, 5), match.Court.Restrict(new Vector3(7, 0, 5), home));
        // The leash reaches from x = -4 to x = 0, so -5 is pulled to -4 and the 7 above to 0. The
        // height comes from the leash centre, not from the position passed in.
        Assert.Equal(new Vector3(-4, 1, 5), match.Court.Restrict(new Vector3(-5, 0, 5), home));
        // The same point would be moved for home, whose leash ends at x = 0; another player or
        // null ignores the leash.
        Assert.Equal(pos, match.Court.Restrict(pos, away));
        Assert.Equal(pos, match.Court.Restrict(pos, null));
        home.Movement.UnLockArea();
        Assert.Equal(pos, match.Court.Restrict(pos, home));
    }

    [Theory]
    [InlineData("50", "50", Court.Area.Invalid)]
    [InlineData("0", "11", Court.Area.Special)]
    [InlineData("0", "9.5", Court.Area.Near)]
    [InlineData("0", "7", Court.Area.Middle)]
    [InlineData("0", "4", Court.Area.Far)]
    [InlineData("0", "2", Court.Area.UltraFar)]
    public void TheLowestAreaIdHoldingThePointWins(string x, string z, Court.Area area)
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        Assert.Equal(area, match.Court.GetArea(new Vector3(N(x), Number.Zero, N(z))));
        // Invalid is no area in the table, so only real areas are checked through InArea, which
        // takes court X and Z as a Vector2.
        if (area != Court.Area.Invalid)
            Assert.True(match.Court.InArea(new Vector2(N(x), N(z)), (int)area));
    }

    [Fact]
    public void TheCourtReadsItsConstantsAndLinesFromTheAreaTable()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        Assert.Equal(new Vector3(Number.Zero, N("3.05"), N("12.17")), match.Court.RimCenter);
        Assert.Equal((N("6.75"), new Vector3(N("0.5"), N("3.05"), N("12.4"))), (match.Court.Radius3PT, match.Court.BounceBoardPointRight));
        // Inside the arc the line is ahead (negative), outside behind.
        Assert.True(match.Court.DistTo3PTLine(new Vector2(Number.Zero, new Number(10))) < Number.Zero);
        Assert.True(match.Court.DistTo3PTLine(new Vector2(Number.Zero, new Number(4))) > Number.Zero);
        // The 60 degree fan is as wide as (13.4 - 12.17) x tan 30 at the far edge.
        Number half = match.Court.GetSpecialHalfLength();
        Assert.True(Number.Approximately(half, N("0.71"), N("0.01")), half.ToString());
    }

    // Two matches over area tables with different baskets at once: each reads its own rim and board, whichever
    // court was built last.
    [Fact]
    public void MatchesOverDifferentBasketsEachReadTheirOwnRim()
    {
        var tables = new TableSet();
        // Only the rim's X and Z are replaced here; its height of 3.05 comes from another constant
        // and stays.
        tables.Area[2] = "  <Constant name=\"Basket\" value=\"(3, 10)\"/>";
        tables.Area[4] = "  <Constant name=\"BounceBoardPointRight\" value=\"(3.5, 3.05, 10.2)\"/>";
        using var movedScope = new MatchScope(tables);
        using var scope = new MatchScope();
        // The moved match is built first on purpose: if the rim were shared, building the plain
        // one would overwrite it and the first pass of the loop would fail.
        Match moved = movedScope.Duel();
        Match plain = scope.Duel();
        foreach ((Match match, Vector3 rim, Vector3 board) in new[]
        {
            (moved, new Vector3(new Number(3), N("3.05"), new Number(10)), new Vector3(N("3.5"), N("3.05"), N("10.2"))),
            (plain, TableSet.RIM, new Vector3(N("0.5"), N("3.05"), N("12.4"))),
        })
        {
            Assert.Equal((rim, board), (match.Court.RimCenter, match.Court.BounceBoardPointRight));
            // Both players and the ball stand straight in front of their own rim, 4 m out.
            Player player = match.Players[0]!;
            player.Movement.Position = new Vector3(rim.X, Number.Zero, rim.Z - new Number(4));
            Assert.Equal(Vector3.Forward, player.DirToBasket());
            // Distance is measured on the ground. Including the rim height of 3.05 would give
            // about 5.03 instead of 4.
            Assert.Equal(new Number(4), player.DistToBasket());
            Assert.Equal(Dir.Forward, MatchUtils.TransformInputDir(player, InputDirType.Basket, Vector3.Forward));
            Ball ball = match.Balls[0];
            ball.Position = player.Movement.Position;
            Assert.Equal(Vector3.Forward, ball.DirToBasket());
        }
    }

    [Fact]
    public void EnablingAndDisablingFollowTheRestrictionsOnce()
    {
        using var scope = new MatchScope();
        // This must be set before Duel, since the animators are looked up per player once the
        // match is built.
        scope.Components.WithAnimators = true;
        Match match = scope.Duel();
        Player player = match.Players[0]!;
        PlayerMovement movement = player.Movement;
        FakeAnimator animator = scope.Components.Animators[player];
        movement.Position = new Vector3(0, 0, 5);
        movement.Forward = Vector3.Forward;
        movement.Speed = new Number(3);
        // Only the speed reaches the animator; setting position and facing leaves no call.
        Assert.Equal(["Float Speed 3"], animator.Calls);

        player.AddActionRestriction(ActionRestriction.Disabled);
        Assert.Equal((Number.Zero, Vector3.Zero, true), (movement.Speed, movement.Velocity, movement.LockLeft));
        // The speed is set by hand while movement is already disabled. If the second restriction
        // ran the disabling again, it would be reset to 0.
        movement.Speed = new Number(2);
        player.AddActionRestriction(ActionRestriction.WaitCountdown);
        Assert.Equal(new Number(2), movement.Speed);

        movement.Direction = Vector3.Right;
        movement.LockArea(Vector3.Zero, Number.One);
        // Both restrictions go at once, and with none left movement is enabled again, which clears
        // the direction and releases the leash.
        player.RemoveActionRestriction(ActionRestriction.Disabled | ActionRestriction.WaitCountdown);
        Assert.Equal((Vector3.Zero, false), (movement.Direction, movement.IsLockArea));
    }

    [Fact]
    public void FacingClearsTheDirection()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        PlayerMovement movement = match.Players[0]!.Movement;
        movement.Position = new Vector3(0, 0, 5);
        movement.Direction = Vector3.Right;
        // The target is 3 higher than the player, yet the facing stays level because height is
        // ignored.
        movement.FaceTo(new Vector3(0, 3, 9));
        Assert.Equal((Vector3.Forward, Vector3.Zero), (movement.Forward, movement.Direction));
        movement.BackOnTo(new Vector3(0, 0, 9));
        Assert.Equal(Vector3.Back, movement.Forward);
    }

    [Fact]
    public void MovementAndAttributeModifiersApplyAtTheEndOfTheStep()
    {
        using var log = new LogCapture();
        using var scope = new MatchScope();
        Match match = scope.Duel();
        Player away = match.Players[1]!;
        int executed = 0;
        RxAdaptation.Subscribe<ModifierExecutedEvent>(match.Subject, _ => executed++);
        // Enqueuing changes nothing by itself; the modifiers take effect during match.Update.
        match.ModifierQueue.Enqueue(new PlayerMovementModifier(1, new Vector3(1, 0, 4), Vector3.Left));
        match.ModifierQueue.Enqueue(new PlayerAttributeModifier(1, Attr.ShootNear, BuffAddType.CENTERAREAADD, 3, true));
        match.ModifierQueue.Enqueue(new PlayerAttributeModifier(1, Attr.ShootNear, BuffAddType.RIMBOARDAREAADD, 2, false));
        match.ModifierQueue.Enqueue(new PlayerAttributeModifier(1, Attr.ShootNear, BuffAddType.CHANCEBALLADDSCORE, 9, false));
        // There is no player 5. The modifier logs an error but still counts as executed, which is
        // why five events are expected below.
        match.ModifierQueue.Enqueue(new PlayerMovementModifier(5, Vector3.Zero, Vector3.Zero));

        match.Update(null);
        Assert.Equal((new Vector3(1, 0, 4), Vector3.Left), (away.Movement.Position, away.Movement.Forward));
        // The first two bonuses take the queued amounts 3 and 2. The chance ball score reads 2
        // although 9 was queued.
        Assert.Equal((new Number(3), new Number(2), 2), (away.ShootCenterAreaLenthADD, away.BuffAddBuleArea, away.ChanceBallExtarGetScore));
        Assert.Equal(5, executed);
        Assert.Equal(["[1,Match] PlayerManager: Invalid player index:5. Count:2"], log.Errors);
    }

    [Fact]
    public void ActionModifiersFreezeOnePlayerAndReleaseAll()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        Player home = match.Players[0]!;
        Player away = match.Players[1]!;
        match.ModifierQueue.Enqueue(new DisablePlayerActionModifier(0));
        match.ModifierQueue.Enqueue(new DisablePlayerActionModifier(1));
        // An index without a player must not stop the update or the modifiers for the other
        // players.
        match.ModifierQueue.Enqueue(new DisablePlayerActionModifier(7));
        match.Update(null);
        Assert.True(home.ActionRestriction.Contains(ActionRestriction.Disabled) && away.ActionRestriction.Contains(ActionRestriction.Disabled));
        Assert.False(home.Movement.Enabled);
        // The state machine is updated first and cancelled afterwards, which shows that the
        // modifier is applied after the players' own update.
        Assert.Equal("Update,Cancel", string.Join(",", scope.Components.Machines[away].Calls));

        // Motion is added to show that the release removes Disabled only and leaves other
        // restrictions in place.
        home.AddActionRestriction(ActionRestriction.Motion);
        match.ModifierQueue.Enqueue(new EnablePlayersActionModifier());
        match.Update(null);
        Assert.Equal((ActionRestriction.Motion, (ActionRestriction)0), (home.ActionRestriction, away.ActionRestriction));
        Assert.True(away.Movement.Enabled);
    }

    [Fact]
    public void TheInputDirectionGoesToTheAnimatorAndASkillUseClearsIt()
    {
        using var scope = new MatchScope();
        scope.Components.WithAnimators = true;
        Match match = scope.Duel();
        Player player = match.Players[0]!;
        InputDispatcher dispatcher = player.InputDispatcher;
        dispatcher.Dir = Dir.Right;
        // Setting the same direction again sends nothing to the animator, so the expected calls
        // hold a single 5.
        dispatcher.Dir = Dir.Right;
        Assert.Equal(MatchUtils.Dir2Direction(Dir.Right), dispatcher.Direction);
        dispatcher.SkillDirection = Vector3.Back;
        dispatcher.UseType = InputDispatcher.UseTypes.Skill;
        // Switching to skill use resets Dir to None, which sends the 0, and Direction is then read
        // from SkillDirection.
        Assert.Equal((Dir.None, Vector3.Back), (dispatcher.Dir, dispatcher.Direction));
        dispatcher.UseType = InputDispatcher.UseTypes.Input;
        // The earlier input is not restored on switching back: Dir is still None, so Direction is
        // zero.
        Assert.Equal(Vector3.Zero, dispatcher.Direction);
        Assert.Equal(["Int InputDir 5", "Int InputDir 0"], scope.Components.Animators[player].Calls);
        Assert.False(dispatcher.IsSwitchingHand());

        player.Ball = match.Balls[0];
        player.Ball = match.Balls[0];
        player.Ball = null;
        // Skip(2) passes over the two InputDir calls. Assigning the ball a second time adds no
        // call.
        Assert.Equal(["Bool WithBall True", "Bool WithBall False"], scope.Components.Animators[player].Calls.Skip(2));
    }

    [Fact]
    public void InputsArrivingWhileThePlayerTakesNoneAreLost()
    {
        using var log = new LogCapture();
        using var scope = new MatchScope();
        Match match = scope.Duel();
        Player player = match.Players[0]!;
        // CanGetDispatcher has not been set yet, so Update drops this input from the queue instead
        // of keeping it for later.
        player.InputDispatcher.AppendInput(new ClientInput(DragInputType.Down, 1, 1));
        player.InputDispatcher.Update();
        Assert.Equal(0, player.InputDispatcher.QueuedCount);
        player.CanGetDispatcher = true;
        player.InputDispatcher.Update();
        // Opening the input afterwards does not bring the lost press back, so the skill system
        // sees no draw.
        Assert.Empty(((FakeSkillSystem)player.SkillSystem!).Draws);

        // An Up without a shot is kept and logged; the input stays open.
        player.InputDispatcher.AppendInput(new ClientInput(DragInputType.Up, 4, 2));
        player.InputDispatcher.Update();
        Assert.True(player.CanGetDispatcher);
        Assert.Equal((short)4, player.InputDispatcher.CacleUpInput.X);
        Assert.Single(log.Errors, e => e.EndsWith("Down的操作"));
    }
}

public sealed class PlayerSeparationTests
{
    /// <summary>
    /// Puts home at z = 5 and away at the given spot, with a minimum distance of 2.
    /// UpdateDirAndDist must follow the placement, as the collider works with the stored directions
    /// and distances. The fixed seed makes random draws repeatable.
    /// </summary>
    private static (Match, Player, Player, FakeComponents) CloseDuel(MatchScope scope, int awayX, int awayZ)
    {
        Match match = scope.Duel(seed: 321);
        Player home = match.Players[0]!;
        Player away = match.Players[1]!;
        home.Movement.Position = new Vector3(0, 0, 5);
        away.Movement.Position = new Vector3(awayX, 0, awayZ);
        home.UpdateDirAndDist();
        home.Movement.Collider.UpdateMinDist(new Number(2));
        return (match, home, away, scope.Components);
    }

    /// <summary>
    /// Away stands 1 m ahead, inside the minimum distance. Standing still, backing off, and moving
    /// straight sideways do not close the gap, so the velocity is returned unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 0, -3)]
    [InlineData(3, 0, 0)]
    public void AVelocityNotLeadingTowardAClosePlayerIsKept(int x, int y, int z)
    {
        using var scope = new MatchScope();
        var (match, home, _, _) = CloseDuel(scope, 0, 6);
        int state = match.Random._curState;
        Vector3 velocity = new(x, y, z);
        Assert.Equal(velocity, home.Movement.Collider.AdjustMoveSpeed(velocity));
        // An equal state proves that no random number was drawn; an extra draw would shift the
        // results of later ones.
        Assert.Equal(state, match.Random._curState);
    }

    [Fact]
    public void AnObliqueApproachKeepsOnlyTheSidewaysPart()
    {
        using var scope = new MatchScope();
        var (_, home, _, _) = CloseDuel(scope, 0, 6);
        // The other player is straight ahead on Z, so the Z part is removed and X keeps its 2.
        Vector3 result = home.Movement.Collider.AdjustMoveSpeed(new Vector3(2, 0, 2));
        Assert.True(Number.Approximately(result.X, new Number(2), new Number(0, 10000)), result.ToString());
        Assert.True(Number.Approximately(result.Z, Number.Zero, new Number(0, 10000)), result.ToString());
    }

    [Fact]
    public void AHeadOnApproachDrawsOnceAndSlidesAtATenth()
    {
        using var scope = new MatchScope();
        var (match, home, _, _) = CloseDuel(scope, 0, 6);
        // The copy must be made before the call, while both generators have the same state. It
        // then predicts the draw: below one half means sliding left.
        var replay = new IM.Random(match.Random._curState);
        bool left = replay.value < Number.Half;
        Vector3 result = home.Movement.Collider.AdjustMoveSpeed(new Vector3(0, 0, 3));
        Assert.Equal(replay._curState, match.Random._curState);
        // The slide has a tenth of the approach speed, 3 x 0.1 = 0.3.
        Assert.True(Number.Approximately(result.magnitude, Number.Parse("0.3"), new Number(0, 1000)), result.ToString());
        Assert.Equal(left, result.X < Number.Zero);
    }

    [Fact]
    public void AtTheMinimumDistanceOrDisabledNothingIsAdjusted()
    {
        using var scope = new MatchScope();
        // At z = 7 the gap is exactly 2, equal to the minimum, and only a smaller gap triggers an
        // adjustment.
        var (_, home, _, _) = CloseDuel(scope, 0, 7);
        Vector3 velocity = new(0, 0, 3);
        Assert.Equal(velocity, home.Movement.Collider.AdjustMoveSpeed(velocity));
        // Raising the minimum to 3 makes the same gap too close, so the unchanged velocity below
        // can only come from the disabled collider.
        home.Movement.Collider.UpdateMinDist(new Number(3));
        home.Movement.Collider.Enabled = false;
        Assert.Equal(velocity, home.Movement.Collider.AdjustMoveSpeed(velocity));
    }
}
