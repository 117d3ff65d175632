using System.Numerics;

namespace Client.View;

/// <summary>The nude body's pieces, each the name of a direct child of the body model.</summary>
public enum NakePart
{
    Chest_M = 0, Foot_M, Hip_M, LArm_M, LCalf_M, LForearm_M, LHand_M, LKnee_M, LShoulder_M, LThigh_M, Neck_M,
    RArm_M, RCalf_M, RForearm_M, RHand_M, RKnee_M, RShoulder_M, RThigh_M, Waist_M, Count,
}

/// <summary>Fashion part slots; <see cref="Count"/> also stands for "not a fashion part" (the body).</summary>
public enum FashionPart
{
    Face = 0, Hair, Upper, Leg, Foot, Back, Count,
}

/// <summary>Which body, skin and fashion parts make up a character (readable and writable by the scripts).</summary>
public sealed class PlayerModelLoadInfo
{
    public string ModelPath = "";
    public string ModelName = "";
    public string TexDiffusePath = "";
    public string TexDiffuseName = "";
    public string TexDetailPath = "";
    public string TexDetailName = "";
    public Vector4 SkinToneDark;
    public Vector4 SkinToneBright;
    public Vector4 SkinToneHighlight;
    public PlayerPartLoadInfo[] PartList = [];
}

/// <summary>One fashion part of a <see cref="PlayerModelLoadInfo"/>.</summary>
public sealed class PlayerPartLoadInfo
{
    public string TexPath = "";
    public string MeshPath = "";
    public string MeshName = "";
    public int[] UsedPartSlots = [];
    public int[]? HideNudeParts;
    public string MountBone = "";
}
