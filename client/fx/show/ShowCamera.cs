using Client.Match.View;
using Platform;
using Platform.Timeline;

namespace Client.Fx;

/// <summary>A show's camera track on the match camera: each shot zooms on the show's focus (the leading player's
/// head), and leaving the shot gives the camera back to play.</summary>
public sealed class ShowCamera(IMatchCameraController camera, Func<GameObject?> focus) : ITimelineCamera
{
    public void TakeShot(string shot)
    {
        if (focus() is { IsDestroyed: false } target)
            camera.SetZoom(target.Position, MatchViewParts.ZOOM_GOAL);
    }

    public void ReleaseShot(string shot) => camera.ReleaseZoom();
}
