using System.Numerics;
using Raylib_cs;

namespace Platform.Render;

public enum PrimitiveShape
{
    Sphere,
    /// <summary>A vertical capsule whose bottom touches <see cref="MeshPart.Offset"/> and whose top lies
    /// <see cref="MeshPart.Height"/> above it.</summary>
    Capsule,
}

/// <summary>One primitive of a renderer, placed in the object's frame; colour as red, green, blue, alpha in 0 to 1.</summary>
public sealed record MeshPart(PrimitiveShape Shape, Vector3 Offset, float Radius, float Height, Vector4 Color);

/// <summary>
/// Draws primitive shapes at its object's placement in the scene. It does nothing by itself in the draw pass: a
/// <see cref="RenderPass3D"/> draws every active renderer of the scene inside its camera.
/// </summary>
public sealed class MeshRenderer : Component
{
    private const int SLICES = 16;
    private const int RINGS = 8;

    private List<MeshPart> mParts = [];

    public List<MeshPart> Parts => mParts;

    /// <summary>Uniform scale of every part, about the object's origin.</summary>
    public float Scale { get; set; } = 1;

    /// <summary>Replaces the colour of every part.</summary>
    public void SetColor(Vector4 color)
    {
        for (int i = 0; i < Parts.Count; i++)
            Parts[i] = Parts[i] with { Color = color };
    }

    protected override Component Clone()
    {
        var copy = (MeshRenderer)base.Clone();
        // The part list is the copy's own.
        copy.mParts = [.. mParts];
        return copy;
    }

    internal void Render()
    {
        GameObject owner = GameObject;
        Vector3 origin = owner.Position;
        Quaternion rotation = owner.Rotation;
        foreach (MeshPart part in Parts)
        {
            Color color = ToColor(part.Color);
            Vector3 at = origin + Vector3.Transform(part.Offset * Scale, rotation);
            float radius = part.Radius * Scale;
            switch (part.Shape)
            {
                case PrimitiveShape.Sphere:
                    Raylib.DrawSphereEx(at, radius, RINGS, SLICES, color);
                    break;
                case PrimitiveShape.Capsule:
                    Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
                    float spine = MathF.Max(0, part.Height * Scale - 2 * radius);
                    Vector3 bottom = at + up * radius;
                    Raylib.DrawCapsule(bottom, bottom + up * spine, radius, SLICES, RINGS, color);
                    break;
            }
        }
    }

    private static Color ToColor(Vector4 c) => new(Channel(c.X), Channel(c.Y), Channel(c.Z), Channel(c.W));

    private static byte Channel(float value) => (byte)(Math.Clamp(value, 0, 1) * 255 + 0.5f);
}

/// <summary>
/// The 3D pass of the mesh renderers: in its draw hook it draws, through its camera, every renderer of the scene
/// whose object is active and which is enabled, in scene-tree order. The depth buffer is shared with earlier 3D
/// drawing of the same frame.
/// </summary>
public sealed class RenderPass3D : Component
{
    private readonly List<MeshRenderer> mRenderers = [];
    private readonly List<SkinnedMeshRenderer> mMeshes = [];

    public Camera3D Camera { get; set; } = new()
    {
        Position = new Vector3(0, 6, 12),
        Target = Vector3.Zero,
        Up = Vector3.UnitY,
        FovY = 50,
        Projection = CameraProjection.Perspective,
    };

    /// <summary>The renderers the next pass would draw, in drawing order.</summary>
    public IReadOnlyList<MeshRenderer> CollectRenderers()
    {
        mRenderers.Clear();
        mMeshes.Clear();
        foreach (GameObject root in Scene.Roots)
            Collect(root);
        return mRenderers;
    }

    protected override void Draw()
    {
        CollectRenderers();
        if (mRenderers.Count == 0 && mMeshes.Count == 0)
            return;
        Raylib.BeginMode3D(Camera);
        foreach (MeshRenderer renderer in mRenderers)
            renderer.Render();
        foreach (SkinnedMeshRenderer mesh in mMeshes)
            mesh.Render();
        Raylib.EndMode3D();
    }

    private void Collect(GameObject obj)
    {
        if (!obj.ActiveInHierarchy)
            return;
        foreach (Component component in obj.Components)
        {
            if (component is MeshRenderer { IsActiveAndEnabled: true } renderer)
                mRenderers.Add(renderer);
            else if (component is SkinnedMeshRenderer { IsActiveAndEnabled: true } mesh)
                mMeshes.Add(mesh);
        }
        foreach (GameObject child in obj.Children)
            Collect(child);
    }
}
