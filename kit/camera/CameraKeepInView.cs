using System.Numerics;
using Lifeline.Platform.Cameras;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;

namespace Lifeline.Kit.Cameras;

/// <summary>
/// Keeps what matters on screen with a camera whose position is pinned by an
/// <see cref="Orv_CameraAxisLock"/>: while every subject fits the authored framing the camera
/// stays where the level put it; when one would leave it (a high swing, a rope end pressed to a
/// side wall, a fall below the ledges) it eases the pinned height within the level's bounds and,
/// if that is not enough, draws back until all of them fit, then settles home again. It moves the
/// lock's values only, so the lock, the lanes and the rest of the pipeline work as before.
/// </summary>
public sealed class CameraKeepInView : Component
{
    /// <summary>The lock whose pinned height and depth this steers; found on the own object when not set.</summary>
    public Orv_CameraAxisLock? Lock;

    /// <summary>Room kept around each subject, world units: x beside it, y above and below it.</summary>
    public Vector2 Margin = new(0.7f, 1.2f);

    /// <summary>How far the camera's height may move from where the level put it, down (x) and up (y).</summary>
    public Vector2 HeightRange = new(-1.5f, 4f);

    /// <summary>The farthest the camera may draw back from the plane of play, world units.</summary>
    public float MaxDistance = 32f;

    /// <summary>Smoothing time of the camera's moves, seconds: short, since a flung hero is fast.</summary>
    public float SmoothTime = 0.08f;

    /// <summary>How far ahead the camera looks along each subject's motion, seconds, so the easing does not trail a fast one off the edge.</summary>
    public float Lead = 0.15f;

    /// <summary>The plane of play the subjects move in (world z).</summary>
    public float PlaneZ;

    private readonly List<Transform> _subjects = new();
    private readonly List<Vector3> _lastSeen = new();
    private bool _haveRest;
    private float _restY;
    private float _restDistance;
    private float _yVelocity;
    private float _dVelocity;

    /// <summary>The camera's height and distance it is easing towards; for tests and tools.</summary>
    public Vector2 Goal { get; private set; }

    /// <summary>Adds a transform to keep on screen (the hero, his rope end). Adding one twice keeps one.</summary>
    public void Keep(Transform subject)
    {
        if (!_subjects.Contains(subject))
        {
            _subjects.Add(subject);
            _lastSeen.Add(subject.Position);
        }
    }

    protected override void OnFirstFrame()
    {
        Lock ??= GetComponent<Orv_CameraAxisLock>();
        if (Lock != null)
        {
            _restY = Lock.m_YPosition;
            _restDistance = MathF.Max(1f, PlaneZ - Lock.m_ZPosition);
            _haveRest = true;
        }
    }

    protected override void Tick()
    {
        if (!_haveRest || Lock == null)
        {
            return;
        }
        var vcam = GetComponent<VirtualCamera>();
        float fov = vcam != null ? vcam.FieldOfView : 60f;
        float aspect = Engine.Screen.Height > 0f ? Engine.Screen.Width / Engine.Screen.Height : 1f;
        float dt = Time.DeltaTime;
        Goal = Frame(fov, aspect, dt);
        float y = Mathx.SmoothDamp(Lock.m_YPosition, Goal.X, ref _yVelocity, SmoothTime, dt);
        float d = Mathx.SmoothDamp(PlaneZ - Lock.m_ZPosition, Goal.Y, ref _dVelocity, SmoothTime, dt);
        Lock.m_YPosition = y;
        Lock.m_ZPosition = PlaneZ - d;
    }

    /// <summary>The height and distance that show every live subject with its margin, as near the authored framing as that allows.</summary>
    public Vector2 Frame(float fovDegrees, float aspect, float deltaTime = 0f)
    {
        float tan = MathF.Tan(fovDegrees * Mathx.Deg2Rad * 0.5f);
        if (!(tan > 0f) || !(aspect > 0f) || Lock == null)
        {
            return new Vector2(_restY, _restDistance);
        }
        bool any = false;
        var min = Vector2.Zero;
        var max = Vector2.Zero;
        for (int i = _subjects.Count - 1; i >= 0; i--)
        {
            var t = _subjects[i];
            if (!t.GameObject.IsAlive() || !t.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            var p = t.Position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                continue;
            }
            var ahead = p;
            if (deltaTime > 0f)
            {
                var v = (p - _lastSeen[i]) / deltaTime;
                _lastSeen[i] = p;
                if (float.IsFinite(v.X) && float.IsFinite(v.Y))
                {
                    ahead = p + v * Lead;
                }
            }
            var lo = new Vector2(MathF.Min(p.X, ahead.X) - Margin.X, MathF.Min(p.Y, ahead.Y) - Margin.Y);
            var hi = new Vector2(MathF.Max(p.X, ahead.X) + Margin.X, MathF.Max(p.Y, ahead.Y) + Margin.Y);
            min = any ? Vector2.Min(min, lo) : lo;
            max = any ? Vector2.Max(max, hi) : hi;
            any = true;
        }
        if (!any)
        {
            return new Vector2(_restY, _restDistance);
        }
        float halfHeight = _restDistance * tan;
        float y = _restY;
        if (max.Y > y + halfHeight)
        {
            y = max.Y - halfHeight;
        }
        if (min.Y < y - halfHeight)
        {
            y = min.Y + halfHeight;
        }
        y = Math.Clamp(y, _restY + HeightRange.X, _restY + HeightRange.Y);
        float x = Lock.m_XPosition;
        float needHalfHeight = MathF.Max(halfHeight, MathF.Max(max.Y - y, y - min.Y));
        needHalfHeight = MathF.Max(needHalfHeight, MathF.Max(max.X - x, x - min.X) / aspect);
        float distance = Math.Clamp(needHalfHeight / tan, _restDistance, MathF.Max(_restDistance, MaxDistance));
        return new Vector2(y, distance);
    }

    /// <summary>Whether world point <paramref name="p"/> lies inside what <paramref name="camera"/> shows, with <paramref name="inset"/> pixels to spare.</summary>
    public static bool OnScreen(Lifeline.Platform.Render.Camera camera, Vector3 p, float inset = 0f)
    {
        var s = camera.WorldToScreenPoint(p);
        var screen = camera.Engine.Screen;
        return s.Z > 0f && s.X >= inset && s.X <= screen.Width - inset && s.Y >= inset && s.Y <= screen.Height - inset;
    }
}
