using System.Numerics;

namespace FistStreet.Engine;

/// <summary>
/// What makes a hit read, for the eye only: a white flash on the sprites of whoever is hit, sparks
/// thrown from the point of contact, and a short punch of the view. None of it is an object of
/// the world, none of it is read by the game's rules, and its randomness comes from a source of
/// its own, so the game's seeded stream, its timing and its report are the same with or without
/// it. Everything follows the player's shake and flash setting (<see cref="Hosting.PlayerOptions"/>):
/// full, a third, or nothing. The camera's shakes made by the game (tweens of its transform, which
/// the game's rules see) are drawn scaled by the same setting.
/// </summary>
public sealed class ViewEffects
{
    /// <summary>The longest a punch of the view lasts.</summary>
    public const float MaxPunchSeconds = 0.12f;
    /// <summary>At most this many sparks fly at once; more replace the oldest.</summary>
    public const int MaxSparks = 256;
    /// <summary>How white a flash draws at full setting (a little of the fighter shows through).</summary>
    public const float FlashStrength = 0.85f;

    /// <summary>One spark: where it is and where it goes (world units, per second), and how long it has left.</summary>
    public struct Spark
    {
        public Vector2 Position, Velocity;
        public float Life, Lifetime;
        public Colour Colour;
        /// <summary>0 when new, 1 when gone.</summary>
        public readonly float Age => Lifetime > 0 ? 1f - Life / Lifetime : 1f;
    }

    readonly World world;
    readonly GameRandom random;
    readonly Spark[] sparks = new Spark[MaxSparks];
    int sparkCount, oldest;
    readonly List<(SpriteRenderer Renderer, int Frames)> flashes = new();
    readonly List<SpriteRenderer> found = new();
    Vector2 punchDirection;
    float punchStrength, punchTime, punchLength;
    Tween? shake;
    Transform? shaken;
    Vector3 shakeRest;

    internal ViewEffects(World world, long seed)
    {
        this.world = world;
        // a stream of its own, so the game's seeded one is never drawn from
        random = new GameRandom(seed ^ 0x5EED_F1A5_4000_0001L);
    }

    /// <summary>The factor of the player's setting: 1, a third, or 0.</summary>
    float Factor => world.Options?.ShakeFactor ?? 1f;

    public ReadOnlySpan<Spark> Flying => new(sparks, 0, sparkCount);

    /// <summary>The view's punch now, in world units (already scaled by the setting).</summary>
    public Vector2 PunchOffset { get; private set; }

    /// <summary>Flashes every sprite of the object and its children white for the next <paramref name="frames"/> frames drawn.</summary>
    public void Flash(SceneObject target, int frames = 2)
    {
        if (!SceneObject.Exists(target) || Factor <= 0f) return;
        found.Clear();
        target.GetComponentsInChildren(found);
        foreach (var r in found)
        {
            r.Flash = FlashStrength * Factor;
            int at = 0;
            while (at < flashes.Count && flashes[at].Renderer != r) at++; // no closure per sprite
            if (at < flashes.Count) flashes[at] = (r, frames);
            else flashes.Add((r, frames));
        }
    }

    /// <summary>Throws <paramref name="count"/> sparks from <paramref name="at"/>, spread about
    /// <paramref name="away"/> (the direction from the attacker through the one hit).</summary>
    public void ThrowSparks(Vector3 at, Vector2 away, int count = 10, Colour? colour = null)
    {
        if (Factor <= 0f) return;
        if (away.LengthSquared() < 1e-8f) away = new Vector2(1, 0);
        away = Vector2.Normalize(away);
        float baseAngle = MathF.Atan2(away.Y, away.X);
        int n = Math.Max(1, (int)MathF.Round(count * MathF.Max(Factor, 0.5f)));
        for (int i = 0; i < n; i++)
        {
            float a = baseAngle + random.Range(-0.9f, 0.9f);
            float speed = random.Range(8f, 16f);
            var s = new Spark
            {
                Position = new Vector2(at.X, at.Y),
                Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed,
                Lifetime = random.Range(0.12f, 0.25f),
                Colour = colour ?? new Colour(1f, random.Range(0.8f, 1f), random.Range(0.35f, 0.6f), 1f),
            };
            s.Life = s.Lifetime;
            if (sparkCount < MaxSparks) sparks[sparkCount++] = s;
            else { sparks[oldest] = s; oldest = (oldest + 1) % MaxSparks; }
        }
    }

    /// <summary>A short punch of the view along <paramref name="direction"/> (a random one when
    /// zero), <paramref name="strength"/> units at its peak, over at most <see cref="MaxPunchSeconds"/>.</summary>
    public void Punch(Vector2 direction, float strength, float seconds = MaxPunchSeconds)
    {
        if (Factor <= 0f) return;
        if (direction.LengthSquared() < 1e-8f)
        {
            float a = random.Range(0f, MathF.Tau);
            direction = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        float s = strength * Factor;
        if (punchTime < punchLength && s < punchStrength) return;   // a stronger one is still on
        punchDirection = Vector2.Normalize(direction);
        punchStrength = s;
        punchLength = Math.Clamp(seconds, 1f / 60f, MaxPunchSeconds);
        punchTime = 0f;
    }

    /// <summary>Follows a shake tween of <paramref name="transform"/> (the camera's), so its
    /// displacement can be drawn scaled by the setting while the game sees it whole.</summary>
    public void FollowShake(Tween tween, Transform transform)
    {
        shake = tween;
        shaken = transform;
        shakeRest = transform.LocalPosition;
    }

    /// <summary>Moves the sparks, counts the flashes down and sets the camera's drawn offset.</summary>
    internal void Advance(float dt)
    {
        for (int i = flashes.Count - 1; i >= 0; i--)
        {
            var (r, frames) = flashes[i];
            if (frames-- > 0 && !r.SceneObject.IsDestroyed) { flashes[i] = (r, frames); continue; }
            r.Flash = 0f;
            flashes.RemoveAt(i);
        }

        int kept = 0;
        for (int i = 0; i < sparkCount; i++)
        {
            var s = sparks[i];
            s.Life -= dt;
            if (s.Life <= 0f) continue;
            s.Position += s.Velocity * dt;
            s.Velocity *= MathF.Max(0f, 1f - 6f * dt);
            sparks[kept++] = s;
        }
        sparkCount = kept;
        if (oldest >= sparkCount) oldest = 0;

        var punch = Vector2.Zero;
        if (punchTime < punchLength)
        {
            punchTime += dt;
            float t = Math.Clamp(punchTime / punchLength, 0f, 1f);
            // out quickly, back smoothly: a jolt, not a sway
            float amount = t < 0.25f ? t / 0.25f : 1f - (t - 0.25f) / 0.75f;
            punch = punchDirection * punchStrength * amount * amount;
        }
        PunchOffset = punch;

        var camera = world.Camera;
        if (camera == null) return;
        var offset = new Vector3(punch, 0);
        if (shake != null && shake.IsPlaying && shaken == camera.Transform)
            offset -= (1f - Factor) * (camera.Transform.LocalPosition - shakeRest);
        else shake = null;
        camera.ShakeOffset = offset;
    }

    /// <summary>Forgets everything on show (a new game).</summary>
    internal void Clear()
    {
        foreach (var (r, _) in flashes) r.Flash = 0f;
        flashes.Clear();
        sparkCount = oldest = 0;
        punchTime = punchLength = 0f;
        PunchOffset = Vector2.Zero;
        shake = null;
    }
}
