/*
 * Checks canvas graphics (mirroring, grayscale, hit threshold, cooldown fill) and the texture
 * resizing helper. xUnit builds a new instance for each test, so each gets its own AppHost and
 * scene, disposed afterwards. Tests that need a laid-out rectangle go through OnCanvas; the others
 * create objects straight in the scene, some of them inactive so that properties can be set before
 * the object wakes. Time moves only when a test asks mHost for frames, which is what makes the
 * cooldown figures predictable.
 */
using System.Numerics;
using Client.Tests.App;
using Client.UI;
using Platform;
using Platform.Render;
using Platform.UI;
using Material = Platform.Render.Material;

namespace Client.Tests.UI;

public sealed class CanvasWidgetTests : IDisposable
{
    private readonly AppHost mHost = new();

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Anchors and pivot all sit at zero, so the position is the lower left corner and SizeDelta is
    /// the full size: (100, 20) with (80, 40) covers (100, 20) to (180, 60). Layout is updated by
    /// hand because no frame has run when the caller reads the geometry.
    /// </summary>
    private T OnCanvas<T>(string name, Vector2 at, Vector2 size) where T : Graphic, new()
    {
        GameObject carrier = mHost.Scene.CreateObject("Canvas");
        carrier.AddComponent(new Canvas { ScreenSize = new Vector2(400, 200) });
        T graphic = carrier.CreateChild(name).AddComponent<T>();
        RectTransform rect = graphic.RectTransform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = at;
        rect.SizeDelta = size;
        carrier.GetComponent<Canvas>()!.UpdateLayout();
        return graphic;
    }

    [Theory]
    [InlineData(true, false, 8)]
    [InlineData(false, true, 8)]
    [InlineData(true, true, 16)]
    public void MirrorSqueezesTheGraphicIntoOneHalfAndMirrorsItIntoTheOther(bool horizontal, bool vertical, int vertices)
    {
        Image image = OnCanvas<Image>("img", new Vector2(100, 20), new Vector2(80, 40));
        image.GameObject.AddComponent(new UIMirror { Horizontal = horizontal, Vertical = vertical });
        var vh = new VertexHelper();
        image.BuildMesh(vh);

        // Four vertices and six indices make a quad. One mirrored axis gives two quads (8 and 12),
        // both axes give four (16 and 24).
        Assert.Equal(vertices, vh.currentVertCount);
        Assert.Equal(vertices / 4 * 6, vh.currentIndexCount);
        // The first quad is the original squeezed towards the lower left; the copies meet it at the centre.
        Vector2 max = vh.Vertices.Take(4).Select(v => v.Position).Aggregate(Vector2.Max);
        // A mirrored axis ends at the centre, 100 + 80 / 2 = 140 or 20 + 40 / 2 = 40; an axis left
        // alone still reaches 180 or 60.
        Assert.Equal(new Vector2(horizontal ? 140 : 180, vertical ? 40 : 60), max);
        Assert.Equal(new Vector2(100, 20), vh.Vertices.Select(v => v.Position).Aggregate(Vector2.Min));
        Assert.Equal(new Vector2(180, 60), vh.Vertices.Select(v => v.Position).Aggregate(Vector2.Max));
        // A mirrored vertex keeps the texture coordinate of its source: the copy is the picture reflected.
        UIVertex source = vh.Vertices[0], copy = vh.Vertices[4];
        Assert.Equal(source.UV, copy.UV);
    }

    [Fact]
    public void GrayscaleKeepsTheOriginalMaterialAcrossRepeatedSwitches()
    {
        var original = new Material("UI/Custom");
        GameObject obj = mHost.Scene.CreateObject("icon");
        // Kept inactive so that the material and the switch are both set before the image wakes;
        // activation must then still show the grayscale material.
        obj.Active = false;
        UIGrayscaleImage image = obj.AddComponent<UIGrayscaleImage>();
        image.Material = original;
        image.Grayscale = true;
        obj.Active = true;
        Assert.Same(UIGrayscaleImage.GrayscaleMaterial, image.Material);
        Assert.Equal(UiShaders.GRAYSCALE, image.Material!.Shader);
        Assert.Equal(1, image.Material.GetFloat(UiShaders.EFFECT_AMOUNT));

        // Switching on twice must not store the grayscale material as the one to restore, or
        // switching off would leave the icon gray.
        image.Grayscale = true;
        image.Grayscale = false;
        Assert.Same(original, image.Material);

        // With no material set, the value to restore is null, and it must come back as null.
        UIGrayscaleImage plain = mHost.Scene.CreateObject("plain").AddComponent<UIGrayscaleImage>();
        plain.Grayscale = true;
        plain.Grayscale = false;
        Assert.Null(plain.Material);
    }

    [Fact]
    public void AlphaHitSetterGivesTheImageItsThresholdWhenItWakes()
    {
        GameObject obj = mHost.Scene.CreateObject("button");
        obj.Active = false;
        Image image = obj.AddComponent<Image>();
        obj.AddComponent(new ImageAlphaHitSetter { AlphaThreshold = 0.5f });
        // Adding the setter to an inactive object changes nothing yet; the threshold is handed
        // over on activation.
        Assert.Equal(0, image.AlphaHitTestMinimumThreshold);
        obj.Active = true;
        Assert.Equal(0.5f, image.AlphaHitTestMinimumThreshold);
        Assert.Equal(1, new ImageAlphaHitSetter().AlphaThreshold);
    }

    [Fact]
    public void CoolDownMaskEmptiesItsFillOverItsSecondsAndRestarts()
    {
        Image image = OnCanvas<Image>("cd", Vector2.Zero, new Vector2(50, 50));
        image.Type = ImageType.Filled;
        CdMask mask = image.GameObject.AddComponent(new CdMask { cd = 2 });
        // With 2 seconds in all, two half-second frames leave 0.5, or 0.75 if only one of them
        // counts. The range accepts both.
        mHost.Frame(0.5);
        mHost.Frame(0.5);
        Assert.InRange(image.FillAmount, 0.5f, 0.76f);
        // Five more seconds run well past the end, so both the fill and cd must stop at 0 and not
        // go negative.
        mHost.Frames(10, 0.5);
        Assert.Equal(0, image.FillAmount);
        Assert.Equal(0, mask.cd);

        // A restart fills the image at once, before any frame; a quarter of the one second then
        // leaves 0.75.
        mask.ResetTest(1);
        Assert.Equal(1, image.FillAmount);
        mHost.Frame(0.25);
        Assert.Equal(0.75f, image.FillAmount, 3);
    }

    [Fact]
    public void ResizedTexturesAreResampledAndSharedWhenListedTwice()
    {
        var texture = new Texture2D(8, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 8; x++)
                texture.SetPixel(x, y, (byte)(x < 4 ? 0 : 255), 0, 0, 255);
        // Sizes are divided by 2 in whole numbers: 8x4 becomes 4x2 and 3x3 becomes 1x1. A texture
        // listed twice must yield one shared result, not two copies.
        List<Texture2D> small = Client.App.GameUtils.DownSizeTextureList([texture, texture, new Texture2D(3, 3)], 2);

        Assert.Equal(3, small.Count);
        Assert.Same(small[0], small[1]);
        Assert.Equal((4, 2), (small[0].Width, small[0].Height));
        Assert.Equal((1, 1), (small[2].Width, small[2].Height));
        Assert.Equal([0, 0, 255, 255], Enumerable.Range(0, 4).Select(x => (int)small[0].GetPixel(x, 1).R));
        // Between texel centres the colour blends.
        Texture2D three = Client.App.GameUtils.ReSetTextureSize(texture, 3, 4);
        // The middle of three pixels has its centre at 1.5 * 8 / 3 = 4, the border between the
        // black and red halves. Half of 255 is 127.5, rounded to 128.
        Assert.Equal(128, three.GetPixel(1, 0).R);
    }
}
