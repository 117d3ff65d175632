using System.Numerics;
using Client.Match;
using ContentBuilder.Art;
using Platform;

namespace ContentBuilder.Fx;

/// <summary>
/// The default show timelines, in the timeline text form: the opening, end-of-match and kill-goal shows the
/// "MatchShow" table names ("shows^open", "shows^end", "shows^kill"), the default goal shows of the
/// "DefaultGoalShow" table and the configured goal show of the "GoalShow" table. Numbered tracks take the cast (1
/// the leader, 5 the other), "CM1"/"CM2" the camera when the controlled side leads or trails, "Player" the scorer.
/// </summary>
public sealed class ShowContent : IContentGenerator
{
    public const string SHOW_BUNDLE = "shows";
    public const string DEFAULT_GOAL_BUNDLE = "shows/goal_show/default";
    public const string GOAL_SHOW_BUNDLE = "show_goal";
    public const string CHEER = "audio/ball^crowd_cheer";

    /// <summary>The show clips, pose clips of the player poses' bundle.</summary>
    public const string CELEBRATE = "pl.celebrate";
    public const string DISAPPOINTED = "pl.disappointed";

    public void Add(ContentBundles bundles)
    {
        var shows = bundles[SHOW_BUNDLE];
        shows.AddText("open", """
            timeline open 2
            track Camera CM1
            clip 0 2 open_wide
            track Sound Sfx
            clip 0 2 audio/ball^crowd_cheer
            """);
        shows.AddText("end", """
            timeline end 2
            track Animation 1
            clip 0 2 pl.celebrate
            track Animation 5
            clip 0 2 pl.disappointed
            track NodeBinding Ball
            clip 0 2 Rightball
            track Camera CM1
            clip 0 2 end_winner
            track Camera CM2
            clip 0 2 end_winner
            track Sound Sfx
            clip 0 2 audio/ball^crowd_cheer
            track PositionBlend Hop
            clip 0.4 0.7 0>0.2
            clip 0.7 1 0.2>0
            track NodeBinding Confetti
            clip 0.7 2 Head|0,0.1,0
            track Event Events
            clip 0.7 0.9 cheer
            """);
        // The end show's roles: a ring of light on the floor at the feet of each camp's player, blue for the home
        // camp and orange for the away camp.
        shows.AddData(ROLE_RING, RoleRing().ToBytes());
        string home = ArtAssets.AddMaterial(shows, SHOW_BUNDLE, "Mat_RoleHome", Platform.Render.ShaderSources.UNLIT, HOME_COLOR);
        string away = ArtAssets.AddMaterial(shows, SHOW_BUNDLE, "Mat_RoleAway", Platform.Render.ShaderSources.UNLIT, AWAY_COLOR);
        // The end show's hop: the winner's body lifted by a share of its height (feet to head), rising in the first
        // blend clip and landing in the second.
        shows.AddTemplate(new ObjectTemplate("end" + MatchObjectNames.SHOW_OBJECTS_SUFFIX)
            .With("TimelineBlendExecuter")
            .With("TrackInfo", ("home", HOME_ROLE), ("away", AWAY_ROLE))
            // At the top of the hop a burst of gold flecks rises a little over the winner's head and falls round him,
            // under the verdict and the score plate.
            .With("EventTable", ("play", "cheer=Confetti"))
            .Add(new ObjectTemplate("Confetti").With(Platform.Effects.EffectParticles.TEMPLATE_TYPE,
                ("count", "40"), ("lifetime", "1.1"), ("speed", "1.8"), ("size", "0.05"), ("color", "1,0.82,0.25,0.95"),
                ("gravity", "6"), ("spread", "1"), ("loop", "false")))
            .Add(new ObjectTemplate(HOME_ROLE).Renderer(SHOW_BUNDLE + "^" + ROLE_RING, home, castShadows: false))
            .Add(new ObjectTemplate(AWAY_ROLE).Renderer(SHOW_BUNDLE + "^" + ROLE_RING, away, castShadows: false))
            .Add(new ObjectTemplate("Hop")
                .With("TimelinePositionBlender")
                .With("TimelinePositionBlenderBinder",
                    ("origin", "Player:0"), ("targetA", "Player:0:Head"), ("moveRoot", "Player:0:" + MatchObjectNames.PLAYER_ROOT))));
        shows.AddText("kill", """
            timeline kill 3
            track Camera CM vcam2
            clip 0 3 kill_close
            track Sound Sfx
            clip 0.2 2.2 audio/ball^crowd_cheer
            """);
        var defaults = bundles[DEFAULT_GOAL_BUNDLE];
        defaults.AddText("goal_cheer_m", GoalShow("goal_cheer_m", 2.5f));
        defaults.AddText("goal_cheer_f", GoalShow("goal_cheer_f", 2.5f));
        bundles[GOAL_SHOW_BUNDLE].AddText("GoalShow_Fist", """
            timeline GoalShow_Fist 3
            track Animation 1
            clip 0 3 pl.celebrate
            track Animation 5
            clip 0.5 3 pl.disappointed
            track Camera CM1
            clip 0 3 goal_close
            track Sound Sfx
            clip 0 2 audio/ball^crowd_cheer
            """);
    }

    public const string HOME_ROLE = "HomeRole";
    public const string AWAY_ROLE = "AwayRole";
    public const string ROLE_RING = "role_ring";
    public static readonly Vector4 HOME_COLOR = new(0.35f, 0.75f, 1f, 1);
    public static readonly Vector4 AWAY_COLOR = new(1f, 0.55f, 0.2f, 1);

    // A flat ring a little over the floor, 0.55 m across the middle of its 0.07 m band.
    private static Platform.Render.Mesh RoleRing()
    {
        var mesh = new MeshBuilder();
        mesh.ArcStrip(Vector2.Zero, 0.55f, 0, 2 * MathF.PI, 0.07f, 0.015f, Vector4.One);
        return mesh.Build(ROLE_RING);
    }

    private static string GoalShow(string name, float length) => string.Join('\n',
        $"timeline {name} {length.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        "track Animation Player",
        $"clip 0 {length.ToString(System.Globalization.CultureInfo.InvariantCulture)} " + CELEBRATE,
        "track Sound Sfx",
        "clip 0 2 " + CHEER);
}
