using Lifeline.Platform.Core;
using Lifeline.Platform.Physics;

namespace Lifeline.Platform.Input;

/// <summary>
/// Presses and drags of the pointer on objects: when the pointer goes down, a ray from the main
/// camera through it finds the nearest solid collider (triggers are zones, not things to pick up),
/// and the components on that collider's object, and on its body's object when the collider is a
/// child of the body, hear <c>OnPointerDown</c>; then <c>OnPointerDrag</c> every following frame the
/// pointer is held, and <c>OnPointerUp</c> at the release. Runs once a frame just before the frame
/// ticks, so what a drag moves is seen by every tick of that frame.
/// </summary>
public sealed class PointerEvents
{
    private readonly Engine _engine;
    private GameObject? _pressed;
    private GameObject? _pressedBody;
    private bool _pressedThisFrame;

    // Made with the engine: a lambda is made the first time it runs, which was the first press of a run.
    private readonly Action<Component> _down = static c => c.RunPointerDown();
    private readonly Action<Component> _drag = static c => c.RunPointerDrag();
    private readonly Action<Component> _up = static c => c.RunPointerUp();

    internal PointerEvents(Engine engine) => _engine = engine;

    /// <summary>The object the held pointer went down on, if any.</summary>
    public GameObject? Pressed => _pressed;

    /// <summary>How far a press looks for colliders when the camera's far clip is not usable.</summary>
    public const float DefaultReach = 500f;

    internal void Dispatch()
    {
        var input = _engine.Router.Play;
        _pressedThisFrame = false;
        if (input.PointerPressed)
        {
            Release();
            Press(input);
        }
        if (_pressed != null && input.PointerHeld && !_pressedThisFrame)
        {
            Send(_pressed, _pressedBody, _drag);
        }
        if (input.PointerReleased)
        {
            Release();
        }
    }

    private void Press(InputState input)
    {
        var cam = _engine.MainCamera;
        if (cam == null)
        {
            return;
        }
        var (origin, dir) = cam.ScreenPointToRay(input.PointerPosition);
        float reach = cam.FarClip > 0f && float.IsFinite(cam.FarClip) ? cam.FarClip : DefaultReach;
        if (!_engine.Physics.Raycast(origin, dir, reach, PhysicsWorld.AllLayers, out var hit))
        {
            return;
        }
        _pressed = hit.Collider.GameObject;
        var body = hit.Collider.AttachedBody;
        _pressedBody = body != null && body.GameObject != _pressed ? body.GameObject : null;
        _pressedThisFrame = true;
        Send(_pressed, _pressedBody, _down);
    }

    private void Release()
    {
        if (_pressed == null)
        {
            return;
        }
        var o = _pressed;
        var b = _pressedBody;
        _pressed = null;
        _pressedBody = null;
        Send(o, b, _up);
    }

    private void Send(GameObject o, GameObject? body, Action<Component> hook)
    {
        SendTo(o, hook);
        if (body != null)
        {
            SendTo(body, hook);
        }
    }

    private void SendTo(GameObject o, Action<Component> hook)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy)
        {
            return;
        }
        // By index: a hook may add components, which hear the next event.
        int n = o.ComponentCount;
        for (int i = 0; i < n && i < o.ComponentCount; i++)
        {
            var c = o.GetComponentAt(i);
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                hook(c);
            }
            catch (Exception e)
            {
                _engine.Log.Error($"{c.GetType().Name} on '{o.Name}' failed: {e}");
            }
        }
    }
}
