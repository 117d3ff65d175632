using System.Numerics;

using Court = IM.Court;
using Platform;
using Platform.Render;
using static System.MathF;

namespace ContentBuilder.Art;

/// <summary>
/// The street court, in the simulation's court frame (metres, basket towards +z, rim centre over (0, 12.17)):
/// asphalt with the painted court, its boundary on the playable rectangle, the key and free-throw circle, the
/// three-point line of the court areas (arc about the rim, straight corner lines), a chain-link fence, a brick
/// backdrop, light poles, the sun with the planar shadow camera, and the basket object "Basket" whose net is a
/// skinned mesh on the spring-bone chains.
/// </summary>
public sealed class CourtArt : IContentGenerator
{
    // The playable rectangle every moving position is clamped to: x within 8.375 of the centre line, z from 1.6
    // (the far line) to 13.4 (the baseline).
    public const float HALF_WIDTH = 8.375f;
    public const float FAR_Z = 1.6f;
    public const float BASELINE_Z = 13.4f;
    // The three-point area: a circle of 6.75 about the rim cut by corner lines 6.6 from the centre line.
    public const float THREE_POINT_RADIUS = 6.75f;
    public const float THREE_POINT_SIDE = 6.6f;
    public const float KEY_HALF_WIDTH = 2.45f;
    public const float FREE_THROW_Z = BASELINE_Z - 5.8f;
    public const float CIRCLE_RADIUS = 1.8f;
    public const float LINE_WIDTH = 0.06f;

    public const int NET_CHAINS = 12;
    public const int NET_BONES = 4;
    private const float NET_LINK = 0.11f;
    private const float NET_TAPER = 0.022f;

    private static readonly Vector4 ASPHALT = new(0.27f, 0.27f, 0.29f, 1);
    private static readonly Vector4 APRON = new(0.2f, 0.38f, 0.3f, 1);
    private static readonly Vector4 COURT = new(0.2f, 0.4f, 0.58f, 1);
    private static readonly Vector4 KEY = new(0.74f, 0.3f, 0.2f, 1);
    private static readonly Vector4 LINE = new(0.96f, 0.96f, 0.92f, 1);
    private static readonly Vector4 METAL = new(0.42f, 0.45f, 0.5f, 1);
    private static readonly Vector4 DARK_METAL = new(0.2f, 0.22f, 0.25f, 1);
    private static readonly Vector4 BOARD = new(0.96f, 0.97f, 0.98f, 1);
    private static readonly Vector4 RIM = new(0.95f, 0.36f, 0.08f, 1);
    private static readonly Vector4 NET = new(0.97f, 0.97f, 0.97f, 1);
    private static readonly Vector4 BRICK = new(0.56f, 0.3f, 0.22f, 1);
    private static readonly Vector4 WINDOW = new(0.16f, 0.2f, 0.28f, 1);
    private static readonly Vector4 LIT_WINDOW = new(0.95f, 0.8f, 0.45f, 1);

    public void Add(ContentBundles bundles)
    {
        const string b = ArtNames.COURT_BUNDLE;
        AssetBundleBuilder bundle = bundles[b];
        string ground = ArtAssets.AddGreyTexture(bundle, b, "ground_tex", GroundTexture());
        string floorMat = ArtAssets.AddMaterial(bundle, b, "Mat_Ground", ShaderSources.LIT, Vector4.One, ground, pointSampled: true);
        string solidMat = ArtAssets.AddMaterial(bundle, b, "Mat_Solid", ShaderSources.LIT, Vector4.One);
        string fenceMat = ArtAssets.AddMaterial(bundle, b, "Mat_Fence", ShaderSources.LIT, new Vector4(1, 1, 1, 0.32f), null,
            MeshRenderer.TRANSPARENT_QUEUE);
        string glowMat = ArtAssets.AddMaterial(bundle, b, "Mat_Glow", ShaderSources.UNLIT, Vector4.One);

        bundle.AddData("court_floor", Floor().ToBytes());
        bundle.AddData("court_backdrop", Backdrop().ToBytes());
        bundle.AddData("court_surround", Surround().ToBytes());
        bundle.AddData("court_fence", Fence().ToBytes());
        bundle.AddData("court_lamps", Lamps().ToBytes());
        bundle.AddData("basket_frame", BasketFrame().ToBytes());
        bundle.AddData("basket_rim", RimMesh().ToBytes());
        bundle.AddData("basket_net", NetMesh().ToBytes());
        bundle.AddData("basket_sign", SignMesh().ToBytes());

        string M(string mesh) => b + "^" + mesh;
        var court = new ObjectTemplate(ArtNames.COURT_TEMPLATE);
        // The buildings first: the floor hidden behind them then fails the depth test before it is shaded. The
        // sun stands over the shooters' shoulders, so no caster on the court throws a shadow as far as them or
        // the fence posts and the bench: only the floor receives shadows.
        court.Add(new ObjectTemplate("Backdrop").Renderer(M("court_backdrop"), solidMat, castShadows: false));
        court.Add(new ObjectTemplate("Floor").Renderer(M("court_floor"), floorMat, castShadows: false, receiveShadows: true));
        court.Add(new ObjectTemplate("Surround").Renderer(M("court_surround"), solidMat, castShadows: false));
        court.Add(new ObjectTemplate("Lamps").Renderer(M("court_lamps"), solidMat + "," + glowMat, castShadows: false));
        court.Add(new ObjectTemplate("Fence").Renderer(M("court_fence"), fenceMat, castShadows: false));
        court.Add(Sun());
        court.Add(Basket(M, solidMat));
        bundle.AddTemplate(court);
    }

    /// <summary>The texels of the asphalt's grain: the floor repeats them every 1 / 0.35 m.</summary>
    public const int GROUND_TEXELS = 128;

    /// <summary>How many times the grain is magnified before it is stored.</summary>
    public const int GROUND_MAGNIFIED = 4;

    /// <summary>The asphalt's grain at <see cref="GROUND_TEXELS"/> texels, magnified <see cref="GROUND_MAGNIFIED"/>
    /// times by bilinear reads that wrap as the floor repeats it. The floor, under most of the picture, reads it
    /// point-wise from one grey channel: software GL's nearest read of a small texture costs much less than a
    /// bilinear one, the magnified steps are too fine to show on the near court, and on the far court a nearest
    /// read of the magnified texture is the bilinear read of the grain at most an eighth of a texel away.</summary>
    public static Texture2D GroundTexture()
    {
        var grain = new Texture2D(GROUND_TEXELS, GROUND_TEXELS);
        for (int y = 0; y < GROUND_TEXELS; y++)
            for (int x = 0; x < GROUND_TEXELS; x++)
            {
                float n = 0.82f + 0.12f * ArtAssets.SmoothNoise(x, y, 16, GROUND_TEXELS, 7) + 0.06f * ArtAssets.Noise(x, y, 11);
                byte v = (byte)(Math.Clamp(n, 0, 1) * 255 + 0.5f);
                grain.SetPixel(x, y, v, v, v, 255);
            }
        Texture2D magnified = grain.Resized(GROUND_TEXELS * GROUND_MAGNIFIED, GROUND_TEXELS * GROUND_MAGNIFIED, wrap: true);
        magnified.Grey = true;
        magnified.Bilinear = false;
        return magnified;
    }

    private static ObjectTemplate Sun()
    {
        // Evening light from over the shooters' shoulders, so the board and the players' fronts are lit and the
        // shadows fall towards the basket.
        Vector3 direction = Vector3.Normalize(new Vector3(0.4f, -1f, 0.55f));
        var centre = new Vector3(0, 0, 7.5f);
        return new ObjectTemplate("Sun")
        {
            Position = centre - direction * 22,
            Rotation = LookAlong(direction),
        }
            .With("Light", ("color", "0.9 0.85 0.75"), ("ambient", "0.48 0.5 0.56"))
            .With("ShadowMapRenderer", ("size", "11"), ("far", "44"), ("strength", "0.6"))
            .With("ShadowMapSwitcher")
            .With("ShadowMapColor", ("color", "0.05 0.06 0.12 1"));
    }

    /// <summary>The rotation that turns +z onto <paramref name="forward"/>, keeping +y as near up as it can.</summary>
    public static Quaternion LookAlong(Vector3 forward)
    {
        Vector3 z = Vector3.Normalize(forward);
        Vector3 x = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, z));
        Vector3 y = Vector3.Cross(z, x);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private static Mesh Floor()
    {
        var m = new MeshBuilder();
        // Asphalt all round, the green apron inside the fence, the blue court with its painted key.
        // Each layer leaves a hole for the next, so no floor pixel is drawn twice.
        Frame(m, (-40, -30, 40, 26), (-11, -3, 11, 15.8f), -0.03f, ASPHALT);
        Frame(m, (-11, -3, 11, 15.8f), (-HALF_WIDTH, FAR_Z, HALF_WIDTH, BASELINE_Z), -0.02f, APRON);
        Frame(m, (-HALF_WIDTH, FAR_Z, HALF_WIDTH, BASELINE_Z), (-KEY_HALF_WIDTH, FREE_THROW_Z, KEY_HALF_WIDTH, BASELINE_Z), -0.01f, COURT);
        m.Floor(-KEY_HALF_WIDTH, FREE_THROW_Z, KEY_HALF_WIDTH, BASELINE_Z, 0, KEY, 0.35f);

        const float y = 0.01f;
        var rim = new Vector2(0, (float)Hoop.RIM_CENTER.Z);
        // Boundary on the playable rectangle.
        m.Strip(new(-HALF_WIDTH, FAR_Z), new(HALF_WIDTH, FAR_Z), LINE_WIDTH, y, LINE);
        m.Strip(new(-HALF_WIDTH, BASELINE_Z), new(HALF_WIDTH, BASELINE_Z), LINE_WIDTH, y, LINE);
        m.Strip(new(-HALF_WIDTH, FAR_Z - LINE_WIDTH / 2), new(-HALF_WIDTH, BASELINE_Z + LINE_WIDTH / 2), LINE_WIDTH, y, LINE);
        m.Strip(new(HALF_WIDTH, FAR_Z - LINE_WIDTH / 2), new(HALF_WIDTH, BASELINE_Z + LINE_WIDTH / 2), LINE_WIDTH, y, LINE);
        // Half of the centre circle on the far line.
        m.ArcStrip(new(0, FAR_Z), CIRCLE_RADIUS, 0, PI, LINE_WIDTH, y, LINE);
        // Key, free-throw line and circle.
        m.Strip(new(-KEY_HALF_WIDTH, FREE_THROW_Z), new(-KEY_HALF_WIDTH, BASELINE_Z), LINE_WIDTH, y, LINE);
        m.Strip(new(KEY_HALF_WIDTH, FREE_THROW_Z), new(KEY_HALF_WIDTH, BASELINE_Z), LINE_WIDTH, y, LINE);
        m.Strip(new(-KEY_HALF_WIDTH, FREE_THROW_Z), new(KEY_HALF_WIDTH, FREE_THROW_Z), LINE_WIDTH, y, LINE);
        m.ArcStrip(new(0, FREE_THROW_Z), CIRCLE_RADIUS, PI, Tau, LINE_WIDTH, y, LINE);
        // Three-point line: corner lines from the baseline to the arc, the arc round the rim through the court.
        float join = rim.Y - Sqrt(THREE_POINT_RADIUS * THREE_POINT_RADIUS - THREE_POINT_SIDE * THREE_POINT_SIDE);
        m.Strip(new(-THREE_POINT_SIDE, join), new(-THREE_POINT_SIDE, BASELINE_Z), LINE_WIDTH, y, LINE);
        m.Strip(new(THREE_POINT_SIDE, join), new(THREE_POINT_SIDE, BASELINE_Z), LINE_WIDTH, y, LINE);
        float edge = Atan2(join - rim.Y, THREE_POINT_SIDE);
        m.ArcStrip(rim, THREE_POINT_RADIUS, edge, -PI - edge, LINE_WIDTH, y, LINE, 64);
        // The spot under the rim.
        m.ArcStrip(rim, 0.15f, 0, Tau, 0.05f, y, LINE, 16);
        return m.Build("court_floor");
    }

    // The outer rectangle less the inner one, as up to four rectangles.
    private static void Frame(MeshBuilder m, (float X0, float Z0, float X1, float Z1) outer, (float X0, float Z0, float X1, float Z1) inner,
        float y, Vector4 color)
    {
        const float uv = 0.35f;
        if (inner.Z0 > outer.Z0) m.Floor(outer.X0, outer.Z0, outer.X1, inner.Z0, y, color, uv);
        if (outer.Z1 > inner.Z1) m.Floor(outer.X0, inner.Z1, outer.X1, outer.Z1, y, color, uv);
        if (inner.X0 > outer.X0) m.Floor(outer.X0, inner.Z0, inner.X0, inner.Z1, y, color, uv);
        if (outer.X1 > inner.X1) m.Floor(inner.X1, inner.Z0, outer.X1, inner.Z1, y, color, uv);
    }

    private static Mesh Backdrop()
    {
        var m = new MeshBuilder();
        // A brick block behind the basket with rows of windows, a lower one to each side. The windows come before
        // the wall they sit on, so the wall behind them is not shaded as well.
        for (int row = 0; row < 3; row++)
        {
            for (int col = -8; col <= 8; col++)
            {
                float x = col * 3.6f, yy = 3 + row * 3.6f;
                bool lit = ArtAssets.Noise(col, row, 5) > 0.7f;
                m.Quad(new(x + 0.8f, yy - 0.9f, 23.95f), new(x - 0.8f, yy - 0.9f, 23.95f), new(x - 0.8f, yy + 0.9f, 23.95f),
                    new(x + 0.8f, yy + 0.9f, 23.95f), lit ? LIT_WINDOW : WINDOW);
            }
        }
        m.Box(new(0, 7, 25), new(70, 14, 2), BRICK);
        m.Box(new(-24, 3, 4), new(2, 6, 40), BRICK * 0.85f + new Vector4(0, 0, 0, 0.15f));
        m.Box(new(24, 3, 4), new(2, 6, 40), BRICK * 0.85f + new Vector4(0, 0, 0, 0.15f));
        return m.Build("court_backdrop");
    }

    private static Mesh Surround()
    {
        var m = new MeshBuilder();
        // A concrete bench by the side fence.
        m.Box(new(-12.2f, 0.22f, 6), new(0.6f, 0.44f, 4), new Vector4(0.6f, 0.6f, 0.58f, 1));
        // Fence posts and top rails on three sides.
        foreach ((Vector2 from, Vector2 to) in FenceSides())
        {
            float length = Vector2.Distance(from, to);
            int posts = (int)Ceiling(length / 3);
            for (int i = 0; i <= posts; i++)
            {
                Vector2 p = Vector2.Lerp(from, to, i / (float)posts);
                m.Tube(new(p.X, 0, p.Y), new(p.X, 3.6f, p.Y), 0.045f, METAL, 8);
            }
            m.Tube(new(from.X, 3.6f, from.Y), new(to.X, 3.6f, to.Y), 0.03f, METAL, 6);
        }
        return m.Build("court_surround");
    }

    private static IEnumerable<(Vector2, Vector2)> FenceSides() =>
    [
        (new(-11, 15.8f), new(11, 15.8f)),
        (new(-11, -3), new(-11, 15.8f)),
        (new(11, -3), new(11, 15.8f)),
    ];

    private static Mesh Fence()
    {
        var m = new MeshBuilder();
        var mesh = new Vector4(0.7f, 0.72f, 0.75f, 1);
        foreach ((Vector2 from, Vector2 to) in FenceSides())
            m.Quad(new(from.X, 0, from.Y), new(to.X, 0, to.Y), new(to.X, 3.6f, to.Y), new(from.X, 3.6f, from.Y), mesh, twoSided: true);
        return m.Build("court_fence");
    }

    private static Mesh Lamps()
    {
        var m = new MeshBuilder();
        var heads = new List<Vector3>();
        foreach (float x in new[] { -10.5f, 10.5f })
        {
            foreach (float z in new[] { 15.3f, 1.5f })
            {
                m.Tube(new(x, 0, z), new(x, 7.2f, z), 0.09f, DARK_METAL, 8);
                var head = new Vector3(x * 0.9f, 7.2f, z);
                m.Tube(new(x, 7.2f, z), head, 0.05f, DARK_METAL, 6);
                m.Box(head + new Vector3(0, 0.1f, 0), new(0.7f, 0.2f, 0.45f), DARK_METAL);
                heads.Add(head);
            }
        }
        m.NextSubMesh();
        foreach (Vector3 head in heads)
            m.Box(head - new Vector3(0, 0.04f, 0), new(0.6f, 0.08f, 0.38f), new Vector4(1, 0.95f, 0.8f, 1));
        return m.Build("court_lamps");
    }

    // Basket-local frame: the origin at the rim centre, the board 0.3 m behind it (+z), the ground 3.05 m below.
    private static float BoardOffset => (float)(Court.BOARD_Z - Hoop.RIM_CENTER.Z);

    private static float RimHeight => (float)Hoop.RIM_CENTER.Y;

    private static ObjectTemplate Basket(Func<string, string> mesh, string solid)
    {
        Vector3 rimCentre = new((float)Hoop.RIM_CENTER.X, RimHeight, (float)Hoop.RIM_CENTER.Z);
        var basket = new ObjectTemplate("Basket") { Position = rimCentre };
        basket.With("BasketAnimator");
        basket.Add(new ObjectTemplate("Board").Renderer(mesh("basket_frame"), solid));

        var rim = new ObjectTemplate("Rim").Renderer(mesh("basket_rim"), solid);
        for (int c = 0; c < NET_CHAINS; c++)
        {
            var root = new ObjectTemplate("Net" + c) { Position = NetJoint(c, 0) };
            root.With("SpringBone");
            ObjectTemplate node = root;
            for (int bone = 0; bone < NET_BONES; bone++)
            {
                var next = new ObjectTemplate($"Net{c}_{bone}") { Position = NetJoint(c, bone + 1) - NetJoint(c, bone) };
                node.Add(next);
                node = next;
            }
            rim.Add(root);
        }
        rim.Add(new ObjectTemplate("NetMesh").With("SkinnedMeshRenderer", ("mesh", mesh("basket_net")), ("materials", solid),
            ("root", "Rim")));
        basket.Add(rim);

        var sign = new ObjectTemplate("AwardSign", active: false) { Position = new(0, 1.25f, BoardOffset) };
        sign.Renderer(mesh("basket_sign"), solid, castShadows: false);
        sign.Add(new ObjectTemplate("Ef_lanbanguang"));
        var figures = new ObjectTemplate("BalladdscoreNum");
        figures.Add(new ObjectTemplate("Num").With("SignSprite"));
        var diamond = new ObjectTemplate("Dimon") { Position = new(0.35f, 0, 0) }.With("SignSprite");
        diamond.Add(new ObjectTemplate("DimonNum").With("SignSprite"));
        figures.Add(diamond);
        sign.Add(figures);
        basket.Add(sign);
        return basket;
    }

    /// <summary>Joint <paramref name="level"/> of net chain <paramref name="chain"/> relative to the rim centre
    /// (level 0 on the ring); the net narrows and hangs down.</summary>
    public static Vector3 NetJoint(int chain, int level)
    {
        float angle = chain * Tau / NET_CHAINS + (level % 2) * (PI / NET_CHAINS);
        float radius = (float)Court.RIM_RADIUS - NET_TAPER * level;
        return new Vector3(Cos(angle) * radius, -NET_LINK * level, Sin(angle) * radius);
    }

    private static Mesh BasketFrame()
    {
        var m = new MeshBuilder();
        float board = BoardOffset;
        // Board: white face 1.8 x 1.05 from 2.9 m to 3.95 m, a dark frame and the shooter's square above the rim.
        float bottom = 2.9f - RimHeight, top = 3.95f - RimHeight;
        m.Box(new(0, (bottom + top) / 2, board + 0.025f), new(1.8f, top - bottom, 0.05f), BOARD);
        const float f = 0.04f;
        Vector4 frame = RIM * 0.9f + new Vector4(0, 0, 0, 0.1f);
        m.Box(new(0, top - f / 2, board - 0.003f), new(1.8f, f, 0.01f), frame);
        m.Box(new(0, bottom + f / 2, board - 0.003f), new(1.8f, f, 0.01f), frame);
        m.Box(new(-0.9f + f / 2, (bottom + top) / 2, board - 0.003f), new(f, top - bottom, 0.01f), frame);
        m.Box(new(0.9f - f / 2, (bottom + top) / 2, board - 0.003f), new(f, top - bottom, 0.01f), frame);
        float sq = 0.05f, sqBottom = 0.15f, sqTop = 0.6f;
        m.Box(new(0, sqTop - sq / 2, board - 0.003f), new(0.59f, sq, 0.01f), frame);
        m.Box(new(0, sqBottom + sq / 2, board - 0.003f), new(0.59f, sq, 0.01f), frame);
        m.Box(new(-0.295f + sq / 2, (sqBottom + sqTop) / 2, board - 0.003f), new(sq, sqTop - sqBottom, 0.01f), frame);
        m.Box(new(0.295f - sq / 2, (sqBottom + sqTop) / 2, board - 0.003f), new(sq, sqTop - sqBottom, 0.01f), frame);
        // Bracket from the board to the ring.
        float ring = (float)Court.RIM_RADIUS;
        m.Box(new(0, -0.02f, (ring + board) / 2 + 0.01f), new(0.12f, 0.03f, board - ring + 0.02f), RIM);
        // Post behind the baseline and the arm to the back of the board, padding at its foot.
        float postZ = BASELINE_Z + 0.9f - (float)Hoop.RIM_CENTER.Z;
        m.Tube(new(0, -RimHeight, postZ), new(0, 0.55f, postZ), 0.11f, DARK_METAL, 12);
        m.Tube(new(0, 0.55f, postZ), new(0, 0.35f, board + 0.05f), 0.07f, DARK_METAL, 10);
        m.Tube(new(0, -0.2f, postZ), new(0, 0.1f, board + 0.05f), 0.05f, DARK_METAL, 10);
        m.Box(new(0, -RimHeight + 0.9f, postZ), new(0.4f, 1.8f, 0.4f), new Vector4(0.15f, 0.3f, 0.6f, 1));
        return m.Build("basket_frame");
    }

    private static Mesh RimMesh()
    {
        var m = new MeshBuilder();
        m.Ring(Vector3.Zero, (float)Court.RIM_RADIUS + 0.01f, 0.01f, RIM, 32, 6);
        return m.Build("basket_rim");
    }

    // The net's cords run diagonally between neighbouring chains, each end following its joint's bone; the bones
    // are the chain roots "NetN" and their links "NetN_K".
    private static Mesh NetMesh()
    {
        var names = new List<string>();
        var binds = new List<Matrix4x4>();
        var index = new int[NET_CHAINS, NET_BONES + 1];
        for (int c = 0; c < NET_CHAINS; c++)
        {
            for (int level = 0; level <= NET_BONES; level++)
            {
                index[c, level] = names.Count;
                names.Add(level == 0 ? "Net" + c : $"Net{c}_{level - 1}");
                binds.Add(Matrix4x4.CreateTranslation(-NetJoint(c, level)));
            }
        }
        var m = new MeshBuilder();
        const float half = 0.005f;
        for (int c = 0; c < NET_CHAINS; c++)
        {
            for (int level = 0; level < NET_BONES; level++)
            {
                int shift = level % 2 == 0 ? 0 : 1;
                foreach (int other in new[] { (c + shift) % NET_CHAINS, (c + shift - 1 + NET_CHAINS) % NET_CHAINS })
                    Cord(m, NetJoint(c, level), index[c, level], NetJoint(other, level + 1), index[other, level + 1], half);
            }
        }
        return m.Build("basket_net", [.. names], [.. binds]);
    }

    private static void Cord(MeshBuilder m, Vector3 a, int boneA, Vector3 b, int boneB, float half)
    {
        Vector3 along = Vector3.Normalize(b - a);
        Vector3 outward = Vector3.Normalize(new Vector3(a.X + b.X, 0, a.Z + b.Z));
        Vector3 side = Vector3.Normalize(Vector3.Cross(along, outward)) * half;
        m.Bone = boneA;
        int a0 = m.Vertex(a - side, outward, Vector2.Zero, NET), a1 = m.Vertex(a + side, outward, Vector2.Zero, NET);
        m.Bone = boneB;
        int b0 = m.Vertex(b - side, outward, Vector2.Zero, NET), b1 = m.Vertex(b + side, outward, Vector2.Zero, NET);
        // Both faces, so the cords show from inside the net too.
        m.Triangle(a0, b0, b1);
        m.Triangle(a0, b1, a1);
        m.Triangle(a0, b1, b0);
        m.Triangle(a0, a1, b1);
        m.Bone = -1;
    }

    private static Mesh SignMesh()
    {
        var m = new MeshBuilder();
        m.Box(Vector3.Zero, new(1.1f, 0.45f, 0.04f), new Vector4(0.1f, 0.12f, 0.2f, 1));
        m.Box(new(0, 0, -0.025f), new(1.0f, 0.35f, 0.01f), new Vector4(1, 0.8f, 0.15f, 1));
        return m.Build("basket_sign");
    }
}
