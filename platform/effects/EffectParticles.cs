using System.Numerics;
using Platform.Render;

namespace Platform.Effects;

/// <summary>
/// A small particle emitter: on <see cref="Play"/> it throws <see cref="Count"/> spheres out of its object,
/// which fly and shrink for <see cref="Lifetime"/> seconds. A looping emitter throws a new burst every lifetime
/// until stopped. The spheres are parts of a <see cref="MeshRenderer"/> on the same object, so the scene's 3D pass
/// draws them, all in one call.
/// </summary>
public sealed class EffectParticles : Component
{
    /// <summary>The name bundle templates give this component.</summary>
    public const string TEMPLATE_TYPE = "EffectParticles";

    private List<Particle> mParticles = [];
    private uint mSeed = 0x9E3779B9u;
    private float mClock;
    private bool mPlaying;
    private bool mEmitting;

    public int Count { get; set; } = 6;

    /// <summary>Seconds one particle lives; also the length of one burst of a looping emitter.</summary>
    public float Lifetime { get; set; } = 0.5f;

    public bool Loop { get; set; }

    public float Speed { get; set; } = 1.5f;

    public float Size { get; set; } = 0.05f;

    /// <summary>Uniform scale of the particles' sizes and paths.</summary>
    public float Scale { get; set; } = 1;

    public Vector4 Color { get; set; } = new(1f, 0.8f, 0.3f, 1f);

    /// <summary>Downward pull in metres per second squared (sparks fall, glows float with 0).</summary>
    public float Gravity { get; set; }

    /// <summary>How far sideways the burst spreads against upwards: 0 throws straight up, 1 a half sphere.</summary>
    public float Spread { get; set; } = 1;

    /// <summary>The particles add light (by their alpha) rather than cover, each with a dimmer halo twice its
    /// size round it, and fade out over their life: a glow, not a ball.</summary>
    public bool Glow { get; set; }

    /// <summary>The owner may give it a colour to play in (<see cref="SetTint"/>), keeping its alpha: the same
    /// template reads as either side's.</summary>
    public bool Tintable { get; set; }

    /// <summary>Plays in <paramref name="rgb"/> instead of the template's colour, when <see cref="Tintable"/>.</summary>
    public void SetTint(Vector3 rgb)
    {
        if (Tintable)
            Color = new Vector4(rgb, Color.W);
    }

    /// <summary>Steps a glowing particle's alpha takes as it fades: spheres of one alpha still share a draw.</summary>
    public const int FADE_STEPS = 4;

    /// <summary>The share of its alpha a glowing particle keeps at <paramref name="age"/> of <paramref name="lifetime"/>:
    /// from 1 down to 1 / <see cref="FADE_STEPS"/> in even steps, never rising.</summary>
    public static float FadeShare(float age, float lifetime)
    {
        float left = Math.Clamp(1 - age / lifetime, 0, 1);
        return Math.Max(1, MathF.Ceiling(left * FADE_STEPS)) / FADE_STEPS;
    }

    /// <summary>
    /// Makes one from a template's settings: "count", "lifetime", "speed", "size", "gravity", "spread" (numbers),
    /// "loop", "glow", "tint" ("true"/"false") and "color" ("r,g,b,a", 0 to 1). A bad value fails the bundle's read.
    /// </summary>
    public static EffectParticles FromSettings(IReadOnlyDictionary<string, string> settings)
    {
        var p = new EffectParticles();
        if (settings.TryGetValue("count", out string? v)) p.Count = int.Parse(v, System.Globalization.CultureInfo.InvariantCulture);
        if (settings.TryGetValue("lifetime", out v)) p.Lifetime = Float(v);
        if (settings.TryGetValue("speed", out v)) p.Speed = Float(v);
        if (settings.TryGetValue("size", out v)) p.Size = Float(v);
        if (settings.TryGetValue("gravity", out v)) p.Gravity = Float(v);
        if (settings.TryGetValue("spread", out v)) p.Spread = Float(v);
        if (settings.TryGetValue("loop", out v)) p.Loop = bool.Parse(v);
        if (settings.TryGetValue("glow", out v)) p.Glow = bool.Parse(v);
        if (settings.TryGetValue("tint", out v)) p.Tintable = bool.Parse(v);
        if (settings.TryGetValue("color", out v))
        {
            string[] c = v.Split(',');
            if (c.Length != 4) throw new FormatException("color needs r,g,b,a: " + v);
            p.Color = new Vector4(Float(c[0]), Float(c[1]), Float(c[2]), Float(c[3]));
        }
        if (p.Count < 0 || p.Count > MAX_COUNT || !(p.Lifetime > 0))
            throw new FormatException($"particles: count 0..{MAX_COUNT} and a positive lifetime needed");
        return p;
    }

    /// <summary>Most particles one burst may throw; a template asking for more is refused.</summary>
    public const int MAX_COUNT = 256;

    private static float Float(string text) => float.Parse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>True from <see cref="Play"/> while particles fly or the emitter still emits.</summary>
    public bool IsAlive => mPlaying && (mEmitting || mParticles.Count > 0);

    public bool IsPlaying => mPlaying;

    public int LiveParticles => mParticles.Count;

    public void Play()
    {
        mParticles.Clear();
        mPlaying = true;
        mEmitting = true;
        mClock = 0;
        Burst();
    }

    /// <summary>Stops emitting; particles in flight finish their lives.</summary>
    public void Stop() => mEmitting = false;

    /// <summary>Stops at once and drops every particle.</summary>
    public void Clear()
    {
        mParticles.Clear();
        mPlaying = false;
        mEmitting = false;
        SyncRenderer();
    }

    /// <summary>Advances the particles by <paramref name="deltaTime"/> seconds.</summary>
    public void Step(float deltaTime)
    {
        if (!mPlaying) return;
        mClock += deltaTime;
        for (int i = mParticles.Count - 1; i >= 0; i--)
        {
            Particle p = mParticles[i];
            p.Age += deltaTime;
            if (p.Age >= Lifetime) { mParticles.RemoveAt(i); continue; }
            p.Velocity.Y -= Gravity * deltaTime;
            p.Offset += p.Velocity * deltaTime;
            mParticles[i] = p;
        }
        if (mEmitting)
        {
            if (!Loop) mEmitting = false;
            else if (mClock >= Lifetime) { mClock -= Lifetime; Burst(); }
        }
        if (!IsAlive) mPlaying = false;
        SyncRenderer();
    }

    protected override void Update() => Step(Time.DeltaTime);

    protected override Component Clone()
    {
        var copy = (EffectParticles)base.Clone();
        copy.mParticles = [];
        copy.mPlaying = false;
        copy.mEmitting = false;
        return copy;
    }

    private void Burst()
    {
        for (int i = 0; i < Count; i++)
        {
            var dir = new Vector3((Next() * 2 - 1) * Spread, Next() + (1 - Spread) * 0.5f, (Next() * 2 - 1) * Spread);
            if (dir.LengthSquared() < 1e-6f) dir = Vector3.UnitY;
            dir = Vector3.Normalize(dir);
            // Glows start on a small shell rather than all at one point, where their light would add up to white.
            mParticles.Add(new Particle { Velocity = dir * Speed, Offset = Glow ? dir * Size * 2 : Vector3.Zero });
        }
        SyncRenderer();
    }

    // The emitter's own tiny generator: looks need no quality, and it keeps emitters off shared random state.
    private float Next()
    {
        mSeed ^= mSeed << 13;
        mSeed ^= mSeed >> 17;
        mSeed ^= mSeed << 5;
        return (mSeed & 0xFFFFFF) / (float)0x1000000;
    }

    private void SyncRenderer()
    {
        MeshRenderer? renderer = GameObject.GetComponent<MeshRenderer>();
        if (renderer == null)
        {
            if (mParticles.Count == 0) return;
            renderer = GameObject.AddComponent<MeshRenderer>();
            // Sparks and glows cast no shadow worth its cost: a burst at the rim would widen the shadow map's
            // drawn rectangle from the players' feet up to the basket.
            renderer.CastShadows = false;
            renderer.BatchSpheres = true;
        }
        renderer.Parts.Clear();
        renderer.Scale = Scale;
        renderer.Glow = Glow;
        if (!Glow)
        {
            foreach (Particle p in mParticles)
            {
                float radius = Size * (1 - p.Age / Lifetime);
                renderer.Parts.Add(new MeshPart(PrimitiveShape.Sphere, p.Offset, radius, 0, Color));
            }
            return;
        }
        // Halos first, then the cores: parts of one colour in a row share a draw. A glow shrinks less than a spark,
        // as its fading already ends it.
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (Particle p in mParticles)
            {
                float share = FadeShare(p.Age, Lifetime);
                float radius = Size * (0.5f + 0.5f * (1 - p.Age / Lifetime)) * (pass == 0 ? HALO_SIZE : 1);
                var color = new Vector4(Color.X, Color.Y, Color.Z, Color.W * share * (pass == 0 ? HALO_ALPHA : 1));
                renderer.Parts.Add(new MeshPart(PrimitiveShape.Sphere, p.Offset, radius, 0, color));
            }
        }
    }

    private const float HALO_SIZE = 2, HALO_ALPHA = 0.3f;

    private struct Particle
    {
        public Vector3 Offset;
        public Vector3 Velocity;
        public float Age;
    }
}
