using System.Numerics;
using Lifeline.Platform.Cameras;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Physics;
using Lifeline.Platform.Render;
using Lifeline.Platform.UI;

namespace Lifeline.Kit.Cameras;

/// <summary>
/// Keeps what matters on screen with a camera whose position is pinned by an
/// <see cref="Orv_CameraAxisLock"/>: while every subject fits the authored framing the camera
/// stays where the level put it; when one would leave it (a high swing, a rope end pressed to a
/// side wall, a fall below the ledges) it eases the pinned height and, if that is not enough,
/// draws back until all of them fit, then settles home again. It moves the lock's values only,
/// so the lock, the lanes and the rest of the pipeline work as before.
/// <para>
/// Two rules come before the framing. The view stays inside the stage: never past the outer
/// faces of its side walls nor under the bottom of its floor, so a body that falls out of the
/// level drops out of sight instead of dragging the camera into the void. And no subject sits
/// under a control that stays on screen during play (an interface element marked
/// <see cref="UIRect.KeepClear"/>): the camera shifts or draws back until he is clear of them,
/// as far as the stage allows.
/// </para>
/// </summary>
public sealed class CameraKeepInView : Component
{
    /// <summary>The lock whose pinned height and depth this steers; found on the own object when not set.</summary>
    public Orv_CameraAxisLock? Lock;

    /// <summary>Room kept around each subject, world units: x beside it, y above and below it.</summary>
    public Vector2 Margin = new(0.7f, 1.2f);

    /// <summary>Half the size of the body around each subject that no control may cover, world units.</summary>
    public Vector2 ClearSize = new(0.45f, 0.95f);

    /// <summary>Pixels kept between a subject and the controls.</summary>
    public float ClearGap = 6f;

    /// <summary>How far the camera's height may move from where the level put it, down (x) and up (y).</summary>
    public Vector2 HeightRange = new(-4f, 4f);

    /// <summary>The farthest the camera may draw back from the plane of play, world units.</summary>
    public float MaxDistance = 32f;

    /// <summary>Smoothing time of the camera's moves, seconds: short, since a flung hero is fast.</summary>
    public float SmoothTime = 0.08f;

    /// <summary>How far ahead the camera looks along each subject's motion, seconds, so the easing does not trail a fast one off the edge.</summary>
    public float Lead = 0.15f;

    /// <summary>The plane of play the subjects move in (world z).</summary>
    public float PlaneZ;

    /// <summary>
    /// A drawn block under the floor that the view may show (the stage's footing). It counts as
    /// stage only when it reaches up to the floor, so a level whose floor sits elsewhere is not
    /// given a view of the gap between them.
    /// </summary>
    public MeshRenderer? StageBase;

    /// <summary>Distance steps tried when the camera has to draw back to keep subjects clear of the controls.</summary>
    private const float DistanceStep = 0.5f;

    private readonly List<Transform> _subjects = new(16);
    private readonly List<Vector3> _lastSeen = new(16);
    // Sized for every subject and control a level has, so none of them grows in play.
    private readonly List<Vector4> _clearBoxes = new(16);
    private readonly List<Vector4> _controls = new(32);
    private readonly List<Collider> _found = new();
    private bool _haveRest;
    private float _restY;
    private float _restDistance;
    private float _yVelocity;
    private float _dVelocity;
    private bool _stageKnown;

    /// <summary>The camera's height and distance it is easing towards; for tests and tools.</summary>
    public Vector2 Goal { get; private set; }

    /// <summary>The stage the view stays inside, as found in the level; for tests and tools.</summary>
    public StageExtents Stage { get; private set; } = StageExtents.None;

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
        if (!_stageKnown)
        {
            // Colliders are placed in the physics world by now: the frame's steps ran before the ticks.
            Stage = FindStage();
            _stageKnown = true;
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

    /// <summary>Whether a subject at <paramref name="p"/> is still inside the level (not sunk through its floor, not past its walls or its ceiling).</summary>
    public bool InsideLevel(Vector3 p)
    {
        var s = Stage;
        if (s.HasFloor && p.Y < s.FloorTop - 0.3f)
        {
            return false;
        }
        if (s.HasCeiling && p.Y > s.Ceiling + 0.5f)
        {
            return false;
        }
        return !s.HasWalls || (p.X > s.InnerLeft - 0.5f && p.X < s.InnerRight + 0.5f);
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
        _clearBoxes.Clear();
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
            if (!InsideLevel(p))
            {
                // Fallen out of the level: let him go out of sight.
                continue;
            }
            var lo = new Vector2(MathF.Min(p.X, ahead.X) - Margin.X, MathF.Min(p.Y, ahead.Y) - Margin.Y);
            var hi = new Vector2(MathF.Max(p.X, ahead.X) + Margin.X, MathF.Max(p.Y, ahead.Y) + Margin.Y);
            min = any ? Vector2.Min(min, lo) : lo;
            max = any ? Vector2.Max(max, hi) : hi;
            any = true;
            _clearBoxes.Add(new Vector4(p.X - ClearSize.X, p.Y - ClearSize.Y, p.X + ClearSize.X, p.Y + ClearSize.Y));
        }
        float x = Lock.m_XPosition;
        float halfHeight = _restDistance * tan;
        float preferred = _restY;
        float fitDistance = _restDistance;
        if (any)
        {
            if (max.Y > preferred + halfHeight)
            {
                preferred = max.Y - halfHeight;
            }
            if (min.Y < preferred - halfHeight)
            {
                preferred = min.Y + halfHeight;
            }
            float yr = Math.Clamp(preferred, _restY + HeightRange.X, _restY + HeightRange.Y);
            float needHalfHeight = MathF.Max(halfHeight, MathF.Max(max.Y - yr, yr - min.Y));
            needHalfHeight = MathF.Max(needHalfHeight, MathF.Max(max.X - x, x - min.X) / aspect);
            fitDistance = needHalfHeight / tan;
        }
        float farthest = MathF.Max(_restDistance, MaxDistance);
        fitDistance = Math.Clamp(fitDistance, _restDistance, farthest);
        float stageFarthest = Stage.FarthestDistance(x, PlaneZ, tan, aspect);
        if (stageFarthest < farthest)
        {
            farthest = MathF.Max(1f, stageFarthest);
            fitDistance = MathF.Min(fitDistance, farthest);
        }
        GatherControls();

        // Each pass drops the least important rule of the one before: the authored height range,
        // then the fit of every margin, then the controls; the stage always holds.
        for (int pass = 0; pass < 4; pass++)
        {
            for (float d = fitDistance; d <= farthest + 1e-3f; d += DistanceStep)
            {
                if (Solve(d, x, tan, aspect, min, max, any, pass, out float lo, out float hi))
                {
                    return new Vector2(Math.Clamp(preferred, lo, hi), d);
                }
            }
            if (any && fitDistance < farthest && Solve(farthest, x, tan, aspect, min, max, any, pass, out float flo, out float fhi))
            {
                return new Vector2(Math.Clamp(preferred, flo, fhi), farthest);
            }
        }
        // Even the stage alone leaves no height (a stage smaller than the view): centre on it.
        var (blo, bhi) = Stage.HeightRangeFor(fitDistance, PlaneZ, tan);
        return new Vector2(blo <= bhi ? Math.Clamp(preferred, blo, bhi) : 0.5f * (blo + bhi), fitDistance);
    }

    /// <summary>The heights at distance <paramref name="d"/> that keep the rules of <paramref name="pass"/>; false when none does.</summary>
    private bool Solve(float d, float x, float tan, float aspect, Vector2 min, Vector2 max, bool any, int pass, out float lo, out float hi)
    {
        (lo, hi) = Stage.HeightRangeFor(d, PlaneZ, tan);
        if (lo > hi)
        {
            return false;
        }
        float h = d * tan;
        if (pass < 3 && any)
        {
            var screen = Engine.Screen;
            float w = h * aspect;
            for (int i = 0; i < _clearBoxes.Count; i++)
            {
                var b = _clearBoxes[i];
                float sx0 = (b.X - x + w) / (2f * w) * screen.Width;
                float sx1 = (b.Z - x + w) / (2f * w) * screen.Width;
                for (int c = 0; c < _controls.Count; c++)
                {
                    var r = _controls[c];
                    if (sx1 < r.X - ClearGap || sx0 > r.Z + ClearGap)
                    {
                        continue;
                    }
                    // A control in the lower half keeps the body above it, one in the upper half below it.
                    if (r.Y + r.W < screen.Height)
                    {
                        float top = (r.W + ClearGap) / screen.Height;
                        hi = MathF.Min(hi, b.Y + h - (2f * h * top));
                    }
                    else
                    {
                        float bottom = (r.Y - ClearGap) / screen.Height;
                        lo = MathF.Max(lo, b.W + h - (2f * h * bottom));
                    }
                }
            }
        }
        if (pass < 2 && any)
        {
            lo = MathF.Max(lo, max.Y - h);
            hi = MathF.Min(hi, min.Y + h);
        }
        if (pass < 1)
        {
            lo = MathF.Max(lo, _restY + HeightRange.X);
            hi = MathF.Min(hi, _restY + HeightRange.Y);
        }
        return lo <= hi;
    }

    /// <summary>The screen rectangles (x0, y0, x1, y1) of the controls shown now.</summary>
    private void GatherControls()
    {
        _controls.Clear();
        var elements = Engine.Interface.Elements;
        for (int i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            if (!e.KeepClear || !e.IsActiveAndEnabled)
            {
                continue;
            }
            var (lo, hi) = e.ScreenRect;
            if (float.IsFinite(lo.X) && float.IsFinite(lo.Y) && float.IsFinite(hi.X) && float.IsFinite(hi.Y) && hi.X > lo.X && hi.Y > lo.Y)
            {
                _controls.Add(new Vector4(lo.X, lo.Y, hi.X, hi.Y));
            }
        }
    }

    /// <summary>
    /// Reads the stage from the level's static colliders: its side walls are the outermost solid
    /// pieces at least as tall as the view; its floor is the highest piece below the camera that
    /// spans the whole width between them (ground or lava alike), with the stage's footing under it.
    /// </summary>
    private StageExtents FindStage()
    {
        _found.Clear();
        var centre = new Vector3(Lock!.m_XPosition, _restY, PlaneZ);
        Engine.Physics.OverlapSphere(centre, 200f, -1, _found, queryTriggers: true);
        var vcam = GetComponent<VirtualCamera>();
        float tan = MathF.Tan((vcam != null ? vcam.FieldOfView : 60f) * Mathx.Deg2Rad * 0.5f);
        float tall = 2f * _restDistance * tan;
        var s = StageExtents.None;
        for (int i = 0; i < _found.Count; i++)
        {
            var c = _found[i];
            if (c.IsTrigger || c.AttachedBody != null)
            {
                continue;
            }
            var (lo, hi) = c.Bounds;
            if (hi.Y - lo.Y < tall)
            {
                continue;
            }
            if (0.5f * (lo.X + hi.X) < centre.X)
            {
                if (!s.HasLeft || lo.X < s.OuterLeft)
                {
                    s.OuterLeft = lo.X;
                    s.InnerLeft = hi.X;
                    s.HasLeft = true;
                }
            }
            else if (!s.HasRight || hi.X > s.OuterRight)
            {
                s.OuterRight = hi.X;
                s.InnerRight = lo.X;
                s.HasRight = true;
            }
            s.WallTop = MathF.Max(s.WallTop, hi.Y);
            s.WallFront = MathF.Min(s.WallFront, lo.Z);
        }
        if (!s.HasWalls)
        {
            s.HasLeft = s.HasRight = false;
            return s;
        }
        for (int i = 0; i < _found.Count; i++)
        {
            var c = _found[i];
            if (c.AttachedBody != null)
            {
                continue;
            }
            var (lo, hi) = c.Bounds;
            if (lo.X > s.InnerLeft + 0.01f || hi.X < s.InnerRight - 0.01f || hi.Y - lo.Y > tall)
            {
                continue;
            }
            if (lo.Y > _restY)
            {
                // Above the camera: the lid that keeps a flung body in.
                if (!c.IsTrigger && (!s.HasCeiling || lo.Y < s.Ceiling))
                {
                    s.Ceiling = lo.Y;
                    s.HasCeiling = true;
                }
                continue;
            }
            if (hi.Y >= _restY)
            {
                continue;
            }
            if (!s.HasFloor || hi.Y > s.FloorTop)
            {
                s.FloorTop = hi.Y;
                s.FloorBottom = lo.Y;
                s.FloorFront = lo.Z;
                s.HasFloor = true;
            }
        }
        _found.Clear();
        if (s.HasFloor && StageBase != null && StageBase.IsActiveAndEnabled && StageBase.Shape == MeshShape.Box)
        {
            var p = StageBase.Transform.Position + StageBase.Center;
            var half = StageBase.Size * StageBase.Transform.LossyScale * 0.5f;
            half = Vector3.Abs(half);
            if (p.Y + half.Y >= s.FloorBottom - 0.05f && p.Y - half.Y < s.FloorBottom && p.X - half.X <= s.InnerLeft && p.X + half.X >= s.InnerRight)
            {
                s.FloorBottom = p.Y - half.Y;
                s.FloorFront = MathF.Max(s.FloorFront, p.Z - half.Z);
            }
        }
        return s;
    }

    /// <summary>Whether world point <paramref name="p"/> lies inside what <paramref name="camera"/> shows, with <paramref name="inset"/> pixels to spare.</summary>
    public static bool OnScreen(Lifeline.Platform.Cameras.Camera camera, Vector3 p, float inset = 0f)
    {
        var s = camera.WorldToScreenPoint(p);
        var screen = camera.Engine.Screen;
        return s.Z > 0f && s.X >= inset && s.X <= screen.Width - inset && s.Y >= inset && s.Y <= screen.Height - inset;
    }
}

/// <summary>
/// What a camera may show of a level: between the outer faces of its side walls, up to their top,
/// down to the bottom of its floor (world units). The walls' and floor's front faces are where a
/// view edge first passes them. The ceiling only bounds what the camera follows: above it is sky.
/// </summary>
public struct StageExtents
{
    public bool HasLeft;
    public bool HasRight;
    public bool HasFloor;
    public bool HasCeiling;
    public float Ceiling;
    public float OuterLeft;
    public float InnerLeft;
    public float OuterRight;
    public float InnerRight;
    public float WallTop;
    public float WallFront;
    public float FloorTop;
    public float FloorBottom;
    public float FloorFront;

    public static StageExtents None => new() { WallTop = float.MinValue, WallFront = float.MaxValue };

    public readonly bool HasWalls => HasLeft && HasRight;

    /// <summary>The farthest a camera at <paramref name="x"/> may stand from the plane of play with the walls still filling the sides of the view.</summary>
    public readonly float FarthestDistance(float x, float planeZ, float tan, float aspect)
    {
        if (!HasWalls || !(tan > 0f) || !(aspect > 0f))
        {
            return float.PositiveInfinity;
        }
        float room = MathF.Min(OuterRight - x, x - OuterLeft);
        return (room / (tan * aspect)) + (planeZ - WallFront);
    }

    /// <summary>The camera heights at distance <paramref name="distance"/> from the plane of play whose view stays above the floor's bottom and under the walls' top.</summary>
    public readonly (float Lo, float Hi) HeightRangeFor(float distance, float planeZ, float tan)
    {
        float lo = float.NegativeInfinity;
        float hi = float.PositiveInfinity;
        if (HasFloor)
        {
            float atFront = MathF.Max(0f, distance - (planeZ - FloorFront));
            lo = FloorBottom + (atFront * tan);
        }
        if (HasWalls)
        {
            float atFront = MathF.Max(0f, distance - (planeZ - WallFront));
            hi = WallTop - (atFront * tan);
        }
        return (lo, hi);
    }
}
