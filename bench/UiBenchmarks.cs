using System.Numerics;
using BenchmarkDotNet.Attributes;
using ContentBuilder;
using Platform;
using Platform.UI;

namespace Bench;

/// <summary>
/// The canvas's CPU side of a frame for one text: building the glyph mesh of a HUD line (layout kept), and laying
/// out a paragraph wrapped at a width, in the UI font at 24 pixels.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private const string PARAGRAPH = "Swipe upwards to shoot. A perfect release lands a swish; a slightly long swipe "
        + "banks off the board, and a wild one misses the rim. <color=#FFB030>Three-pointers</color> count double.";

    private readonly VertexHelper mMesh = new();
    private readonly TextLayout mLayout = new();
    private Text mText = null!;
    private FontFace mFace = null!;

    private sealed class Still : IClock
    {
        public double Now => 0;
    }

    [GlobalSetup]
    public void Setup()
    {
        Font font = Font.FromBytes(FontContent.InterFont("Inter-Regular.ttf"), out _, "Inter")!;
        mFace = font.GetFace(24);
        var loop = new GameLoop(new Still());
        GameObject carrier = loop.Scene.CreateObject("Canvas");
        Canvas canvas = carrier.AddComponent(new Canvas { ScreenSize = new Vector2(1280, 720) });
        mText = carrier.CreateChild("score").AddComponent<Text>();
        mText.Font = font;
        mText.FontSize = 24;
        mText.Value = "HOME 12 : 9 AWAY   01:23";
        mText.RectTransform.SizeDelta = new Vector2(400, 40);
        canvas.UpdateLayout();
        mText.BuildMesh(mMesh);
    }

    [Benchmark]
    public int HudLineMesh()
    {
        mText.BuildMesh(mMesh);
        return mMesh.currentVertCount;
    }

    [Benchmark]
    public int WrappedParagraphLayout()
    {
        mLayout.Build(PARAGRAPH, mFace, 400, richText: true);
        return mLayout.Lines.Count;
    }
}
