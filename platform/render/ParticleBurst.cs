using System.Numerics;

namespace Platform;

/// <summary>
/// A one-shot spray of pictures (coins, sparks) from the object's position: each <see cref="Play"/> throws
/// <see cref="count"/> of them up in a cone about the object's up, under their own gravity, spinning and fading
/// out over their life. They face the camera. Draws come from its own random numbers, so a burst never changes
/// the game's seeded draws.
/// </summary>
public sealed class ParticleBurst : Renderer
{
    public Texture? sprite;
    [Limits(0, MaxParticles)] public int count = 14;
    /// <summary>Launch speed, units per second, varied by ±30 %.</summary>
    public float speed = 2.4f;
    /// <summary>Half-angle of the launch cone, degrees from the object's up.</summary>
    [Limits(0, 180)] public float spread = 40;
    public float lifetime = 1.1f;
    /// <summary>Edge length of a picture, world units.</summary>
    public float size = 0.12f;
    public Vector3 gravity = new(0, -6f, 0);
    /// <summary>Greatest spin in the picture's plane, degrees per second.</summary>
    public float spin = 540;

    const int MaxParticles = 256;
    // The last part of a life over which a picture fades out.
    const float FadeShare = 0.35f;

    struct Particle
    {
        public Vector3 position, velocity;
        public float age, life, angle, turn;
    }

    Particle[] sparks = new Particle[16];
    int alive;
    readonly Random random = new(0x5eed);

    /// <summary>Pictures in flight now.</summary>
    public int activeCount => alive;

    public void Play()
    {
        var up = Vector3.Transform(Vector3.UnitY, transform.rotation);
        var side = MathF.Abs(up.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var a = Vector3.Normalize(Vector3.Cross(up, side));
        var b = Vector3.Cross(up, a);
        float cone = spread * MathF.PI / 180f;
        for (int i = 0; i < count; i++)
        {
            if (alive == sparks.Length) Array.Resize(ref sparks, Math.Min(sparks.Length * 2, MaxParticles));
            if (alive == sparks.Length) break;
            float tilt = cone * MathF.Sqrt(random.NextSingle()), round = random.NextSingle() * MathF.Tau;
            var dir = up * MathF.Cos(tilt) + (a * MathF.Cos(round) + b * MathF.Sin(round)) * MathF.Sin(tilt);
            sparks[alive++] = new Particle
            {
                position = transform.position,
                velocity = dir * speed * (0.7f + 0.6f * random.NextSingle()),
                life = lifetime * (0.75f + 0.5f * random.NextSingle()),
                angle = random.NextSingle() * 360,
                turn = spin * (2 * random.NextSingle() - 1),
            };
        }
    }

    public override void OnFrame()
    {
        float dt = Engine.Time.deltaTime;
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref sparks[i];
            p.age += dt;
            if (p.age >= p.life) { sparks[i--] = sparks[--alive]; continue; }
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            p.angle += p.turn * dt;
        }
    }

    public override void Draw(IDrawList draw)
    {
        if (alive == 0 || sprite == null) return;
        var cam = Engine.Current?.mainCamera;
        var facing = cam != null ? cam.transform.rotation : Quaternion.Identity;
        float s = size * transform.lossyScale.Y;
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref sparks[i];
            float left = 1 - p.age / p.life;
            float alpha = left >= FadeShare ? 1 : left / FadeShare;
            var m = Matrix4x4.CreateScale(s, s, 1) * Matrix4x4.CreateRotationZ(p.angle * MathF.PI / 180f)
                * Matrix4x4.CreateFromQuaternion(facing) * Matrix4x4.CreateTranslation(p.position);
            draw.Sprite(sprite, m, color.Scaled(alpha));
        }
    }
}
