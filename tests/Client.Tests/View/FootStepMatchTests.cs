using Client.Fx;
using Client.Tests.App;
using Client.View;
using IM;

namespace Client.Tests.View;

public sealed class FootStepMatchTests
{
    [Fact]
    public void TheShownDribblesStepsReachTheFootStepEffectsAtTheFeet()
    {
        PlayerArtSource? art = null;
        using var m = new ViewMatch(new Dictionary<int, Client.Match.ViewPlayerInfo>
        {
            [0] = new() { ModelInfo = PlayerOutfits.Default(0) },
            [1] = new() { ModelInfo = PlayerOutfits.Default(1) },
        }, () =>
        {
            ViewMatch.UseClientTables();
            art = new PlayerArtSource();
        });
        using PlayerArtSource source = art!;
        PlayerView view = m.PlayerView(0);
        var effects = view.GetChild<MoveEvtEffect>((int)PlayerView.ViewType.MoveEffect)!;
        var steps = new List<Foot>();
        var started = new List<int>();
        // Heard after the effect player, which has just started the step's items.
        view.MoveView.OnHitGround += foot =>
        {
            steps.Add(foot);
            started.Add(effects.RunningEffects.Count);
        };
        m.Frame();
        Assert.Empty(steps);

        // The view plays the dribble itself: the steps follow the animation shown, not the simulation's.
        AnimCtrlData.State dribble = view.Player.AnimatorSim!.Data.Layers[0].StateMachine.States.Single(s => s.Name == "Dribble");
        view.GetChild<AnimationView>((int)PlayerView.ViewType.AnimationView)!.EnterState(0, dribble, new(0), 0, 0, 0);
        for (int i = 0; i < 30; i++)
            m.Frame();
        Assert.Equal([Foot.Left, Foot.Right], steps);
        // The dust and, for the controlled player, the step sound.
        Assert.Equal([2, 2], started);
    }
}
