using Platform;
using Platform.Effects;

namespace ContentBuilder.Fx;

/// <summary>
/// The default effect templates: particle bursts the effect tables name, sized and coloured to read at the
/// distance of the match camera without hiding what they burst from (a goal's sparks round the hoop, a foot step
/// is a small puff).
/// </summary>
public sealed class EffectContent : IContentGenerator
{
    public const string BALL_BUNDLE = "effects/ball";
    public const string ROLE_BUNDLE = "effects/role";
    public const string BUFF_BUNDLE = "effects/buff";

    public void Add(ContentBundles bundles)
    {
        var ball = bundles[BALL_BUNDLE];
        // Small, half-clear gold and white sparks out of the net, with a quick white flash at the rim: the rim and
        // the ball stay readable through them.
        ball.AddTemplate(Effect("fx_goal_net",
                Particles(40, 1.1f, 2.0f, 0.07f, "1,0.82,0.2,0.6", gravity: 3.0f, spread: 0.8f))
            .Add(Effect("flash", Particles(12, 0.3f, 1.2f, 0.08f, "1,1,0.85,0.6"))));
        ball.AddTemplate(Effect("fx_rim_hit", Particles(16, 0.4f, 3.0f, 0.05f, "1,0.55,0.1,0.6", gravity: 7)));
        ball.AddTemplate(Effect("fx_board_hit", Particles(12, 0.35f, 1.6f, 0.06f, "0.85,0.95,1,0.6", spread: 1)));
        ball.AddTemplate(Effect("fx_bounce_dust", Particles(8, 0.5f, 0.8f, 0.12f, "0.75,0.68,0.58,0.9", gravity: 1, spread: 1)));
        // Held on the ball while it flies: a looping glow in the shooter's colour, a little wider than the ball,
        // that adds light and fades, so the ball shows through it.
        ball.AddTemplate(Effect("fx_chance_ball", Particles(8, 0.35f, 0.5f, 0.07f, "0.3,0.75,1,0.35", loop: true, glow: true)));
        ball.AddTemplate(Effect("fx_double_score", Particles(10, 0.35f, 0.6f, 0.07f, "0.95,0.3,1,0.35", loop: true, glow: true)));
        ball.AddTemplate(Effect("fx_spark", Particles(24, 0.35f, 4.0f, 0.05f, "1,0.95,0.6,0.6", gravity: 9)));

        var role = bundles[ROLE_BUNDLE];
        role.AddTemplate(Effect("fx_release", Particles(10, 0.35f, 1.0f, 0.1f, "1,1,0.7,1")));
        role.AddTemplate(Effect("fx_footstep", Particles(6, 0.45f, 0.6f, 0.1f, "0.7,0.64,0.55,0.85", gravity: 0.5f, spread: 1)));

        var buff = bundles[BUFF_BUNDLE];
        // A hot streak: flames of light rising off the player, in his colour.
        buff.AddTemplate(Effect("fx_buff_fire", Particles(10, 0.5f, 1.1f, 0.08f, "1,0.45,0.05,0.35", gravity: -1.5f, spread: 0.3f, loop: true, glow: true)));
        // The double-score and chance-ball states: small motes of light in the player's colour rising round the
        // feet and fading, so the shooter stays in view.
        buff.AddTemplate(Effect("fx_buff_double", Particles(12, 0.45f, 0.8f, 0.05f, "0.9,0.35,1,0.3", gravity: -1.0f, spread: 0.6f, loop: true, glow: true)));
        buff.AddTemplate(Effect("fx_buff_chance", Particles(10, 0.4f, 0.6f, 0.045f, "0.35,0.75,1,0.3", gravity: -0.6f, spread: 0.8f, loop: true, glow: true)));
    }

    private static ObjectTemplate Effect(string name, params (string Key, string Value)[] particles) =>
        new ObjectTemplate(name).With(EffectParticles.TEMPLATE_TYPE, particles);

    private static (string, string)[] Particles(int count, float lifetime, float speed, float size, string color,
        float gravity = 0, float spread = 1, bool loop = false, bool glow = false) =>
    [
        ("count", count.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        // Glows take the colour of the player they play for; the template's is the fallback.
        ("glow", glow ? "true" : "false"),
        ("tint", glow ? "true" : "false"),
        ("lifetime", F(lifetime)),
        ("speed", F(speed)),
        ("size", F(size)),
        ("color", color),
        ("gravity", F(gravity)),
        ("spread", F(spread)),
        ("loop", loop ? "true" : "false"),
    ];

    private static string F(float v) => v.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
}
