using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;

namespace Garenne.Game.Content;

/// <summary>
/// A one-second puff of confetti and sparkles that then puts its object away in its pool (or removes
/// it, without one). Its randomness comes from its position and frame, not the runtime's generator,
/// so it never shifts the game's draws.
/// </summary>
public sealed class ParticleBurst : Component
{
    private readonly List<(Transform T, Vector3 Velocity, Vector3 Spin, float Size)> _particles = new();
    private float _age;

    public float Lifetime { get; set; } = 1f;
    public int Count { get; set; } = 22;
    public float Speed { get; set; } = 3.2f;
    public float Gravity { get; set; } = 6f;
    /// <summary>Colours of the confetti; pastels when empty.</summary>
    public IReadOnlyList<Color4> Colors { get; set; } = Palette.Pastels;

    public int AliveParticles => _particles.Count;

    /// <summary>Where the burst goes once played; null removes it.</summary>
    public BurstPool? Pool { get; set; }

    /// <summary>Plays again from where its object now stands, with the particles it has.</summary>
    public void Replay()
    {
        _age = 0;
        var rng = Seeded();
        for (var i = 0; i < _particles.Count; i++)
        {
            var (t, _, _, _) = _particles[i];
            t.LocalPosition = Vector3.Zero;
            var (v, spin, size) = Launch(ref rng);
            t.LocalRotation = MathUtil.FromEulerDegrees(spin * 0.4f);
            t.LocalScale = Vector3.One;
            _particles[i] = (t, v, spin, size);
        }
        GameObject.SetActive(true);
    }

    private Draws Seeded()
    {
        var p = Transform.Position;
        return new Draws((int)Noise.Hash((int)(p.X * 100), (int)(p.Z * 100), (int)Runtime.Time.FrameCount + (int)(p.Y * 100)));
    }

    // Draws from the hash in a value, not a Random: a burst replayed from the pool then makes nothing.
    private struct Draws(int seed)
    {
        private int _n;

        public double NextDouble() => (Noise.Hash(_n++, 0, seed) & 0xFFFFFF) / 16777216.0;

        public int Next(int count) => (int)(NextDouble() * count);
    }

    private (Vector3 Velocity, Vector3 Spin, float Size) Launch(ref Draws rng)
    {
        var a = (float)rng.NextDouble() * MathF.Tau;
        var up = 0.45f + 0.55f * (float)rng.NextDouble();
        var side = MathF.Sqrt(1 - up * up);
        var speed = Speed * (0.55f + 0.45f * (float)rng.NextDouble());
        var v = new Vector3(MathF.Cos(a) * side, up, MathF.Sin(a) * side) * speed;
        var spin = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) * 900f;
        return (v, spin, 0.8f + 0.4f * (float)rng.NextDouble());
    }

    protected override void Start()
    {
        var lib = ContentLibrary.For(Runtime);
        var confetti = lib.Mesh("fx.confetti", () => Shapes.Quad(0.09f, 0.055f));
        var sparkle = lib.Mesh("fx.sparkle", () => Shapes.Icosphere(0.04f, 0));
        var rng = Seeded();
        var colors = Colors.Count > 0 ? Colors : Palette.Pastels;
        for (var i = 0; i < Count; i++)
        {
            var isSparkle = i % 3 == 0;
            var go = GameObject.Scene.CreateObject(isSparkle ? "sparkle" : "confetti", Transform);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = isSparkle ? sparkle : confetti;
            r.Material = isSparkle ? lib.Plain(new Color4(1f, 0.97f, 0.75f), unlit: true) : lib.Plain(colors[rng.Next(colors.Count)], unlit: true);
            r.CastShadow = false;
            var (v, spin, size) = Launch(ref rng);
            go.Transform.LocalRotation = MathUtil.FromEulerDegrees(spin * 0.4f);
            _particles.Add((go.Transform, v, spin, size));
        }
    }

    protected override void Update()
    {
        var dt = Runtime.Time.DeltaTime;
        _age += dt;
        if (_age >= Lifetime)
        {
            if (Pool?.Return(this) == true) GameObject.SetActive(false);
            else Destroy(GameObject);
            return;
        }
        var fade = _age / Lifetime;
        var scale = fade < 0.65f ? 1f : 1f - (fade - 0.65f) / 0.35f;
        for (var i = 0; i < _particles.Count; i++)
        {
            var (t, v, spin, size) = _particles[i];
            v.Y -= Gravity * dt;
            v *= MathF.Max(0f, 1f - 1.8f * dt);
            t.LocalPosition += v * dt;
            t.LocalRotation *= MathUtil.FromEulerDegrees(spin * dt);
            t.LocalScale = new Vector3(size * MathF.Max(scale, 0.01f));
            _particles[i] = (t, v, spin, size);
        }
    }
}
