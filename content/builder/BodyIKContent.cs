/*
 * Builds the arm IK settings of one body type and turns them into the bytes of its config file.
 * DefaultContent.Build loops over BODY_TYPES, passes the result of Data to Write and stores the
 * bytes under FileName, so a body type left out of that array gets no file.
 */
using Client.View;
using IM;

namespace ContentBuilder;

/// <summary>The default body IK files: for every body type each arm, upper arm to hand, reaches for its rig target.</summary>
public static class BodyIKContent
{
    /// <summary>The body types of the default body table.</summary>
    public static readonly int[] BODY_TYPES = [1, 2];

    public static BodyIKData Data(int bodyType)
    {
        var data = new BodyIKData { BodyType = bodyType };
        foreach (string side in new[] { "Left", "Right" })
        {
            // For "Left" the path ends in "LeftShoulder/LeftArm". Each further bone extends the
            // path before it, so the chain runs from upper arm through forearm to hand.
            string arm = "Root/Bip001/Hips/Spine/Spine1/Chest/" + side + "Shoulder/" + side + "Arm";
            data.CCDIKData.Add(new CCDIKData
            {
                Weight = 1,
                Tolerance = 0.01f,
                MaxIterations = 4,
                Bones = [(arm, 0.5f), (arm + "/" + side + "ForeArm", 1), (arm + "/" + side + "ForeArm/" + side + "Hand", 1)],
            });
        }
        return data;
    }

    public static string FileName(int bodyType) => BodyIKConfig.DIRECTORY + "/body" + bodyType + DefaultContent.CLIP_EXTENSION;

    public static byte[] Write(BodyIKData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // FixTransform, UseRotationLimits and Is2D are not set by Data, so the defaults of
        // CCDIKData are what gets written.
        NrbfObject[] chains = [.. data.CCDIKData.Select(c => new NrbfObject(BodyIKConfig.CCD_IK_DATA, BodyIKConfig.LIBRARY)
            .Add("FixTransform", c.FixTransform)
            .Add("Weight", c.Weight)
            .Add("Tolerance", c.Tolerance)
            .Add("MaxIterations", c.MaxIterations)
            .Add("UseRotationLimits", c.UseRotationLimits)
            .Add("Is2D", c.Is2D)
            .Add("Bones", NrbfArray.OfClass(BodyIKConfig.BONE, BodyIKConfig.LIBRARY, [.. c.Bones.Select(b =>
                new NrbfObject(BodyIKConfig.BONE, BodyIKConfig.LIBRARY).Add("Path", b.Path).Add("Weight", b.Weight))])))];
        // The record repeats its own location, built from the same FileName with "Config/" in
        // front.
        return NrbfWriter.Write(new NrbfObject(BodyIKConfig.BODY_IK_DATA, BodyIKConfig.LIBRARY)
            .Add("BodyType", data.BodyType)
            .Add("CCDIKData", NrbfArray.OfClass(BodyIKConfig.CCD_IK_DATA, BodyIKConfig.LIBRARY, chains))
            .Add("Path", "Config/" + FileName(data.BodyType))
            .Add("Dirty", false));
    }
}
