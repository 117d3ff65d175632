/*
 * These tests run the components that place UI rects against a live scene: screen insets,
 * anchoring, following, floor meshes, canvas mode and content fitting. A test builds a canvas and
 * a rect through MakeCanvas, adds the component under test, advances frames on AppHost and then
 * compares rects or projected points. The screen size and orientation hooks and the inset height
 * are static, so Dispose puts them back after a test. The canvas is half the screen in each
 * direction, which is why expected positions are often screen pixels divided by two. Where a rect
 * is read after a change, layout usually has to be updated first.
 */
using System.Numerics;
using Client.App;
using Client.Tests.App;
using Client.UI;
using Platform;
using Platform.UI;

namespace Client.Tests.UI;

public sealed class AdapterTests : IDisposable
{
    private readonly AppHost mHost = new();
    /// <summary>
    /// xunit builds a new instance for each test it runs, so these initialisers hold the static
    /// hooks as they stood before the test body replaced them.
    /// </summary>
    private readonly Func<(int, int)> mOldScreen = ScreenAdapter.ScreenSize;
    private readonly Func<DeviceOrientation> mOldOrientation = UIScreenAdapter.Orientation;

    /// <summary>
    /// The hooks and the inset height outlive the test instance; left changed, a later test would
    /// adapt to this test's screen, turn or inset. The height has no saved value and goes back to
    /// 0, the height the tests here start from.
    /// </summary>
    public void Dispose()
    {
        ScreenAdapter.ScreenSize = mOldScreen;
        UIScreenAdapter.Orientation = mOldOrientation;
        ScreenAdapterHelper.ChangeStateHeight(0);
        mHost.Dispose();
    }

    /// <summary>A root canvas of 1000 by 500 units on a 2000 by 1000 pixel screen, and a rect below it.</summary>
    private (Canvas Canvas, RectTransform Child) MakeCanvas()
    {
        // Screen size and reference size both have the ratio 2 to 1, so one canvas unit is two
        // pixels on either axis, and a pixel length such as 100 becomes 50 units. The hook and the
        // canvas must be given the same size for that to hold.
        ScreenAdapter.ScreenSize = () => (2000, 1000);
        GameObject root = mHost.Scene.CreateObject("Root");
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1000, 500);
        canvas.ScreenSize = new Vector2(2000, 1000);
        GameObject child = mHost.Scene.CreateObject("Content", root);
        RectTransform rect = child.AddComponent<RectTransform>();
        canvas.UpdateLayout();
        return (canvas, rect);
    }

    /// <summary>
    /// The inset is given in pixels and must arrive in units: 100 pixels over a scale of 2 is 50,
    /// so the content starts at y 50 and is 500 - 50 = 450 high. With no inset it fills the whole
    /// 1000 by 500.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f)]
    [InlineData(100, 50f, 0f)]
    public void ScreenAdapterInsetsTheRootBySafeAreaInCanvasUnits(int lowerInset, float bottom, float top)
    {
        (Canvas canvas, RectTransform content) = MakeCanvas();
        // The height is set before the adapter exists, since an adapter that has already adapted
        // does not take up a new height until the device turns.
        ScreenAdapterHelper.ChangeStateHeight(lowerInset);
        UIScreenAdapter adapter = canvas.GameObject.AddComponent<UIScreenAdapter>();
        adapter._adapterRoot = content;
        mHost.Frames(2, 0.1);
        canvas.UpdateLayout();
        Assert.Equal(new UiRect(0, bottom, 1000, 500 - bottom - top), content.Rect);
    }

    [Fact]
    public void ScreenAdapterReadaptsOncePerTurn()
    {
        (Canvas canvas, RectTransform content) = MakeCanvas();
        DeviceOrientation orientation = DeviceOrientation.Landscape;
        // The lambda captures the local variable and not its value, so assigning orientation
        // further down is what the adapter sees as a turn.
        UIScreenAdapter.Orientation = () => orientation;
        UIScreenAdapter adapter = canvas.GameObject.AddComponent<UIScreenAdapter>();
        adapter._adapterRoot = content;
        mHost.Frames(2, 0.1);
        ScreenAdapterHelper.ChangeStateHeight(100);
        mHost.Frames(2, 0.1);
        // The adapter has already adapted with a height of 0. The new height of 100 alone must not
        // move the content while the orientation is the same.
        Assert.Equal(Vector2.Zero, content.OffsetMin);
        orientation = DeviceOrientation.Portrait;
        mHost.Frame(0.1);
        // One frame after the turn the waiting height is taken: 100 pixels are 50 units. The
        // height of 200 set next comes without a turn, so the offset has to stay at 50 and not go
        // to 100.
        Assert.Equal(new Vector2(0, 50), content.OffsetMin);
        ScreenAdapterHelper.ChangeStateHeight(200);
        mHost.Frames(2, 0.1);
        Assert.Equal(new Vector2(0, 50), content.OffsetMin);
    }

    [Fact]
    public void AnchorAdapterLaysOutAgainstTheRootCanvas()
    {
        (Canvas canvas, RectTransform content) = MakeCanvas();
        // A small off-centre parent: the anchors below still span the whole canvas.
        content.SizeDelta = new Vector2(400, 200);
        content.AnchoredPosition = new Vector2(70, 30);
        GameObject inner = mHost.Scene.CreateObject("Inner", content.GameObject);
        RectTransform rect = inner.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(-20, -20);
        canvas.UpdateLayout();
        // The component is added after a layout against the small parent, so the result shows that
        // it changes an existing placement rather than setting a first one.
        inner.AddComponent<UIAnchorAdapter>();
        mHost.Frames(4, 0.1);
        canvas.UpdateLayout();
        // The anchors span half the canvas width and its full height, 500 by 500 units from the
        // lower left corner. A size delta of -20 takes 10 off each side, which leaves 480 by 480
        // at (10, 10). Measured against the 400 by 200 parent the rect would be smaller and
        // shifted.
        Assert.Equal(new UiRect(10, 10, 480, 480), rect.Rect);
    }

    [Fact]
    public void RectFollowerCopiesItsTargetWhenItMoves()
    {
        (Canvas canvas, RectTransform content) = MakeCanvas();
        GameObject other = mHost.Scene.CreateObject("Follower", canvas.GameObject);
        RectTransform self = other.AddComponent<RectTransform>();
        content.SizeDelta = new Vector2(30, 40);
        content.AnchoredPosition = new Vector2(100, -50);
        // The follower is a sibling of its target under the canvas and starts with other values,
        // so equal rects can only come from copying. The second move further down checks that the
        // copy goes on after the first one, without another SetTarget.
        other.AddComponent<UIRectFollower>().SetTarget(content);
        mHost.Frames(2, 0.1);
        canvas.UpdateLayout();
        Assert.Equal(content.Rect, self.Rect);
        content.AnchoredPosition = new Vector2(-10, 0);
        mHost.Frames(2, 0.1);
        canvas.UpdateLayout();
        Assert.Equal(content.Rect, self.Rect);
    }

    [Fact]
    public void AdapterAndChildRemoval()
    {
        (_, RectTransform content) = MakeCanvas();
        content.AnchoredPosition = new Vector2(5, 5);
        content.GameObject.AddComponent<UIAdapter>();
        mHost.Scene.CreateObject("a", content.GameObject);
        mHost.Scene.CreateObject("b", content.GameObject);
        mHost.Frame(0.1);
        // A single frame with the adapter is enough to pull the rect from (5, 5) back to the
        // middle of its anchors.
        Assert.Equal(Vector2.Zero, content.AnchoredPosition);
        UIUtilsExt.DestroyAllChildren(content.GameObject);
        // A null parent has to be accepted without an exception. The frame that follows lets the
        // removal finish before the children are counted, so the test does not depend on whether
        // objects go at once or at the end of a frame.
        UIUtilsExt.DestroyAllChildren(null);
        mHost.Frame(0.1);
        Assert.Empty(content.GameObject.Children);
    }

    [Theory]
    [InlineData(false, 0f, 1f)]
    [InlineData(true, 0f, -1f)]
    public void InSceneFollowStandsOverItsTargetTurnedWithIt(bool opposite, float upX, float upY)
    {
        GameObject target = mHost.Scene.CreateObject("Target");
        target.Position = new Vector3(3, 4, 7);
        // Forward (z) turned onto the world y axis.
        target.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        GameObject parent = mHost.Scene.CreateObject("Canvas");
        parent.Position = new Vector3(1, 1, 0);
        GameObject marker = mHost.Scene.CreateObject("Marker", parent);
        UIInSceneFollow follow = marker.AddComponent<UIInSceneFollow>();
        // Both flags are set before Target, because no frame runs before the assertions: assigning
        // the target must itself place and turn the marker, using the flags as they are at that
        // moment.
        follow._followRotation = true;
        follow._oppoRotation = opposite;
        follow.Target = target;
        // The local position is the target's place less the parent's in x and y: 3 - 1 = 2 and 4 -
        // 1 = 3. The target's depth of 7 is dropped, so the marker stays in the plane of its
        // canvas.
        Assert.Equal(new Vector3(2, 3, 0), marker.LocalPosition);
        // The target's forward axis points along world y, so the marker's up axis must point along
        // it too, or straight against it when the opposite flag is set.
        Vector3 up = Vector3.Transform(Vector3.UnitY, marker.LocalRotation);
        Assert.Equal(upX, up.X, 4);
        Assert.Equal(upY, up.Y, 4);
    }

    // On a canvas the follower stands where the camera sees its target; a ground ring takes the size of its outline,
    // wider than deep under a camera looking down at a slant.
    [Fact]
    public void AnInSceneFollowerOnACanvasSitsOverItsTargetAsTheCameraSeesIt()
    {
        (Canvas canvas, RectTransform marker) = MakeCanvas();
        // With both anchors in the lower left corner, the anchored position counts from the same
        // origin as ScreenPoint, so the two can be compared after halving the pixels.
        marker.AnchorMin = marker.AnchorMax = Vector2.Zero;
        Platform.Camera.CameraBrain camera = mHost.Scene.CreateObject("Camera").AddComponent<Platform.Camera.CameraBrain>();
        camera.Position = new Vector3(0, 6, -10);
        // The camera looks along z and 30 degrees down. From a height of 6 its axis meets the
        // floor about 6 / tan 30 = 10.4 further on, near z 0.4, so a target at z 2 is well inside
        // the picture.
        camera.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * MathF.PI / 180);
        GameObject target = mHost.Scene.CreateObject("Target");
        target.Position = new Vector3(1.5f, 0, 2);
        UIInSceneFollow follow = marker.GameObject.AddComponent<UIInSceneFollow>();
        follow.GroundRadius = 0.5f;
        follow.Target = target;
        canvas.UpdateLayout();

        Vector3 seen = UIFollowFloat.ScreenPoint(camera, target.Position, 2000, 1000);
        Assert.Equal(seen.X / 2, marker.AnchoredPosition.X, 2);
        Assert.Equal(seen.Y / 2, marker.AnchoredPosition.Y, 2);
        // A circle on the floor seen at a slant is squashed in height but keeps its width. A
        // height of zero would mean a hidden ring, so that is ruled out as well.
        Assert.True(marker.SizeDelta.X > marker.SizeDelta.Y && marker.SizeDelta.Y > 0, marker.SizeDelta.ToString());
        // Moving on: the next frame follows without a new target.
        target.Position = new Vector3(-2, 0, 4);
        mHost.Frame(0.1);
        Assert.Equal(UIFollowFloat.ScreenPoint(camera, target.Position, 2000, 1000).X / 2, marker.AnchoredPosition.X, 2);
    }

    // A rig may move the camera between pictures while the live camera's pose is drawn: what is placed over the
    // picture keeps to the pose last shown.
    [Fact]
    public void FollowersProjectByThePoseLastShownNotByAPoseMovedSince()
    {
        Platform.Camera.CameraBrain camera = mHost.Scene.CreateObject("Camera").AddComponent<Platform.Camera.CameraBrain>();
        GameObject live = mHost.Scene.CreateObject("Live");
        live.Position = new Vector3(0, 6, -10);
        live.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * MathF.PI / 180);
        live.AddComponent<Platform.Camera.VirtualCamera>();
        // The brain has to take the live camera's pose once before anything is projected; this
        // call makes that the pose last shown.
        camera.ManualUpdate(0);
        var target = new Vector3(1.5f, 0, 2);
        Vector3 shown = UIFollowFloat.ScreenPoint(camera, target, 2000, 1000);
        // The point must be in view to begin with, otherwise the comparisons below could agree on
        // a meaningless projection.
        Assert.True(shown.Z > 0 && shown.X is > 0 and < 2000, shown.ToString());

        camera.Position = new Vector3(3, 8, -6);
        camera.Rotation = Quaternion.Identity;
        // Writing the brain's own position and rotation is not enough to change the projection,
        // which reads the shown pose. Only when Held is set does the written pose count, and the
        // next update brings back the live camera's pose and with it the first result.
        Assert.Equal(shown, UIFollowFloat.ScreenPoint(camera, target, 2000, 1000));
        // A held pose is the picture as it stands.
        camera.Held = true;
        Assert.NotEqual(shown, UIFollowFloat.ScreenPoint(camera, target, 2000, 1000));
        camera.Held = false;
        camera.ManualUpdate(10);
        Assert.Equal(shown, UIFollowFloat.ScreenPoint(camera, target, 2000, 1000));
    }

    /// <summary>
    /// Moves its object half a unit along x late in each frame. Put on the live camera, it makes a
    /// projection by the previous frame's pose differ visibly from one by the current pose.
    /// </summary>
    private sealed class LateMover : Component
    {
        protected override void LateUpdate() => GameObject.Position += new Vector3(0.5f, 0, 0);
    }

    // The camera moves late in the frame, after the follower's update: the follower takes the frame's pose once the
    // camera has set it, so it stands where its target shows in that frame's picture, and one switched on stands there
    // at once.
    [Fact]
    public void AKeptFollowerStandsWhereItsTargetShowsInTheFramesPictureFromTheFrameItIsSwitchedOn()
    {
        (Canvas canvas, RectTransform content) = MakeCanvas();
        Platform.Camera.CameraBrain camera = mHost.Scene.CreateObject("Camera").AddComponent<Platform.Camera.CameraBrain>();
        // Without a blend the brain stands exactly on the live camera, which the comparison of
        // their positions in the loop relies on.
        camera.BlendTime = 0;
        GameObject live = mHost.Scene.CreateObject("Live");
        live.Position = new Vector3(0, 6, -10);
        live.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * MathF.PI / 180);
        live.AddComponent<Platform.Camera.VirtualCamera>();
        live.AddComponent<LateMover>();
        GameObject target = mHost.Scene.CreateObject("Target");
        target.Position = new Vector3(1.5f, 0, 2);
        UIFollowFloat follow = content.GameObject.AddComponent<UIFollowFloat>();
        follow.IsKeepFollow = true;
        // Disabled before it gets its target, so the two frames that follow leave it unplaced and
        // switching it on has to do the placing.
        follow.Enabled = false;
        follow.Target = target;
        mHost.Frames(2, 0.1);
        follow.Enabled = true;
        Vector3 now = UIFollowFloat.ScreenPoint(camera, target.Position, 2000, 1000);
        // No frame has run since the follower was enabled, so it must have placed itself on the
        // spot. World positions on this canvas are in screen pixels, so nothing is halved here.
        Assert.Equal(now.X, content.WorldPosition.X, 2);
        for (int i = 0; i < 3; i++)
        {
            mHost.Frame(0.1);
            Vector3 seen = UIFollowFloat.ScreenPoint(camera, target.Position, 2000, 1000);
            // The brain must have read the live camera after LateMover moved it in the same frame.
            // If it lagged, the follower could agree with the brain and still be one step behind
            // the picture.
            Assert.Equal(live.Position, camera.ShownPosition);
            Assert.Equal(seen.X, content.WorldPosition.X, 2);
            Assert.Equal(seen.Y, content.WorldPosition.Y, 2);
        }
    }

    // A ground ring's image lies on the floor in perspective: its middle over the target, its near edge wider than
    // its far edge, every corner where the camera sees that floor point.
    [Fact]
    public void AFloorMeshLaysTheRingsImageOnTheFloorAsTheCameraSeesIt()
    {
        (Canvas canvas, RectTransform marker) = MakeCanvas();
        marker.AnchorMin = marker.AnchorMax = Vector2.Zero;
        Platform.Camera.CameraBrain camera = mHost.Scene.CreateObject("Camera").AddComponent<Platform.Camera.CameraBrain>();
        camera.Position = new Vector3(0, 6, -10);
        camera.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * MathF.PI / 180);
        GameObject target = mHost.Scene.CreateObject("Target");
        target.Position = new Vector3(1.5f, 0, 2);
        Image image = marker.GameObject.AddComponent<Image>();
        marker.GameObject.AddComponent<FloorMesh>();
        UIInSceneFollow follow = marker.GameObject.AddComponent<UIInSceneFollow>();
        follow.GroundRadius = 0.5f;
        follow.Target = target;
        canvas.UpdateLayout();

        var mesh = new VertexHelper();
        image.BuildMesh(mesh);
        // A side of n cells has n + 1 vertices. The vertices are stored row by row, i running to
        // the right and j from the near edge to the far one, which is how At finds them.
        const int ROW = FloorMesh.CELLS + 1;
        Assert.Equal(ROW * ROW, mesh.currentVertCount);
        Vector2 At(int i, int j) => mesh.Vertices[j * ROW + i].Position;
        // Canvas units are half the screen's pixels; the mesh is laid in the rect's own units.
        Vector2 offset = marker.Rect.Min + marker.Rect.Size * marker.Pivot - marker.AnchoredPosition;
        // Turns a floor point into mesh units: pixels are halved to canvas units, then the offset
        // moves them from the canvas corner to the rect's own origin, which depends on the pivot.
        Vector2 Seen(Vector3 world)
        {
            Vector3 p = UIFollowFloat.ScreenPoint(camera, world, 2000, 1000);
            return new Vector2(p.X / 2, p.Y / 2) + offset;
        }
        Assert.True(Vector2.Distance(Seen(target.Position), At(FloorMesh.CELLS / 2, FloorMesh.CELLS / 2)) < 0.05f);
        // The mesh covers the square around the ring, so with a radius of 0.5 the far right vertex
        // belongs to the floor point half a unit right of and half a unit beyond the target.
        Assert.True(Vector2.Distance(Seen(target.Position + new Vector3(0.5f, 0, 0.5f)), At(FloorMesh.CELLS, FloorMesh.CELLS)) < 0.05f);
        float near = MathF.Abs(At(FloorMesh.CELLS, 0).X - At(0, 0).X), far = MathF.Abs(At(FloorMesh.CELLS, FloorMesh.CELLS).X - At(0, FloorMesh.CELLS).X);
        // The near edge lies about 12.96 units deep along the view and the far edge about 13.83,
        // so perspective makes the near one some 6.7 percent wider. A flat, evenly scaled image
        // would give equal widths and fail the 5 percent bound.
        Assert.True(near > far * 1.05f, $"near {near}, far {far}");
    }

    // A ring the camera comes close to, or that reaches behind it, is not drawn over the screen; it shows again when
    // the camera moves off.
    [Theory]
    [InlineData(0, 6, -10, true)]
    [InlineData(0, 0.6f, -1.2f, false)]
    [InlineData(0, 0.3f, -0.1f, false)]
    [InlineData(0, 1, 1, false)]
    public void AGroundRingShowsOnlyWhileTheCameraIsWellAwayFromIt(float x, float y, float z, bool shown)
    {
        (Canvas canvas, RectTransform marker) = MakeCanvas();
        marker.AnchorMin = marker.AnchorMax = Vector2.Zero;
        Platform.Camera.CameraBrain camera = mHost.Scene.CreateObject("Camera").AddComponent<Platform.Camera.CameraBrain>();
        camera.Position = new Vector3(0, 6, -10);
        camera.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * MathF.PI / 180);
        GameObject target = mHost.Scene.CreateObject("Target");
        Image image = marker.GameObject.AddComponent<Image>();
        marker.GameObject.AddComponent<FloorMesh>();
        UIInSceneFollow follow = marker.GameObject.AddComponent<UIInSceneFollow>();
        follow.GroundRadius = 0.55f;
        follow.Target = target;
        canvas.UpdateLayout();
        // The size at the first, distant pose is kept as the yardstick: no later pose in the cases
        // may give a wider ring, and returning to it must restore the same size.
        Vector2 far = marker.SizeDelta;
        Assert.True(far.X > 0 && far.X < 200, far.ToString());

        // The hidden cases come at it differently. (0, 0.6, -1.2) is merely close; at (0, 0.3,
        // -0.1) the ring's near edge is behind the camera though its middle is in front; at (0, 1,
        // 1) the middle is behind too.
        camera.Position = new Vector3(x, y, z);
        mHost.Frame(0.1);
        Assert.Equal(shown, marker.SizeDelta.X > 0 && marker.SizeDelta.Y > 0);
        Assert.True(marker.SizeDelta.X <= far.X, marker.SizeDelta.ToString());
        var mesh = new VertexHelper();
        image.BuildMesh(mesh);
        // The size and the mesh are checked separately, since a ring of no size must also give no
        // vertices.
        Assert.Equal(shown, mesh.currentVertCount > 0);

        camera.Position = new Vector3(0, 6, -10);
        mHost.Frame(0.1);
        Assert.Equal(far.X, marker.SizeDelta.X, 2);
        Assert.Equal(far.Y, marker.SizeDelta.Y, 2);
    }

    [Fact]
    public void FollowFloatWithoutTargetStaysPut()
    {
        (_, RectTransform content) = MakeCanvas();
        content.AnchoredPosition = new Vector2(7, 8);
        UIFollowFloat follow = content.GameObject.AddComponent<UIFollowFloat>();
        follow.IsKeepFollow = true;
        // An offset other than zero would show up in the position if it were applied without a
        // target. Both ways of following are tried: the direct call and the kept following over
        // two frames.
        follow.Offset = Vector3.One;
        follow.SynPosition();
        mHost.Frames(2, 0.1);
        Assert.Null(follow.Target);
        Assert.Equal(new Vector2(7, 8), content.AnchoredPosition);
    }

    [Fact]
    public void CanvasModeAppliesWhenWrittenAndKeepsUnsupportedModes()
    {
        (Canvas canvas, _) = MakeCanvas();
        UICanvasMode mode = canvas.GameObject.AddComponent<UICanvasMode>();
        mode.RenderMode = 1;
        Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.RenderMode);
        // 1 selects the camera mode and 0 the overlay. 2 is not supported and leaves the canvas as
        // it was, which shows only because the mode before it was the camera one.
        mode.RenderMode = 2;
        Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.RenderMode);
        mode.RenderMode = 0;
        Assert.Equal(RenderMode.ScreenSpaceOverlay, canvas.RenderMode);
    }
}

public sealed class ContentFitTests : IDisposable
{
    private readonly AppHost mHost = new();

    public void Dispose() => mHost.Dispose();

    [Fact]
    public void ContentSizeReportsPreferredOnUnconstrainedAxesAndCapsTheFittedWidth()
    {
        GameObject go = mHost.Scene.CreateObject("Tip");
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(5, 5);
        Text text = go.AddComponent<Text>();
        text.Value = "a long tip text";
        text.FontSize = 20;
        ContentSizeGetter getter = go.AddComponent<ContentSizeGetter>();
        // With no fitter on the object, the size reported is the rect's own.
        Assert.Equal(new Vector2(5, 5), getter.GetContentSize());
        ContentFitterExt fitter = go.AddComponent<ContentFitterExt>();
        fitter._horizontalMax = 50;
        float wide = TextMetrics.Measurer.Width(text.Value, 20);
        // The reported width is the full measured text width, while the cap of 50 acts only on the
        // rect. The height is reported as 20, the font size, yet the rect keeps its 5 because that
        // axis is not being fitted.
        Assert.Equal(new Vector2(wide, 20), getter.GetContentSize());
        Assert.Equal(new Vector2(50, 5), go.GetComponent<RectTransform>()!.SizeDelta);
        // Fitting the height to the minimum changes only that axis of the report, to 0, and the
        // width stays as measured.
        fitter.VerticalFit = FitMode.MinSize;
        Assert.Equal(new Vector2(wide, 0), getter.GetContentSize());
    }

    [Fact]
    public void ContentSizeOfABareObjectIsZero()
        => Assert.Equal(Vector2.Zero, mHost.Scene.CreateObject("Bare").AddComponent<ContentSizeGetter>().GetContentSize());
}
