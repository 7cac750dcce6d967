using System.Numerics;
using RealmReels.Engine.Core;

namespace RealmReels.Engine.Rendering;

/// <summary>A picture by art key, drawn in the object's rectangle (transform size and pivot).</summary>
public sealed class SpriteRenderer : Component, IDrawable
{
    /// <summary>Art key of the picture; null draws nothing.</summary>
    public string? sprite;

    public Color color = Color.white;
    public bool flipX;
    public bool flipY;
    public int order;

    public int sortingOrder => order;
}

/// <summary>How a line is drawn.</summary>
public enum LineStyle
{
    Solid,
    Dots,
    Gradient,
}

/// <summary>A polyline through points (local to the object unless <see cref="useWorldSpace"/>).</summary>
public sealed class LineRenderer : Component, IDrawable
{
    public readonly List<Vector2> positions = new();
    public bool useWorldSpace;
    public bool loop;
    public float startWidth = 4f;
    public float endWidth = 4f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    public LineStyle style = LineStyle.Solid;

    /// <summary>Distance between dot centres for <see cref="LineStyle.Dots"/>.</summary>
    public float dotSpacing = 14f;

    /// <summary>Art key of one dot (null: plain circles).</summary>
    public string? dotSprite;

    public int order;

    public int sortingOrder => order;

    public void SetPositions(ReadOnlySpan<Vector2> points)
    {
        positions.Clear();
        foreach (var p in points)
        {
            positions.Add(p);
        }
    }
}

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector2 position;
    public Vector2 velocity;
    public float age;
    public float lifetime;
    public float size;
    public float rotation;
    public float angularVelocity;
    public Color color;
}

/// <summary>
/// A simple particle emitter in world space: bursts and a steady rate, gravity, fade-out, a fixed pool
/// (no allocation while running).
/// </summary>
public sealed class ParticleSystem : Component, IDrawable
{
    private Particle[] pool = new Particle[256];
    private float emitCarry;

    public int maxParticles = 256;
    public float emissionRate;
    public float minLifetime = 0.6f;
    public float maxLifetime = 1.2f;
    public float minSpeed = 80f;
    public float maxSpeed = 220f;

    /// <summary>Emission direction in degrees (90 = up) and the spread around it.</summary>
    public float direction = 90f;
    public float spread = 360f;
    public float startSize = 16f;
    public float endSize = 4f;
    public Color startColor = Color.white;
    public Color endColor = Color.white.WithAlpha(0f);
    public Vector2 gravity = new(0f, -300f);

    /// <summary>Radius of the circle around the object's position where particles are born.</summary>
    public float shapeRadius;

    public string? sprite;
    public int order;
    public bool isPlaying { get; private set; }

    public int particleCount { get; private set; }

    public int sortingOrder => order;

    public ReadOnlySpan<Particle> Particles => pool.AsSpan(0, particleCount);

    public void Play() => isPlaying = true;

    public void Stop() => isPlaying = false;

    public void Clear() => particleCount = 0;

    /// <summary>Emits a burst of particles at once (drawn from the world's decoration random source).</summary>
    public void Emit(int count)
    {
        EnsurePool();
        var origin = transform.position;
        var rnd = World.DecorationRandom;
        for (var i = 0; i < count && particleCount < maxParticles; i++)
        {
            var angle = (direction + rnd.Range(-spread * 0.5f, spread * 0.5f)) * (MathF.PI / 180f);
            var speed = rnd.Range(minSpeed, maxSpeed);
            var offsetAngle = rnd.Range(0f, MathF.Tau);
            var offset = shapeRadius > 0f ? new Vector2(MathF.Cos(offsetAngle), MathF.Sin(offsetAngle)) * rnd.Range(0f, shapeRadius) : Vector2.Zero;
            pool[particleCount++] = new Particle
            {
                position = new Vector2(origin.X, origin.Y) + offset,
                velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                lifetime = rnd.Range(minLifetime, maxLifetime),
                size = startSize,
                rotation = rnd.Range(0f, 360f),
                angularVelocity = rnd.Range(-180f, 180f),
                color = startColor,
            };
        }
    }

    protected override void Update()
    {
        var dt = World.Time.deltaTime;
        if (isPlaying && emissionRate > 0f)
        {
            emitCarry += emissionRate * dt;
            var n = (int)emitCarry;
            emitCarry -= n;
            Emit(n);
        }
        var i = 0;
        while (i < particleCount)
        {
            ref var p = ref pool[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                pool[i] = pool[--particleCount];
                continue;
            }
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            var t = p.age / p.lifetime;
            p.size = startSize + ((endSize - startSize) * t);
            p.color = Color.Lerp(startColor, endColor, t);
            i++;
        }
    }

    private void EnsurePool()
    {
        if (pool.Length < maxParticles)
        {
            Array.Resize(ref pool, maxParticles);
        }
    }
}
