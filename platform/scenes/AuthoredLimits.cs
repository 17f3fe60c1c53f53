using System.Numerics;
using Lifeline.Platform.Content;

namespace Lifeline.Platform.Scenes;

/// <summary>
/// The ranges authored values must lie in. A finite number can still be one the game cannot use: a
/// box a light-year wide, a body of negative mass, a camera that sees nothing. Such a value is refused
/// where the file gives it, rather than failing deep in the physics or spreading NaN through the world.
/// The ranges are listed in docs/content-limits.md; keep the two together.
/// </summary>
public static class AuthoredLimits
{
    /// <summary>No number in a data file may be larger than this, either way.</summary>
    public const double MaxMagnitude = 1e6;

    /// <summary>How far from the origin an object may be placed, along each axis.</summary>
    public const float MaxPosition = 1e5f;

    /// <summary>The largest scale along an axis; a scale is never negative.</summary>
    public const float MaxScale = 1e4f;

    /// <summary>The largest size of a shape, collider or rectangle along an axis.</summary>
    private const double MaxSize = 1e4;

    /// <summary>A range; <see cref="Open"/> keeps <see cref="Min"/> itself out. A <see cref="Max"/> of null is the last build index.</summary>
    private readonly record struct Range(double Min, double? Max, bool Open = false);

    private static readonly Range Size = new(0, MaxSize);
    private static readonly Range PositiveSize = new(0, MaxSize, Open: true);
    private static readonly Range Fov = new(0, 179, Open: true);
    private static readonly Range Font = new(0, 1000, Open: true);
    private static readonly Range Period = new(0, MaxMagnitude, Open: true);

    // By class and field name, so the platform can name the game's own classes without depending on them.
    private static readonly Dictionary<(string Type, string Field), Range> Table = new()
    {
        [("BoxCollider", "Size")] = PositiveSize,
        [("SphereCollider", "Radius")] = PositiveSize,
        [("CapsuleCollider", "Radius")] = PositiveSize,
        [("CapsuleCollider", "Height")] = Size,
        [("RigidBody", "Mass")] = new(0, MaxMagnitude, Open: true),
        [("MeshRenderer", "Size")] = Size,
        [("TubeRenderer", "Radius")] = Size,
        [("UIRect", "Size")] = Size,
        [("SpriteRenderer", "Size")] = Size,
        [("TextInputField", "FontSize")] = Font,
        [("ParticleSystem", "ShapeRadius")] = Size,
        [("HumanoidRig", "LegRadius")] = PositiveSize,
        [("HumanoidRig", "ArmRadius")] = PositiveSize,
        [("HumanoidRig", "HeadRadius")] = PositiveSize,
        [("TextLabel", "FontSize")] = Font,
        [("UIButton", "FontSize")] = Font,
        [("FloatingTextStep", "FontSize")] = Font,
        [("Camera", "FieldOfView")] = Fov,
        [("VirtualCamera", "FieldOfView")] = Fov,
        [("ParticleSystem", "MaxParticles")] = new(0, 10000),
        [("ParticleSystem", "SizeMin")] = Size,
        [("ParticleSystem", "SizeMax")] = Size,
        [("Swing", "Period")] = Period,
        [("PingPongMover", "Period")] = Period,
        [("Rope", "Thickness")] = new(0, 1, Open: true),
        [("Rope", "MassPerLength")] = new(0, MaxMagnitude, Open: true),
        [("Rope", "Length")] = new(0, 1000),
        [("Rope", "MaxLength")] = new(0, 1000, Open: true),
        [("GameManager", "LastLevelIndex")] = new(1, null),
    };

    /// <summary>Refuses an authored field's value outside its range, with the file and place it came from.</summary>
    /// <param name="lastBuildIndex">The highest build index, for fields that name a level.</param>
    public static void CheckField(Type declaring, string field, object? value, int lastBuildIndex, string file, string place)
    {
        if (!Table.TryGetValue((declaring.Name, field), out var r))
        {
            return;
        }
        double max = r.Max ?? lastBuildIndex;
        switch (value)
        {
            case float f:
                In(f, r, max, file, place);
                break;
            case int i:
                In(i, r, max, file, place);
                break;
            case Vector2 v:
                In(v.X, r, max, file, place + "[0]");
                In(v.Y, r, max, file, place + "[1]");
                break;
            case Vector3 v:
                In(v.X, r, max, file, place + "[0]");
                In(v.Y, r, max, file, place + "[1]");
                In(v.Z, r, max, file, place + "[2]");
                break;
        }
    }

    private static void In(double v, Range r, double max, string file, string place)
    {
        bool low = r.Open ? v <= r.Min : v < r.Min;
        if (low || v > max)
        {
            string from = r.Open ? $"above {r.Min}" : $"from {r.Min}";
            string to = r.Max == null ? $"{max} (the last build index)" : $"{max}";
            // A float field's value reads as the designer typed it, not as its widened double.
            string shown = (double)(float)v == v ? ((float)v).ToString(System.Globalization.CultureInfo.InvariantCulture) : v.ToString(System.Globalization.CultureInfo.InvariantCulture);
            throw new SceneFileException(file, place, $"{shown} is out of range: must be {from} to {to}");
        }
    }

    /// <summary>Refuses an object's place or scale that the world cannot hold: too far out, too large or negative.</summary>
    public static void CheckPose(Vector3? position, Vector3? scale, string file, string place)
    {
        if (position is Vector3 p && (MathF.Abs(p.X) > MaxPosition || MathF.Abs(p.Y) > MaxPosition || MathF.Abs(p.Z) > MaxPosition))
        {
            throw new SceneFileException(file, place + ".position", $"is too far out: each part must be within ±{MaxPosition:0}");
        }
        if (scale is Vector3 s && (s.X < 0 || s.Y < 0 || s.Z < 0 || s.X > MaxScale || s.Y > MaxScale || s.Z > MaxScale))
        {
            throw new SceneFileException(file, place + ".scale", $"each part must be from 0 to {MaxScale:0} (mirror with a rotation, not a negative scale)");
        }
    }

    /// <summary>A rotation as four numbers must have a length to be normalised; four zeros name no rotation at all.</summary>
    public static Quaternion Rotation(float x, float y, float z, float w, string file, string place)
    {
        var q = new Quaternion(x, y, z, w);
        float len = q.Length();
        if (!(len > 1e-6f) || !float.IsFinite(len))
        {
            throw new SceneFileException(file, place, "a rotation of four numbers needs a length (all four zero name no rotation)");
        }
        return Quaternion.Normalize(q);
    }
}
