using IM.Config;

namespace IM;

/// <summary>
/// The one-basket court: the playable rectangle every moving position is clamped to, the players' circular
/// leashes, the named areas of the area table, the start spots and the three-point line.
/// </summary>
public sealed partial class Court
{
    /// <summary>The side of the court a player stands on.</summary>
    public enum VertArea : byte
    {
        Left = 0,
        Right = 1,
        Count = 2,
    }

    public interface IRestrictedArea
    {
        string Name { get; }
        bool Enabled { get; set; }
        Vector3 Restrict(Vector3 pos, Player? player);
    }

    /// <summary>Clamps every position to the playable rectangle; y is never changed.</summary>
    public sealed class DefaultRestrictedArea : IRestrictedArea
    {
        private readonly Court mGround;

        private bool mEnabled;

        public DefaultRestrictedArea(Court ground)
        {
            mGround = ground;
            Enabled = true;
        }

        public string Name => "Default";

        public bool Enabled
        {
            get => mEnabled;
            set
            {
                mEnabled = value;
                mGround.mRestrictVersion++;
            }
        }

        public Vector3 Restrict(Vector3 pos, Player? player)
        {
            Vector2 center = mGround.Center;
            Vector2 half = mGround.HalfSize;
            pos.X = Math.Clamp(pos.X, center.X - half.X, center.X + half.X);
            // The near edge is the centre line itself, not centre minus half size.
            pos.Z = Math.Clamp(pos.Z, center.Y, center.Y + half.Y);
            return pos;
        }
    }

    /// <summary>A leash that keeps one player within a circle while enabled.</summary>
    public sealed class CircleRestrictedArea : IRestrictedArea
    {
        public CircleRestrictedArea(Player player)
        {
            Player = player;
        }

        private bool mEnabled;

        public string Name => "Circle";

        public bool Enabled
        {
            get => mEnabled;
            set
            {
                mEnabled = value;
                Player.Match.Court.mRestrictVersion++;
            }
        }

        public Vector3 Center { get; private set; }

        public Number Radius { get; private set; }

        public Player Player { get; }

        public void EnableArea(Vector3 center, Number radius)
        {
            Center = center;
            Radius = radius;
            Enabled = true;
        }

        /// <summary>Centre and radius stay.</summary>
        public void DisableArea() => Enabled = false;

        public Vector3 Restrict(Vector3 pos, Player? player)
        {
            if (player == null || player != Player)
                return pos;
            Vector3 v = pos - Center;
            v.Y = Number.Zero;
            Number length = v.magnitude;
            if (length > Radius)
                pos = Center + v / length * Radius;
            return pos;
        }
    }

    private const int AREA_COUNT = (int)Area.Count;

    public readonly Vector2 Center = new(Number.Zero, new Number(1, 600000));
    public readonly Vector2 HalfSize = new(new Number(8, 375000), new Number(11, 800000));

    /// <summary>Tip-off spots by team; nothing in the simulation reads them.</summary>
    public readonly Vector3[][] TipOffPos =
    [
        [Spot(-1, 0, 6, 500000), Spot(-3, 500000, 8, 0), Spot(-3, 500000, 5, 200000)],
        [Spot(1, 0, 6, 500000), Spot(3, 500000, 8, 0), Spot(3, 500000, 5, 200000)],
    ];

    /// <summary>Row 0: offence spots of a possession's start; row 1: the defence spots of the same index.</summary>
    public readonly Vector3[][] InitialPos =
    [
        [Spot(0, 0, 4, 0), Spot(5, 500000, 5, 800000), Spot(-5, 500000, 5, 800000)],
        [Spot(0, 0, 12, 0), Spot(0, 0, 12, 0), Spot(0, 0, 12, 0)],
    ];

    private readonly List<IRestrictedArea> mRestrictedAreas = new();
    private readonly AreaConfig mAreaConfig;
    private readonly IArea?[] mAreaDefine = new IArea?[AREA_COUNT];

    /// <summary>A court over the area table of the configuration manager.</summary>
    public Court() : this(ConfigManager.Instance.GetConfig<AreaConfig>() ?? throw new InvalidOperationException("The area table is not loaded"))
    {
    }

    /// <summary>A court with the rim centre and the bounce points of the area table's constants.</summary>
    public Court(AreaConfig areaConfig)
    {
        ArgumentNullException.ThrowIfNull(areaConfig);
        mRestrictedAreas.Add(new DefaultRestrictedArea(this));
        mAreaConfig = areaConfig;
        for (int id = 0; id < AREA_COUNT; id++)
            mAreaDefine[id] = mAreaConfig.GetArea(id);
        Radius3PT = Number.Parse(Constant("Radius3PT"));
        Vector2 basket = Vector2.Parse(Constant("Basket"));
        RimCenter = new Vector3(basket.X, RIM_HEIGHT, basket.Y);
        BounceBoardPointFront = Vector3.Parse(Constant("BounceBoardPointFront"));
        BounceBoardPointRight = Vector3.Parse(Constant("BounceBoardPointRight"));
    }

    public Number Radius3PT { get; set; }

    public void AddRestrictArea(IRestrictedArea area)
    {
        ArgumentNullException.ThrowIfNull(area);
        mRestrictedAreas.Add(area);
        mRestrictVersion++;
        if (area is not (DefaultRestrictedArea or CircleRestrictedArea))
            mOpaqueAreas = true;
    }

    // Moves on with every change of the areas, so that a restriction can be kept for a position while it stands; an
    // area of another kind may answer differently at any time.
    private int mRestrictVersion;
    private bool mOpaqueAreas;

    /// <summary>False while an area of another kind than the built-in ones is registered: nothing can be kept then.</summary>
    public bool TryGetRestrictVersion(out int version)
    {
        version = mRestrictVersion;
        return !mOpaqueAreas;
    }

    /// <summary>The position through every enabled area in registration order: the rectangle first, then the leashes.</summary>
    public Vector3 Restrict(Vector3 pos, Player? player)
    {
        for (int i = 0; i < mRestrictedAreas.Count; i++)
        {
            // The built-in kinds are called directly: asked for every move, the interface goes through dispatch stubs.
            IRestrictedArea area = mRestrictedAreas[i];
            if (area is DefaultRestrictedArea rectangle)
                pos = rectangle.Enabled ? rectangle.Restrict(pos, player) : pos;
            else if (area is CircleRestrictedArea circle)
                pos = circle.Enabled ? circle.Restrict(pos, player) : pos;
            else if (area.Enabled)
                pos = area.Restrict(pos, player);
        }
        return pos;
    }

    public bool InArea(Vector3 pos, int areaID) => InArea(pos.xz, areaID);

    /// <summary>The id must exist in the area table.</summary>
    public bool InArea(Vector2 pos, int areaID)
    {
        IArea area = (areaID >= 0 && areaID < AREA_COUNT ? mAreaDefine[areaID] : mAreaConfig.GetArea(areaID))
            ?? throw new ArgumentException(string.Format("No court area {0}", areaID), nameof(areaID));
        return area.In(pos);
    }

    public Area GetArea(Vector3 pos) => GetArea(pos.xz);

    /// <summary>The lowest id whose area holds the point; Invalid when none does.</summary>
    public Area GetArea(Vector2 pos)
    {
        for (int id = 0; id < AREA_COUNT; id++)
        {
            IArea? area = mAreaDefine[id];
            if (area != null && area.In(pos))
                return (Area)id;
        }
        return Area.Invalid;
    }

    /// <summary>Negative inside the three-point area, positive outside; area Middle must be a circle cut by a rectangle.</summary>
    public Number DistTo3PTLine(Vector2 pos)
    {
        var middle = (IntersectionArea)(mAreaDefine[(int)Area.Middle] ?? throw new InvalidOperationException("No Middle area"));
        var circle = (Circle)middle.Area0;
        var rect = (Rectangle)middle.Area1;
        return Math.Max(Vector2.Distance(pos, circle.Center) - circle.Radius, Math.Abs(pos.X - rect.Center.X) - rect.Size.X / 2);
    }

    /// <summary>Half width of the Special area (a fan) at the court's far edge.</summary>
    public Number GetSpecialHalfLength()
    {
        var fan = (Fan)(mAreaDefine[(int)Area.Special] ?? throw new InvalidOperationException("No Special area"));
        Number halfAngle = fan.Angle / 2;
        return (Center.Y + HalfSize.Y - fan.Center.Y) * (Math.Sin(halfAngle) / Math.Cos(halfAngle));
    }

    private string Constant(string name) =>
        mAreaConfig.GetConstant(name) ?? throw new InvalidOperationException(string.Format("Area constant {0} is missing", name));

    private static Vector3 Spot(int x, int xMillionths, int z, int zMillionths) =>
        new(new Number(x, xMillionths), Number.Zero, new Number(z, zMillionths));
}
