using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.UI;

namespace Lifeline.Kit.Motion;

/// <summary>A billboard: after every frame its object takes exactly the main camera's orientation.</summary>
public sealed class Orv_AlwaysFacingCamera : Component
{
    protected override void AfterTick()
    {
        var cam = Engine.MainCamera;
        if (cam == null)
        {
            Engine.Log.Error($"Orv_AlwaysFacingCamera on '{Name}': there is no main camera.");
            return;
        }
        var p = Transform.Position;
        var q = cam.Transform.Rotation;
        Transform.LookAt(p + Vector3.Transform(Vector3.UnitZ, q), Vector3.Transform(Vector3.UnitY, q));
    }
}

/// <summary>Spins its object about its own axes at a constant rate.</summary>
public sealed class Rotate : Component
{
    public float speed;

    /// <summary>Degrees per second about the own x, y and z axes, before <see cref="speed"/>.</summary>
    public Vector3 eulerAngles;

    protected override void Tick()
    {
        if (speed == 0f || eulerAngles == Vector3.Zero)
        {
            return;
        }
        Transform.RotateLocal(eulerAngles * speed * Time.DeltaTime);
    }
}

/// <summary>Stateless random helpers of the kit.</summary>
public static class OrvUtilities
{
    /// <summary>A random point on the horizontal circle around <paramref name="center"/>; angle 0 points along +z and grows towards +x.</summary>
    public static Vector3 RandomCircle(GameRandom random, Vector3 center, float radius)
    {
        float u = random.Value;
        return PointOnCircle(center, radius, u);
    }

    internal static Vector3 PointOnCircle(Vector3 center, float radius, float u)
    {
        float a = u * 360f * 0.017453292f;
        return new Vector3(center.X + MathF.Sin(a) * radius, center.Y, center.Z + MathF.Cos(a) * radius);
    }

    /// <summary>Each component drawn between the matching components of <paramref name="min"/> and <paramref name="max"/>, x first.</summary>
    public static Vector3 RandBetween2Vectors(GameRandom random, Vector3 min, Vector3 max)
    {
        float x = random.Range(min.X, max.X);
        float y = random.Range(min.Y, max.Y);
        float z = random.Range(min.Z, max.Z);
        return new Vector3(x, y, z);
    }
}

/// <summary>Level-design aid: shapes drawn around the selected object in the editor; nothing in play.</summary>
public sealed class Orv_DebugShapes : Component
{
    public bool DrawRect;

    public Vector3 RectBounds;

    public bool DrawWireRect;

    public Vector3 RectWireBounds;

    public bool DrawSphere;

    public float Radius;

    public Color ShapesColor;

    public Vector3 m_Offset;

    public enum ShapeKind
    {
        WireBox,
        SolidBox,
        Sphere,
    }

    /// <summary>One shape for a tool to draw: kind, world centre, size (radius in x for a sphere), colour.</summary>
    public readonly record struct Shape(ShapeKind Kind, Vector3 Center, Vector3 Size, Color Color);

    /// <summary>The shapes to draw for this object while it is selected, in drawing order.</summary>
    public void CollectShapes(List<Shape> into)
    {
        var c = Transform.Position + m_Offset;
        if (DrawWireRect)
        {
            into.Add(new Shape(ShapeKind.WireBox, c, RectWireBounds, ShapesColor));
        }
        if (DrawRect)
        {
            into.Add(new Shape(ShapeKind.SolidBox, c, RectBounds, ShapesColor));
        }
        if (DrawSphere)
        {
            into.Add(new Shape(ShapeKind.Sphere, c, new Vector3(Radius), ShapesColor));
        }
    }
}

/// <summary>Holds the text label that the rescue writes its debug trace into.</summary>
public sealed class Orv_DebugManagerExtension : Component
{
    public TextLabel? displayText;

    /// <summary>Characters of trace a level's rescues are made room for at load.</summary>
    public const int TraceRoom = 256;

    /// <summary>Makes the label's room for the trace, so that writing it in play allocates nothing.</summary>
    public void Prepare() => displayText?.ReserveAppend(TraceRoom);

    /// <summary>Appends to the label; nothing when the label is missing.</summary>
    public void Append(string text) => displayText?.Append(text);
}

