using System.Numerics;
using Platform;
using Platform.UI;
using Material = Platform.Render.Material;

namespace Client.UI;

/// <summary>
/// An image that can be drawn in grey: on, it keeps its material and draws with the shared greyscale one; off, it
/// goes back to the material it had (the plain one when it had none).
/// </summary>
public sealed class UIGrayscaleImage : Image
{
    private static Material? sGrayscaleMaterial;

    private bool mGrayscale;
    private Material? mOriginMaterial;

    /// <summary>The material every greyscale image shares.</summary>
    public static Material GrayscaleMaterial
    {
        get
        {
            if (sGrayscaleMaterial == null)
            {
                sGrayscaleMaterial = new Material(UiShaders.GRAYSCALE) { Name = "UIGrayscale" };
                sGrayscaleMaterial.SetFloat(UiShaders.EFFECT_AMOUNT, 1);
            }
            return sGrayscaleMaterial;
        }
    }

    public bool Grayscale
    {
        get => mGrayscale;
        set
        {
            if (mGrayscale == value)
                return;
            mGrayscale = value;
            Apply();
        }
    }

    protected override void Awake()
    {
        base.Awake();
        Apply();
    }

    private void Apply()
    {
        Material shared = GrayscaleMaterial;
        if (mGrayscale)
        {
            if (Material != shared)
            {
                mOriginMaterial = Material;
                Material = shared;
            }
        }
        else if (Material == shared)
            Material = mOriginMaterial;
    }
}

/// <summary>
/// Mirrors the graphic on its object: the mesh is squeezed into the left (bottom) half of the rect and a mirrored
/// copy fills the other half; horizontal first, then vertical over everything the first pass left.
/// </summary>
public sealed class UIMirror : Component, IMeshModifier
{
    private readonly UIVertex[] mQuad = new UIVertex[4];
    private int mQuadIndex;

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; }

    public void ModifyMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        if (GameObject.GetComponent<Graphic>() is not { } graphic)
            return;
        UiRect rect = graphic.RectTransform.Rect;
        if (Horizontal)
            Pass(vh, rect.X, rect.Center.X, horizontal: true);
        if (Vertical)
            Pass(vh, rect.Y, rect.Center.Y, horizontal: false);
    }

    private void Pass(VertexHelper vh, float edge, float centre, bool horizontal)
    {
        mQuadIndex = 0;
        int count = vh.currentVertCount;
        UIVertex vertex = default;
        for (int i = 0; i < count; i++)
        {
            vh.PopulateUIVertex(ref vertex, i);
            Vector2 p = vertex.Position;
            if (horizontal)
                p.X = (p.X + edge) * 0.5f;
            else
                p.Y = (p.Y + edge) * 0.5f;
            vertex.Position = p;
            vh.SetUIVertex(vertex, i);
            if (horizontal)
                p.X = 2 * centre - p.X;
            else
                p.Y = 2 * centre - p.Y;
            vertex.Position = p;
            mQuad[mQuadIndex++] = vertex;
            if (mQuadIndex == 4)
            {
                vh.AddUIVertexQuad(mQuad);
                mQuadIndex = 0;
            }
        }
    }
}

/// <summary>When it wakes, gives the image on its object an alpha hit-test threshold (1: only opaque pixels are hit).</summary>
public sealed class ImageAlphaHitSetter : Component
{
    public float AlphaThreshold { get; set; } = 1;

    protected override void Awake()
    {
        if (GameObject.GetComponent<Image>() is { } image)
            image.AlphaHitTestMinimumThreshold = AlphaThreshold;
    }
}
