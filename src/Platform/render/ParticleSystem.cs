using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Render;

/// <summary>
/// A small CPU particle emitter: particles start at the object with a speed along its forward
/// cone, live for a while and take their colour from the colour-over-lifetime gradient.
/// </summary>
[Presentation]
public sealed class ParticleSystem : Component
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
    }

    public Color StartColor = Color.White;
    public float StartLifetime = 1f;
    public float StartSpeed = 1f;
    public float StartSize = 0.05f;
    /// <summary>Half-angle in degrees of the cone particles leave along the object's forward.</summary>
    public float ConeAngle = 25f;
    public float EmissionRate = 10f;
    public int MaxParticles = 200;
    public float GravityModifier;
    public bool Looping = true;
    public bool PlayOnAwake = true;
    public bool ColorOverLifetimeEnabled = true;
    /// <summary>Particles emitted at once by every Play; a system that does not loop shows only these.</summary>
    public int BurstCount;
    /// <summary>Single-gradient colour over each particle's life.</summary>
    public Gradient ColorOverLifetime = new();

    private readonly List<Particle> particles = new();
    private float emitDebt;
    private bool playing;

    public IReadOnlyList<Particle> Particles => particles;
    public bool IsPlaying => playing;

    protected internal override void OnCreated() => playing = PlayOnAwake;

    public void Play()
    {
        playing = true;
        if (BurstCount > 0) Emit(BurstCount);
    }

    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear) particles.Clear();
    }

    public void Clear() => particles.Clear();

    public void Emit(int count)
    {
        var random = World.EffectsRandom;
        for (int i = 0; i < count && particles.Count < MaxParticles; i++)
        {
            var dir = Vector3.Transform(Vector3.UnitZ, MathEx.Euler(random.Range(-ConeAngle, ConeAngle), random.Range(-ConeAngle, ConeAngle), 0));
            particles.Add(new Particle
            {
                Position = Transform.Position,
                Velocity = Transform.TransformDirection(dir) * StartSpeed,
                Lifetime = MathF.Max(0.01f, StartLifetime),
                Size = StartSize,
            });
        }
    }

    /// <summary>Colour of a particle at its age.</summary>
    public Color ColorOf(in Particle p)
    {
        if (!ColorOverLifetimeEnabled) return StartColor;
        return StartColor * ColorOverLifetime.Evaluate(p.Age / p.Lifetime);
    }

    protected internal override void FrameUpdate()
    {
        float dt = Time.DeltaTime;
        if (playing && Looping)
        {
            emitDebt += EmissionRate * dt;
            int n = (int)emitDebt;
            emitDebt -= n;
            Emit(n);
        }
        var g = new Vector3(0, -9.81f * GravityModifier, 0);
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { particles.RemoveAt(i); continue; }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            particles[i] = p;
        }
    }
}
