/*
 * Builds the player models as bundle data: two materials with small generated textures, a body
 * template, and one template per fashion part and outfit. Add drives it all: it writes the
 * textures first, because the materials refer to them by name, then the body, then the parts of
 * each entry in OUTFITS. A shape method such as Jersey or BodyPiece fills a MeshBuilder with
 * prisms, boxes and ellipsoids, and Build turns that into a mesh stored next to the template that
 * names it. REST and BONES are shared by shapes and skinning, so a change to the skeleton moves
 * both together.
 */
using System.Numerics;
using Client.Match;
using Client.View;
using Platform;
using Platform.Render;

namespace ContentBuilder;

/// <summary>
/// The default player art: the nude body (the skeleton and its 19 pieces, each bound to one bone), two outfits of
/// six fashion parts (five skinned onto the body's bones, a number plate hung on the chest bone), and the skin
/// textures. Low-poly prisms and boxes in the skeleton's rest pose; the same bytes on every run.
/// </summary>
public sealed class PlayerArt : IContentGenerator
{
    /// <summary>
    /// Used for the prism rings and for the segments round an ellipsoid. A prism has 8 x 2 side
    /// triangles and 2 x 6 cap triangles, so 28 triangles and 84 vertices.
    /// </summary>
    private const int SIDES = 8;

    /// <summary>
    /// Joint positions in the model's own space, by bone name. The shapes are placed from them and
    /// the bind poses undo them, so both must read the same table.
    /// </summary>
    private static readonly Dictionary<string, Vector3> REST = PlayerSkeleton.RestPositions();
    /// <summary>
    /// The position of a name in this array is the bone index stored per vertex, and Build writes
    /// BoneNames and BindPoses in the same order.
    /// </summary>
    private static readonly string[] BONES = [.. PlayerSkeleton.Bones.Select(b => b.Name)];

    private static readonly Vector4 WHITE = Vector4.One;
    private static readonly Vector4 EYE = new(0.08f, 0.07f, 0.07f, 1);
    private static readonly Vector4 LIP = new(0.6f, 0.45f, 0.45f, 1);

    private sealed record Outfit(Vector4 Jersey, Vector4 Trim, Vector4 Shorts, Vector4 Shoe, Vector4 Sole, Vector4 Hair, bool Afro, int Number);

    /// <summary>
    /// The index here is the outfit number given to PlayerOutfits.PartName, so reordering the
    /// entries changes which look a part name stands for.
    /// </summary>
    private static readonly Outfit[] OUTFITS =
    [
        new(new(0.14f, 0.32f, 0.82f, 1), new(0.95f, 0.95f, 0.95f, 1), new(0.1f, 0.2f, 0.55f, 1), new(0.95f, 0.95f, 0.95f, 1),
            new(0.2f, 0.2f, 0.25f, 1), new(0.07f, 0.05f, 0.04f, 1), true, 1),
        new(new(0.82f, 0.16f, 0.14f, 1), new(0.98f, 0.85f, 0.2f, 1), new(0.25f, 0.25f, 0.28f, 1), new(0.12f, 0.12f, 0.14f, 1),
            new(0.9f, 0.9f, 0.9f, 1), new(0.72f, 0.5f, 0.22f, 1), false, 2),
    ];

    private const string B = PlayerOutfits.MODEL_BUNDLE;
    /// <summary>
    /// References take the form bundle, "^", asset. The asset half must be the name Add stores the
    /// material text under.
    /// </summary>
    private static readonly string SKIN_MATERIAL = B + "^" + PlayerOutfits.SKIN_MATERIAL;
    private static readonly string CLOTH_MATERIAL = B + "^" + PlayerOutfits.CLOTH_MATERIAL;

    public void Add(ContentBundles bundles)
    {
        AssetBundleBuilder models = bundles[B];
        AssetBundleBuilder textures = bundles[PlayerOutfits.TEXTURE_BUNDLE];
        // Skin is where the texture is transparent: the player shader colours it by the skin tones.
        string diffuse = Texture(textures, PlayerOutfits.SKIN_DIFFUSE, 115, 10, 0);
        string detail = Texture(textures, PlayerOutfits.SKIN_DETAIL, 128, 24, 255);
        // Level 255 leaves no room upward, so results above it clamp to 255 and the noise can only
        // darken the cloth. Alpha 255 keeps the shader from treating it as skin.
        string cloth = Texture(textures, PlayerOutfits.CLOTH_TEXTURE, 255, 14, 255);
        var skin = new Platform.Render.Material(ShaderSources.PLAYER);
        // The 1x1 texture only carries a name, the reference that Texture returned; the real
        // pixels are in the PNG already stored in the texture bundle.
        skin.SetTexture(Platform.Render.Material.MAIN_TEXTURE, new Texture2D(1, 1) { Name = diffuse });
        skin.SetTexture(MatchObjectNames.DETAIL_MAP, new Texture2D(1, 1) { Name = detail });
        models.AddText(PlayerOutfits.SKIN_MATERIAL, skin.ToText());
        var clothes = new Platform.Render.Material(ShaderSources.PLAYER);
        clothes.SetTexture(Platform.Render.Material.MAIN_TEXTURE, new Texture2D(1, 1) { Name = cloth });
        clothes.SetTexture(MatchObjectNames.DETAIL_MAP, new Texture2D(1, 1) { Name = detail });
        models.AddText(PlayerOutfits.CLOTH_MATERIAL, clothes.ToText());

        models.AddTemplate(Body(models));
        for (int i = 0; i < OUTFITS.Length; i++)
        {
            Outfit outfit = OUTFITS[i];
            // The face takes nothing from the outfit, so both outfits get the same shape under
            // their own part name. It uses the skin material, unlike the other parts.
            Part(models, FashionPart.Face, i, Face(), SKIN_MATERIAL);
            Part(models, FashionPart.Hair, i, Hair(outfit), CLOTH_MATERIAL);
            Part(models, FashionPart.Upper, i, Jersey(outfit), CLOTH_MATERIAL);
            Part(models, FashionPart.Leg, i, Shorts(outfit), CLOTH_MATERIAL);
            Part(models, FashionPart.Foot, i, Shoes(outfit), CLOTH_MATERIAL);
            // The plate does not go through Part: it is rigid, so it has no skeleton copy and uses
            // a plain MeshRenderer. Its position only makes sense once it hangs on the chest bone.
            string name = PlayerOutfits.PartName(FashionPart.Back, i);
            models.AddData("mesh_" + name, NumberPlate(outfit).Build(name).ToBytes());
            models.AddTemplate(new ObjectTemplate(name) { Position = PLATE_PLACE }
                .With("MeshRenderer", ("mesh", B + "^mesh_" + name), ("materials", CLOTH_MATERIAL)));
        }
    }

    /// <summary>Where the number plate sits in the chest bone's frame: on the jersey's back.</summary>
    public static readonly Vector3 PLATE_PLACE = new(0, 0.04f, -0.135f);

    /// <summary>The body: the skeleton under "Root" and one child per body piece, each skinned to it.</summary>
    private static ObjectTemplate Body(AssetBundleBuilder models)
    {
        var root = new ObjectTemplate(PlayerOutfits.BODY);
        root.Add(Skeleton());
        // The enum drives the body, so a new NakePart value also needs a shape in BodyPiece. The
        // value's name becomes both the child's name and the end of the mesh asset's name.
        foreach (NakePart part in Enum.GetValues<NakePart>())
        {
            // Count is the enum's end marker and has no shape.
            if (part == NakePart.Count)
                continue;
            var mesh = new MeshBuilder();
            BodyPiece(part, mesh);
            string asset = "mesh_body_" + part;
            models.AddData(asset, mesh.Build(part.ToString()).ToBytes());
            root.Add(new ObjectTemplate(part.ToString()).With("SkinnedMeshRenderer", ("mesh", B + "^" + asset),
                ("materials", SKIN_MATERIAL), ("root", PlayerOutfits.BODY)));
        }
        return root;
    }

    /// <summary>A skinned part: its own copy of the skeleton (replaced by the body's when it is put on) and its mesh.</summary>
    private static void Part(AssetBundleBuilder models, FashionPart slot, int outfit, MeshBuilder mesh, string material)
    {
        // One name ties the part together: the template, the mesh asset after "mesh_", and the
        // "root" setting, which names this template just as the body's pieces name the body.
        string name = PlayerOutfits.PartName(slot, outfit);
        models.AddData("mesh_" + name, mesh.Build(name).ToBytes());
        models.AddTemplate(new ObjectTemplate(name).Add(Skeleton())
            .Add(new ObjectTemplate(slot + "Mesh").With("SkinnedMeshRenderer", ("mesh", B + "^mesh_" + name),
                ("materials", material), ("root", name))));
    }

    private static string Texture(AssetBundleBuilder bundle, string asset, int level, int spread, byte alpha)
    {
        const int size = 8;
        var rgba = new byte[size * size * 4];
        for (int i = 0; i < size * size; i++)
        {
            // Noise is scaled by spread, then shifted down by half of it. With level 115, spread
            // 10 and a noise value of 0.5 this gives 115 + 5 - 5 = 115. The clamp keeps the cast
            // to byte from wrapping.
            int v = Math.Clamp(level + (int)(ContentBuilder.Art.ArtAssets.Noise(i % size, i / size, level) * spread) - spread / 2, 0, 255);
            // The three colour channels get the same value, so the texture is grey and adds no hue
            // of its own.
            rgba[i * 4] = (byte)v;
            rgba[i * 4 + 1] = (byte)v;
            rgba[i * 4 + 2] = (byte)v;
            rgba[i * 4 + 3] = alpha;
        }
        bundle.AddData(asset, PngWriter.Encode(size, size, rgba));
        return PlayerOutfits.TEXTURE_BUNDLE + "^" + asset;
    }

    /// <summary>
    /// Trunk pieces are set by height on the centre line, limb pieces by the joints in REST.
    /// Neighbours touch or overlap slightly to hide the seam: the neck starts at 1.45, inside the
    /// chest that ends at 1.47.
    /// </summary>
    private static void BodyPiece(NakePart part, MeshBuilder m)
    {
        switch (part)
        {
            // The last number flattens the prism from front to back: radius 0.16 across becomes
            // 0.16 x 0.7 = 0.112 deep.
            case NakePart.Hip_M: m.Prism(Y(0.84f), Y(1.0f), 0.16f, 0.15f, "Hips", 0.7f); break;
            case NakePart.Waist_M: m.Prism(Y(1.0f), Y(1.2f), 0.14f, 0.15f, "Spine", 0.65f); break;
            case NakePart.Chest_M: m.Prism(Y(1.2f), Y(1.47f), 0.16f, 0.19f, "Chest", 0.62f); break;
            case NakePart.Neck_M: m.Prism(Y(1.45f), Y(1.64f), 0.055f, 0.05f, "Neck"); break;
            case NakePart.Foot_M:
                foreach (string side in new[] { "Left", "Right" })
                    m.Box(REST[side + "Foot"] + new Vector3(0, -0.04f, 0.05f), new Vector3(0.085f, 0.07f, 0.22f), side + "Foot");
                break;
            default:
                string name = part.ToString();
                // The first letter gives the side and the rest the shape: "LArm_M" becomes "Left"
                // and "Arm_M". A name that matches no case below adds no geometry.
                string side2 = name[0] == 'L' ? "Left" : "Right";
                switch (name[1..])
                {
                    // Runs 0.03 past the arm joint, away from the body, so the upper arm starts
                    // inside it.
                    case "Shoulder_M": m.Prism(REST[side2 + "Shoulder"], REST[side2 + "Arm"] + X(side2, 0.03f), 0.065f, 0.07f, side2 + "Shoulder"); break;
                    case "Arm_M": m.Prism(REST[side2 + "Arm"], REST[side2 + "ForeArm"], 0.055f, 0.045f, side2 + "Arm"); break;
                    case "Forearm_M": m.Prism(REST[side2 + "ForeArm"], REST[side2 + "Hand"], 0.045f, 0.034f, side2 + "ForeArm"); break;
                    case "Hand_M": m.Box(REST[side2 + "Hand"] + new Vector3(0, -0.04f, 0.03f), new Vector3(0.035f, 0.1f, 0.075f), side2 + "Hand"); break;
                    case "Thigh_M": m.Prism(REST[side2 + "UpLeg"], REST[side2 + "Leg"] + Y(0.06f), 0.085f, 0.062f, side2 + "UpLeg"); break;
                    // The knee starts 0.01 above the thigh's lower end, and it follows the lower
                    // leg bone like the calf, so the overlap covers the joint between the two
                    // bones.
                    case "Knee_M": m.Prism(REST[side2 + "Leg"] + Y(0.07f), REST[side2 + "Leg"] - Y(0.05f), 0.062f, 0.056f, side2 + "Leg"); break;
                    case "Calf_M": m.Prism(REST[side2 + "Leg"] - Y(0.05f), REST[side2 + "Foot"] + Y(0.02f), 0.058f, 0.038f, side2 + "Leg"); break;
                }
                break;
        }
    }

    private static MeshBuilder Face()
    {
        var m = new MeshBuilder();
        Vector3 head = REST["Head"];
        m.Ellipsoid(head + new Vector3(0, 0.13f, 0.01f), new Vector3(0.1f, 0.125f, 0.11f), "Head");
        // The nose. The model faces +z: this box reaches 0.13 in front of the head joint, while
        // the head itself ends at 0.12.
        m.Box(head + new Vector3(0, 0.12f, 0.115f), new Vector3(0.022f, 0.04f, 0.03f), "Head");
        foreach (float x in new[] { -0.038f, 0.038f })
        {
            m.Box(head + new Vector3(x, 0.16f, 0.098f), new Vector3(0.024f, 0.014f, 0.012f), "Head", EYE);
            // The eye offset is reused for the ears: 0.038 x 2.6 is about 0.099, right at the
            // head's side radius of 0.1.
            m.Box(head + new Vector3(x * 2.6f, 0.13f, 0), new Vector3(0.018f, 0.04f, 0.03f), "Head");
        }
        m.Box(head + new Vector3(0, 0.075f, 0.1f), new Vector3(0.04f, 0.01f, 0.01f), "Head", LIP);
        return m;
    }

    private static MeshBuilder Hair(Outfit o)
    {
        var m = new MeshBuilder();
        Vector3 head = REST["Head"];
        if (o.Afro)
            m.Ellipsoid(head + new Vector3(0, 0.19f, -0.01f), new Vector3(0.115f, 0.095f, 0.12f), "Head", o.Hair);
        else
        {
            // The cap sits higher and further back than the head, leaving the face bare, and tops
            // it: 0.2 + 0.075 = 0.275 against 0.13 + 0.125 = 0.255.
            m.Ellipsoid(head + new Vector3(0, 0.2f, -0.012f), new Vector3(0.108f, 0.075f, 0.115f), "Head", o.Hair);
            m.Box(head + new Vector3(0, 0.13f, -0.1f), new Vector3(0.09f, 0.07f, 0.02f), "Head", o.Hair);
        }
        return m;
    }

    private static MeshBuilder Jersey(Outfit o)
    {
        var m = new MeshBuilder();
        // Clothes are cut a little wider than the body beneath, or skin would show through. The
        // split at 1.2 and the bones match the waist and chest pieces, so cloth and body bend at
        // the same place.
        m.Prism(Y(0.86f), Y(1.2f), 0.175f, 0.17f, "Spine", 0.68f, o.Jersey);
        m.Prism(Y(1.2f), Y(1.49f), 0.185f, 0.205f, "Chest", 0.64f, o.Jersey);
        // The hem band is 0.178 in radius against the jersey's 0.175 at the bottom, so it shows as
        // a raised edge.
        m.Prism(Y(0.85f), Y(0.9f), 0.178f, 0.178f, "Spine", 0.69f, o.Trim);
        foreach (string side in new[] { "Left", "Right" })
        {
            // The 1 is the default depth, written out only to reach the colour argument.
            m.Prism(REST[side + "Shoulder"] + Y(0.005f), REST[side + "Arm"] + X(side, 0.04f), 0.07f, 0.075f, side + "Shoulder", 1, o.Trim);
            // A side stripe of the trim colour.
            m.Box(new Vector3(side == "Left" ? 0.175f : -0.175f, 1.15f, 0), new Vector3(0.012f, 0.27f, 0.05f), "Spine", o.Trim);
        }
        return m;
    }

    private static MeshBuilder Shorts(Outfit o)
    {
        var m = new MeshBuilder();
        m.Prism(Y(0.82f), Y(1.02f), 0.175f, 0.165f, "Hips", 0.72f, o.Shorts);
        foreach (string side in new[] { "Left", "Right" })
        {
            // Ends 0.17 above the knee joint and follows only the thigh bone, so bending the knee
            // does not pull the shorts.
            m.Prism(REST[side + "UpLeg"] + Y(0.02f), REST[side + "Leg"] + Y(0.17f), 0.1f, 0.085f, side + "UpLeg", 1, o.Shorts);
            // Wider than the leg's hem (0.087 against 0.085) and 0.01 longer, so the trim stays
            // visible around the edge.
            m.Prism(REST[side + "Leg"] + Y(0.19f), REST[side + "Leg"] + Y(0.16f), 0.087f, 0.087f, side + "UpLeg", 1, o.Trim);
        }
        return m;
    }

    private static MeshBuilder Shoes(Outfit o)
    {
        var m = new MeshBuilder();
        foreach (string side in new[] { "Left", "Right" })
        {
            Vector3 foot = REST[side + "Foot"];
            m.Box(foot + new Vector3(0, -0.03f, 0.05f), new Vector3(0.1f, 0.085f, 0.26f), side + "Foot", o.Shoe);
            // Reaches 0.08 below the foot joint; the shoe stops at 0.0725 and the bare foot at
            // 0.075, so the sole covers both.
            m.Box(foot + new Vector3(0, -0.07f, 0.05f), new Vector3(0.105f, 0.02f, 0.27f), side + "Foot", o.Sole);
            // The sock follows the lower leg bone, not the foot, so it stays around the calf when
            // the ankle turns.
            m.Prism(foot + Y(0.01f), foot + Y(0.14f), 0.048f, 0.05f, side + "Leg", 1, WHITE);
        }
        return m;
    }

    /// <summary>A rigid plate with the shirt number, in the chest bone's frame (see <see cref="PLATE_PLACE"/>).</summary>
    private static MeshBuilder NumberPlate(Outfit o)
    {
        // Not skinned: the null bones passed below are recorded as index 0, and Build leaves them
        // out of the mesh.
        var m = new MeshBuilder(skinned: false);
        m.Box(new Vector3(0, -0.05f, 0), new Vector3(0.14f, 0.17f, 0.01f), null, o.Trim);
        // Seven segments, seen from behind (the plate faces -z).
        var segments = new (Vector3 Center, Vector3 Size)[]
        {
            (new(0, 0.015f, 0), new(0.06f, 0.012f, 0.012f)), (new(0.03f, -0.018f, 0), new(0.012f, 0.06f, 0.012f)),
            (new(0.03f, -0.082f, 0), new(0.012f, 0.06f, 0.012f)), (new(0, -0.115f, 0), new(0.06f, 0.012f, 0.012f)),
            (new(-0.03f, -0.082f, 0), new(0.012f, 0.06f, 0.012f)), (new(-0.03f, -0.018f, 0), new(0.012f, 0.06f, 0.012f)),
            (new(0, -0.05f, 0), new(0.06f, 0.012f, 0.012f)),
        };
        // Segment order: top, upper right, lower right, bottom, lower left, upper left, middle (right as seen).
        int[] lit = o.Number == 1 ? [1, 2] : [0, 1, 6, 4, 3];
        // Number 1 lights the two right-hand segments; any other number lights the five that draw
        // a 2.
        foreach (int s in lit)
        {
            (Vector3 c, Vector3 size) = segments[s];
            // Seen from behind, the viewer's right is -x, so the table's x is negated: the upper
            // right segment at 0.03 lands at -0.03. At z -0.008 the digit stands 0.009 proud of
            // the plate's face.
            m.Box(new Vector3(-c.X, c.Y, -0.008f), size, null, o.Jersey);
        }
        return m;
    }

    /// <summary>
    /// Makes a new tree on each call, since the body and each skinned part hold their own copy.
    /// Offsets are relative to the parent bone, unlike the positions in REST.
    /// </summary>
    private static ObjectTemplate Skeleton()
    {
        var made = new Dictionary<string, ObjectTemplate>(StringComparer.Ordinal);
        ObjectTemplate? root = null;
        foreach (PlayerSkeleton.BoneDef bone in PlayerSkeleton.Bones)
        {
            var node = new ObjectTemplate(bone.Name) { Position = bone.Offset };
            // An empty Parent marks the root. A parent must be listed before its children, or the
            // lookup in made throws.
            if (bone.Parent.Length == 0) root = node;
            else made[bone.Parent].Add(node);
            made[bone.Name] = node;
        }
        return root!;
    }

    private static Vector3 Y(float y) => new(0, y, 0);

    /// <summary>
    /// Mirrors a sideways distance: left is +x, so a positive x points away from the body on both
    /// sides.
    /// </summary>
    private static Vector3 X(string side, float x) => new(side == "Left" ? x : -x, 0, 0);

    /// <summary>Collects triangles bound to one bone each, in the rest pose; triangles wind counter-clockwise outside.</summary>
    private sealed class MeshBuilder(bool skinned = true)
    {
        /// <summary>
        /// This list and the next four run in parallel, one entry per vertex, and only Triangle
        /// adds to them. Vertices are not shared, so the indices simply count up.
        /// </summary>
        private readonly List<Vector3> mVertices = [];
        private readonly List<Vector3> mNormals = [];
        private readonly List<Vector2> mUV = [];
        private readonly List<Vector4> mColors = [];
        private readonly List<int> mBones = [];
        private readonly List<int> mIndices = [];

        /// <summary>
        /// A tapered tube from a, with radius ra, to b, with radius rb, closed at both ends. The
        /// two points must differ, or the axis has no direction and the result is NaN.
        /// </summary>
        public void Prism(Vector3 a, Vector3 b, float ra, float rb, string bone, float depth = 1, Vector4? color = null)
        {
            Vector3 axis = Vector3.Normalize(b - a);
            // The cross product with the up axis shrinks to nothing for an upright prism, so steep
            // ones take x as their side. Then front is along z, and depth flattens from front to
            // back.
            Vector3 side = MathF.Abs(axis.Y) > 0.9f ? Vector3.UnitX : Vector3.Normalize(Vector3.Cross(Vector3.UnitY, axis));
            Vector3 front = Vector3.Normalize(Vector3.Cross(side, axis));
            var ringA = new Vector3[SIDES];
            var ringB = new Vector3[SIDES];
            for (int i = 0; i < SIDES; i++)
            {
                // The half step turns flat faces, not edges, to the side and front. The widest
                // point is then cos 22.5°, about 0.92 of the radius: 0.16 reaches about 0.148.
                float angle = (i + 0.5f) * MathF.Tau / SIDES;
                Vector3 dir = side * MathF.Cos(angle) + front * MathF.Sin(angle) * depth;
                ringA[i] = a + dir * ra;
                ringB[i] = b + dir * rb;
            }
            for (int i = 0; i < SIDES; i++)
            {
                int j = (i + 1) % SIDES;
                float u0 = i / (float)SIDES, u1 = (i + 1) / (float)SIDES;
                // Starts at corner j to wind outward, hence u1 before u0. The last face joins back
                // to corner 0 but still ends at u = 1, which works because vertices are not
                // shared.
                Quad(ringA[j], ringA[i], ringB[i], ringB[j], bone, color, u1, u0);
            }
            // Closes each end with a fan of six triangles from corner 0. The second fan runs the
            // other way round, because its outside faces the opposite direction.
            for (int i = 1; i + 1 < SIDES; i++)
            {
                Triangle(ringA[0], ringA[i], ringA[i + 1], bone, color);
                Triangle(ringB[0], ringB[i + 1], ringB[i], bone, color);
            }
        }

        public void Box(Vector3 center, Vector3 size, string? bone, Vector4? color = null)
        {
            Vector3 h = size / 2;
            // Picks a corner by signs: P(1, -1, 1) is right, bottom, front. The corner order in
            // each call below makes the normal point outward.
            Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
            Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), bone, color);
            Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), bone, color);
            Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), bone, color);
            Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), bone, color);
            Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), bone, color);
            Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), bone, color);
        }

        public void Ellipsoid(Vector3 center, Vector3 radii, string bone, Vector4? color = null)
        {
            const int rings = 6;
            Vector3 At(int ring, int seg)
            {
                // Ring 0 is the top pole and ring 6 the bottom one. Segment 8 lands on segment 0
                // again, up to rounding, so the loop below needs no modulo.
                float theta = MathF.PI * ring / rings;
                float phi = MathF.Tau * seg / SIDES;
                return center + new Vector3(MathF.Sin(theta) * MathF.Sin(phi) * radii.X, MathF.Cos(theta) * radii.Y,
                    MathF.Sin(theta) * MathF.Cos(phi) * radii.Z);
            }
            for (int r = 0; r < rings; r++)
            {
                for (int s = 0; s < SIDES; s++)
                {
                    Vector3 a = At(r, s), b = At(r + 1, s), c = At(r + 1, s + 1), d = At(r, s + 1);
                    // At the top pole a and d coincide, and at the bottom pole b and c do.
                    // Skipping those triangles avoids zero-area faces with no usable normal,
                    // leaving 80 in all.
                    if (r > 0) Triangle(a, b, d, bone, color);
                    if (r < rings - 1) Triangle(b, c, d, bone, color);
                }
            }
        }

        /// <summary>
        /// Corners go counter-clockwise seen from outside, and the split runs from a to c. The
        /// texture's u goes from u0 at a and d to u1 at b and c.
        /// </summary>
        private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, string? bone, Vector4? color, float u0 = 0, float u1 = 1)
        {
            Triangle(a, b, c, bone, color, new(u0, 0), new(u1, 0), new(u1, 1));
            Triangle(a, c, d, bone, color, new(u0, 0), new(u1, 1), new(u0, 1));
        }

        private void Triangle(Vector3 a, Vector3 b, Vector3 c, string? bone, Vector4? color,
            Vector2 ua = default, Vector2 ub = default, Vector2 uc = default)
        {
            // One normal for the whole face gives the flat, faceted look. Swapping two corners
            // would turn it inward.
            Vector3 normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            int boneIndex = bone == null ? 0 : Array.IndexOf(BONES, bone);
            // Stops the build on a misspelt bone name, which would otherwise store -1 as an index.
            if (boneIndex < 0) throw new InvalidOperationException("no bone " + bone);
            foreach ((Vector3 p, Vector2 uv) in new[] { (a, ua), (b, ub), (c, uc) })
            {
                mIndices.Add(mVertices.Count);
                mVertices.Add(p);
                mNormals.Add(normal);
                mUV.Add(uv);
                mColors.Add(color ?? WHITE);
                mBones.Add(boneIndex);
            }
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh
            {
                Name = name,
                Vertices = [.. mVertices],
                Normals = [.. mNormals],
                UV = [.. mUV],
                Colors = [.. mColors],
                SubMeshes = [[.. mIndices]],
            };
            if (skinned)
            {
                // The full bone list goes into each skinned mesh, even when it uses one bone, so
                // the stored indices hold without remapping.
                mesh.BoneNames = [.. BONES];
                // The rest skeleton has offsets but no rotation, so undoing a bone is a plain
                // shift: for a bone at height 1.2, a vertex at 1.3 becomes 0.1 in the bone's
                // frame.
                mesh.BindPoses = [.. BONES.Select(b => Matrix4x4.CreateTranslation(-REST[b]))];
                mesh.BoneWeights = [.. mBones.Select(BoneWeight.Single)];
            }
            // A mesh that fails validation stops content generation here instead of being written
            // to the bundle.
            string? error = mesh.Validate();
            return error == null ? mesh : throw new InvalidOperationException(error);
        }
    }
}
