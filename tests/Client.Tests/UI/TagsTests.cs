using Client.Tests.App;
using Client.Tests.View;
using Client.UI;
using IM;
using Platform;
using Platform.UI;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using Quaternion = System.Numerics.Quaternion;


namespace Client.Tests.UI;

public sealed class TagsTests : IDisposable
{
    private readonly ViewMatch mMatch = new();
    // The tags live in a scene of their own so that its frames can be stepped here.
    private readonly AppHost mHost = new();

    public void Dispose()
    {
        mHost.Dispose();
        mMatch.Dispose();
    }

    private void Frame()
    {
        mMatch.Frame();
        mHost.Frame(ViewMatch.FRAME);
    }

    private MatchPlayerTagInfo Entry(GameObject parent, string name)
    {
        GameObject node = parent.CreateChild(name);
        MatchPlayerTagInfo info = node.AddComponent<MatchPlayerTagInfo>();
        info.PlayerName = node.CreateChild("Name").AddComponent<Text>();
        info.OnFire = node.CreateChild("Fire").AddComponent<Image>();
        return info;
    }

    // A tag over a world point seen by a camera, on a 1280x720 canvas; its home is where the point shows.
    private (RectTransform Rect, Vector2 Home) PlacedTag(GameObject canvas, Platform.Camera.CameraBrain camera, Vector3 at, string name)
    {
        GameObject node = canvas.CreateChild(name);
        RectTransform rect = node.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = new Vector2(150, 30);
        node.AddComponent<Image>();
        GameObject target = mHost.Scene.CreateObject(name + "Target");
        target.Position = at;
        node.AddComponent<UIFollowFloat>().Target = target;
        Vector3 home = UIFollowFloat.ScreenPoint(camera, at, 1280, 720);
        return (rect, new Vector2(home.X, home.Y));
    }

    // The camera at the origin looks along +z: the world point (x, 0, 10) shows in the middle for x = 0 and 32 pixels
    // from the left edge for x = 8.8.
    [Theory]
    [InlineData(0f, false, false)]   // nothing in the way: at home
    [InlineData(0f, true, false)]    // over a body: beside it
    [InlineData(8.8f, false, false)] // by the edge: moved in
    [InlineData(8.8f, true, true)]   // by the edge, over a body, with a second tag on the same spot
    public void ATagStandsAtHomeUnlessThatLiesOffScreenOverABodyOrOverAnotherTag(float x, bool body, bool second)
    {
        GameObject root = mHost.Scene.CreateObject("Hud");
        Canvas canvas = root.AddComponent(new Canvas { ScreenSize = new Vector2(1280, 720) });
        Platform.Camera.CameraBrain camera = mHost.Scene.CreateObject("Camera").AddComponent<Platform.Camera.CameraBrain>();
        camera.Lens = camera.Lens with { FieldOfView = 55 };
        (RectTransform first, Vector2 home) = PlacedTag(root, camera, new Vector3(x, 0, 10), "First");
        (RectTransform other, _) = PlacedTag(root, camera, new Vector3(x, 0, 10), "Second");
        other.GameObject.Active = second;
        var bodies = new List<ScreenBox>();
        if (body)
            bodies.Add(new ScreenBox(home.X - 30, home.Y - 120, home.X + 30, home.Y + 20));
        var placement = new TagPlacement();
        var walk = new List<GameObject>();
        for (int pass = 0; pass < 2; pass++)
        {
            // Placed as a frame does, then laid out as the canvas draws.
            canvas.UpdateLayout();
            placement.Begin(canvas, bodies);
            placement.Place(first.GameObject.GetComponent<Image>()!);
            placement.Place(other.GameObject.GetComponent<Image>()!);
            canvas.UpdateLayout();
        }

        ScreenBox mine = ScreenBox.OfGraphics(first.GameObject, canvas, new Vector2(1280, 720), walk);
        Assert.True(mine.MinX >= 0 && mine.MaxX <= 1280 && mine.MinY >= 0 && mine.MaxY <= 720, $"off screen: {mine}");
        foreach (ScreenBox b in bodies)
            Assert.False(mine.Overlaps(b), $"{mine} over the body {b}");
        if (second)
        {
            ScreenBox theirs = ScreenBox.OfGraphics(other.GameObject, canvas, new Vector2(1280, 720), walk);
            Assert.False(theirs.Overlaps(mine), $"{theirs} over {mine}");
            Assert.True(theirs.MaxX <= 1280 && theirs.MinX >= 0, $"off screen: {theirs}");
        }
        Vector2 offset = mine.Center - home;
        if (x > 0)
            Assert.True(home.X < 75 && offset.X > 0, $"home {home}, moved by {offset}");
        if (!body && x == 0)
            Assert.True(offset.Length() < 1, $"moved by {offset} with nothing in the way");
        if (body && x == 0)
            Assert.True(MathF.Abs(offset.Y) < 1 && MathF.Abs(offset.X) <= 150 + 30 + 2 * TagPlacement.GAP + 1, $"moved by {offset}");

        // The body walks away: the tag goes home.
        bodies.Clear();
        canvas.UpdateLayout();
        placement.Begin(canvas, bodies);
        placement.Place(first.GameObject.GetComponent<Image>()!);
        canvas.UpdateLayout();
        if (x == 0)
            Assert.True((ScreenBox.OfGraphics(first.GameObject, canvas, new Vector2(1280, 720), walk).Center - home).Length() < 1);
    }

    [Fact]
    public void ATagDrivenFarAsideComesBackBesideItsPlayerOnceANearerSpotIsClear()
    {
        GameObject root = mHost.Scene.CreateObject("Hud");
        Canvas canvas = root.AddComponent(new Canvas { ScreenSize = new Vector2(1280, 720) });
        Platform.Camera.CameraBrain camera = mHost.Scene.CreateObject("Camera").AddComponent<Platform.Camera.CameraBrain>();
        camera.Lens = camera.Lens with { FieldOfView = 55 };
        (RectTransform tag, Vector2 home) = PlacedTag(root, camera, new Vector3(0, 0, 10), "Tag");
        var placement = new TagPlacement();
        var walk = new List<GameObject>();
        Vector2 Place(ScreenBox body)
        {
            canvas.UpdateLayout();
            placement.Begin(canvas, [body]);
            placement.Place(tag.GameObject.GetComponent<Image>()!);
            canvas.UpdateLayout();
            return ScreenBox.OfGraphics(tag.GameObject, canvas, new Vector2(1280, 720), walk).Center - home;
        }
        // A wide body in the way (a camera in a blend, a jump) drives the tag far aside...
        Vector2 far = Place(new ScreenBox(home.X - 200, home.Y - 200, home.X + 200, home.Y + 200));
        Assert.True(far.Length() > 250, $"moved by {far}");
        // ...then only its own spot is taken: it stands beside it again, not where it was driven.
        Vector2 near = Place(new ScreenBox(home.X - 30, home.Y - 120, home.X + 30, home.Y + 20));
        Assert.True(near.Length() <= 150 + 30 + 2 * TagPlacement.GAP + 1, $"kept {near} (was {far})");
    }

    // The shot-timing meter and its bonus stand to the shooter's right, and to his left while the right would run off
    // the window; back in from the edge they return.
    [Theory]
    [InlineData(0f, false)]
    [InlineData(-8.3f, true)]
    public void TheShotMeterStaysOnScreenBesideItsPlayer(float x, bool left)
    {
        Func<(int, int)> screenBefore = Client.App.ScreenAdapter.ScreenSize;
        Client.App.ScreenAdapter.ScreenSize = () => (1280, 720);
        try
        {
            GameObject root = mHost.Scene.CreateObject("Hud");
            Canvas canvas = root.AddComponent(new Canvas { ScreenSize = new Vector2(1280, 720) });
            Platform.Camera.CameraBrain camera = mHost.Scene.CreateObject("Camera").AddComponent<Platform.Camera.CameraBrain>();
            camera.Lens = camera.Lens with { FieldOfView = 55 };
            GameObject player = mHost.Scene.CreateObject("Player");
            player.Position = new Vector3(x, 0, 10);
            // The meter's shape: the bar 70 units to the side, the bonus 130.
            GameObject meter = root.CreateChild("Meter");
            RectTransform rect = meter.AddComponent<RectTransform>();
            rect.SizeDelta = new Vector2(28, 206);
            UIFollowFloat follow = meter.AddComponent<UIFollowFloat>();
            follow.IsKeepFollow = true;
            MeterSide side = meter.AddComponent<MeterSide>();
            foreach ((string name, float at, float width) in (ReadOnlySpan<(string, float, float)>)[("Bar", 70, 28), ("Bonus", 130, 80)])
            {
                GameObject piece = meter.CreateChild(name);
                RectTransform pieceRect = piece.AddComponent<RectTransform>();
                pieceRect.AnchoredPosition = new Vector2(at, 0);
                pieceRect.SizeDelta = new Vector2(width, 30);
                piece.AddComponent<Image>();
                side.Pieces.Add(pieceRect);
            }
            follow.Target = player;
            mHost.Frame(ViewMatch.FRAME);
            canvas.UpdateLayout();

            ScreenBox box = ScreenBox.OfGraphics(meter, canvas, new Vector2(1280, 720), []);
            Vector3 feet = UIFollowFloat.ScreenPoint(camera, player.Position, 1280, 720);
            Assert.True(box.MinX >= 0 && box.MaxX <= 1280, $"off screen: {box}");
            Assert.True(left == box.Center.X < feet.X, $"the meter {box} for the feet {feet}");
            Assert.Equal(left, side.OnLeft);

            player.Position = new Vector3(0, 0, 10);
            mHost.Frame(ViewMatch.FRAME);
            Assert.False(side.OnLeft);
        }
        finally
        {
            Client.App.ScreenAdapter.ScreenSize = screenBefore;
        }
    }

    // Screen units, y up: a body standing from (100, 100) to (100, 200) spans 18 either side of its middle.
    [Theory]
    [InlineData(100, 150, true)]   // over the chest
    [InlineData(100, 210, true)]   // its lower edge over the head
    [InlineData(100, 230, false)]  // wholly above the head
    [InlineData(100, 80, false)]   // wholly below the feet
    [InlineData(200, 150, false)]  // beside the body
    [InlineData(180, 150, true)]   // its left end over the arm's reach
    public void ATagCoversABodyOnlyWhereItsRectLiesOverIt(float x, float y, bool covers)
    {
        Assert.Equal(covers, TagFade.CoversBody(new Vector2(x, y), new Vector2(150, 30), new Vector2(100, 100), new Vector2(100, 200)));
    }

    // Players lined up with the camera put the near one's name over the far one's body: it fades there, and comes
    // back once they part.
    [Fact]
    public void ANameOverTheOtherPlayersBodyFadesUntilThePlayersPart()
    {
        Client.App.ScreenAdapter.ScreenSize = () => (1280, 720);
        GameObject root = mHost.Scene.CreateObject("Hud");
        root.AddComponent(new Canvas { ScreenSize = new Vector2(1280, 720) });
        Platform.Camera.CameraBrain camera = mHost.Scene.CreateObject("Camera").AddComponent<Platform.Camera.CameraBrain>();
        camera.Position = new Vector3(0, 6, -10);
        camera.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * MathF.PI / 180);
        GameObject near = mHost.Scene.CreateObject("Near"), far = mHost.Scene.CreateObject("Far");
        near.Position = new Vector3(0, 0, -2);
        PlayerTAG tags = root.AddComponent<PlayerTAG>();
        tags.Me = Entry(root, "Me");
        tags.Thire = Entry(root, "Them");
        tags.OnWarmFire = root.CreateChild("Warm");
        foreach ((MatchPlayerTagInfo tag, GameObject body) in (ReadOnlySpan<(MatchPlayerTagInfo, GameObject)>)[(tags.Me, near), (tags.Thire, far)])
        {
            RectTransform rect = tag.GameObject.GetComponent<RectTransform>() ?? tag.GameObject.AddComponent<RectTransform>();
            rect.SizeDelta = new Vector2(150, 30);
            UIFollowFloat follow = tag.GameObject.AddComponent<UIFollowFloat>();
            follow.IsKeepFollow = true;
            follow.Offset = new Vector3(0, 3.25f, 0);
            follow.Target = body;
        }
        // Where the near player's name shows, the far player's chest.
        Vector3 name = UIFollowFloat.ScreenPoint(camera, near.Position + new Vector3(0, 3.25f, 0), 1280, 720);
        far.Position = new Vector3(0, 0, 6);
        for (int i = 0; i < 60 && UIFollowFloat.ScreenPoint(camera, far.Position + new Vector3(0, 1, 0), 1280, 720).Y > name.Y; i++)
            far.Position -= new Vector3(0, 0, 0.1f);
        mHost.Frames(30, ViewMatch.FRAME);
        Assert.Equal(TagFade.FADED, tags.Me.Fade.Alpha);
        Assert.Equal(1, tags.Thire.Fade.Alpha);
        Assert.True(tags.Me.PlayerName.Color.A < 255 / 2, tags.Me.PlayerName.Color.ToString());

        far.Position += new Vector3(6, 0, 0);
        mHost.Frames(30, ViewMatch.FRAME);
        Assert.Equal(1, tags.Me.Fade.Alpha);
        Assert.Equal(255, tags.Me.PlayerName.Color.A);
    }

    [Fact]
    public void TheHeadUpPanelNamesBothPlayersAndShowsTheLastDoubleScoreState()
    {
        GameObject panel = mHost.Scene.CreateObject("PlayerTAG");
        panel.Active = false;
        PlayerTAG tag = panel.AddComponent<PlayerTAG>();
        tag.Me = Entry(panel, "ME");
        tag.Thire = Entry(panel, "Thire");
        tag.OnWarmFire = panel.CreateChild("Warm");
        tag.MatchView = () => mMatch.View;
        panel.Active = true;
        Frame();

        IM.Player main = mMatch.View.MainPlayer!;
        Assert.Same(mMatch.View.MainPlayerView, tag.Me.View);
        Assert.Equal(main.Name ?? string.Empty, tag.Me.PlayerName.Value);
        Assert.Equal(main.IsWarmUpState, tag.OnWarmFire.Active);
        if (main.Opponent == null)
            Assert.False(tag.Thire.GameObject.Active);
        else
            Assert.Same(main.Opponent, tag.Thire.View!.Player);
        Assert.False(tag.Me.OnFire.GameObject.Active);

        main.BuffManager!.DoubleBuffUpdate(Number.One, Number.One, Number.One, true, main);
        main.BuffManager.DoubleBuffUpdate(Number.One, Number.One, Number.One, false, main);
        main.BuffManager.DoubleBuffUpdate(Number.One, Number.One, Number.One, true, main);
        Assert.False(tag.Me.OnFire.GameObject.Active);
        Frame();
        Assert.True(tag.Me.OnFire.GameObject.Active);
    }

    [Theory]
    [InlineData(0.19f, "red")]
    [InlineData(0.2f, "yellow")]
    [InlineData(0.59f, "yellow")]
    [InlineData(0.6f, "green")]
    public void TheEnergyColourHasTwoThresholds(float ratio, string expected)
    {
        MatchPlayerTag tag = mHost.Scene.CreateObject("Tag").AddComponent<MatchPlayerTag>();
        Color color = expected switch { "red" => tag.RedColor, "yellow" => tag.YellowColor, _ => tag.GreenColor };
        Assert.Equal(color, tag.GetEnergyColor(ratio));
    }

    [Fact]
    public void TheInSceneTagShowsWhileThePlayersAreOnCourtAndOnlyWhenTheMatchIsInPlay()
    {
        GameObject node = mHost.Scene.CreateObject("Tag");
        node.Active = false;
        MatchPlayerTag tag = node.AddComponent<MatchPlayerTag>();
        tag.EnergyBar = node.CreateChild("Energy").AddComponent<UiSlider>();
        tag.EnergyImage = tag.EnergyBar.GameObject.AddComponent<Image>();
        Text label = node.CreateChild("Label").AddComponent<Text>();
        bool gaming = false;
        tag.Gaming = () => gaming;
        tag.ControlPlayerIndex = () => mMatch.View.ControlPlayerIndex;
        node.Active = true;

        tag.SetVisible(false);
        Assert.False(label.Enabled);
        Assert.False(tag.EnergyImage.Enabled);
        tag.SetVisible(true);

        mMatch.Match.StateMachine.SetState(MatchStateType.Playing);
        Frame();
        Assert.True(tag.Visible);
        tag.Register(mMatch.View.MainPlayerView!);
        mMatch.Match.StateMachine.SetState(MatchStateType.Foul);
        Frame();
        Assert.True(tag.Visible);  // not in play: left alone

        gaming = true;
        Frame();
        Assert.False(tag.Visible);
        Assert.False(label.Enabled);
        Assert.False(tag.EnergyBar.GameObject.Active);

        mMatch.Match.StateMachine.SetState(MatchStateType.Playing);
        Frame();
        Assert.True(tag.Visible);
        Assert.True(label.Enabled);
        Assert.True(tag.EnergyBar.GameObject.Active);
        Assert.Equal(default, tag.CurrentBuff);

        // A frame of the tag in play allocates nothing.
        mHost.Frame(ViewMatch.FRAME);
        long before = GC.GetAllocatedBytesForCurrentThread();
        mHost.Frame(ViewMatch.FRAME);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public sealed class TipClearanceTests : IDisposable
{
    private readonly AppHost mHost = new();

    [Theory]
    [InlineData(400f, 640f, 560f, true, true)]    // the meter under the middle of the tip: up over it, the nearer way
    [InlineData(400f, 470f, 560f, true, false)]   // under its left end: it steps right
    [InlineData(400f, 810f, 560f, true, false)]   // under its right end: it steps left
    [InlineData(720f, 640f, 560f, true, true)]    // a tip too wide to pass it on either side: above it
    [InlineData(400f, 640f, 200f, false, false)]  // high above the tips: it stays
    public void TheTipsStepAsideFromTheSwipeMeterAndStayOnScreen(float width, float meterX, float meterTop, bool moves, bool up)
    {
        GameObject root = mHost.Scene.CreateObject("Hud");
        Canvas canvas = root.AddComponent(new Canvas { ScreenSize = new Vector2(1280, 720) });
        GameObject tips = root.CreateChild("TipRoot");
        tips.AddComponent<RectTransform>().Stretch();
        // A tip along the lower edge, as the default tips stand (y from the top 630 to 670).
        GameObject tip = tips.CreateChild("GreenAreaTip");
        RectTransform tipRect = tip.AddComponent<RectTransform>();
        tipRect.AnchorMin = tipRect.AnchorMax = new Vector2(0.5f, 0);
        tipRect.AnchoredPosition = new Vector2(0, 70);
        tipRect.SizeDelta = new Vector2(width, 40);
        tip.AddComponent<Image>();
        GameObject meter = root.CreateChild("Meter");
        RectTransform meterRect = meter.AddComponent<RectTransform>();
        meterRect.AnchorMin = meterRect.AnchorMax = Vector2.Zero;
        meterRect.Pivot = new Vector2(0.5f, 1);
        meterRect.AnchoredPosition = new Vector2(meterX, 720 - meterTop);
        meterRect.SizeDelta = new Vector2(30, 150);
        meter.AddComponent<Image>();
        TipClearance clearance = tips.AddComponent(new TipClearance { Tips = tips, Obstacles = [meter] });
        var walk = new List<GameObject>();
        ScreenBox home = default;
        for (int frame = 0; frame < 3; frame++)
        {
            canvas.UpdateLayout();
            if (frame == 0)
                home = ScreenBox.OfGraphics(tip, canvas, new Vector2(1280, 720), walk);
            clearance.Apply();
        }
        canvas.UpdateLayout();

        ScreenBox placed = ScreenBox.OfGraphics(tip, canvas, new Vector2(1280, 720), walk);
        ScreenBox busy = ScreenBox.OfGraphics(meter, canvas, new Vector2(1280, 720), walk);
        Assert.Equal(moves, home.Overlaps(busy));
        Assert.False(placed.Overlaps(busy), $"the tip {placed} over the meter {busy}");
        Assert.True(placed.MinX >= 0 && placed.MaxX <= 1280, $"off screen: {placed}");
        Assert.True(placed.MinY >= 0 && placed.MaxY <= 720, $"off screen: {placed}");
        Assert.Equal(up, placed.MinY > home.MinY + 1);
        if (!moves)
            Assert.Equal(home, placed);

        // The meter gone, the tip is back where it stood.
        meter.Active = false;
        clearance.Apply();
        canvas.UpdateLayout();
        Assert.Equal(home, ScreenBox.OfGraphics(tip, canvas, new Vector2(1280, 720), walk));
    }

    public void Dispose() => mHost.Dispose();
}
