using System.Numerics;
using Client.App;
using Platform;
using Platform.Render;

namespace LuaScript;

/// <summary>A ray for <see cref="LuaPhysics.Raycast"/>; scripts build it from six numbers, having no vector
/// constructor of their own. The direction need not be of unit length.</summary>
public sealed class Ray(float originX, float originY, float originZ, float directionX, float directionY, float directionZ)
{
    public Vector3 origin { get; } = new(originX, originY, originZ);

    public Vector3 direction { get; } = Vector3.Normalize(new Vector3(directionX, directionY, directionZ));
}

/// <summary>What a ray cast hit: the object, the point on its bounds and the distance along the ray.</summary>
public sealed class RaycastHit
{
    public GameObject? gameObject { get; init; }

    public Vector3 point { get; init; }

    public float distance { get; init; }
}

/// <summary>
/// The scripts' ray cast. The platform has no physics engine, so the cast goes against the world-space boxes that
/// bound the scene's mesh renderers (their mesh, or failing that their primitive parts). Objects carry no layers:
/// every renderer is on the default layer 0, which a mask must include to be hit.
/// </summary>
public static class LuaPhysics
{
    private const int DEFAULT_LAYER_BIT = 1;

    /// <summary>Whether the ray hits a visible renderer within <paramref name="maxDistance"/>; the nearest hit is
    /// handed back in <paramref name="hitInfo"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit? hitInfo, float maxDistance, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(ray);
        hitInfo = null;
        if ((layerMask & DEFAULT_LAYER_BIT) == 0 || !(maxDistance >= 0) || !float.IsFinite(ray.direction.X))
            return false;
        float best = maxDistance;
        IReadOnlyList<GameObject> roots = LuaManager.Instance.Scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            Cast(roots[i], ray, ref best, ref hitInfo);
        return hitInfo != null;
    }

    private static void Cast(GameObject obj, Ray ray, ref float best, ref RaycastHit? hit)
    {
        if (!obj.Active)
            return;
        if (obj.GetComponent<MeshRenderer>() is { Enabled: true } renderer && Bounds(renderer) is var (min, max)
            && Enter(ray, min, max) is float at && at <= best)
        {
            best = at;
            hit = new RaycastHit { gameObject = obj, point = ray.origin + ray.direction * at, distance = at };
        }
        foreach (GameObject child in obj.Children)
            Cast(child, ray, ref best, ref hit);
    }

    // The local box of the mesh or parts, scaled, rotated and moved to the object, boxed again along the world axes.
    private static (Vector3 Min, Vector3 Max)? Bounds(MeshRenderer renderer)
    {
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        if (renderer.Mesh is { Vertices.Length: > 0 } mesh)
        {
            foreach (Vector3 v in mesh.Vertices)
                (min, max) = (Vector3.Min(min, v), Vector3.Max(max, v));
        }
        else
        {
            foreach (MeshPart part in renderer.Parts)
            {
                float reach = Math.Max(part.Radius, part.Height / 2);
                (min, max) = (Vector3.Min(min, part.Offset - new Vector3(reach)), Vector3.Max(max, part.Offset + new Vector3(reach)));
            }
        }
        if (min.X > max.X)
            return null;
        GameObject obj = renderer.GameObject;
        Vector3 worldMin = new(float.PositiveInfinity), worldMax = new(float.NegativeInfinity);
        for (int corner = 0; corner < 8; corner++)
        {
            var local = new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z);
            Vector3 world = obj.Position + Vector3.Transform(local * renderer.Scale, obj.Rotation);
            (worldMin, worldMax) = (Vector3.Min(worldMin, world), Vector3.Max(worldMax, world));
        }
        return (worldMin, worldMax);
    }

    // Slab test: the distance at which the ray enters the box (0 from inside), or null when it misses it.
    private static float? Enter(Ray ray, Vector3 min, Vector3 max)
    {
        float near = 0, far = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = ray.origin[axis], d = ray.direction[axis];
            if (d == 0)
            {
                if (o < min[axis] || o > max[axis])
                    return null;
                continue;
            }
            float t1 = (min[axis] - o) / d, t2 = (max[axis] - o) / d;
            near = Math.Max(near, Math.Min(t1, t2));
            far = Math.Min(far, Math.Max(t1, t2));
            if (near > far)
                return null;
        }
        return near;
    }
}
