using System.Numerics;
using Lifeline.Game.Hero;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.UI;

namespace Lifeline.Game.Hints;

/// <summary>
/// While the pointer is held for a flick, an arrow from the hero shows where and how hard the
/// release will fling him: its direction and its length along a faint full-strength track, its
/// colour warming with the strength. It reads the flick's own sum, so it never promises more or
/// less than the release gives; it shows no flight path, which would give the level away.
/// </summary>
public sealed class AimGauge : Component
{
    public UIArrow? Arrow;

    /// <summary>The launch speed, metres a second, that fills the gauge.</summary>
    public float FullLaunchSpeed = 16f;

    /// <summary>Canvas pixels of a full gauge, and of the shortest arrow that still shows a direction.</summary>
    public float FullLength = 190f;

    public float ShortestLength = 26f;

    public Color Weak = new(0.55f, 0.9f, 0.75f);

    public Color Middle = new(1f, 0.88f, 0.45f);

    public Color Strong = new(1f, 0.5f, 0.55f);

    /// <summary>The velocity change a release now would give, as last read (also in the frame of the release).</summary>
    public Vector3 Reading { get; private set; }

    /// <summary>Whether the gauge is up this frame.</summary>
    public bool Showing { get; private set; }

    private long _pressFrame = -1;
    private PlayerMovement? _movement;

    protected override void OnFirstFrame() => Show(false);

    // After the frame's ticks: the flick has taken this frame's press or release by then.
    protected override void AfterTick()
    {
        var input = Input;
        if (input.PointerPressed)
        {
            _pressFrame = Time.FrameCount;
        }
        var move = Movement();
        bool aiming = move != null && _pressFrame >= 0 && move.PressFrame == _pressFrame
            && (input.PointerHeld || input.PointerReleased) && move.CanLaunch && !Engine.Interface.Messages.Covered;
        if (!aiming)
        {
            Show(false);
            return;
        }
        Reading = move!.AimNow();
        // The release has launched him already: the reading stays for whoever asks, the arrow goes.
        if (!input.PointerHeld)
        {
            Show(false);
            return;
        }
        Place(move);
    }

    private PlayerMovement? Movement()
    {
        if (_movement.IsAlive())
        {
            return _movement;
        }
        var rm = ReferenceManager.rm;
        _movement = rm.IsAlive() ? rm!.playerBrain?.GetComponent<PlayerMovement>() : null;
        return _movement;
    }

    private void Place(PlayerMovement move)
    {
        var cam = Engine.MainCamera;
        if (Arrow == null || cam == null)
        {
            Show(false);
            return;
        }
        var from = move.Transform.Position;
        var a = cam.WorldToScreenPoint(from);
        var b = cam.WorldToScreenPoint(from + Reading * 0.05f);
        var dir = new Vector2(b.X - a.X, b.Y - a.Y);
        if (!(a.Z > cam.NearClip) || !float.IsFinite(dir.X) || !float.IsFinite(dir.Y) || dir.LengthSquared() < 1e-8f)
        {
            // A tap that has not moved: no direction to show yet.
            Show(false);
            return;
        }
        float strength = FullLaunchSpeed > 0f ? Mathx.Clamp01(Reading.Length() / FullLaunchSpeed) : 1f;
        Arrow.Direction = Vector2.Normalize(dir);
        Arrow.Length = ShortestLength + (FullLength - ShortestLength) * strength;
        Arrow.TrackLength = FullLength;
        // Mint for a soft flick, butter in the middle, coral for a hard one.
        Arrow.Color = strength < 0.5f ? Color.Lerp(Weak, Middle, strength * 2f) : Color.Lerp(Middle, Strong, strength * 2f - 1f);
        Arrow.Anchor = Vector2.Zero;
        Arrow.Transform.Position = new Vector3(a.X, a.Y, 0f);
        Show(true);
    }

    private void Show(bool on)
    {
        Showing = on;
        if (Arrow != null && Arrow.Enabled != on)
        {
            Arrow.Enabled = on;
        }
    }
}
