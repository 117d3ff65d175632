/*
 * Drives the match cameras in a headless host and checks the poses, switches and priorities they
 * end up with. The constructor builds camera templates by name, Controller wires a camera
 * controller to them, and ViewWithCameras adds a running match with its view for the tests that
 * need players or a ball. Tests then either let host frames pass or call one step directly, such
 * as Positioning or FlightStep, and compare against worked positions. Replay cameras are kept in
 * static state and chosen set ids go to a preferences folder, so Dispose has to clear both between
 * test cases.
 */
using System.Numerics;
using Client.Fx;
using Client.Match.View;
using Client.Tests.App;
using Client.Tests.Match;
using Client.Tests.Net;
using Client.View;
using IM.Conv;
using Net.Message;
using Platform;
using Platform.Camera;

namespace Client.Tests.Fx;

public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// Seconds per frame for the follow tests. The zoom and shake tests pass their own longer
    /// steps, so their frame counts must be read against 0.05 or 0.1 instead.
    /// </summary>
    private const float FRAME = 1f / 30;

    private readonly AppHost mHost = new();
    /// <summary>
    /// A new Guid per instance keeps the stored camera id of one case from being read by another,
    /// since xUnit builds a fresh instance for each test case.
    /// </summary>
    private readonly string mPrefsDir = Path.Combine(Path.GetTempPath(), "camtests-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Looked up by the LoadTemplate delegate that Controller installs; a name that is not in here
    /// yields null rather than an exception.
    /// </summary>
    private readonly Dictionary<string, GameObject> mTemplates = [];

    /// <summary>
    /// The names "Normal" and "Zoom" must match the template columns that Table writes, and the
    /// third is the name the controller itself uses for its default camera. Zoom templates get
    /// priority 20 by hand, while the normal one keeps whatever VirtualCamera starts with.
    /// </summary>
    public CameraTests()
    {
        GameObject normal = Template("Normal");
        normal.AddComponent<VirtualCamera>();
        normal.AddComponent<CameraShaker>();
        normal.AddComponent<MatchVirtualCamNormal>();
        foreach (string name in new[] { "Zoom", MatchVirtualCameraController.DEFAULT_CAM })
        {
            GameObject zoom = Template(name);
            zoom.AddComponent<VirtualCamera>().Priority = 20;
            zoom.AddComponent<CameraShaker>();
            zoom.AddComponent<MatchVirtualCamZoom>();
        }
    }

    /// <summary>
    /// Filled by ViewWithCameras and emptied of live objects in Dispose; tests that use Controller
    /// alone leave it empty.
    /// </summary>
    private readonly List<MatchView> mViews = [];

    /// <summary>
    /// Views and their matches go first, while the host that holds their objects still exists. The
    /// replay cameras need both static calls: ClearCameras alone leaves InUse true, as the replay
    /// test shows, and that would hold the follow camera still in the next test. The folder check
    /// covers tests that never stored a preference.
    /// </summary>
    public void Dispose()
    {
        foreach (MatchView view in mViews)
        {
            view.Destroy();
            view.Match.OnDestroy();
        }
        MatchReplayVirtualCamera.DeactiveCamera();
        MatchReplayVirtualCamera.ClearCameras();
        mHost.Dispose();
        if (Directory.Exists(mPrefsDir))
            Directory.Delete(mPrefsDir, true);
    }

    /// <summary>
    /// Each template gets a scene of its own through a separate GameLoop. Calling this twice with
    /// one name replaces the earlier entry in the dictionary.
    /// </summary>
    private GameObject Template(string name)
    {
        // Templates live outside the running scene, as bundle assets do.
        GameObject template = new GameLoop(new FixedClock()).Scene.CreateObject(name);
        mTemplates[name] = template;
        return template;
    }

    /// <summary>
    /// Time stands still at zero because the template loops serve to own a scene and are not
    /// stepped here.
    /// </summary>
    private sealed class FixedClock : IClock
    {
        public double Now => 0;
    }

    /// <summary>
    /// Builds the csv text the real parser reads, one line per id: Table(4, 7) gives
    /// "4,Set4,Normal,Zoom" and "7,Set7,Normal,Zoom". The rows share the same two templates, so
    /// sets differ by id and name alone. Row order matters, because switching walks through the
    /// sets in that order.
    /// </summary>
    private static CameraPosConfig Table(params int[] ids)
    {
        var config = new CameraPosConfig();
        config.ParseConfigure(string.Join("\n", ids.Select(id => $"{id},Set{id},Normal,Zoom")));
        return config;
    }

    /// <summary>
    /// Preferences, table and loader must be in place before ParseCamTypeConfig, which turns the
    /// rows into CamTypeList and settles the starting index from the stored id. Tests may therefore
    /// read the list as soon as this returns, but no camera has been shown yet.
    /// </summary>
    private MatchVirtualCameraController Controller(Preferences prefs, params int[] ids)
    {
        GameObject main = mHost.Scene.CreateObject("MatchCamera");
        MatchVirtualCameraController controller = main.AddComponent<MatchVirtualCameraController>();
        controller.StoredPreferences = prefs;
        controller.CameraPosConfig = Table(ids);
        controller.LoadTemplate = name => mTemplates.GetValueOrDefault(name);
        controller.ParseCamTypeConfig();
        return controller;
    }

    /// <summary>
    /// Expects a set whose normal camera was created; the null-forgiving mark does no check, so a
    /// missing one ends in a NullReferenceException instead of false.
    /// </summary>
    private static bool NormalActive(VirtualMatchCamera set) => set.mNormalCam!.GameObject.Active;

    [Fact]
    public void TheShippedCameraTableHasAUsableSet()
    {
        var config = new CameraPosConfig();
        (string _, byte[] bytes) = ContentBuilder.DefaultContent.Tables().Single(t => t.Name == "CameraPos.csv");
        // Goes through the same text parser as the game's table, so a malformed shipped file shows
        // up here. Because exactly one row is demanded, its id plus one is certain to be unknown,
        // and looking that up must give null.
        config.ParseConfigure(System.Text.Encoding.UTF8.GetString(bytes));
        CameraPos row = Assert.Single(config.Rows);
        Assert.NotEqual("", row.NormalTemplateName);
        Assert.NotEqual("", row.DunkTemplateName);
        Assert.Null(config.GetRowData(row.ID + 1));
    }

    /// <summary>
    /// Stored 7 among 4, 7, 9 starts at index 1, so the first switch lands on 9 and the next wraps
    /// round to 4. The unknown id 99 falls back to index 0, which makes 7 the first stop. With a
    /// single set, stepping on wraps to the same set, hence 5 twice.
    /// </summary>
    [Theory]
    [InlineData(7, new[] { 4, 7, 9 }, 1, new[] { 9, 4, 7, 9 })]
    [InlineData(99, new[] { 4, 7, 9 }, 0, new[] { 7, 9, 4, 7 })]
    [InlineData(0, new[] { 5 }, 0, new[] { 5, 5 })]
    public void SwitchingStepsThroughTheSetsAndRemembersTheChosenOne(int stored, int[] ids, int firstIndex, int[] visited)
    {
        var prefs = new Preferences(mPrefsDir);
        prefs.SetInt(MatchVirtualCameraController.STORE_KEY, stored);
        MatchVirtualCameraController controller = Controller(prefs, ids);

        Assert.Equal(firstIndex, controller.CurrentTypeIndex);
        // Building the sets must not write the preference: an unknown 99 stays stored until the
        // player really switches.
        Assert.Equal(stored, prefs.GetInt(MatchVirtualCameraController.STORE_KEY));
        Assert.All(controller.CamTypeList, set => Assert.False(NormalActive(set)));
        Assert.False(controller.DefaultGoalShowCam!.GameObject.Active);

        foreach (int id in visited)
        {
            Assert.Equal(id, controller.SwitchMatchCamera());
            // Reads through a second Preferences object on the same folder, so an id held just in
            // the first object's memory would not pass.
            Assert.Equal(id, new Preferences(mPrefsDir).GetInt(MatchVirtualCameraController.STORE_KEY));
            Assert.Equal(id, controller.GetCurrentActiveCameraID());
            // Compares the whole list of active flags with the list of id matches. As the ids are
            // unique, this demands that exactly one normal camera is on and the previous one went
            // off.
            Assert.Equal([.. controller.CamTypeList.Select(s => s.ResId == id)], controller.CamTypeList.Select(NormalActive));
        }
    }

    [Fact]
    public void ZoomRequestsAndShakesGoToTheCameraAtWorkAndAReleaseLeavesTheNormalCameraOff()
    {
        MatchVirtualCameraController controller = Controller(new Preferences(mPrefsDir), 1, 2);
        controller.ShowDefaultCamera();
        VirtualMatchCamera current = controller.CamTypeList[0];

        // A close-up request has no zoom camera to go to, yet it still turns the normal camera
        // off. With CrtZoomCam null and ZoomState false, the release that follows has nothing to
        // end and does not bring the normal camera back.
        controller.SetZoom(new Vector3(0, 1.8f, 10), ZoomType.ePlayerCloseUp);
        Assert.False(NormalActive(current));
        Assert.Null(controller.CrtZoomCam);
        Assert.False(controller.ZoomState);
        controller.ReleaseZoom();
        Assert.False(NormalActive(current));

        // The zoom type picks the camera: eMatch uses the zoom camera of the current set, eGoal
        // the default goal camera that does not belong to any set.
        controller.SetZoom(new Vector3(0, 1.8f, 10), ZoomType.eMatch);
        Assert.Same(current.ZoomCam, controller.CrtZoomCam);
        Assert.True(controller.ZoomState);
        controller.SetZoom(new Vector3(0, 1.8f, 10), ZoomType.eGoal);
        Assert.Same(controller.DefaultGoalShowCam, controller.CrtZoomCam);

        // The goal camera is active, so it shakes even with another zoom camera recorded.
        controller.CrtZoomCam = current.ZoomCam;
        controller.Shake(1, 0.5f);
        Assert.True(controller.DefaultGoalShowCam!.GameObject.GetComponent<CameraShaker>()!.IsShaking);
        Assert.False(current.ZoomCam!.GameObject.GetComponent<CameraShaker>()!.IsShaking);

        // CrtZoomCam was overwritten by hand above, so the release works on the set's zoom camera.
        // Unlike a zoom that runs out by itself, which hands back to the normal camera, an
        // explicit release leaves the normal one off.
        controller.ReleaseZoom();
        Assert.Null(controller.CrtZoomCam);
        Assert.False(controller.ZoomState);
        Assert.False(current.ZoomCam.GameObject.Active);
        Assert.False(NormalActive(current));
    }

    [Fact]
    public void AZoomWaitsFliesToThePointBehindAndAboveTheTargetHoldsAndHandsBack()
    {
        MatchVirtualCameraController controller = Controller(new Preferences(mPrefsDir), 1);
        CameraBrain brain = controller.Camera!;
        // Without blending, the brain takes the live camera's pose at once, so the positions below
        // are those of the zoom itself and not a mix of two cameras.
        brain.BlendTime = 0;
        brain.Position = new Vector3(0, 4.6f, -1);
        brain.Rotation = Quaternion.Identity;
        MatchVirtualCamZoom zoom = controller.CamTypeList[0].ZoomCam!;
        zoom.ZoomParam[0].TimeDelay = 0.2f;

        controller.SetZoom(new Vector3(0, 1.8f, 10), ZoomType.eMatch);
        // The zoom camera starts from where the main camera stands, so cutting to it during the
        // 0.2 s wait does not move the picture.
        Assert.Equal(new Vector3(0, 4.6f, -1), zoom.GameObject.Position);
        // Nine frames make 0.45 s, past the delay of 0.2 s, so the flight is under way and its
        // length and end are known.
        mHost.Frames(9, 0.05);
        Assert.True(zoom.Zooming);
        Assert.Equal(2.834f, zoom.ZoomTime, 2);
        // The end point lies 3 units from the target at 30 degrees: 3 * sin 30 = 1.5 above 1.8
        // gives y 3.3, and 3 * cos 30 = 2.598 short of 10 gives z 7.402. The way there from (0,
        // 4.6, -1) is about 8.5 long, which the 2.834 s checked above covers at 3 units per
        // second.
        Assert.True(Vector3.Distance(new Vector3(0, 3.3f, 7.402f), zoom.TargetPos) < 1e-3f);

        // Another 3 s brings the total to 3.45 s, beyond delay plus flight at about 3.03 s, but
        // still inside the hold, so ZoomState must stay true although Zooming has ended.
        mHost.Frames(60, 0.05);
        Assert.False(zoom.Zooming);
        Assert.True(controller.ZoomState);
        // The flight's last pose is within a frame of its end.
        Assert.True(Vector3.Distance(zoom.TargetPos, brain.Position) < 0.16f);
        // Looking at the target from 30 degrees above means a forward vector of -sin 30 in y and
        // cos 30 in z.
        Assert.True(Vector3.Distance(new Vector3(0, -0.5f, 0.8660254f), brain.Forward) < 0.02f);

        // A further 1.5 s outlasts the hold. From here the zoom ends without any call to
        // ReleaseZoom.
        mHost.Frames(30, 0.05);
        Assert.False(controller.ZoomState);
        Assert.Null(controller.CrtZoomCam);
        Assert.False(zoom.GameObject.Active);
        // The normal camera takes over where the zoom left the main camera.
        MatchVirtualCamNormal normal = controller.CamTypeList[0].mNormalCam!;
        Assert.True(normal.GameObject.Active);
        Assert.Equal(brain.Position, normal.GameObject.Position);
    }

    // A zoom during play flies toward the rim but no further than keeps both players, the rim and the tips' band
    // clear in the picture; it still closes in.
    [Fact]
    public void APlayZoomClosesInOnlyAsFarAsKeepsThePlayInThePicture()
    {
        (MatchView view, MatchVirtualCameraController controller) = ViewWithCameras();
        CameraBrain brain = controller.Camera!;
        brain.BlendTime = 0;
        GameObject[] bodies = [((PlayerView)view.MainPlayerView!).Transform!, ((PlayerView)view.MainPlayerOppoView!).Transform!];
        // The players stand nine units apart sideways and at different depths, so a camera that
        // simply flew to the rim would soon lose one of them.
        bodies[0].Position = new Vector3(-5, 0, 6);
        bodies[1].Position = new Vector3(4, 0, 9);
        brain.Position = new Vector3(0, 9, -4);
        brain.Rotation = CameraMath.Euler(new Vector3(35, 0, 0));
        brain.ManualUpdate(0);
        MatchVirtualCamZoom zoom = controller.CamTypeList[0].ZoomCam!;
        Vector3 rim = Converter.ToEngine(view.Match.Court.RimCenter);
        float from = Vector3.Distance(brain.Position, rim);

        controller.SetZoom(rim, ZoomType.eMatch);
        Assert.True(zoom.KeepsPlay);
        // Starting from the opening distance makes the final check fail if the loop never runs or
        // the camera never gets nearer.
        float closest = from;
        // Stops when the zoom hands back, since the zoom camera's pose is no longer the picture
        // then; 60 frames of 0.05 s cap the run at 3 s.
        for (int i = 0; i < 60 && controller.ZoomState; i++)
        {
            mHost.Frame(0.05);
            closest = MathF.Min(closest, Vector3.Distance(zoom.GameObject.Position, rim));
            foreach (GameObject body in bodies)
                foreach (float height in (float[])[0, 1.9f])
                {
                    // ViewPoint puts the edges of the picture at -1 and 1 and gives the depth in
                    // Z. The depth has to be checked too, because a point behind the camera can
                    // still project between the edges. Heights 0 and 1.9 stand for a body's feet
                    // and head.
                    Vector3 at = CameraMath.ViewPoint(zoom.GameObject.Position, zoom.GameObject.Rotation, 55, 16f / 9,
                        body.Position + new Vector3(0, height, 0));
                    Assert.True(at.Z > 0 && MathF.Abs(at.X) < 1 && at.Y >= PlayFraming.BandTop(16f / 9) - 1e-3f && at.Y < 1,
                        $"frame {i}: {body.Name} {height} m up at {at}");
                }
        }
        // Framing alone could be met by a camera that never moves, so it must also come more than
        // one unit closer to the rim.
        Assert.True(closest < from - 1, $"the zoom came no closer than {closest} from {from}");
    }

    [Fact]
    public void AShowsShotHoldsUntilReleasedEvenWhenAPlayZoomCameInBetween()
    {
        MatchVirtualCameraController controller = Controller(new Preferences(mPrefsDir), 1);
        CameraBrain brain = controller.Camera!;
        brain.BlendTime = 0;
        MatchVirtualCamZoom goal = controller.DefaultGoalShowCam!;
        controller.Match = HeadlessMatch.Create();
        System.Numerics.Vector3[] feet = [new(-1, 0, 6), new(1, 0, 6)];

        controller.SetShot(feet);
        // Five seconds is longer than the whole wait, flight and hold of the zoom tested above, so
        // a shot that ended on a timer would be over by now.
        mHost.Frames(100, 0.05);
        // Long past any zoom's stay, the shot still holds, looking at the pair from the basket's side.
        Assert.True(goal.GameObject.Active);
        // The feet are at z 6; standing beyond them while facing toward negative z puts the camera
        // on the far side, looking back at the pair.
        Assert.True(brain.Position.Z > 6);
        Assert.True(brain.Forward.Z < 0);

        // A zoom of play takes over as the current one; releasing the shot still ends the shot.
        controller.SetZoom(new Vector3(0, 1.8f, 10), ZoomType.eMatch);
        // The recorded current zoom is now the set's own camera, so ReleaseShot cannot rely on
        // CrtZoomCam and has to reach the goal camera that holds the shot.
        controller.ReleaseShot();
        Assert.False(goal.GameObject.Active);
        Assert.False(goal.HoldsShot);
    }

    [Fact]
    public void AShakeHoldsItsForceForHalfTheTimeThenFadesAndEndsAtRest()
    {
        // Arguments are elapsed time, duration and force. Up to half the duration the force is
        // whole, so 0.5 s of 1 s still gives 0.5; after that it falls in a straight line to zero,
        // and at 0.75 s half of it is left, 0.25.
        Assert.Equal(0.5f, CameraShaker.Magnitude(0.5f, 1, 0.5f), 5);
        Assert.Equal(0.25f, CameraShaker.Magnitude(0.75f, 1, 0.5f), 5);
        GameObject parent = mHost.Scene.CreateObject("Parent");
        CameraShaker shaker = mHost.Scene.CreateObject("Shaker").AddComponent<CameraShaker>();
        shaker.CameraParent = parent;

        shaker.Shake(1, 0.5f);
        float largestLate = 0;
        for (int i = 0; i < 8; i++)
        {
            mHost.Frame(0.1);
            // By the seventh frame at least 0.6 s have passed, when the magnitude is down to 0.5 *
            // 0.4 / 0.5 = 0.4. The bound checked below allows half of that on each axis, well
            // under what the first half of the shake may reach.
            if (i >= 6)
                largestLate = MathF.Max(largestLate, MathF.Max(MathF.Abs(parent.LocalPosition.X), MathF.Abs(parent.LocalPosition.Y)));
        }
        Assert.True(largestLate <= 0.2f + 1e-4f);
        // A second shake starts over at full force.
        shaker.Shake(1, 0.5f);
        Assert.True(shaker.IsShaking);
        // The second shake began 0.8 s into the first. Twelve frames of 0.1 s outlast its full
        // second, after which the parent must be back at exactly zero, not merely near it.
        mHost.Frames(12, 0.1);
        Assert.False(shaker.IsShaking);
        Assert.Equal(Vector3.Zero, parent.LocalPosition);
    }

    /// <summary>
    /// An empty component, there because MatchViews.Create wants one to attach to.
    /// </summary>
    private sealed class Holder : Component;

    /// <summary>
    /// Controller and view are linked both ways before the match begins and the view is enabled, so
    /// their first update already finds the cameras. The view is listed for Dispose before Begin,
    /// which means it is cleaned up even if starting the match throws. There is one camera set, id
    /// 1, and it is not shown until a test asks for it.
    /// </summary>
    private (MatchView View, MatchVirtualCameraController Controller) ViewWithCameras()
    {
        IM.Match match = HeadlessMatch.Create();
        GameObject space = mHost.Scene.CreateObject("Space");
        MatchView view = MatchViews.Create(match, RaceType.None, mHost.Scene.CreateObject("Host").AddComponent<Holder>(), space);
        MatchVirtualCameraController controller = Controller(new Preferences(mPrefsDir), 1);
        controller.MatchView = view;
        view.CameraCtrl = controller;
        mViews.Add(view);
        match.Begin();
        view.Enabled = true;
        return (view, controller);
    }

    /// <summary>
    /// At target z 3 an x of 0.5 is kept, while 2.5 is drawn in to 1.5714; at z 14 an x of 3 ends
    /// at 0. The camera's own z stays between -1 and 1 while the target ranges from 0 to 14, and
    /// its height grows with the target's z.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0, 3, 0.5f, 4.605f, -1f)]
    [InlineData(2.5f, 0, 3, 1.5714f, 4.605f, -1f)]
    [InlineData(3f, 0, 14, 0, 7.428f, 1f)]
    [InlineData(-3f, 0, 0, -2, 3.113f, -1f)]
    public void TheFollowGoalIsKeptInsideTheViewBounds(float x, float y, float z, float gx, float gy, float gz)
    {
        (MatchView view, MatchVirtualCameraController controller) = ViewWithCameras();
        MatchVirtualCamNormal normal = controller.CamTypeList[0].mNormalCam!;
        normal.Match = view.Match;
        GameObject target = mHost.Scene.CreateObject("Target");
        target.Position = new Vector3(x, y, z);
        normal.Target = target;
        // A ball at 0.2 is far below the height where it starts to lift the camera, so the
        // expected y comes from the target alone.
        view.Match.Balls[0].Reset(Converter.ToFixed(new Vector3(0, 0.2f, 0)));
        // The follow step alone, with no play to frame.
        controller.MatchView = null;

        // One call with true lands on the goal straight away, so a single frame is enough to
        // compare positions without waiting for easing.
        normal.Positioning(true, FRAME);

        Assert.True(Vector3.Distance(new Vector3(gx, gy, gz), normal.GameObject.Position) < 2e-3f, normal.GameObject.Position.ToString());
    }

    /// <summary>
    /// The lift is five times the ball's height above 3.7: a ball at 4.1 gives 0.4 * 5 = 2, and one
    /// at 6.2 gives 2.5 * 5 = 12.5. No upper cap applies.
    /// </summary>
    [Theory]
    [InlineData(3.7f, 0)]
    [InlineData(4.1f, 2)]
    [InlineData(4.5f, 4)]
    [InlineData(6.2f, 12.5f)]
    public void AFreeBallLiftsTheCameraWithoutLimitButNotDuringAZoom(float height, float lift)
    {
        (MatchView view, MatchVirtualCameraController controller) = ViewWithCameras();
        MatchVirtualCamNormal normal = controller.CamTypeList[0].mNormalCam!;
        normal.Match = view.Match;
        IM.Ball ball = view.Match.Balls[0];
        // The ball has to be free before it is placed, since a possessed ball gives no lift, as
        // the last check of this test confirms.
        ball.Release();
        ball.Reset(Converter.ToFixed(new Vector3(0, height, 0)));
        Assert.Equal(lift, normal.GetBallEffectYDelta(), 3);
        // Sets the flag directly, without a real zoom, to show that the flag by itself suppresses
        // the lift while the ball stays high and free.
        controller.ZoomState = true;
        Assert.Equal(0, normal.GetBallEffectYDelta());
        controller.ZoomState = false;
        ball.Possess(view.Match.Players[0]!);
        Assert.Equal(0, normal.GetBallEffectYDelta());
    }

    [Fact]
    public void TheFollowCameraKeepsBothPlayersInThePictureAndStandsStillWhilePausedOrOnReplay()
    {
        (MatchView view, MatchVirtualCameraController controller) = ViewWithCameras();
        controller.ShowDefaultCamera();
        MatchVirtualCamNormal normal = controller.CamTypeList[0].mNormalCam!;
        GameObject[] bodies = [((PlayerView)view.MainPlayerView!).Transform!, ((PlayerView)view.MainPlayerOppoView!).Transform!];
        int turn = 0;
        // Runs one frame in a set order: match turn, view update, late update, then the host
        // frame, after which the camera's pose is compared with the bodies. The turn number
        // carries on across calls, so TurnID keeps rising, and the framing checks skip just the
        // first two turns of the whole test.
        void Play(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                var t = new IM.Turn { TurnID = ++turn };
                view.Match.Update(t);
                view.Update(FRAME);
                view.LateUpdate(FRAME);
                mHost.Frame(FRAME);
                if (turn < 3)
                    continue;
                // Feet above the tips' band, head and sides inside the picture.
                foreach (GameObject body in bodies)
                    foreach (float height in (float[])[0, 1.9f])
                    {
                        Vector3 at = CameraMath.ViewPoint(normal.GameObject.Position, normal.GameObject.Rotation, normal.FiledOfView,
                            16f / 9, body.Position + new Vector3(0, height, 0));
                        Assert.True(at.Z > 0 && MathF.Abs(at.X) < 1 && at.Y >= PlayFraming.BandTop(16f / 9) - 1e-3f && at.Y < 1,
                            $"turn {turn}: {body.Name} {height} m up at {at}");
                    }
            }
        }

        Play(90);
        Assert.Same(bodies[0], normal.Target);
        Assert.Same(controller.CamTypeList[0].mNormalCam!.VirtualCamera, controller.Camera!.LiveCamera);
        // A player put on a far spot is in the picture the next frame, not once the easing has caught up.
        bodies[1].Position = new Vector3(-7.5f, 0, 12.5f);
        // The turn counter is far past 3 here, so this one frame is already checked for framing
        // with the player at the far spot.
        Play(1);

        Vector3 before = normal.GameObject.Position;
        // The target is moved while time stands still, so a camera that went on following would
        // give itself away. The target keeps that offset when time runs again, which makes the
        // replay check below just as telling.
        mHost.Loop.Time.TimeScale = 0;
        normal.Target!.Position += new Vector3(1, 0, 3);
        mHost.Frames(3, FRAME);
        Assert.Equal(before, normal.GameObject.Position);
        mHost.Loop.Time.TimeScale = 1;

        GameObject replayObj = mHost.Scene.CreateObject("Replay");
        replayObj.AddComponent<VirtualCamera>();
        // Register comes after the VirtualCamera is on the object, as in the replay test's Make.
        // The registration is static, and Dispose undoes it.
        replayObj.AddComponent<MatchReplayVirtualCamera>().Register(1);
        MatchReplayVirtualCamera.ActiveCamera(1);
        before = normal.GameObject.Position;
        mHost.Frames(3, FRAME);
        Assert.Equal(before, normal.GameObject.Position);
    }

    [Fact]
    public void TheShotFollowRigParksBehindThePlayerAndEasesTowardTheBasketDuringAFlight()
    {
        (MatchView view, MatchVirtualCameraController controller) = ViewWithCameras();
        MatchMainCamera rig = controller.GameObject.AddComponent<MatchMainCamera>();
        rig.MatchView = view;
        rig.LookAtObj.Position = new Vector3(0, 1, 12);
        rig.FlightLookAtObj.Position = new Vector3(0, 3, 12);
        GameObject player = ((PlayerView)view.MainPlayerView!).Transform!;
        player.Position = new Vector3(0, 0, 6);
        player.Rotation = Quaternion.Identity;
        // The rig is placed at one spot, then another, then the first again. The pose checked
        // below has to match the first spot with nothing left over from (5, 0, 0).
        rig.CanMove = true;
        rig.Positioning();
        player.Position = new Vector3(5, 0, 0);
        rig.Positioning();
        Assert.Same(player, rig.Target);
        player.Position = new Vector3(0, 0, 6);
        rig.Positioning();

        // With the player at (0, 0, 6) and unrotated, the camera parks 3 behind and 2 up, and the
        // flight's start lies 4.5 straight above that.
        Assert.True(Vector3.Distance(new Vector3(0, 2, 3), rig.CameraPosition) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(0, 6.5f, 3), rig.Targetstart) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(0, 4.651f, 9.071f), rig.Targetend) < 1e-3f);
        Assert.Equal(rig.Targetstart, rig.GoalMark.Position);

        rig.SetCamareMoveSpeed(1.2f);
        Assert.Equal(1.25f, rig.Movespeed, 5);
        rig.SetCamareTatget(new Vector3(9, 9, 9));
        rig.GiveBallPos(new Vector3(9, 9, 9));
        rig.CanMove = true;
        Vector3 goal = rig.TargeTransform;
        Vector3 camera = rig.CameraPosition;
        // In one step the goal moves first, by 0.156 in 0.02 s or 7.8 units per second, and then
        // the camera eases toward the moved goal. Its share of the gap is Movespeed times the
        // step, 1.25 * 0.02 = 0.025, so swapping the two moves would change the result.
        rig.FlightStep(0.02f);
        Assert.Equal(0.156f, Vector3.Distance(goal, rig.TargeTransform), 4);
        Assert.True(Vector3.Distance(Vector3.Lerp(camera, rig.TargeTransform, 0.025f), rig.CameraPosition) < 1e-5f);
        Assert.Equal(rig.Lookatpos, rig.TargetMark.Position);

        // Start and end are about 6.35 apart and a step covers 0.156, so 400 steps leave plenty
        // over. The camera closes 2.5 percent of its gap per step, so it gets very near the end
        // but need not reach it exactly, hence the tolerance.
        for (int i = 0; i < 400; i++)
            rig.FlightStep(0.02f);
        Assert.Equal(rig.Targetend, rig.TargeTransform);
        Assert.True(Vector3.Distance(rig.Targetend, rig.CameraPosition) < 0.01f);

        // A reset of the controlled player parks the camera again.
        rig.CanMove = false;
        rig.Positioning();
        Vector3 parked = rig.CameraPosition;
        rig.FlightStep(0.02f);
        Assert.Equal(parked, rig.CameraPosition);
    }

    /// <summary>
    /// Checks the polynomial form against the textbook weights, ends included. At t 0.5 the weights
    /// are 1/8, 3/8, 3/8 and 1/8, which gives (-0.375, 5.7, 6.0125) for these points. The tolerance
    /// allows for the two forms rounding differently.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    [InlineData(1f)]
    public void TheBezierPolynomialIsTheBernsteinCurve(float t)
    {
        Vector3 p0 = new(0, 2, 3), p1 = new(1, 6.5f, 3), p2 = new(-2, 6.5f, 9), p3 = new(0, 4.6f, 9.1f);
        var curve = new Bezier(p0, p1, p2, p3);
        float u = 1 - t;
        Vector3 bernstein = u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
        Assert.True(Vector3.Distance(bernstein, curve.GetPointAtTime(t)) < 1e-5f, $"{bernstein} {curve.GetPointAtTime(t)}");
    }

    [Fact]
    public void TheRigsCurveRunsFromTheParkedCameraToThePathsEndAndIsSampledIntoTheMarkersLine()
    {
        (MatchView view, MatchVirtualCameraController controller) = ViewWithCameras();
        MatchMainCamera rig = controller.GameObject.AddComponent<MatchMainCamera>();
        rig.MatchView = view;
        ((PlayerView)view.MainPlayerView!).Transform!.Position = new Vector3(0, 0, 6);
        rig.Positioning();
        // Exact equality holds at 0 because every term but the first point drops out there; at 1
        // the terms are summed, so rounding needs a tolerance.
        Assert.Equal(rig.CameraPosition, rig.Bezier.GetPointAtTime(0));
        Assert.True(Vector3.Distance(rig.Targetend, rig.Bezier.GetPointAtTime(1)) < 1e-5f);

        Platform.Render.LineRenderer line = new BezierDebugDrawer().Draw(rig.Bezier, rig.GoalMark);
        Assert.Same(line, rig.GoalMark.GetComponent<Platform.Render.LineRenderer>());
        Assert.Equal(BezierDebugDrawer.SAMPLES, line.PositionCount);
        Assert.Equal(rig.Bezier.GetPointAtTime(0), line.GetPosition(0));
        // The last sample is taken at 0.99, so the drawn line stops just short of the curve's end.
        Assert.Equal(rig.Bezier.GetPointAtTime(0.99f), line.GetPosition(BezierDebugDrawer.SAMPLES - 1));
        // Drawn again after the camera moved: the same line, new points.
        ((PlayerView)view.MainPlayerView!).Transform!.Position = new Vector3(2, 0, 4);
        rig.Positioning();
        Assert.Same(line, new BezierDebugDrawer().Draw(rig.Bezier, rig.GoalMark));
        Assert.Equal(rig.CameraPosition, line.GetPosition(0));
    }

    [Fact]
    public void ReplayCamerasOutrankEachOtherAndTheFirstLensIsRestored()
    {
        CameraBrain brain = mHost.Scene.CreateObject("Main").AddComponent<CameraBrain>();
        // An unusual field of view marks the lens that must come back. It is remembered at the
        // first activation; the change to 70 made between activations must not replace it.
        brain.Lens = brain.Lens with { FieldOfView = 33 };
        MatchReplayVirtualCamera Make(int id)
        {
            GameObject obj = mHost.Scene.CreateObject("Replay" + id);
            obj.AddComponent<VirtualCamera>();
            MatchReplayVirtualCamera camera = obj.AddComponent<MatchReplayVirtualCamera>();
            camera.Register(id);
            return camera;
        }
        MatchReplayVirtualCamera three = Make(3), five = Make(5);
        Assert.False(three.Active);
        // A second camera under an id already taken is refused, and the first registration stays
        // in force, as activating 3 below shows.
        Assert.Throws<InvalidOperationException>(() => Make(3));
        // The counter is static and may have been raised by other tests, so priorities are
        // compared relative to this value.
        int start = MatchReplayVirtualCamera.HighestPriority;

        Assert.Same(three, MatchReplayVirtualCamera.ActiveCamera(3));
        brain.Lens = brain.Lens with { FieldOfView = 70 };
        MatchReplayVirtualCamera.ActiveCamera(5);
        Assert.False(three.Active);
        MatchReplayVirtualCamera.ActiveCamera(3);
        // Each change of camera takes the next number: 3 gets start + 1, 5 gets start + 2, and 3
        // again start + 3. Activating 3 once more while it is already on uses up no number.
        Assert.Equal(start + 3, three.VirtualCamera!.Priority);
        Assert.Equal(start + 2, five.VirtualCamera!.Priority);
        MatchReplayVirtualCamera.ActiveCamera(3);
        Assert.Equal(start + 3, MatchReplayVirtualCamera.HighestPriority);
        Assert.True(MatchReplayVirtualCamera.InUse);
        Assert.Null(MatchReplayVirtualCamera.ActiveCamera(42));

        MatchReplayVirtualCamera.ClearCameras();
        // Clearing the list does not end the replay. InUse stays true until DeactiveCamera, which
        // also restores the first lens and moves the main camera back to its local origin; calling
        // that a second time changes nothing.
        Assert.True(MatchReplayVirtualCamera.InUse);
        brain.GameObject.LocalPosition = new Vector3(1, 1, 1);
        MatchReplayVirtualCamera.DeactiveCamera();
        Assert.False(MatchReplayVirtualCamera.InUse);
        Assert.Equal(33, brain.Lens.FieldOfView);
        Assert.Equal(Vector3.Zero, brain.GameObject.LocalPosition);
        MatchReplayVirtualCamera.DeactiveCamera();
        Assert.False(MatchReplayVirtualCamera.InUse);
    }

    /// <summary>
    /// The camera sits 10 units from the target toward the anchor, at the target's height. For the
    /// anchor (10, 0, 0) the flat direction from the target is (0.8944, 0, -0.4472), giving
    /// (8.9443, 1, 0.5279). When the anchor is directly below the target there is no flat
    /// direction, and the camera goes 10 units along negative z.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5, 0, 1, -5)]
    [InlineData(10, 0, 0, 8.9443f, 1, 0.5279f)]
    public void TheAnchorBodySitsOnTheLineFromTheAnchorThroughTheTarget(float ax, float ay, float az, float cx, float cy, float cz)
    {
        GameObject cam = mHost.Scene.CreateObject("Cam");
        VirtualCamera virtualCamera = cam.AddComponent<VirtualCamera>();
        AnchorTransposer body = cam.AddComponent<AnchorTransposer>();
        body.WorldAnchorPoint = new Vector3(ax, ay, az);
        // Without a Follow target the body has nothing to place the camera against, so it reports
        // itself invalid.
        Assert.False(body.IsValid);
        GameObject target = mHost.Scene.CreateObject("Target");
        target.Position = new Vector3(0, 1, 5);
        virtualCamera.Follow = target;
        Assert.True(Vector3.Distance(new Vector3(cx, cy, cz), virtualCamera.Evaluate(0).RawPosition) < 1e-3f);

        // Both components set the position of the same virtual camera, so the anchor body is
        // switched off before the hall follower is tried. Its offset is scaled by the ratio: (0,
        // 2, -5) * 0.5 = (0, 1, -2.5).
        body.Enabled = false;
        HallCameraFollower hall = cam.AddComponent<HallCameraFollower>();
        hall.StandardOffset = new Vector3(0, 2, -5);
        hall.OffsetRatio = 0.5f;
        Assert.True(Vector3.Distance(target.Position + new Vector3(0, 1, -2.5f), virtualCamera.Evaluate(0).RawPosition) < 1e-4f);
    }

    // Inside the picture with a margin, in the narrowest window the HUD lays out for (4:3).
    private static void AssertFramed(CameraState pose, Vector3 point, string what)
    {
        Vector3 at = CameraMath.ViewPoint(pose.RawPosition, pose.RawOrientation, pose.Lens.FieldOfView, 4f / 3, point);
        // The picture runs from -1 to 1, so a limit of 0.9 leaves a margin of five percent of its
        // width and height at each edge.
        Assert.True(at.Z > 0 && MathF.Abs(at.X) <= 0.9f && MathF.Abs(at.Y) <= 0.9f, $"{what} at {at} of the picture");
    }

    // Spots a shot is taken from: distance from the basket and the angle off the court's long axis.
    [Theory]
    [InlineData(1.2f, 0)]
    [InlineData(3f, -60)]
    [InlineData(4.5f, 45)]
    [InlineData(6.75f, 0)]
    [InlineData(6.75f, -85)]
    [InlineData(6.75f, 85)]
    [InlineData(8.5f, 30)]
    public void EveryReplayCameraOfAScoredShotShowsTheWholeScorer(float distance, float degrees)
    {
        (string _, byte[] bytes) = ContentBuilder.DefaultContent.Tables().Single(t => t.Name == IM.Config.MatchShowConfig.FILE_NAME + ".xml");
        var show = new IM.Config.MatchShowConfig();
        show.ParseConfigure(System.Text.Encoding.UTF8.GetString(bytes));
        Vector3 rim = Converter.ToEngine(HeadlessMatch.DefaultCourt().RimCenter);
        float a = degrees * CameraMath.DEG2RAD;
        // Zero degrees is straight out from the rim toward negative z, and positive angles lean
        // toward positive x. For distance 3 at -60 degrees the feet are at (-2.598, 0, -1.5) from
        // the point under the rim.
        Vector3 feet = new Vector3(rim.X, 0, rim.Z) + distance * new Vector3(MathF.Sin(a), 0, -MathF.Cos(a));
        GameObject scorer = mHost.Scene.CreateObject("Scorer");
        scorer.Position = feet;
        scorer.Rotation = CameraMath.LookRotation(new Vector3(rim.X, 0, rim.Z) - feet);
        GameObject ball = mHost.Scene.CreateObject("Ball");
        // The ball is held above the head used in the checks, 2.4 against 1.9, so it is the
        // highest point of the scorer that must fit.
        ball.Position = feet + new Vector3(0, 2.4f, 0);
        GameObject basket = mHost.Scene.CreateObject("Rim");
        basket.Position = rim;
        // Any kind other than ball or basket resolves to the scorer, so a newly added kind would
        // be tested as if it meant the scorer.
        GameObject Target(IM.CameraTargetType kind) => kind switch
        {
            IM.CameraTargetType.Ball => ball,
            IM.CameraTargetType.Basket => basket,
            _ => scorer,
        };

        // The replay opens on the main camera, then cuts as a scored shot's settings say.
        var targets = new List<IM.CameraTarget> { show.MainCamera };
        foreach (IM.ReplayCameraSetting setting in show.ReplayCameraSettings[IM.PlayerStateType.Shoot])
        {
            targets.Add(setting.DefaultCamera);
            targets.AddRange(setting.Cameras4Event.Values);
        }
        foreach (IM.CameraTarget target in targets)
        {
            // Single makes a camera id in the show settings that matches no replay camera, or more
            // than one, fail here before any framing is checked.
            var camera = ContentBuilder.MatchContent.REPLAY_CAMERAS.Single(c => c.Id == target.Camera);
            GameObject obj = mHost.Scene.CreateObject(camera.Name);
            VirtualCamera virtualCamera = obj.AddComponent<VirtualCamera>();
            virtualCamera.Lens = virtualCamera.Lens with { FieldOfView = camera.FieldOfView };
            AnchorTransposer body = obj.AddComponent<AnchorTransposer>();
            body.WorldAnchorPoint = camera.Anchor;
            body.Offset = camera.Offset;
            virtualCamera.Follow = Target(target.Follow);
            virtualCamera.LookAt = Target(target.Aim);
            // Evaluates the virtual camera directly, with no brain and no time passing, so the
            // pose is the settled one and not a blend.
            CameraState pose = virtualCamera.Evaluate(0);
            string name = $"{camera.Name} aiming at {target.Aim}:";
            AssertFramed(pose, feet, name + " the scorer's feet");
            AssertFramed(pose, feet + new Vector3(0, 1.9f, 0), name + " the scorer's head");
            AssertFramed(pose, ball.Position, name + " the ball");
            if (target.Aim == IM.CameraTargetType.Basket)
                AssertFramed(pose, rim, name + " the rim");
        }
    }

    // The rig's flight heads for a point in front of the basket, over a shooter who is not close to it and away from
    // the other player: whenever the rig's pose is the picture, both players stand in it, clear of the tips along the
    // lower edge, and once it lost them it does not take the picture back within that flight.
    [Theory]
    [InlineData(2f)]
    [InlineData(4.5f)]
    [InlineData(7f)]
    public void TheShotFollowPictureKeepsThePlayOrGoesBackToTheLiveCamera(float distance)
    {
        (MatchView view, MatchVirtualCameraController controller) = ViewWithCameras();
        MatchMainCamera rig = controller.GameObject.AddComponent<MatchMainCamera>();
        rig.MatchView = view;
        rig.LookAtObj.Position = new Vector3(0, 1.5f, 8);
        rig.FlightLookAtObj.Position = new Vector3(0, 3, 11.5f);
        GameObject player = ((PlayerView)view.MainPlayerView!).Transform!;
        GameObject other = ((PlayerView)view.MainPlayerOppoView!).Transform!;
        player.Position = new Vector3(0, 0, 12.17f - distance);
        player.Rotation = Quaternion.Identity;
        other.Position = new Vector3(-2, 0, 8);
        rig.Positioning();
        // Parked, the rig's pose is not the picture: the flight starts where the follow camera stands, high behind
        // the shooter.
        CameraBrain brain = controller.Camera!;
        brain.Position = player.Position + new Vector3(0, 7, -10);
        brain.Rotation = CameraMath.Euler(new Vector3(35, 0, 0));
        brain.Lens = brain.Lens with { FieldOfView = 55 };
        rig.SetCamareMoveSpeed(1.2f);
        rig.CanMove = true;
        // Allowing the rig to move is not enough to show it; the live camera keeps the picture at
        // least until the flight steps.
        Assert.False(rig.ShowsFlight);
        bool lost = false;
        for (int step = 0; step < 60; step++)
        {
            rig.FlightStep(0.02f);
            // Losing the play is final for this flight. Once LostPlay is seen, the rig must not
            // show, later steps skip the framing checks, and a step that reports the play as kept
            // again fails the test.
            if (rig.LostPlay)
            {
                lost = true;
                Assert.False(rig.ShowsFlight);
                continue;
            }
            Assert.False(lost, "the picture came back to the rig within one flight");
            foreach (GameObject body in (GameObject[])[player, other])
                foreach (float height in (float[])[0, 1.9f])
                {
                    // Measured through the brain, in pixels of a 1280 by 720 window with y counted
                    // up from the lower edge, so the tip band is a plain lower limit on y.
                    Vector3 at = Client.UI.UIFollowFloat.ScreenPoint(brain, body.Position + new Vector3(0, height, 0), 1280, 720);
                    Assert.True(at.Z > 0 && at.Y >= PlayFraming.TIP_BAND && at.Y <= 720 && at.X >= 0 && at.X <= 1280,
                        $"step {step}: {body.Name} at {at}");
                }
        }
        // A new flight may show again.
        rig.CanMove = true;
        Assert.False(rig.LostPlay);
    }
}
