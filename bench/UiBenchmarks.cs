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

    private Canvas mHud = null!;
    private readonly List<Graphic> mHudGraphics = [];
    private readonly VertexHelper mHudMesh = new();

    // The match HUD as a match in play shows it (score board, clock, tags, meters): laid out and every shown
    // graphic's mesh built, as a frame's draw does before it hands the vertices to the GPU.
    [GlobalSetup(Target = nameof(MatchHudFrame))]
    public void SetupHud()
    {
        Setup();
        Font.Default = mText.Font;
        var loop = new GameLoop(new Still());
        GameObject root = loop.Scene.CreateObject(Client.UI.MatchHudLayout.HUD_NAME);
        Client.UI.MatchHUD hud = Client.UI.MatchHudLayout.Build(root);
        mHud = root.GetComponent<Canvas>()!;
        mHud.ScreenSize = new Vector2(1280, 720);
        hud.ScoreBoard!.ScoreHome.Value = "12";
        hud.ScoreBoard.ScoreAway.Value = "08";
        mHud.UpdateLayout();
        Collect(root);
    }

    private void Collect(GameObject at)
    {
        if (!at.ActiveInHierarchy)
            return;
        foreach (Component component in at.Components)
            if (component is Graphic { IsActiveAndEnabled: true } graphic)
                mHudGraphics.Add(graphic);
        foreach (GameObject child in at.Children)
            Collect(child);
    }

    [Benchmark]
    public int MatchHudFrame()
    {
        mHud.UpdateLayout();
        int vertices = 0;
        for (int i = 0; i < mHudGraphics.Count; i++)
        {
            mHudGraphics[i].BuildMesh(mHudMesh, 1);
            vertices += mHudMesh.currentVertCount;
        }
        return vertices;
    }

    [Benchmark]
    public int HudLineMesh()
    {
        mText.BuildMesh(mMesh);
        return mMesh.currentVertCount;
    }

    private readonly byte[] mFontBytes = FontContent.InterFont("Inter-Regular.ttf");

    // What a tip costs the frame that first lays it out: a new face of a fresh font at a tween's 120-pixel size.
    [Benchmark]
    public int TipInANewFace()
    {
        FontFace face = Font.FromBytes(mFontBytes, out _, "tip")!.GetFace(120);
        mLayout.Build("Take your shot!", face, 0, richText: true);
        return mLayout.Width;
    }

    [Benchmark]
    public int WrappedParagraphLayout()
    {
        mLayout.Build(PARAGRAPH, mFace, 400, richText: true);
        return mLayout.Lines.Count;
    }
}
