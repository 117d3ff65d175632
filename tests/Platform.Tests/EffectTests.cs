/*
 * Takes a particle emitter through its life on a loop with a fake clock: Play starts a burst, Step
 * or a frame of the loop ages it, and the emitter goes idle once its last particle has expired.
 * The tests read the outcome from the emitter itself and from the MeshRenderer on the same object,
 * whose parts are the live particles.
 */
using Platform.Effects;
using Platform.Render;

namespace Platform.Tests;

public class EffectTests
{
    private readonly TestLoop mTest = new();

    [Fact]
    public void AOneShotEmitterLivesOneLifetimeAndItsParticlesAreDrawnByThePass()
    {
        RenderPass3D pass = mTest.Scene.CreateObject("Pass").AddComponent<RenderPass3D>();
        EffectParticles fx = mTest.Scene.CreateObject("Fx").AddComponent<EffectParticles>();
        fx.Count = 5;
        fx.Lifetime = 0.5f;
        Assert.False(fx.IsAlive);

        fx.Play();
        Assert.True(fx.IsAlive);
        MeshRenderer renderer = fx.GameObject.GetComponent<MeshRenderer>()!;
        Assert.Equal([renderer], pass.CollectRenderers());
        Assert.False(renderer.CastShadows);
        Assert.True(renderer.BatchSpheres);
        Assert.Equal(5, renderer.Parts.Count);
        Assert.All(renderer.Parts, p => Assert.Equal(PrimitiveShape.Sphere, p.Shape));

        fx.Step(0.25f);
        Assert.True(fx.IsAlive);
        Assert.All(renderer.Parts, p => Assert.True(p.Offset.Length() > 0 && p.Radius < fx.Size));
        // Two steps of 0.25 s add up to exactly the 0.5 s lifetime, so a particle is gone at its
        // lifetime, not only past it.
        fx.Step(0.25f);
        Assert.False(fx.IsAlive);
        Assert.Empty(renderer.Parts);
    }

    [Fact]
    public void ALoopingEmitterBurstsAgainUntilStoppedThenItsLastParticlesFinish()
    {
        EffectParticles fx = mTest.Scene.CreateObject("Fx").AddComponent<EffectParticles>();
        fx.Loop = true;
        fx.Count = 3;
        fx.Lifetime = 0.5f;
        fx.Play();
        // Ten steps of 0.2 s make 2 s, four lifetimes, so only new bursts can keep the emitter
        // alive.
        for (int i = 0; i < 10; i++) fx.Step(0.2f);
        Assert.True(fx.IsAlive);
        Assert.True(fx.LiveParticles > 0);

        fx.Stop();
        fx.Step(0.2f);
        Assert.True(fx.IsAlive);
        fx.Step(0.5f);
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void TheFrameUpdateAdvancesItAndACopyStartsIdleWithItsSettings()
    {
        EffectParticles fx = mTest.Scene.CreateObject("Fx").AddComponent<EffectParticles>();
        fx.Lifetime = 0.1f;
        fx.Count = 2;
        fx.Play();
        // Copied while the emitter plays: the settings go over to the copy, the running burst does
        // not.
        GameObject copy = mTest.Scene.Instantiate(fx.GameObject);
        EffectParticles copied = copy.GetComponent<EffectParticles>()!;
        Assert.False(copied.IsAlive);
        Assert.Equal(2, copied.Count);

        // A loop's first frame has a delta of zero, so the ageing past 0.1 s comes from the
        // second.
        mTest.Frame(0.05);
        mTest.Frame(0.2);
        Assert.False(fx.IsAlive);
        fx.Play();
        fx.Clear();
        Assert.False(fx.IsAlive);
        Assert.Equal(0, fx.LiveParticles);
    }
}
