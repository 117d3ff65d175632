namespace IM;

/// <summary>
/// Defensive pressure zones of one player: how closely each opponent guards it, and the strongest of them.
/// Recomputed while the player's team attacks; a defending side keeps its last values.
/// </summary>
public partial class AOD : IAod
{
    // The match's zone geometry, fixed for the match.
    private readonly AodTuning mTuning;
    private readonly Number mCosine;
    private readonly AODZone[] mZones;

    public AOD(Player player)
    {
        Player = player ?? throw new ArgumentNullException(nameof(player));
        mTuning = player.Match.Tuning.Aod;
        mCosine = Math.Cos(Math.Deg2Rad(mTuning.Angle / Number.Two));
        // One entry per player slot of the match, so that more than two players keep their own grades.
        mZones = new AODZone[player.Match.PlayerCapacity];
        MaxZone = AODZone.WideOpen;
    }

    public Player Player { get; }

    public AODZone MaxZone { get; private set; }

    public Player? MaxZoneDefender { get; private set; }

    /// <summary>Each opponent's zone at the last update, by player index; other entries stay WideOpen.</summary>
    public IReadOnlyList<AODZone> Zones => mZones;

    public AODZone GetZoneByPos(Player defender)
    {
        AodTuning t = mTuning;
        Number d = Player.DistTo(defender);
        Number c = Vector3.Dot(Player.DirToBasket(), Player.DirTo(defender));
        if (d <= t.CircleRadius)
            return c > Number.Zero ? AODZone.Strong : AODZone.Weak;
        if (c >= mCosine)
        {
            if (t.StrongRadius < d && d < t.WeakRadius)
                return AODZone.Weak;
            if (d < t.StrongRadius)
                return AODZone.Strong;
        }
        if (c > Number.Zero)
            return d > t.WideOpenRadiusFront ? AODZone.WideOpen : AODZone.None;
        return d > t.WideOpenRadiusBack ? AODZone.WideOpen : AODZone.None;
    }

    // What the last update read: the zones depend on nothing else while the geometry stays (it is fixed for a
    // match, as the cosine above already takes), and duelling players rarely move.
    private bool mKnown;
    private int mLayoutVersion;
    private Vector3 mPosition;
    private Vector3 mRim;

    /// <summary>Among equal zones the later opponent in team order wins.</summary>
    public void Update(Number deltaTime)
    {
        int layout = Player.Match.LayoutVersion;
        Vector3 position = Player.Movement.Position;
        Vector3 rim = Player.Match.Court.RimCenter;
        if (mKnown && layout == mLayoutVersion && position == mPosition && rim == mRim)
            return;
        mKnown = true;
        mLayoutVersion = layout;
        mPosition = position;
        mRim = rim;
        AODZone max = AODZone.WideOpen;
        Player? defender = null;
        foreach (Player other in Player.Team.OppoTeam)
        {
            AODZone zone = GetZoneByPos(other);
            mZones[other.Index] = zone;
            if (zone >= max)
            {
                max = zone;
                defender = other;
            }
        }
        MaxZone = max;
        MaxZoneDefender = defender;
    }
}
