using System.Numerics;

namespace Lifeline.Platform;

/// <summary>
/// Tweens on transforms and values, run by the engine each frame after the ticks.
/// For now: the scale punch of the interface and stopping tweens.
/// </summary>
public sealed class Tweens
{
    private sealed class Tween
    {
        public Transform? Target;
        public Vector3 Start;
        public Vector3 Punch;
        public float Duration;
        public float Elapsed;
        public int Vibrato;
        public float Elasticity;
        public bool Alive;
    }

    private readonly List<Tween> _tweens = new();
    private readonly Engine _engine;

    internal Tweens(Engine engine) => _engine = engine;

    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++)
            {
                n += _tweens[i].Alive ? 1 : 0;
            }
            return n;
        }
    }

    /// <summary>
    /// Punches the local scale by <paramref name="punch"/> and springs back to where it was:
    /// <paramref name="vibrato"/> swings over <paramref name="duration"/>, each
    /// <paramref name="elasticity"/> (0 to 1) of the last.
    /// </summary>
    public void PunchScale(Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        Tween? t = null;
        for (int i = 0; i < _tweens.Count; i++)
        {
            if (!_tweens[i].Alive)
            {
                t = _tweens[i];
                break;
            }
        }
        if (t == null)
        {
            t = new Tween();
            _tweens.Add(t);
        }
        t.Target = target;
        t.Start = target.LocalScale;
        t.Punch = punch;
        t.Duration = MathF.Max(duration, 1e-4f);
        t.Elapsed = 0f;
        t.Vibrato = Math.Max(1, vibrato);
        t.Elasticity = Mathx.Clamp01(elasticity);
        t.Alive = true;
    }

    /// <summary>Stops the tweens on <paramref name="target"/>; with <paramref name="complete"/> they jump to their end.</summary>
    public void Kill(Transform target, bool complete = false)
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.Alive && t.Target == target)
            {
                Finish(t, complete);
            }
        }
    }

    public void KillAll(bool complete = false)
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            if (_tweens[i].Alive)
            {
                Finish(_tweens[i], complete);
            }
        }
    }

    internal void Update()
    {
        float dt = _engine.Time.DeltaTime;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.Alive)
            {
                continue;
            }
            if (t.Target == null || t.Target.GameObject.IsDestroyed)
            {
                t.Alive = false;
                continue;
            }
            t.Elapsed += dt;
            if (t.Elapsed >= t.Duration)
            {
                Finish(t, true);
                continue;
            }
            float p = t.Elapsed / t.Duration;
            // A damped swing: full punch out, then smaller swings each way.
            float decay = MathF.Pow(1f - p, 1f + (1f - t.Elasticity) * 2f);
            float swing = MathF.Sin(p * t.Vibrato * MathF.PI) * decay;
            t.Target.LocalScale = t.Start + t.Punch * swing;
        }
    }

    private static void Finish(Tween t, bool complete)
    {
        t.Alive = false;
        if (complete && t.Target != null && !t.Target.GameObject.IsDestroyed)
        {
            t.Target.LocalScale = t.Start;
        }
        t.Target = null;
    }
}
