using Platform;
using Platform.Camera;


namespace Client.Fx;

/// <summary>The match follow camera's rotation extension of the virtual-camera pipeline: it leaves the pose as the
/// body and aim stages made it.</summary>
public sealed class CameraExtMatchRotater : Component, ICameraStage
{
    public const string TEMPLATE_TYPE = "CameraExtMatchRotater";

    public bool IsValid => IsActiveAndEnabled;

    public CameraStage Stage => CameraStage.Extension;

    public void MutateCameraState(ref CameraState state, float deltaTime)
    {
    }
}

/// <summary>The match zoom camera's extension of the virtual-camera pipeline: it leaves the pose unchanged.</summary>
public sealed class CameraExtMatchZoomer : Component, ICameraStage
{
    public const string TEMPLATE_TYPE = "CameraExtMatchZoomer";

    public bool IsValid => IsActiveAndEnabled;

    public CameraStage Stage => CameraStage.Extension;

    public void MutateCameraState(ref CameraState state, float deltaTime)
    {
    }
}
