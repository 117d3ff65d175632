/*
 * Checks which renderers RenderPass3D collects from a scene and in what order, then that
 * instantiating an object gives its renderer separate parts.
 */
using System.Numerics;
using Platform.Render;

namespace Platform.Tests;

public class RenderPassTests
{
    private readonly TestLoop mTest = new();

    [Fact]
    public void ThePassDrawsOnlyEnabledRenderersOfActiveObjectsInSceneOrderAndACopyHasItsOwnParts()
    {
        RenderPass3D pass = mTest.Scene.CreateObject("Pass").AddComponent<RenderPass3D>();
        GameObject root = mTest.Scene.CreateObject("Root");
        MeshRenderer first = root.AddComponent<MeshRenderer>();
        GameObject hidden = root.CreateChild("Hidden");
        MeshRenderer underHidden = hidden.CreateChild("Deep").AddComponent<MeshRenderer>();
        MeshRenderer disabled = root.CreateChild("Off").AddComponent<MeshRenderer>();
        MeshRenderer last = mTest.Scene.CreateObject("Last").AddComponent<MeshRenderer>();
        // Only the middle object is switched off; its child "Deep" drops out through the parent.
        hidden.Active = false;
        disabled.Enabled = false;

        // The disabled renderer is missing although its object is active.
        Assert.Equal([first, last], pass.CollectRenderers());
        hidden.Active = true;
        Assert.Equal([first, underHidden, last], pass.CollectRenderers());

        first.Parts.Add(new MeshPart(PrimitiveShape.Sphere, Vector3.Zero, 0.1f, 0, Vector4.One));
        GameObject copy = mTest.Scene.Instantiate(root);
        MeshRenderer copied = copy.GetComponent<MeshRenderer>()!;
        copied.SetColor(Vector4.Zero);
        // Colouring the copy must leave the source's part untouched, which would fail if the two
        // shared their parts.
        Assert.Equal(Vector4.One, first.Parts[0].Color);
        Assert.Equal(Vector4.Zero, copied.Parts[0].Color);
    }
}
