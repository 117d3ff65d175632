/*
 * Builds a basket out of sphere primitives in one call and returns its root object with the award
 * sign hidden. The shape of the tree is a contract with its users: BasketAnimator finds "Rim" by
 * name and takes the springs from the rim's direct children, while BasketView takes the sign as
 * the root's third child and the figures by child index. Renaming or reordering children therefore
 * breaks those lookups without a compile error. SignSprite draws nothing; it holds the names that
 * BasketView writes.
 */
using Platform;
using Platform.Render;
using Platform.Spring;
using NVector3 = System.Numerics.Vector3;
using NVector4 = System.Numerics.Vector4;

namespace Client.View;

/// <summary>Stands in for a sprite renderer: names the sprite it shows, by bundle and asset name.</summary>
public sealed class SignSprite : Component
{
    public string Bundle { get; set; } = string.Empty;

    public string Sprite { get; set; } = string.Empty;
}

/// <summary>
/// The stand-in basket drawn with primitives: object "Basket" at the rim centre with the board (child 0), the
/// rim with its net of spring-bone chains (child 1) and the award sign over the board (child 2) holding the
/// add-score glow "Ef_lanbanguang" and the figures under "BalladdscoreNum".
/// </summary>
public static class BasketModel
{
    public const string NAME = "Basket";
    public const string SIGN_EFFECT = "Ef_lanbanguang";
    public const string SIGN_FIGURES = "BalladdscoreNum";
    public const int NET_CHAINS = 12;
    public const int NET_BONES = 4;

    /// <summary>
    /// Drop from one bone to the next. Bones are nested, so the offsets add up: 4 bones hang 4 ×
    /// 0.11 = 0.44 below the rim and end 4 × 0.02 = 0.08 nearer its axis.
    /// </summary>
    private const float NET_LINK = 0.11f;

    private static readonly NVector4 RIM_COLOR = new(0.93f, 0.35f, 0.1f, 1);
    private static readonly NVector4 BOARD_COLOR = new(0.95f, 0.95f, 0.97f, 1);
    private static readonly NVector4 NET_COLOR = new(1, 1, 1, 1);

    /// <summary>Builds the basket of <paramref name="court"/> under <paramref name="parent"/>, in the simulation's court frame.</summary>
    public static GameObject Create(GameObject parent, IM.Court court)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(court);
        float rimRadius = (float)IM.Court.RIM_RADIUS;
        GameObject basket = parent.CreateChild(NAME);
        basket.LocalPosition = IM.Conv.Converter.ToEngine(court.RimCenter);

        GameObject board = basket.CreateChild("Board");
        // The basket's origin is the rim centre, so the board's depth is its court Z less the
        // rim's.
        board.LocalPosition = new NVector3(0, 0.3f, (float)(IM.Court.BOARD_Z - court.RimCenter.Z));
        MeshRenderer boardShape = board.AddComponent<MeshRenderer>();
        for (int row = 0; row < 3; row++)
        {
            // Columns run from -0.72 to -0.72 + 4 × 0.36 = 0.72 and rows from -0.4 to 0.4, which
            // centres the 15 spheres on the board object.
            for (int column = 0; column < 5; column++)
                boardShape.Parts.Add(new MeshPart(PrimitiveShape.Sphere, new NVector3(-0.72f + column * 0.36f, -0.4f + row * 0.4f, 0), 0.2f, 0, BOARD_COLOR));
        }

        GameObject rim = basket.CreateChild("Rim");
        MeshRenderer rimShape = rim.AddComponent<MeshRenderer>();
        const int rimBeads = 24;
        for (int i = 0; i < rimBeads; i++)
        {
            float angle = i * MathF.Tau / rimBeads;
            rimShape.Parts.Add(new MeshPart(PrimitiveShape.Sphere, new NVector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * rimRadius, 0.012f, 0, RIM_COLOR));
        }
        for (int chain = 0; chain < NET_CHAINS; chain++)
        {
            float angle = chain * MathF.Tau / NET_CHAINS;
            var outward = new NVector3(MathF.Cos(angle), 0, MathF.Sin(angle));
            GameObject root = rim.CreateChild("Net" + chain);
            root.LocalPosition = outward * rimRadius;
            GameObject node = root;
            for (int bone = 0; bone < NET_BONES; bone++)
            {
                node = node.CreateChild("Bone" + bone);
                // The net narrows toward its bottom.
                node.LocalPosition = new NVector3(0, -NET_LINK, 0) - outward * 0.02f;
                node.AddComponent<MeshRenderer>().Parts.Add(new MeshPart(PrimitiveShape.Sphere, NVector3.Zero, 0.01f, 0, NET_COLOR));
            }
            // The spring sits on the chain's root, a direct child of the rim, because
            // BasketAnimator.Awake searches one level down.
            root.AddComponent<SpringBone>();
        }

        GameObject sign = basket.CreateChild("AwardSign");
        sign.LocalPosition = new NVector3(0, 1.2f, (float)(IM.Court.BOARD_Z - court.RimCenter.Z));
        GameObject glow = sign.CreateChild(SIGN_EFFECT);
        glow.AddComponent<MeshRenderer>().Parts.Add(new MeshPart(PrimitiveShape.Sphere, new NVector3(0, -0.9f, 0), 0.5f, 0, new NVector4(0.3f, 0.7f, 1, 0.4f)));
        GameObject figures = sign.CreateChild(SIGN_FIGURES);
        // BasketView reads "Num" as child 0 and "Dimon" as child 1 of the figures, so they must be
        // created in this order.
        GameObject number = figures.CreateChild("Num");
        number.AddComponent<SignSprite>();
        number.AddComponent<MeshRenderer>().Parts.Add(new MeshPart(PrimitiveShape.Sphere, NVector3.Zero, 0.15f, 0, new NVector4(1, 0.85f, 0.1f, 1)));
        GameObject diamond = figures.CreateChild("Dimon");
        diamond.LocalPosition = new NVector3(0.35f, 0, 0);
        diamond.AddComponent<SignSprite>();
        diamond.AddComponent<MeshRenderer>().Parts.Add(new MeshPart(PrimitiveShape.Sphere, NVector3.Zero, 0.1f, 0, new NVector4(0.4f, 0.9f, 1, 1)));
        diamond.CreateChild("DimonNum").AddComponent<SignSprite>();
        // Hidden until BasketView.OnBallRimBoradStateGetInEvent turns it on.
        sign.Active = false;

        // Added last, so that the rim and its springs exist when the animator's Awake scans for
        // them.
        basket.AddComponent<BasketAnimator>();
        return basket;
    }
}
