/*
 * Keeps live particles packed at the front of one array, which Particles exposes as a span. Each
 * Update ages and moves them, removes the expired, then turns elapsed time into births through a
 * fractional accumulator.
 */
using System.Numerics;

namespace PulseDrill.Platform;

/// <summary>
/// A simple particle effect simulated in frame time: particles born at a rate, moving with a
/// random velocity and fading over their life.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public float Rate = 30;
    public float Lifetime = 3;
    public float Speed = 2;
    public float Spread = 360;
    public float Direction = 90;
    public float StartSize = 0.2f;
    public float EndSize = 0.05f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.Clear;
    public float Gravity;
    public int MaxParticles = 400;
    public float Duration = float.PositiveInfinity;
    public int SortingOrder;

    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
    }

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private double _accumulator;
    private float _elapsed;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>
    /// A clone starts with no particles and its Duration count at zero.
    /// </summary>
    protected override void OnCloned()
    {
        _particles = Array.Empty<Particle>();
        _count = 0;
        _accumulator = 0;
        _elapsed = 0;
    }

    protected override void Update()
    {
        float dt = (float)Scene.DeltaTime;
        if (_particles.Length != MaxParticles) Array.Resize(ref _particles, MaxParticles);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // The last live particle fills the gap, and stepping i back lets it be updated
                // this frame too. Order is not kept.
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            // Velocity changes before position, so this frame's move already includes gravity.
            p.Velocity.Y -= Gravity * dt;
            p.Position += p.Velocity * dt;
        }
        _elapsed += dt;
        // Checked after the loop, so existing particles still finish their lives once births stop.
        if (_elapsed > Duration) return;
        // The fraction carries over: at Rate 30, a 0.05 s frame adds 1.5, giving one birth and
        // leaving 0.5.
        _accumulator += Rate * dt;
        var rng = Scene.Services.Random;
        var origin = GameObject.Position;
        while (_accumulator >= 1 && _count < _particles.Length)
        {
            _accumulator -= 1;
            // Spread is centred on Direction: with the defaults a draw of 0.5 gives 90 degrees,
            // straight up, and 0 gives -90.
            float ang = (Direction + (rng.NextFloat() - 0.5f) * Spread) * MathF.PI / 180f;
            float sp = Speed * (0.5f + rng.NextFloat());
            _particles[_count++] = new Particle
            {
                Position = origin,
                Velocity = new Vector3(MathF.Cos(ang) * sp, MathF.Sin(ang) * sp, 0),
                Life = Lifetime * (0.6f + 0.4f * rng.NextFloat()),
            };
        }
        // Births blocked by a full array are not saved up, which would otherwise burst out once
        // slots free.
        if (_accumulator > 1) _accumulator = 1;
    }
}
