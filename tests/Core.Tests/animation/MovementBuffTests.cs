using Core.Tests.math;
using IM;
using static Core.Tests.animation.AnimFixtures;

namespace Core.Tests.animation;

/// <summary>A running player's speed limit and facing with real buffs on it.</summary>
public sealed class MovementBuffTests
{
    /// <summary>Both are kept while their operands repeat; each must follow the first step its operands change.</summary>
    [Fact]
    public void TheSpeedLimitFollowsTheBuffsAndTheFacingANewDirection()
    {
        // Buff 1 adds 1 to AddSpeed (210) for a second of match time.
        using var buffed = new AnimatedMatch(buffs: ["1,B1,0,0,1:1,0,1,,,210:1,,,,,0"]);
        buffed.P(0).Movement.Position = new Vector3(0, 0, 5);
        buffed.P(1).Movement.Position = new Vector3(0, 0, -10);
        Player player = buffed.P(0);
        PlayerMovement movement = player.Movement;
        var buffs = (BuffManager)player.BuffManager!;
        player.InputDispatcher.Dir = Dir.Right;
        buffed.Steps(40);
        Assert.Equal(new Number(3), movement.MaxSpeed);
        Assert.True(Vector3.Approximately(Vector3.Right, movement.Forward, N("0.001")), movement.Forward.ToString());

        buffs.Add(1);
        player.InputDispatcher.Dir = Dir.Forward;
        buffed.Step();
        Assert.Equal(new Number(4), movement.MaxSpeed);
        Assert.True(movement.Forward.Z > Number.Zero, movement.Forward.ToString());
        buffed.Steps(40);
        Assert.Equal(new Number(3), movement.MaxSpeed);
        Assert.True(Vector3.Approximately(Vector3.Forward, movement.Forward, N("0.001")), movement.Forward.ToString());
    }

    /// <summary>The limit kept from before the last change comes back only under the same skill and buffs.</summary>
    [Fact]
    public void AnEarlierSpeedLimitComesBackOnlyUnderTheSameBuffs()
    {
        // Buffs 1 and 2 add 1 and 2 to AddSpeed (210) for a second of match time.
        using var m = new AnimatedMatch(buffs: ["1,B1,0,0,1:1,0,1,,,210:1,,,,,0", "2,B2,0,0,1:1,0,1,,,210:2,,,,,0"]);
        m.P(0).Movement.Position = new Vector3(0, 0, 5);
        m.P(1).Movement.Position = new Vector3(0, 0, -10);
        Player player = m.P(0);
        var buffs = (BuffManager)player.BuffManager!;
        player.InputDispatcher.Dir = Dir.Right;
        var limits = new List<int>();
        m.Steps(5);
        limits.Add(player.Movement.MaxSpeed.truncate);
        buffs.Add(1);
        m.Step();
        limits.Add(player.Movement.MaxSpeed.truncate);
        buffs.Add(2);
        m.Step();
        limits.Add(player.Movement.MaxSpeed.truncate);
        m.Steps(40);
        limits.Add(player.Movement.MaxSpeed.truncate);
        Assert.Equal([3, 4, 6, 3], limits);
    }
}
