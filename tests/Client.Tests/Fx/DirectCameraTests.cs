/*
 * Tests the match camera that moves its own object directly, with follow, zoom and shake
 * components side by side instead of virtual cameras. DirectCamera starts a headless match with a
 * view and hands that view to the CameraControl, and the tests then let frames pass. While the
 * zoomer's ZoomState is true the follow step stays off; when it drops, following resumes from
 * where the zoom left the camera. The last test covers the static CameraTool shake, which needs no
 * match but leaves state that Dispose resets.
 */
using System.Numerics;
using Client.Fx;
using Client.Match.View;
using Client.Tests.App;
using Client.Tests.Match;
using Client.Tests.Net;
using Client.View;
using Net.Message;
using Platform;
using Platform.Camera;

namespace Client.Tests.Fx;

public sealed class DirectCameraTests : IDisposable
{
    private const float FRAME = 1f / 30;

    private readonly AppHost mHost = new();
    /// <summary>
    /// Set by DirectCamera and null in the tool test. A second call in one test would overwrite it,
    /// and the first view would then not be destroyed.
    /// </summary>
    private MatchView? mView;

    /// <summary>
    /// The view and match are ended before the host that holds their objects. CameraTool is static,
    /// so its target is dropped and its lock closed to keep a half-done shake from moving objects
    /// in a later test.
    /// </summary>
    public void Dispose()
    {
        if (mView != null)
        {
            mView.Destroy();
            mView.Match.OnDestroy();
        }
        CameraTool.Ts = null;
        CameraTool.Lock = true;
        mHost.Dispose();
    }

    private sealed class Holder : Component;

    private CameraControl DirectCamera()
    {
        IM.Match match = HeadlessMatch.Create();
        mView = MatchViews.Create(match, RaceType.None, mHost.Scene.CreateObject("Host").AddComponent<Holder>(),
            mHost.Scene.CreateObject("Space"));
        match.Begin();
        mView.Enabled = true;
        GameObject camera = mHost.Scene.CreateObject("DirectCamera");
        camera.AddComponent<CameraBrain>();
        camera.AddComponent<CameraShaker>();
        // Gives the goal zoom known times: 0.5 s of waiting, then the flight, then 1 s of hold at
        // 3 units from the target. The frame counts in the zoom test depend on these values.
        camera.AddComponent<CameraZoomer>().ZoomParam[(int)ZoomType.eGoal] =
            new ZoomParam { ZoomSpeed = 1, Distance = 3, TargetAngle = 30, TimeDelay = 0.5f, TimeZoomStay = 1 };
        var control = camera.AddComponent<CameraControl>();
        MatchView view = mView;
        control.ViewSource = () => view;
        return control;
    }

    [Fact]
    public void WaitsForTheViewThenFollowsTheControlledPlayer()
    {
        CameraControl camera = DirectCamera();
        MatchView? shown = null;
        // The lambda captures the variable and not its value, so assigning shown later is enough
        // for the camera to find the view. Until then the source gives null and the camera stays
        // uninitialised.
        camera.ViewSource = () => shown;
        mHost.Frames(5, FRAME);
        Assert.False(camera.Inited);
        Vector3 before = camera.GameObject.Position;

        shown = mView;
        mHost.Frames(30, FRAME);

        Assert.True(camera.Inited);
        Assert.Same(mView!.MainPlayerView!.Transform, camera.Target);
        Assert.NotEqual(before, camera.GameObject.Position);
        Assert.Equal(camera.FiledOfView, camera.GameObject.GetComponent<CameraBrain>()!.Lens.FieldOfView);
    }

    [Fact]
    public void AZoomEndsByItselfAndTheFollowStepResumes()
    {
        CameraControl camera = DirectCamera();
        // Two seconds of following let the camera come to rest, so that standing still during the
        // wait below can be told from easing.
        mHost.Frames(60, FRAME);
        CameraZoomer zoomer = camera.Zoom!;
        Vector3 rest = camera.GameObject.Position;
        var target = new Vector3(0, 3, 6);

        zoomer.SetZoom(target, ZoomType.eGoal);
        Assert.True(zoomer.ZoomState);
        // Twelve frames are 0.4 s, short of the 0.5 s delay; the six after them bring it to 0.6 s,
        // when the flight must have begun.
        mHost.Frames(12, FRAME);
        // Still waiting: the zoom holds the camera and the follow step is off.
        Assert.Equal(rest, camera.GameObject.Position);

        mHost.Frames(6, FRAME);
        Assert.True(zoomer.Zooming, $"flight {zoomer.ZoomTime}");
        float flight = zoomer.ZoomTime;
        // Rounding the flight time up to whole frames and adding two carries the zoom past its
        // end, yet leaves it well inside the hold of 1 s.
        mHost.Frames((int)MathF.Ceiling(flight / FRAME) + 2, FRAME);
        Assert.False(zoomer.Zooming);
        Assert.True(zoomer.ZoomState);
        Vector3 held = camera.GameObject.Position;
        Assert.True(Vector3.Distance(held, zoomer.TargetPos) < 0.05f, held.ToString());
        Assert.True(Vector3.Distance(target, zoomer.TargetPos) is > 2.99f and < 3.01f);

        // 33 frames are 1.1 s, just over the hold.
        mHost.Frames(33, FRAME);
        Assert.False(zoomer.ZoomState);
        mHost.Frames(30, FRAME);
        // Following eases back, so after one second the camera need not be at rest again; it must
        // have covered more than half of the way.
        Assert.True(Vector3.Distance(rest, camera.GameObject.Position) < Vector3.Distance(rest, held) / 2);
    }

    [Fact]
    public void AReleasedZoomNoLongerMovesTheCamera()
    {
        CameraControl camera = DirectCamera();
        mHost.Frames(30, FRAME);
        CameraZoomer zoomer = camera.Zoom!;
        zoomer.ZoomParam[(int)ZoomType.eMatch] = new ZoomParam { ZoomSpeed = 1, TimeDelay = 0, TimeZoomStay = 1 };
        zoomer.SetZoom(new Vector3(0, 2, 8), ZoomType.eMatch);
        mHost.Frames(5, FRAME);
        Assert.True(zoomer.Zooming);

        zoomer.ReleaseZoom();
        Assert.False(zoomer.ZoomState);
        Vector3 at = camera.GameObject.Position;
        // Calls the zoomer alone. A host frame would also run the follow step, which may move the
        // camera now that the zoom is released.
        zoomer.OnUpdate(FRAME);
        Assert.Equal(at, camera.GameObject.Position);
        mHost.Frames(90, FRAME);
        Assert.False(zoomer.ZoomState);
        Assert.False(zoomer.Zooming);
    }

    [Fact]
    public void ToolShakeMovesFiftyOneTimesThenRestoresAndLocks()
    {
        GameObject target = mHost.Scene.CreateObject("Shaken");
        target.Position = new Vector3(1, 2, 3);

        // Nothing has been handed to the tool yet, so an update must leave the object alone.
        CameraTool.doUpdate();
        Assert.Equal(new Vector3(1, 2, 3), target.Position);

        CameraTool.shake(target, 1, 0.5f);
        int moved = 0;
        for (int i = 0; i < 51; i++)
        {
            CameraTool.doUpdate();
            float offset = Vector3.Distance(new Vector3(1, 2, 3), target.Position);
            Assert.True(offset <= 1.0001f);
            // Counts calls that really displaced the object; the limit of 40 leaves room for some
            // offsets that come out as zero.
            if (offset > 0)
                moved++;
        }
        Assert.True(moved > 40);
        Assert.False(CameraTool.Lock);
        // The strength fades from 1 to about 0.8 over the 51 calls, roughly 0.004 a call, so the
        // shake ends by being cut off and not by dying away.
        Assert.True(CameraTool.Intensity > 0.79f && CameraTool.Intensity < 0.81f, CameraTool.Intensity.ToString());

        CameraTool.doUpdate();
        Assert.True(CameraTool.Lock);
        Assert.Equal(new Vector3(1, 2, 3), target.Position);

        target.Position = new Vector3(5, 5, 5);
        // With the lock closed this overload does nothing either, and the object keeps its new
        // place instead of being pulled back to the one the shake remembered.
        CameraTool.doUpdate("ignored", 1);
        Assert.Equal(new Vector3(5, 5, 5), target.Position);
    }
}
