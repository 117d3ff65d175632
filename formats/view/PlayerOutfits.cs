using System.Numerics;

namespace Client.View;

/// <summary>
/// Names of the default player art in the bundles, and the two default characters made of it: each its outfit
/// (face, hair, jersey, shorts, shoes and the number plate hung on the chest bone) and skin tones.
/// </summary>
public static class PlayerOutfits
{
    public const string MODEL_BUNDLE = "player_model";
    public const string TEXTURE_BUNDLE = "player_tex";
    public const string POSE_BUNDLE = "anim_pose";
    public const string BODY = "body";
    public const string SKIN_DIFFUSE = "skin_diffuse";
    public const string SKIN_DETAIL = "skin_detail";
    public const string CLOTH_TEXTURE = "cloth";
    public const string SKIN_MATERIAL = "mat_skin";
    public const string CLOTH_MATERIAL = "mat_cloth";
    public const string NUMBER_MOUNT = "Chest";
    public const int COUNT = 2;

    /// <summary>The part asset of a slot in an outfit, e.g. "upper_1".</summary>
    public static string PartName(FashionPart slot, int outfit) =>
        slot.ToString().ToLowerInvariant() + "_" + outfit.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The body pieces each slot hides.</summary>
    public static int[] Hidden(FashionPart slot) => slot switch
    {
        FashionPart.Upper => [(int)NakePart.Chest_M, (int)NakePart.Waist_M, (int)NakePart.LShoulder_M, (int)NakePart.RShoulder_M],
        FashionPart.Leg => [(int)NakePart.Hip_M, (int)NakePart.LThigh_M, (int)NakePart.RThigh_M],
        FashionPart.Foot => [(int)NakePart.Foot_M],
        _ => [],
    };

    /// <summary>Dark, bright and highlight skin tones of the default characters.</summary>
    public static (Vector4 Dark, Vector4 Bright, Vector4 Highlight) SkinTones(int outfit) => (outfit % COUNT) switch
    {
        0 => (new Vector4(0.23f, 0.13f, 0.08f, 1), new Vector4(0.55f, 0.36f, 0.24f, 1), new Vector4(0.9f, 0.75f, 0.6f, 1)),
        _ => (new Vector4(0.55f, 0.38f, 0.3f, 1), new Vector4(0.98f, 0.8f, 0.68f, 1), new Vector4(1, 0.95f, 0.9f, 1)),
    };

    /// <summary>The load description of a default character.</summary>
    public static PlayerModelLoadInfo Default(int outfit)
    {
        outfit = ((outfit % COUNT) + COUNT) % COUNT;
        (Vector4 dark, Vector4 bright, Vector4 highlight) = SkinTones(outfit);
        var parts = new List<PlayerPartLoadInfo>();
        for (FashionPart slot = FashionPart.Face; slot < FashionPart.Count; slot++)
        {
            parts.Add(new PlayerPartLoadInfo
            {
                TexPath = TEXTURE_BUNDLE,
                MeshPath = MODEL_BUNDLE,
                MeshName = PartName(slot, outfit),
                UsedPartSlots = [(int)slot],
                HideNudeParts = Hidden(slot),
                MountBone = slot == FashionPart.Back ? NUMBER_MOUNT : "",
            });
        }
        return new PlayerModelLoadInfo
        {
            ModelPath = MODEL_BUNDLE,
            ModelName = BODY,
            TexDiffusePath = TEXTURE_BUNDLE,
            TexDiffuseName = SKIN_DIFFUSE,
            TexDetailPath = TEXTURE_BUNDLE,
            TexDetailName = SKIN_DETAIL,
            SkinToneDark = dark,
            SkinToneBright = bright,
            SkinToneHighlight = highlight,
            PartList = [.. parts],
        };
    }
}
