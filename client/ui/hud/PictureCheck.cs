using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Client.Match.View;
using Platform;
using Platform.Camera;
using Platform.UI;
using MatchStateType = IM.MatchStateType;

namespace Client.UI;

/// <summary>
/// For scripted runs: once every frame of live play has been drawn, checks the picture as the player saw it. Both
/// players (every bone, head to feet), the balls and the rim lie inside the picture with a margin, projected through
/// the pose the camera drew; the name tags, the energy bars and the shot-timing meter lie wholly on screen; no tip and no name tag
/// lies over a player. A frame that fails adds one line to the run report's <see cref="OUT_OF_PICTURE"/>
/// ("frame F WxH: what, ..."), and <see cref="FRAMES"/> counts the frames checked. The HUD adds it while the report
/// is on.
/// </summary>
public sealed class PictureCheck : Component
{
    public const string OUT_OF_PICTURE = "outOfPicture";
    public const string FRAMES = "pictureFrames";

    /// <summary>Share of the picture's height kept clear along every edge for the players, the balls and the rim.</summary>
    public const float MARGIN = 0.02f;

    /// <summary>Pixels a HUD rect may stand past an edge or over a body before it counts: rounding.</summary>
    public const float SLACK = 1;

    private static readonly WaitForEndOfFrame END_OF_FRAME = new();

    private readonly StringBuilder mLine = new(256);
    private readonly List<GameObject> mWalk = new(64);
    private readonly ScreenBox[] mBodies = new ScreenBox[2];
    private int mFrames;
    private bool mStarted;
    private Action? mOnWriting;

    public MatchHUD? Hud { get; set; }

    public Func<MatchView?> View { get; set; } = () => null;

    protected override void Start()
    {
        if (mStarted)
            return;
        mStarted = true;
        // The count is written with the report rather than each frame: a frame of play allocates nothing.
        RunReport.Writing += mOnWriting = () => RunReport.Set(FRAMES, mFrames);
        StartCoroutine(Watch());
    }

    protected override void OnDestroy()
    {
        if (mOnWriting == null)
            return;
        RunReport.Writing -= mOnWriting;
        mOnWriting();
        mOnWriting = null;
    }

    private IEnumerator Watch()
    {
        while (true)
        {
            yield return END_OF_FRAME;
            if (!IsDestroyed)
                CheckFrame();
        }
    }

    /// <summary>Live play: the match is under way (tip-off, the count-down or play), its view follows it (the match
    /// driver turns the view off while it catches up with waiting turns), and no replay is shown.</summary>
    public static bool IsLivePlay(MatchView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        return view.Enabled
            && view.Match.StateMachine.CurState is MatchStateType.Tipoff or MatchStateType.Begin or MatchStateType.Playing
            && !Client.Fx.MatchReplayVirtualCamera.InUse;
    }

    /// <summary>Checks the frame just drawn; a frame outside live play is skipped.</summary>
    public void CheckFrame()
    {
        if (View() is not { } view || Hud is not { ScreenGrid: { } grid } hud || CameraBrain.Of(Scene) is not { } camera
            || !IsLivePlay(view) || ScreenBox.CanvasOf(grid.GameObject) is not { } canvas)
            return;
        Vector2 screen = canvas.ResolveScreenSize();
        if (screen.X <= 0 || screen.Y <= 0)
            return;
        mFrames++;
        mLine.Clear();
        // Laid out as the canvases drew them: a window lays them out again as it draws, after whatever moved in the
        // frame's draw hooks; a headless run does not draw.
        canvas.UpdateLayout();
        if (view.InSceneCanvas is { } scene && ScreenBox.CanvasOf(scene) is { } sceneCanvas && sceneCanvas != canvas)
            sceneCanvas.UpdateLayout();
        for (int i = 0; i < 2; i++)
            if (view.PlayerView(i) is Client.View.PlayerView { StrengthBar: { } bar } && ScreenBox.CanvasOf(bar.GameObject) is { } own && own != canvas)
                own.UpdateLayout();
        float margin = MARGIN * screen.Y;

        for (int i = 0; i < mBodies.Length; i++)
        {
            mBodies[i] = ScreenBox.EMPTY;
            if (view.PlayerView(i) is Client.View.PlayerView { RootTransform: { } root } player)
                mBodies[i] = Body(camera, root, screen, margin, player.Player.Name ?? "a player");
        }
        for (int i = 0; i < 2; i++)
            if (view.BallView(i)?.Model is { ActiveInHierarchy: true } ball)
                Point(camera, ball.Position, screen, margin, i == 0 ? "ball 0" : "ball 1");
        Vector3 rim = IM.Conv.Converter.ToEngine(view.Match.Court.RimCenter);
        float radius = (float)IM.Court.RIM_RADIUS;
        Point(camera, rim + new Vector3(radius, 0, 0), screen, margin, "rim");
        Point(camera, rim - new Vector3(radius, 0, 0), screen, margin, "rim");
        Point(camera, rim + new Vector3(0, 0, radius), screen, margin, "rim");
        Point(camera, rim - new Vector3(0, 0, radius), screen, margin, "rim");

        if (hud.PlayerTags is { } tags)
        {
            Follower(tags.Me.GameObject, canvas, screen, "tag ", tags.Me.PlayerName.Value, view, true);
            Follower(tags.Thire.GameObject, canvas, screen, "tag ", tags.Thire.PlayerName.Value, view, true);
        }
        for (int i = 0; i < 2; i++)
            if (view.PlayerView(i) is Client.View.PlayerView { StrengthBar: { } meter } player)
                Follower(meter.GameObject, canvas, screen, "meter ", player.Player.Name, view, false);
        // The energy bars over the players, on the in-scene canvas.
        if (view.InSceneCanvas is { } inScene)
            for (int i = 0; i < inScene.Children.Count; i++)
                if (inScene.Children[i].GetComponent<MatchPlayerTag>() is { View: { } tagged } bar)
                    Follower(bar.GameObject, canvas, screen, "energy bar ", tagged.Player.Name, view, false);
        if (hud.TipRoot is { } tips)
            for (int i = 0; i < tips.Children.Count; i++)
                Tip(tips.Children[i], canvas, screen, view);
        if (hud.RemainTime is { } digit)
            Tip(digit.GameObject, canvas, screen, view);

        if (mLine.Length > 0)
            RunReport.Add(OUT_OF_PICTURE, string.Format(CultureInfo.InvariantCulture, "frame {0} {1}x{2}: {3}",
                Time.FrameCount, screen.X, screen.Y, mLine));
    }

    private ScreenBox Body(CameraBrain camera, GameObject root, Vector2 screen, float margin, string who)
    {
        ScreenBox box = ScreenBox.OfBones(camera, root, screen, mWalk);
        if (box.IsEmpty)
        {
            Fail(who, " behind the camera");
            return box;
        }
        if (box.MinY < margin) Fail(who, " below", Extreme(camera, root, screen, 1, -1), box.MinY);
        if (box.MaxY > screen.Y - margin) Fail(who, " above", Extreme(camera, root, screen, 1, 1), box.MaxY);
        if (box.MinX < margin) Fail(who, " off the left", Extreme(camera, root, screen, 0, -1), box.MinX);
        if (box.MaxX > screen.X - margin) Fail(who, " off the right", Extreme(camera, root, screen, 0, 1), box.MaxX);
        return box;
    }

    // The bone furthest along one axis of the picture, to name in a failure.
    private string Extreme(CameraBrain camera, GameObject root, Vector2 screen, int axis, int sign)
    {
        mWalk.Clear();
        mWalk.Add(root);
        string name = root.Name;
        float best = float.MinValue;
        for (int at = 0; at < mWalk.Count; at++)
        {
            foreach (GameObject child in mWalk[at].Children)
                mWalk.Add(child);
            Vector3 p = UIFollowFloat.ScreenPoint(camera, mWalk[at].Position, screen.X, screen.Y);
            float along = sign * (axis == 0 ? p.X : p.Y);
            if (along > best)
            {
                best = along;
                name = mWalk[at].Name;
            }
        }
        mWalk.Clear();
        return name;
    }

    private void Point(CameraBrain camera, Vector3 world, Vector2 screen, float margin, string what)
    {
        Vector3 p = UIFollowFloat.ScreenPoint(camera, world, screen.X, screen.Y);
        if (p.Z <= camera.ShownLens.NearClipPlane) Fail(what, " behind the camera");
        else if (p.Y < margin) Fail(what, " below");
        else if (p.Y > screen.Y - margin) Fail(what, " above");
        else if (p.X < margin) Fail(what, " off the left");
        else if (p.X > screen.X - margin) Fail(what, " off the right");
    }

    // A tag or meter: every graphic shown under it lies on screen; a tag also keeps off both bodies.
    private void Follower(GameObject node, Canvas canvas, Vector2 screen, string what, string? name, MatchView view, bool keepOffBodies)
    {
        if (!node.ActiveInHierarchy)
            return;
        ScreenBox box = ScreenBox.OfGraphics(node, canvas, screen, mWalk);
        if (box.IsEmpty)
            return;
        if (box.MinY < -SLACK) Fail(what + name, " below", null, box.MinY);
        if (box.MaxY > screen.Y + SLACK) Fail(what + name, " above", null, box.MaxY);
        if (box.MinX < -SLACK) Fail(what + name, " off the left", null, box.MinX);
        if (box.MaxX > screen.X + SLACK) Fail(what + name, " off the right", null, box.MaxX);
        if (!keepOffBodies)
            return;
        for (int i = 0; i < mBodies.Length; i++)
            if (box.Overlaps(mBodies[i], SLACK))
                Fail(what + name, " over " + PlayerName(view, i));
    }

    private void Tip(GameObject tip, Canvas canvas, Vector2 screen, MatchView view)
    {
        if (!tip.ActiveInHierarchy)
            return;
        ScreenBox box = ScreenBox.OfGraphics(tip, canvas, screen, mWalk);
        for (int i = 0; i < mBodies.Length; i++)
            if (box.Overlaps(mBodies[i], SLACK))
                Fail("tip " + tip.Name, " over " + PlayerName(view, i));
    }

    private void Fail(string what, string side, string? part = null, float at = float.NaN)
    {
        if (mLine.Length > 0)
            mLine.Append(", ");
        mLine.Append(what).Append(side);
        if (float.IsNaN(at))
            return;
        mLine.Append(" (");
        if (part != null)
            mLine.Append(part).Append(' ');
        mLine.Append("at ").Append(at.ToString("0", CultureInfo.InvariantCulture)).Append(')');
    }

    private static string PlayerName(MatchView view, int index) => view.PlayerView(index)?.Player.Name ?? "a player";
}
