using System.Numerics;
using Court = IM.Court;
using Platform;

namespace App;

/// <summary>
/// The frame that the match views place their objects in: it maps the simulation's court (basket towards +z at
/// the rim centre) onto the drawn one (baseline at z = 0, rim 1.575 m in front of it, the court towards +z), a half
/// turn about the vertical axis through the rim. The rim centre is read each frame, as the match's court sets it.
/// </summary>
public sealed class CourtSpace : Component
{
    public const string OBJECT_NAME = "CourtSpace";

    /// <summary>Distance of the drawn rim centre from the drawn baseline.</summary>
    public const float RIM_Z = 1.575f;

    protected override void Awake()
    {
        GameObject.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Place();
    }

    protected override void LateUpdate() => Place();

    private void Place()
    {
        Vector3 rim = IM.Conv.Converter.ToEngine(Court.RIM_CENTER);
        GameObject.LocalPosition = new Vector3(rim.X, 0, rim.Z + RIM_Z);
    }
}
