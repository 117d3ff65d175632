using Client.Match.View;
using Platform;
using Platform.Timeline;

namespace Client.Fx;

/// <summary>A show's camera track on the match camera: each shot frames the show's cast (the end show's two
/// players, a goal show's scorer), and leaving the shot gives the camera back to play.</summary>
public sealed class ShowCamera(IMatchCameraController camera, Func<IReadOnlyList<GameObject?>> cast) : ITimelineCamera
{
    private readonly List<System.Numerics.Vector3> mFeet = [];

    public void TakeShot(string shot)
    {
        mFeet.Clear();
        foreach (GameObject? model in cast())
            if (model is { IsDestroyed: false }) mFeet.Add(model.Position);
        if (mFeet.Count > 0) camera.SetShot(mFeet);
    }

    public void ReleaseShot(string shot) => camera.ReleaseShot();
}
