/*
 * Tests how CameraBrain chooses a live VirtualCamera, moves its own pose towards it and hands the
 * result to a RenderPass3D. Most cases change cameras and then call ManualUpdate with a chosen
 * time step, since a change in priority or enabling shows only after an update. Cases about order
 * within a frame run TestLoop.Frame instead, so that component callbacks and drawing take part.
 * BlendTime is 0 where only the choice of camera matters, and 1 where half a second should land
 * midway.
 */
using System.Numerics;
using Platform.Camera;
using Platform.Render;

namespace Platform.Tests;

public class VirtualCameraTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so cameras from one case cannot compete for
    /// priority in another.
    /// </summary>
    private readonly TestLoop mTest = new();

    /// <summary>
    /// The object's position is the camera's pose before stages and look-at act on it. Among equal
    /// priorities the one enabled last wins, so the moment of enabling matters to callers.
    /// </summary>
    private VirtualCamera MakeCamera(string name, Vector3 position, int priority, bool enabled = true)
    {
        GameObject obj = mTest.Scene.CreateObject(name);
        obj.Position = position;
        VirtualCamera camera = obj.AddComponent<VirtualCamera>();
        camera.Priority = priority;
        camera.Enabled = enabled;
        return camera;
    }

    /// <summary>
    /// Adds to the state instead of setting it, so it would drift if the state were carried over
    /// between updates; the stage test updates twice and still expects one offset.
    /// </summary>
    private sealed class Offset(Vector3 by) : Component, ICameraStage
    {
        public bool IsValid => IsActiveAndEnabled;
        public CameraStage Stage => CameraStage.Body;
        public void MutateCameraState(ref CameraState state, float deltaTime) => state.RawPosition += by;
    }

    [Fact]
    public void TheHighestPriorityThenTheLatestEnabledIsLiveAndNoneLeavesThePoseAlone()
    {
        CameraBrain brain = mTest.Scene.CreateObject("Main").AddComponent<CameraBrain>();
        brain.BlendTime = 0;
        VirtualCamera low = MakeCamera("Low", new Vector3(1, 0, 0), 5);
        VirtualCamera high = MakeCamera("High", new Vector3(2, 0, 0), 20);
        VirtualCamera tie = MakeCamera("Tie", new Vector3(3, 0, 0), 20, enabled: false);

        brain.ManualUpdate(0.1f);
        Assert.Same(high, brain.LiveCamera);
        Assert.Equal(new Vector3(2, 0, 0), brain.Position);
        // Priority 20 equals that of the live camera, so being enabled later decides.
        tie.Enabled = true;
        brain.ManualUpdate(0.1f);
        Assert.Same(tie, brain.LiveCamera);
        tie.Enabled = false;
        // Deactivating the whole object must rule the camera out just as disabling the component
        // does.
        high.GameObject.Active = false;
        brain.ManualUpdate(0.1f);
        Assert.Same(low, brain.LiveCamera);

        low.Enabled = false;
        brain.ManualUpdate(0.1f);
        Assert.Null(brain.LiveCamera);
        // With no live camera the brain must not write its pose, so a value set from outside
        // survives the update.
        brain.Position = new Vector3(9, 9, 9);
        brain.ManualUpdate(0.1f);
        Assert.Equal(new Vector3(9, 9, 9), brain.Position);
    }

    [Fact]
    public void AHeldPoseIsTheRigsUntilLetGoThenBlendsToTheLiveCamera()
    {
        CameraBrain brain = mTest.Scene.CreateObject("Main").AddComponent<CameraBrain>();
        brain.BlendTime = 1;
        MakeCamera("A", Vector3.Zero, 10);
        brain.ManualUpdate(0.1f);
        brain.Held = true;
        brain.Position = new Vector3(0, 8, 0);
        brain.ManualUpdate(0.1f);
        Assert.Equal(new Vector3(0, 8, 0), brain.Position);

        brain.Held = false;
        brain.ManualUpdate(0.5f);
        Assert.True(brain.IsBlending);
        // Halfway through the one second blend from the held y of 8 to 0. Only the midpoint and
        // the end are checked, so a linear and a symmetric eased blend both pass.
        Assert.Equal(4, brain.Position.Y, 3);
        brain.ManualUpdate(0.5f);
        Assert.Equal(Vector3.Zero, brain.Position);
    }

    [Fact]
    public void ASwitchBlendsFromTheShownPoseOverTheBlendTimeWhileAFirstCameraCuts()
    {
        CameraBrain brain = mTest.Scene.CreateObject("Main").AddComponent<CameraBrain>();
        brain.BlendTime = 1;
        VirtualCamera a = MakeCamera("A", Vector3.Zero, 10);
        a.Lens = a.Lens with { FieldOfView = 40 };
        // There is no earlier picture to blend from, so the pose arrives at once although
        // BlendTime is 1.
        brain.ManualUpdate(0.1f);
        Assert.Equal(Vector3.Zero, brain.Position);
        Assert.False(brain.IsBlending);

        VirtualCamera b = MakeCamera("B", new Vector3(10, 0, 0), 10);
        b.Lens = b.Lens with { FieldOfView = 60 };
        a.Enabled = false;
        brain.ManualUpdate(0.5f);
        Assert.True(brain.IsBlending);
        Assert.Equal(5, brain.Position.X, 3);
        // The lens blends along with the position: midway between 40 and 60.
        Assert.Equal(50, brain.Lens.FieldOfView, 3);
        brain.ManualUpdate(0.5f);
        Assert.False(brain.IsBlending);
        Assert.Equal(new Vector3(10, 0, 0), brain.Position);
        Assert.Equal(60, brain.Lens.FieldOfView);
    }

    [Fact]
    public void ACutAskedForMakesTheNextSwitchOnlyCutAndLaterSwitchesBlendAgain()
    {
        CameraBrain brain = mTest.Scene.CreateObject("Main").AddComponent<CameraBrain>();
        brain.BlendTime = 1;
        VirtualCamera a = MakeCamera("A", Vector3.Zero, 10);
        brain.ManualUpdate(0.1f);
        brain.CutNext();
        // An update without a switch must not use up the requested cut; it waits for the change to
        // B.
        brain.ManualUpdate(0.1f);
        VirtualCamera b = MakeCamera("B", new Vector3(10, 0, 0), 20);
        brain.ManualUpdate(0.1f);
        Assert.Same(b, brain.LiveCamera);
        Assert.False(brain.IsBlending);
        Assert.Equal(new Vector3(10, 0, 0), brain.Position);

        // Back to A, which now has to blend because the cut was spent on B.
        b.Enabled = false;
        brain.ManualUpdate(0.5f);
        Assert.Same(a, brain.LiveCamera);
        Assert.True(brain.IsBlending);
    }

    [Fact]
    public void StagesPlaceTheCameraTheLookAtTargetTurnsItAndTheRenderPassGetsThePoseWithTheRigOffset()
    {
        GameObject main = mTest.Scene.CreateObject("Main");
        CameraBrain brain = main.AddComponent<CameraBrain>();
        RenderPass3D pass = mTest.Scene.CreateObject("Pass").AddComponent<RenderPass3D>();
        brain.Output = pass;
        VirtualCamera camera = MakeCamera("Cam", new Vector3(0, 1, 0), 10);
        camera.GameObject.AddComponent(new Offset(new Vector3(0, 0, -4)));
        GameObject target = mTest.Scene.CreateObject("Target");
        // Level with the camera's place after the offset, (0, 1, -4), so the view runs exactly
        // along +X. Aiming from the place before the offset would give a diagonal instead.
        target.Position = new Vector3(4, 1, -4);
        camera.LookAt = target;

        mTest.Frame(0.1);

        Assert.Equal(new Vector3(0, 1, -4), brain.Position);
        Assert.True(Vector3.Distance(Vector3.UnitX, brain.Forward) < 1e-5f);
        Assert.Equal(new Vector3(0, 1, -4), pass.Camera.Position);
        // The pass takes a point to look at, which is the position plus one unit of forward.
        Assert.True(Vector3.Distance(new Vector3(1, 1, -4), pass.Camera.Target) < 1e-5f);

        // The brain object's own local position is added on top of the camera's pose: y 1 + 0.5 =
        // 1.5. The zero time step recomputes the pose without advancing anything.
        main.LocalPosition = new Vector3(0, 0.5f, 0);
        brain.ManualUpdate(0);
        Assert.True(Vector3.Distance(new Vector3(0, 1.5f, -4), pass.Camera.Position) < 1e-5f);
        Assert.Same(brain, CameraBrain.Of(mTest.Scene));
    }

    // A rig that moves its virtual camera late in each frame, as the match cameras do, and a probe after the pass in
    // the tree that reads the pass's camera when the camera passes draw.
    private sealed class Mover : Component
    {
        protected override void LateUpdate() => GameObject.Position += new Vector3(1, 0, 0);
    }

    private sealed class PassProbe(RenderPass3D pass, List<float> seen) : Component
    {
        protected override void DrawScene() => seen.Add(pass.Camera.Position.X);
    }

    [Fact]
    public void TheFramesPictureIsDrawnFromThePoseOfThatFrameAndWhatFollowsItHearsOnce()
    {
        CameraBrain brain = mTest.Scene.CreateObject("Main").AddComponent<CameraBrain>();
        brain.BlendTime = 0;
        RenderPass3D pass = mTest.Scene.CreateObject("Pass").AddComponent<RenderPass3D>();
        brain.Output = pass;
        var seen = new List<float>();
        mTest.Scene.CreateObject("Probe").AddComponent(new PassProbe(pass, seen));
        // The camera moves in LateUpdate, so a brain that read its pose any earlier would make the
        // probe see 0, 1, 2 instead of 1, 2, 3.
        VirtualCamera camera = MakeCamera("Cam", Vector3.Zero, 10);
        camera.GameObject.AddComponent<Mover>();
        int shown = 0;
        brain.Shown += () => shown++;

        for (int i = 1; i <= 3; i++)
        {
            mTest.Frame(0.1);
            Assert.Equal(i, camera.GameObject.Position.X);
            Assert.Equal(i, seen[^1]);
            Assert.Equal(i, brain.ShownPosition.X);
            Assert.Equal(i, shown);
        }
    }

    [Fact]
    public void ASwitchBlendsFromThePictureShownNotFromAPoseARigMovedWithoutShowingIt()
    {
        CameraBrain brain = mTest.Scene.CreateObject("Main").AddComponent<CameraBrain>();
        brain.BlendTime = 1;
        VirtualCamera a = MakeCamera("A", Vector3.Zero, 10);
        brain.ManualUpdate(0.1f);
        // A rig writes the pose while another camera is live: the picture stays the live camera's.
        brain.Position = new Vector3(0, 50, 0);
        VirtualCamera b = MakeCamera("B", new Vector3(10, 0, 0), 20);
        brain.ManualUpdate(0.5f);
        Assert.Same(b, brain.LiveCamera);
        // A blend starting from the written pose would stand at y 25 here.
        Assert.Equal(0, brain.Position.Y, 3);
        Assert.Equal(5, brain.Position.X, 3);
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 0, 1)]
    [InlineData(30, 0, 0, 0, -0.5f, 0.8660254f)]
    [InlineData(0, 90, 0, 1, 0, 0)]
    public void EulerAnglesTurnTheForwardAxisAndReadBack(float x, float y, float z, float fx, float fy, float fz)
    {
        Quaternion rotation = CameraMath.Euler(new Vector3(x, y, z));
        Assert.True(Vector3.Distance(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, rotation)) < 1e-5f);
        Vector3 back = CameraMath.EulerOf(rotation);
        Assert.Equal(x, back.X, 3);
        Assert.Equal(y, back.Y, 3);
        // A direction carries no roll, so this match holds only because each row has z = 0. The
        // dot product must be near +1, so the negated quaternion, though the same turn, would
        // fail.
        Assert.True(Quaternion.Dot(rotation, CameraMath.LookRotation(new Vector3(fx, fy, fz))) > 0.9999f);
    }
}
