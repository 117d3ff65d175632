/*
 * Pins the helpers on Command and ActionRestriction and the integer values behind several
 * enumerations. The restriction cases combine flags to show that one forbidding flag is enough,
 * whatever else is set. The comparer cases fix enum numbers, so renumbering a member breaks them.
 */
using IM;

namespace Core.Tests.math;

public class CommandExTests
{
    [Theory]
    [InlineData(Command.Forward, Dir.Forward)]
    [InlineData(Command.Right, Dir.Right)]
    [InlineData(Command.Back, Dir.Back)]
    [InlineData(Command.Left, Dir.Left)]
    [InlineData(Command.Catch, Dir.None)]
    [InlineData(Command.Break, Dir.None)]
    [InlineData(Command.None, Dir.None)]
    public void DirOfDirectionCommands(Command cmd, Dir expected) => Assert.Equal(expected, cmd.Dir());

    [Fact]
    public void Classification()
    {
        // Running over the whole enumeration also catches a command that wrongly joins a group.
        // The expected lists must follow ascending enum values, the order in which GetValues
        // returns them.
        var all = Enum.GetValues<Command>();
        Assert.Equal([Command.Show1, Command.Show2, Command.Show3, Command.Random], all.Where(c => c.IsShow()));
        Assert.Equal([Command.SwapOppoReq1, Command.SwapOppoReq2, Command.SwapOppoConfirm], all.Where(c => c.IsSwapOppo()));
        Assert.Equal([Command.Block], all.Where(c => c.IsMandatory()));
        Assert.DoesNotContain(all, c => c.IsContinuous());
    }

    [Theory]
    [InlineData(ActionRestriction.DoubleDribble | ActionRestriction.CheckingBall, Command.Shoot, false)]
    [InlineData(ActionRestriction.DoubleDribble, Command.Shoot, true)]
    [InlineData(ActionRestriction.DoubleDribble, Command.Break, false)]
    [InlineData(ActionRestriction.CheckingBall, Command.Shoot, false)]
    [InlineData(ActionRestriction.CheckingBall, Command.Break, true)]
    [InlineData(ActionRestriction.BoxedOut | ActionRestriction.Motion, Command.Break, true)]
    [InlineData(ActionRestriction.Disabled, Command.Forward, false)]
    [InlineData(ActionRestriction.Disabled, Command.None, false)]
    [InlineData(ActionRestriction.WaitCountdown, Command.Catch, false)]
    [InlineData((ActionRestriction)0, Command.Shoot, true)]
    public void IsCommandValid(ActionRestriction restriction, Command cmd, bool expected) =>
        Assert.Equal(expected, restriction.IsCommandValid(cmd));

    [Theory]
    [InlineData(ActionRestriction.CheckingBall | ActionRestriction.BoxedOut, true)]
    [InlineData((ActionRestriction)0, true)]
    [InlineData(ActionRestriction.Motion, false)]
    [InlineData(ActionRestriction.Disabled, false)]
    [InlineData(ActionRestriction.DoubleDribble | ActionRestriction.BoxedOut, false)]
    [InlineData(ActionRestriction.WaitCountdown, false)]
    public void Movable(ActionRestriction restriction, bool expected) => Assert.Equal(expected, restriction.Movable());

    [Fact]
    public void UnmovableAndContains()
    {
        // 39 is 32 + 4 + 2 + 1: four bits, as many as the flags that Movable refuses above.
        Assert.Equal(39, (int)ActionRestrictionExt.UNMOVABLE);
        // Contains asks for any shared flag, not for all of them: BoxedOut is common to both sides
        // and Disabled is missing on the left, yet the result is true.
        Assert.True((ActionRestriction.Motion | ActionRestriction.BoxedOut).Contains(ActionRestriction.BoxedOut | ActionRestriction.Disabled));
        Assert.False(ActionRestriction.Motion.Contains(ActionRestriction.BoxedOut));
    }

    [Fact]
    public void ComparersUseTheIntegerValues()
    {
        Assert.Equal(130, new CommandComparer().GetHashCode(Command.BigBang));
        Assert.Equal(82, new PlayerStateComparer().GetHashCode(PlayerStateType.Blocked));
        Assert.Equal(31, new BallStateComparer().GetHashCode(BallState.All));
        Assert.True(new CommandComparer().Equals(Command.Test, (Command)131));
        Assert.False(new BallStateComparer().Equals(BallState.Losing, BallState.Passing));

        var map = new Dictionary<PlayerStateType, int>(new PlayerStateComparer()) { [PlayerStateType.Shoot] = 1 };
        // The comparer works on the integer value, so a key cast from 10 finds the entry stored
        // under Shoot.
        Assert.Equal(1, map[(PlayerStateType)10]);
    }
}
