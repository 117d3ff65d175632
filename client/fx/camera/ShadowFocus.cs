using System.Numerics;
using Platform;
using Platform.Render;

namespace Client.Fx;

/// <summary>
/// While a show's shot frames its cast up close, the shadow map covers only the cast rather than the whole court:
/// the same map over a few metres, so their shadows in the close-up are as fine as its texels allow instead of
/// stair-stepped, at no cost. The whole court again when the shot ends.
/// </summary>
public sealed class ShadowFocus
{
    /// <summary>Half the side, in metres, of the square the map covers round a lone player; a cast spread wider
    /// gets as much more as it spans.</summary>
    public const float HALF_SIZE = 3.5f;

    private ShadowMapRenderer? mShadow;
    private Vector3 mPosition;
    private float mSize;

    public bool Focused => mShadow != null;

    /// <summary>Centres the scene's shadow map on the players standing on <paramref name="feet"/>.</summary>
    public void Focus(Scene scene, IReadOnlyList<Vector3> feet)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(feet);
        Release();
        if (feet.Count == 0 || Find(scene) is not { } shadow)
            return;
        Vector3 min = feet[0], max = feet[0];
        foreach (Vector3 f in feet)
        {
            min = Vector3.Min(min, f);
            max = Vector3.Max(max, f);
        }
        Vector3 centre = ((min + max) / 2) with { Y = 0 };
        Vector3 position = shadow.GameObject.Position;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, shadow.GameObject.Rotation);
        if (!(forward.Y < -0.05f))
            return;
        // Slide the light along the floor, so the middle of its view comes to the cast's; its height and direction
        // stay, and with them the shadows' length and the far plane's reach.
        Vector3 aimed = position + forward * (-position.Y / forward.Y);
        mShadow = shadow;
        mPosition = position;
        mSize = shadow.OrthographicSize;
        shadow.GameObject.Position = position + ((centre - aimed) with { Y = 0 });
        float spread = Vector2.Distance(new Vector2(min.X, min.Z), new Vector2(max.X, max.Z));
        shadow.OrthographicSize = MathF.Min(mSize, HALF_SIZE + spread / 2);
    }

    /// <summary>Gives the map back the court it covered before.</summary>
    public void Release()
    {
        if (mShadow is not { } shadow)
            return;
        mShadow = null;
        if (shadow.IsDestroyed)
            return;
        shadow.GameObject.Position = mPosition;
        shadow.OrthographicSize = mSize;
    }

    private static ShadowMapRenderer? Find(Scene scene)
    {
        IReadOnlyList<GameObject> roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].FindComponent<ShadowMapRenderer>() is { IsActiveAndEnabled: true } found)
                return found;
        return null;
    }
}
