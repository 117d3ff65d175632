using Core.Tests.math;
using IM;
using Tools.AnimData;
using static Core.Tests.animation.AnimFixtures;

namespace Core.Tests.animation;

/// <summary>The speed and stride parameters a movement state feeds the animator, which are sent or worked out only on a change.</summary>
public sealed class MovementParameterTests
{
    /// <summary>
    /// Idle and Walk share the Move tag, so one state instance plays both clips in turn (Idle, then Walk after Walk,
    /// Cover and Walk again); Walk's clip is twice as fast. The controller's speed default is not zero.
    /// </summary>
    private static ControllerDef Controller()
    {
        ControllerDef def = AnimatedMatch.Locomotion();
        def.Parameters.First(p => p.Name == "Speed").DefaultFloat = new Number(2);
        def.Trigger("ToWalk");
        MachineDef layer = def.Layers[0].Machine;
        StateDef walk = layer.State("Walk", "Move", new ClipMotionDef { Name = "pl.walk", Loop = true });
        layer.States.First(s => s.Name == "Idle").To("Walk").If("ToWalk");
        walk.To("Cover").If("DoCover");
        layer.States.First(s => s.Name == "Cover").To("Walk").If("ToWalk");
        return def;
    }

    [Fact]
    public void TheAnimatorGetsEverySpeedAndTheStrideOfTheClipPlayedNow()
    {
        using var m = new AnimatedMatch(Controller(), [.. AnimatedMatch.LocomotionClips(), Clip("pl.walk", "1", [new Number(2), new Number(2)])]);
        Player player = m.P(0);
        PlayerMovement movement = player.Movement;
        movement.Position = new Vector3(0, 0, 5);
        m.P(1).Movement.Position = new Vector3(0, 0, -10);
        AnimatorSim animator = m.Animator(0);

        // Standing from the start: its first zero replaces the default.
        m.Step();
        Assert.Equal(("Idle", Number.Zero), (m.State(0), animator.GetFloat(H("Speed"))));
        PlayerState first = m.Machine(0).CurrentState(0)!;

        // Speeding up, braking to a stop and standing: every step's speed reaches the animator.
        player.InputDispatcher.Dir = Dir.Right;
        for (int i = 0; i < 24; i++)
        {
            if (i == 8) player.InputDispatcher.Dir = Dir.None;
            m.Step();
            Assert.Equal(movement.Speed, animator.GetFloat(H("Speed")));
            // Stopped, the stride goes back to 0 and stays there.
            Assert.Equal(movement.Speed / Number.One / movement.Scale, animator.GetFloat(H("StrideFreq")));
        }
        Assert.Equal(Number.Zero, movement.Speed);

        // The second instance plays Walk while the first is still fading; after Cover the first plays Walk.
        animator.SetTrigger(H("ToWalk"));
        m.Steps(3);
        animator.SetTrigger(H("DoCover"));
        m.Steps(3);
        Assert.Equal("Cover", m.State(0));
        animator.SetTrigger(H("ToWalk"));
        m.Steps(3);
        Assert.Equal("Walk", m.State(0));
        Assert.Same(first, m.Machine(0).CurrentState(0));

        player.InputDispatcher.Dir = Dir.Right;
        m.Steps(3);
        Assert.True(movement.Speed > Number.Zero);
        Assert.Equal(movement.Speed, animator.GetFloat(H("Speed")));
        Assert.Equal(movement.Speed / new Number(2) / movement.Scale, animator.GetFloat(H("StrideFreq")));
    }
}
