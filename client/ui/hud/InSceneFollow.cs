using Platform;

namespace Client.UI;

/// <summary>Keeps its object over a target scene object, at a fixed offset, each late update.</summary>
public sealed class InSceneFollow : Component
{
    public GameObject? Target { get; set; }

    public System.Numerics.Vector3 Offset { get; set; }

    public void Refresh()
    {
        if (Target is { IsDestroyed: false } target)
            GameObject.Position = target.Position + Offset;
    }

    protected override void LateUpdate() => Refresh();
}
