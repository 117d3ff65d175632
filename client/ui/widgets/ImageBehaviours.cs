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
    private static Material? _grayscaleMaterial;

    private bool _grayscale;
    private Material? _originMaterial;

    /// <summary>The material every greyscale image shares.</summary>
    public static Material GrayscaleMaterial
    {
        get
        {
            if (_grayscaleMaterial == null)
            {
                _grayscaleMaterial = new Material(UiShaders.GRAYSCALE) { Name = "UIGrayscale" };
                _grayscaleMaterial.SetFloat(UiShaders.EFFECT_AMOUNT, 1);
            }
            return _grayscaleMaterial;
        }
    }

    public bool Grayscale
    {
        get => _grayscale;
        set
        {
            if (_grayscale == value)
                return;
            _grayscale = value;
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
        if (_grayscale)
        {
            if (Material != shared)
            {
                _originMaterial = Material;
                Material = shared;
            }
        }
        else if (Material == shared)
            Material = _originMaterial;
    }
}

/// <summary>
/// Mirrors the graphic on its object: the mesh is squeezed into the left (bottom) half of the rect and a mirrored
/// copy fills the other half; horizontal first, then vertical over everything the first pass left.
/// </summary>
public sealed class UIMirror : Component, IMeshModifier
{
    private readonly UIVertex[] _quad = new UIVertex[4];
    private int _quadIndex;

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
        _quadIndex = 0;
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
            _quad[_quadIndex++] = vertex;
            if (_quadIndex == 4)
            {
                vh.AddUIVertexQuad(_quad);
                _quadIndex = 0;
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
