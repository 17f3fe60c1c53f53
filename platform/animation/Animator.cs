using System.Numerics;
using Lifeline.Platform.Content;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;

namespace Lifeline.Platform.Animation;

/// <summary>
/// Plays the clips of a controller (<c>content/animations/NAME.controller.json</c>, see
/// <see cref="AnimatorController"/>) on the <see cref="HumanoidRig"/> of its object or a child, and
/// crossfades between them when a trigger fires. Each frame tick it writes the animated pose into
/// the rig's target rotations (and onto the bones while no physics owns them). A trigger set before
/// the controller is read is kept and applied once it is. A broken or missing controller is reported
/// once, on screen and in the log; the figure then keeps its rest pose.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>Controller content name, e.g. "person".</summary>
    public string Controller = "";

    /// <summary>Playback speed of every state.</summary>
    public float Speed = 1f;

    /// <summary>A state to play from the start instead of the controller's entry; empty for the entry.</summary>
    public string StartState = "";

    /// <summary>The rig to animate; found on this object or below when not set.</summary>
    public HumanoidRig? Rig;

    private readonly Quaternion[] _sample = new Quaternion[HumanoidRig.BoneCount];
    private readonly Quaternion[] _from = new Quaternion[HumanoidRig.BoneCount];
    private readonly Quaternion[] _output = new Quaternion[HumanoidRig.BoneCount];
    private AnimatorController? _controller;
    private bool _loadTried;
    private int _state = -1;
    private float _time;
    private float _fade;
    private float _fadeTime;
    private string? _pendingTrigger;
    private string? _lastUnknown;

    public AnimatorController? LoadedController => _controller;

    /// <summary>The state now playing (the one faded into); empty before any.</summary>
    public string CurrentState => _controller != null && _state >= 0 ? _controller.GetState(_state).Name : "";

    /// <summary>Seconds into the current state's clip (before wrapping a loop).</summary>
    public float StateTime => _time;

    public bool IsFading => _fadeTime > 0f && _fade < _fadeTime;

    /// <summary>The pose written last.</summary>
    public ReadOnlySpan<Quaternion> Pose => _output;

    protected override void OnCreated()
    {
        for (int i = 0; i < HumanoidRig.BoneCount; i++)
        {
            _output[i] = Quaternion.Identity;
        }
        // Code that adds the component names the controller afterwards, so reading waits for the first frame.
        if (!string.IsNullOrEmpty(Controller))
        {
            EnsureLoaded();
        }
    }

    /// <summary>Uses a controller built in code instead of a file.</summary>
    public void UseController(AnimatorController controller)
    {
        _controller = controller;
        _loadTried = true;
        _state = -1;
        StartEntry();
    }

    private void EnsureLoaded()
    {
        if (_loadTried)
        {
            return;
        }
        _loadTried = true;
        if (string.IsNullOrEmpty(Controller))
        {
            Engine.Log.Warning($"Animator on '{Name}': no controller is named; the figure keeps its rest pose.");
            return;
        }
        string? root = Engine.Scenes.ContentRoot;
        if (root == null)
        {
            Engine.Log.Warning($"Animator on '{Name}': there is no content folder to read controller '{Controller}' from.");
            return;
        }
        try
        {
            _controller = AnimationFiles.LoadController(root, Controller);
        }
        catch (SceneFileException e)
        {
            // On screen as well as in the log: a designer who saved a broken clip sees which file and where.
            Engine.ShowNotice($"Animator on '{Name}': {e.Message}");
            return;
        }
        StartEntry();
    }

    private void StartEntry()
    {
        if (_controller == null)
        {
            return;
        }
        if (_state < 0)
        {
            int start = string.IsNullOrEmpty(StartState) ? -1 : _controller.FindState(StartState);
            if (!string.IsNullOrEmpty(StartState) && start < 0)
            {
                Engine.Log.Warning($"Animator on '{Name}': controller '{_controller.Name}' has no state \"{StartState}\"; it starts in its entry state.");
            }
            _state = start >= 0 ? start : _controller.EntryState;
            _time = 0f;
            _fadeTime = 0f;
        }
        if (_pendingTrigger != null)
        {
            string t = _pendingTrigger;
            _pendingTrigger = null;
            SetTrigger(t);
        }
    }

    /// <summary>Fades into the state the trigger names. Unknown triggers are reported once and change nothing.</summary>
    public void SetTrigger(string trigger)
    {
        if (_controller == null && !_loadTried && !string.IsNullOrEmpty(Controller) && GameObject != null)
        {
            EnsureLoaded();
        }
        if (_controller == null)
        {
            if (!_loadTried)
            {
                _pendingTrigger = trigger;
            }
            return;
        }
        int target = _controller.FindTrigger(trigger);
        if (target < 0)
        {
            if (_lastUnknown != trigger)
            {
                _lastUnknown = trigger;
                Engine.Log.Warning($"Animator on '{Name}': controller '{_controller.Name}' has no trigger \"{trigger}\".");
            }
            return;
        }
        CrossFade(target, -1f);
    }

    /// <summary>Fades into a state by name over <paramref name="fade"/> seconds (negative: the state's own or the controller's).</summary>
    public void Play(string state, float fade = -1f)
    {
        int i = _controller?.FindState(state) ?? -1;
        if (i >= 0)
        {
            CrossFade(i, fade);
        }
    }

    private void CrossFade(int target, float fade)
    {
        var s = _controller!.GetState(target);
        if (target == _state && s.Clip.Loop)
        {
            return;
        }
        if (fade < 0f)
        {
            fade = s.Fade >= 0f ? s.Fade : _controller.DefaultFade;
        }
        Array.Copy(_output, _from, HumanoidRig.BoneCount);
        _state = target;
        _time = 0f;
        _fade = 0f;
        _fadeTime = fade;
    }

    protected override void OnFirstFrame()
    {
        EnsureLoaded();
        FindRig();
    }

    private HumanoidRig? FindRig()
    {
        if (!Rig.IsAlive())
        {
            Rig = GetComponentInChildren<HumanoidRig>();
        }
        return Rig;
    }

    protected override void Tick() => Advance(Time.DeltaTime);

    /// <summary>Moves the animation on by <paramref name="dt"/> game seconds and writes the pose.</summary>
    public void Advance(float dt)
    {
        if (_controller == null || _state < 0)
        {
            return;
        }
        var state = _controller.GetState(_state);
        _time += dt * Speed * state.Speed;
        if (!state.Clip.Loop && state.NextIndex >= 0 && _time >= state.Clip.Length)
        {
            CrossFade(state.NextIndex, -1f);
            state = _controller.GetState(_state);
        }
        state.Clip.Sample(_time, _sample);
        if (_fadeTime > 0f && _fade < _fadeTime)
        {
            _fade += dt;
            float u = Mathx.Clamp01(_fade / _fadeTime);
            u = u * u * (3f - 2f * u);
            for (int i = 0; i < HumanoidRig.BoneCount; i++)
            {
                var a = _from[i];
                var b = _sample[i];
                if (Quaternion.Dot(a, b) < 0f)
                {
                    b = -b;
                }
                _output[i] = Quaternion.Normalize(Quaternion.Slerp(a, b, u));
            }
        }
        else
        {
            Array.Copy(_sample, _output, HumanoidRig.BoneCount);
        }

        var rig = FindRig();
        if (rig == null || !rig.IsBuilt)
        {
            return;
        }
        Array.Copy(_output, rig.TargetRotations, HumanoidRig.BoneCount);
        if (rig.AppliesAnimatedPose)
        {
            rig.ApplyAnimatedPose();
        }
    }
}
