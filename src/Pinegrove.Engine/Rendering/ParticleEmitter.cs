/*
 * Emits particles into an array and moves them each frame, keeping the live ones packed at the
 * front, in slots 0 to aliveCount - 1. Play fires a burst, then Update picks a time step and hands
 * it to Simulate, which emits first and ages afterwards, so new particles move in the step that
 * made them. A dead particle is overwritten by the last live one, so order is not stable. ColorAt
 * and SizeAt derive appearance from age.
 */
using System.Numerics;

namespace Pinegrove.Engine;

public enum EmitterShape
{
    Sphere,
    Cone,
    Box,
}

public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float size;
    public float rotation;
    public float angularVelocity;

    public readonly bool Alive => age < lifetime;
    /// <summary>
    /// A zero lifetime counts as fully aged, which avoids dividing by zero.
    /// </summary>
    public readonly float NormalizedAge => lifetime > 0 ? age / lifetime : 1f;
}

/// <summary>
/// A simple particle system: bursts and a steady rate, gravity, drag, colour and size over life.
/// Particles live in world space in a fixed pool; nothing allocates while it runs.
/// </summary>
public sealed class ParticleEmitter : Component, IRenderable
{
    private Particle[] particles = new Particle[128];
    private int aliveCount;
    /// <summary>
    /// The fraction of a particle still owed by EmissionRate, carried between steps.
    /// </summary>
    private float emitAccumulator;
    private float playTime;
    /// <summary>
    /// The fixed seed makes emitters with the same settings and steps repeat the same sequence;
    /// SetSeed varies it.
    /// </summary>
    private Random random = new(12345);

    public bool Playing { get; private set; }

    public bool PlayOnAwake { get; set; }

    public bool Loop { get; set; }

    public float Duration { get; set; } = 1f;

    public float EmissionRate { get; set; }

    public int BurstCount { get; set; } = 20;

    public float LifetimeMin { get; set; } = 0.5f;

    public float LifetimeMax { get; set; } = 1f;

    public float SpeedMin { get; set; } = 1f;

    public float SpeedMax { get; set; } = 3f;

    public float SizeStart { get; set; } = 0.2f;

    public float SizeEnd { get; set; }

    public Color ColorStart { get; set; } = Color.White;

    public Color ColorEnd { get; set; } = Color.White.WithAlpha(0f);

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    public float Drag { get; set; }

    public EmitterShape Shape { get; set; } = EmitterShape.Sphere;

    /// <summary>Cone half-angle in degrees around the object's up axis.</summary>
    public float ConeAngle { get; set; } = 30f;

    /// <summary>
    /// Not used for the Box shape, which takes its extent from the object's scale.
    /// </summary>
    public float ShapeRadius { get; set; } = 0.1f;

    public bool UseUnscaledTime { get; set; }

    public int MaxParticles
    {
        get => particles.Length;
        set => Array.Resize(ref particles, Math.Max(1, value));
    }

    public int ParticleCount => aliveCount;

    /// <summary>
    /// A view into the pool, not a copy: read it before the next Emit or Simulate call rewrites the
    /// slots.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, aliveCount);

    /// <summary>
    /// Stays true after emission stops until the last particle expires.
    /// </summary>
    public bool IsAlive => Playing || aliveCount > 0;

    public void SetSeed(int seed) => random = new Random(seed);

    protected override void Start()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    /// <summary>
    /// Restarts the clock but keeps particles that are already alive.
    /// </summary>
    public void Play()
    {
        Playing = true;
        playTime = 0;
        emitAccumulator = 0;
        Emit(BurstCount);
    }

    public void Stop(bool clear = false)
    {
        Playing = false;
        if (clear)
        {
            aliveCount = 0;
        }
    }

    public void Clear() => aliveCount = 0;

    /// <summary>
    /// Works whether or not the emitter is playing. Particles that do not fit are dropped: with 120
    /// of 128 slots in use, a count of 20 adds 8.
    /// </summary>
    public void Emit(int count)
    {
        var origin = Transform.Position;
        var rot = Transform.Rotation;
        for (var i = 0; i < count && aliveCount < particles.Length; i++)
        {
            var dir = RandomDirection(rot);
            // The slot may hold a dead particle's data, so each field has to be assigned below.
            ref var p = ref particles[aliveCount++];
            // Outside Box, the offset lies along the particle's own direction, so it travels
            // straight away from the origin.
            p.position = origin + (Shape == EmitterShape.Box ? RandomInBox(rot) : dir * ShapeRadius * (float)random.NextDouble());
            p.velocity = dir * Lerp(SpeedMin, SpeedMax);
            p.age = 0;
            // The floor keeps a particle from being born dead when the lifetime range is zero or
            // negative.
            p.lifetime = MathF.Max(0.01f, Lerp(LifetimeMin, LifetimeMax));
            p.size = SizeStart;
            p.rotation = (float)random.NextDouble() * 360f;
            p.angularVelocity = Lerp(-180f, 180f);
        }
    }

    public Color ColorAt(in Particle p) => Color.Lerp(ColorStart, ColorEnd, p.NormalizedAge);

    public float SizeAt(in Particle p) => Mathf.Lerp(SizeStart, SizeEnd, p.NormalizedAge);

    protected override void Update()
    {
        var dt = UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Simulate(dt);
    }

    public void Simulate(float dt)
    {
        if (dt <= 0)
        {
            return;
        }

        if (Playing)
        {
            playTime += dt;
            if (EmissionRate > 0)
            {
                // At a rate of 10 and a step of 0.25, 2.5 accumulates: 2 are emitted and 0.5 is
                // kept, so the next step reaches 3.
                emitAccumulator += dt * EmissionRate;
                var n = (int)emitAccumulator;
                emitAccumulator -= n;
                Emit(n);
            }

            if (playTime >= Duration)
            {
                // A loop restarts at most once per call, however long the step.
                if (Loop)
                {
                    playTime = 0;
                    Emit(BurstCount);
                }
                else
                {
                    Playing = false;
                }
            }
        }

        // Clamped so strong drag stops a particle instead of reversing it: Drag 4 with a step of
        // 0.5 would otherwise give -1.
        var damping = MathF.Max(0f, 1f - Drag * dt);
        for (var i = 0; i < aliveCount;)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (!p.Alive)
            {
                // With 5 alive and slot 2 dead, slot 4 moves into 2 and the count becomes 4. The
                // index stays put because the moved particle has not been processed yet.
                particles[i] = particles[--aliveCount];
                continue;
            }

            // Velocity is updated before position, so the move below uses the new velocity.
            p.velocity = (p.velocity + Gravity * dt) * damping;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            p.size = SizeAt(p);
            i++;
        }
    }

    /// <summary>
    /// Picks a random value between a and b, using one draw even when they are equal.
    /// </summary>
    private float Lerp(float a, float b) => a + (b - a) * (float)random.NextDouble();

    private Vector3 RandomDirection(Quaternion rot)
    {
        if (Shape == EmitterShape.Cone)
        {
            // The square root offsets the crowding near the axis that an even spread of angles
            // would give. With ConeAngle 30, a draw of 0.25 gives 15 degrees.
            var angle = ConeAngle * Mathf.Deg2Rad * MathF.Sqrt((float)random.NextDouble());
            var around = (float)random.NextDouble() * MathF.Tau;
            var local = new Vector3(MathF.Sin(angle) * MathF.Cos(around), MathF.Cos(angle), MathF.Sin(angle) * MathF.Sin(around));
            return Vector3.Transform(local, rot);
        }

        // Uniform on the sphere.
        var z = (float)random.NextDouble() * 2f - 1f;
        var t = (float)random.NextDouble() * MathF.Tau;
        // Radius of the unit sphere's circle at height z. Box uses this branch too, and rotation
        // is skipped because all directions are equally likely.
        var r = MathF.Sqrt(1f - z * z);
        return new Vector3(r * MathF.Cos(t), r * MathF.Sin(t), z);
    }

    /// <summary>
    /// The object's world scale gives the full side lengths: a scale of 2 spreads offsets from -1
    /// to 1 before rotation.
    /// </summary>
    private Vector3 RandomInBox(Quaternion rot)
    {
        var s = Transform.LossyScale;
        var local = new Vector3(((float)random.NextDouble() - 0.5f) * s.X, ((float)random.NextDouble() - 0.5f) * s.Y, ((float)random.NextDouble() - 0.5f) * s.Z);
        return Vector3.Transform(local, rot);
    }
}
