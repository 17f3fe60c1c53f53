using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Render;

namespace Lifeline.Platform.Effects;

public enum EmitterShape
{
    /// <summary>Every way out of a point.</summary>
    Sphere = 0,
    /// <summary>Out of a point into the half above the emitter's x-z plane (its up side).</summary>
    Hemisphere = 1,
    /// <summary>Within <see cref="ParticleSystem.ConeAngle"/> of the emitter's up axis.</summary>
    Cone = 2,
    /// <summary>Outward in the emitter's x-y plane (the plane of play): a flat ring burst.</summary>
    Ring = 3,
}

/// <summary>
/// A particle effect: a burst when it plays and/or a steady rate, each particle flying out with a
/// random speed, falling with gravity, shrinking or growing by a curve over its life and fading out.
/// Simulated in world space on the frame tick; the view draws it through <see cref="IParticleView"/>.
/// Its look is <see cref="Material"/> tinted by <see cref="StartColor"/>; with trail points each
/// particle leaves a fading trail in <see cref="TrailMaterial"/>. A system restarts when it is
/// switched on (so a pooled instance replays on each spawn) and emits on its next tick, wherever
/// its object has been placed by then.
/// </summary>
public sealed class ParticleSystem : Component, IParticleView
{
    /// <summary>Seconds of emission at <see cref="RateOverTime"/>; the burst comes at the start.</summary>
    public float Duration = 1f;

    public bool Looping;

    public bool PlayOnEnable = true;

    public float StartDelay;

    /// <summary>Particles emitted at once when the system starts (and at each loop).</summary>
    public int Burst = 20;

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime;

    public int MaxParticles = 128;

    public float LifetimeMin = 0.6f;

    public float LifetimeMax = 1.2f;

    public float SpeedMin = 2f;

    public float SpeedMax = 5f;

    public float SizeMin = 0.12f;

    public float SizeMax = 0.25f;

    /// <summary>Size factor over the life, 0..1; constant 1 when unset.</summary>
    public Curve? SizeOverLife;

    /// <summary>Share of the life, from the end, over which a particle fades out; 0 for none.</summary>
    public float FadeOut = 0.4f;

    /// <summary>Multiplies the world's gravity (0, −9.81, 0).</summary>
    public float Gravity = 1f;

    /// <summary>Share of the speed lost per second.</summary>
    public float Drag = 0.5f;

    public EmitterShape Shape;

    /// <summary>Emission points lie within this distance of the emitter.</summary>
    public float ShapeRadius = 0.1f;

    public float ConeAngle = 30f;

    /// <summary>Spin in degrees per second, drawn between −max and +max.</summary>
    public float SpinMax = 360f;

    public ParticleLook Look = ParticleLook.Blob;

    /// <summary>Each particle's colour when it is emitted; tints the material.</summary>
    public Color StartColor = Color.White;

    /// <summary>A second start colour; particles pick between the two at random when its alpha is above 0.</summary>
    public Color StartColor2 = Color.Clear;

    public Material? Material;

    public Material? TrailMaterial;

    /// <summary>Points drawn behind each particle along its way (0: no trail).</summary>
    public int TrailPoints;

    /// <summary>Seconds of flight that the trail spans.</summary>
    public float TrailTime = 0.12f;

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
        public float Size;
        public float Spin;
        public float SpinSpeed;
        public Color Color;
    }

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private bool _playing;
    private bool _startPending;
    private float _time;
    private float _emitCarry;
    private bool _registered;

    public int ParticleCount => _count * (1 + Math.Max(0, TrailPoints));

    public int AliveParticles => _count;

    public bool IsPlaying => _playing;

    /// <summary>Emitting or with particles still in the air.</summary>
    public bool IsAlive => _playing || _startPending || _count > 0;

    /// <summary>A pooled effect: its buffer now, and room in the view's list for it beside every other made so.</summary>
    protected override void OnMadeAhead()
    {
        EnsureBuffer();
        Engine.Render.ReserveParticleView();
    }

    protected override void OnEnabled()
    {
        Engine.Render.Particles.Add(this);
        _registered = true;
        if (PlayOnEnable)
        {
            Clear();
            Play();
        }
    }

    protected override void OnDisabled()
    {
        if (_registered)
        {
            Engine.Render.Particles.Remove(this);
            _registered = false;
        }
        _playing = false;
        _startPending = false;
        _count = 0;
    }

    /// <summary>Starts emitting on the next tick (after the start delay).</summary>
    [Bindable]
    public void Play()
    {
        EnsureBuffer();
        _startPending = true;
        _playing = false;
        _time = -MathF.Max(0f, StartDelay);
        _emitCarry = 0f;
    }

    /// <summary>Stops emitting; particles in the air live out their lives.</summary>
    [Bindable]
    public void Stop()
    {
        _playing = false;
        _startPending = false;
    }

    [Bindable]
    public void Clear() => _count = 0;

    /// <summary>One constant start colour, replacing a random pick between two.</summary>
    public void SetStartColor(Color c)
    {
        StartColor = c;
        StartColor2 = Color.Clear;
    }

    /// <summary>Emits <paramref name="n"/> particles now.</summary>
    public void Emit(int n)
    {
        EnsureBuffer();
        var origin = Transform.Position;
        var rot = Transform.Rotation;
        for (int i = 0; i < n && _count < _particles.Length; i++)
        {
            EmitOne(origin, rot);
        }
    }

    private void EnsureBuffer()
    {
        int max = Math.Clamp(MaxParticles, 1, 4096);
        if (_particles.Length != max)
        {
            _particles = new Particle[max];
            _count = 0;
        }
    }

    protected override void Tick() => Simulate(Time.DeltaTime);

    /// <summary>Advances the effect by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f))
        {
            return;
        }
        if (_startPending)
        {
            _time += dt;
            if (_time >= 0f)
            {
                _startPending = false;
                _playing = true;
                _time = 0f;
                Emit(Burst);
                dt = 0f;
            }
        }
        else if (_playing)
        {
            _time += dt;
            if (RateOverTime > 0f)
            {
                _emitCarry += RateOverTime * dt;
                int n = (int)_emitCarry;
                _emitCarry -= n;
                Emit(n);
            }
            if (_time >= Duration)
            {
                if (Looping)
                {
                    _time -= MathF.Max(Duration, 1e-3f);
                    Emit(Burst);
                }
                else
                {
                    _playing = false;
                }
            }
        }
        var g = new Vector3(0f, -9.81f * Gravity, 0f);
        float keep = MathF.Max(0f, 1f - Drag * dt);
        int k = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                continue;
            }
            p.Velocity = (p.Velocity + g * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Spin += p.SpinSpeed * dt;
            _particles[k++] = p;
        }
        _count = k;
    }

    private void EmitOne(Vector3 origin, Quaternion rot)
    {
        var r = Engine.Random;
        Vector3 dir;
        switch (Shape)
        {
            case EmitterShape.Hemisphere:
                dir = RandomUnit(r);
                dir.Y = MathF.Abs(dir.Y);
                break;
            case EmitterShape.Cone:
            {
                float a = ConeAngle * Mathx.Deg2Rad * MathF.Sqrt(r.Value);
                float phi = r.Range(0f, MathF.PI * 2f);
                dir = new Vector3(MathF.Sin(a) * MathF.Cos(phi), MathF.Cos(a), MathF.Sin(a) * MathF.Sin(phi));
                break;
            }
            case EmitterShape.Ring:
            {
                float phi = r.Range(0f, MathF.PI * 2f);
                dir = new Vector3(MathF.Cos(phi), MathF.Sin(phi), 0f);
                break;
            }
            default:
                dir = RandomUnit(r);
                break;
        }
        dir = Vector3.Transform(dir, rot);
        var p = new Particle
        {
            Position = origin + dir * (ShapeRadius * r.Value),
            Velocity = dir * r.Range(SpeedMin, SpeedMax),
            Life = MathF.Max(0.01f, r.Range(LifetimeMin, LifetimeMax)),
            Size = r.Range(SizeMin, SizeMax),
            Spin = r.Range(0f, 360f),
            SpinSpeed = r.Range(-SpinMax, SpinMax),
            Color = StartColor2.A > 0f && r.Value < 0.5f ? StartColor2 : StartColor,
        };
        _particles[_count++] = p;
    }

    private static Vector3 RandomUnit(GameRandom r)
    {
        float z = r.Range(-1f, 1f);
        float phi = r.Range(0f, MathF.PI * 2f);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(s * MathF.Cos(phi), s * MathF.Sin(phi), z);
    }

    public ParticleDraw GetParticle(int index)
    {
        int per = 1 + Math.Max(0, TrailPoints);
        int pi = index / per;
        int ti = index - pi * per;
        var p = _particles[pi];
        float life01 = p.Age / p.Life;
        float size = p.Size * (SizeOverLife != null && SizeOverLife.Keys.Count > 0 ? SizeOverLife.Evaluate(life01) : 1f);
        float alpha = FadeOut > 0f ? Mathx.Clamp01((1f - life01) / FadeOut) : 1f;
        var look = Material?.Color ?? Color.White;
        if (ti == 0)
        {
            var c = new Color(p.Color.R * look.R, p.Color.G * look.G, p.Color.B * look.B, p.Color.A * look.A * alpha);
            return new ParticleDraw(p.Position, size, c, Look, p.Spin);
        }
        // A trail point: back along the velocity, smaller and fainter towards the tail.
        float f = ti / (float)per;
        var pos = p.Position - p.Velocity * (TrailTime * f);
        var tc = TrailMaterial?.Color ?? look;
        var tint = new Color(tc.R * p.Color.R, tc.G * p.Color.G, tc.B * p.Color.B, tc.A * p.Color.A * alpha * (1f - f) * 0.8f);
        return new ParticleDraw(pos, size * (1f - 0.6f * f), tint, ParticleLook.Blob, 0f);
    }
}
