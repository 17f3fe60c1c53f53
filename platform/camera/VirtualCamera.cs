using System.Numerics;
using Lifeline.Platform.Core;

namespace Lifeline.Platform.Cameras;

/// <summary>The stages of a virtual camera's pipeline, in the order they run.</summary>
public enum CameraStage
{
    /// <summary>Positions the camera (<see cref="FollowOffsetBody"/>).</summary>
    Body = 0,

    /// <summary>Orients it (<see cref="CameraAim"/>).</summary>
    Aim = 1,

    /// <summary>Adds shake on top (<see cref="CameraNoise"/>), as a correction that does not feed back into the next frame.</summary>
    Noise = 2,

    /// <summary>The state is complete; extensions get a last word.</summary>
    Finalize = 3,
}

/// <summary>
/// What one virtual camera computes in one frame. <see cref="RawPosition"/> and <see cref="Rotation"/>
/// carry over to the next frame (damping works on them); the corrections are added on top for
/// this frame only, so shake never drifts the camera.
/// </summary>
public struct CameraState
{
    /// <summary>World position before corrections.</summary>
    public Vector3 RawPosition;

    /// <summary>World rotation before corrections.</summary>
    public Quaternion Rotation;

    /// <summary>Vertical field of view in degrees.</summary>
    public float Fov;

    /// <summary>Added to <see cref="RawPosition"/> for this frame's output.</summary>
    public Vector3 PositionCorrection;

    /// <summary>Applied after <see cref="Rotation"/> for this frame's output.</summary>
    public Quaternion RotationCorrection;

    public readonly Vector3 FinalPosition => RawPosition + PositionCorrection;

    public readonly Quaternion FinalRotation => Quaternion.Normalize(Rotation * RotationCorrection);
}

/// <summary>
/// A camera pose that a <see cref="CameraBrain"/> may put on the main camera: the live one is the
/// switched-on virtual camera of highest <see cref="Priority"/> (on a tie, the one switched on
/// last). Its pipeline runs once per frame in the brain's after-frame tick: the body stage
/// (a <see cref="FollowOffsetBody"/> on the same object, else the object's own position), the aim
/// stage (a <see cref="CameraAim"/>, else the object's own rotation), the noise stage (a
/// <see cref="CameraNoise"/>, optional), then finalize. After each stage every switched-on
/// <see cref="CameraExtension"/> on the object may change the state. The stages are found on the
/// object whenever they are needed, so they may be added in any order. The object's transform
/// is set to the raw result each frame, so it shows where the camera is.
/// </summary>
public sealed class VirtualCamera : Component
{
    /// <summary>Higher wins.</summary>
    public int Priority = 10;

    /// <summary>What the body stage follows; without it the camera stays where its object is.</summary>
    public Transform? Follow;

    /// <summary>What the aim stage looks at.</summary>
    public Transform? LookAt;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    private CameraState _state;
    private bool _stateValid;
    private FollowOffsetBody? _body;
    private CameraAim? _aim;
    private CameraNoise? _noise;

    internal int LiveOrder { get; private set; }

    /// <summary>The state the pipeline computed last.</summary>
    public CameraState State => _state;

    /// <summary>The body stage that keeps a follow offset, if the object has one.</summary>
    public FollowOffsetBody? Body => Fresh(ref _body);

    public CameraAim? Aim => Fresh(ref _aim);

    public CameraNoise? Noise => Fresh(ref _noise);

    /// <summary>Forgets the previous frame, so the next update places the camera without damping.</summary>
    public void SnapNextUpdate() => _stateValid = false;

    protected override void OnEnabled()
    {
        var list = VirtualCameraList.For(Engine);
        list.Cameras.Add(this);
        LiveOrder = ++list.EnableCounter;
        _stateValid = false;
    }

    protected override void OnDisabled() => VirtualCameraList.For(Engine).Cameras.Remove(this);

    /// <summary>
    /// Runs the pipeline for a frame of <paramref name="deltaTime"/> game seconds and returns the
    /// state. A negative time step (or the first update) places the camera without damping.
    /// </summary>
    public ref readonly CameraState UpdatePipeline(float deltaTime)
    {
        if (!_stateValid)
        {
            _state.RawPosition = Transform.Position;
            _state.Rotation = Transform.Rotation;
            deltaTime = -1f;
            _stateValid = true;
        }
        _state.Fov = FieldOfView;
        _state.PositionCorrection = Vector3.Zero;
        _state.RotationCorrection = Quaternion.Identity;

        var body = Body;
        if (body != null && body.Enabled)
        {
            body.Apply(this, ref _state, deltaTime);
        }
        else
        {
            _state.RawPosition = Transform.Position;
        }
        RunExtensions(CameraStage.Body, deltaTime);

        var aim = Aim;
        if (aim != null && aim.Enabled)
        {
            aim.Apply(this, ref _state, deltaTime);
        }
        else
        {
            _state.Rotation = Transform.Rotation;
        }
        RunExtensions(CameraStage.Aim, deltaTime);

        var noise = Noise;
        if (noise != null && noise.Enabled)
        {
            noise.Apply(this, ref _state, deltaTime);
        }
        RunExtensions(CameraStage.Noise, deltaTime);

        if (!float.IsFinite(_state.Fov) || _state.Fov < 1f)
        {
            _state.Fov = 1f;
        }
        else if (_state.Fov > 179f)
        {
            _state.Fov = 179f;
        }
        RunExtensions(CameraStage.Finalize, deltaTime);

        Transform.Position = _state.RawPosition;
        Transform.Rotation = _state.Rotation;
        return ref _state;
    }

    private void RunExtensions(CameraStage stage, float deltaTime)
    {
        var o = GameObject;
        for (int i = 0; i < o.ComponentCount; i++)
        {
            if (o.GetComponentAt(i) is CameraExtension e && e.IsActiveAndEnabled)
            {
                e.RunAfterStage(this, stage, ref _state, deltaTime);
            }
        }
    }

    private T? Fresh<T>(ref T? cached) where T : Component
    {
        if (cached == null || cached.IsDestroyed)
        {
            cached = GameObject.GetComponent<T>();
        }
        return cached;
    }
}

/// <summary>The switched-on virtual cameras of one engine.</summary>
internal sealed class VirtualCameraList
{
    public readonly List<VirtualCamera> Cameras = new();

    public int EnableCounter;

    public static VirtualCameraList For(Engine engine) => engine.Services.GetOrAdd(static _ => new VirtualCameraList());

    /// <summary>The live camera: highest priority, then the one switched on last.</summary>
    public VirtualCamera? Live()
    {
        VirtualCamera? best = null;
        for (int i = 0; i < Cameras.Count; i++)
        {
            var c = Cameras[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.LiveOrder > best.LiveOrder))
            {
                best = c;
            }
        }
        return best;
    }
}

/// <summary>
/// A component on a virtual camera's object that the pipeline calls after each of its stages,
/// with the state passed by reference so that changes stay. Every switched-on extension on the
/// object takes part, in the order of the object's components.
/// </summary>
public abstract class CameraExtension : Component
{
    /// <summary>Called after <paramref name="stage"/> of <paramref name="vcam"/>'s pipeline with this frame's state and time step.</summary>
    protected abstract void AfterStage(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime);

    internal void RunAfterStage(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime) =>
        AfterStage(vcam, stage, ref state, deltaTime);
}

/// <summary>
/// The main camera's driver: after the frame's ticks it runs the live virtual camera's pipeline and
/// puts the result on the <see cref="Camera"/> of its own object (position, rotation, field of view).
/// Without a live virtual camera the main camera stays as it is.
/// </summary>
public sealed class CameraBrain : Component
{
    private Camera? _camera;
    private VirtualCamera? _lastLive;

    /// <summary>The virtual camera that drove the main camera last.</summary>
    public VirtualCamera? Live => _lastLive;

    protected override void AfterTick() => UpdateCamera(Time.DeltaTime);

    /// <summary>Runs one update now; the after-frame tick calls it with the frame's game time step.</summary>
    public void UpdateCamera(float deltaTime)
    {
        if (_camera == null || _camera.IsDestroyed)
        {
            _camera = GetComponent<Camera>();
        }
        var live = VirtualCameraList.For(Engine).Live();
        if (live == null)
        {
            _lastLive = null;
            return;
        }
        if (live != _lastLive)
        {
            // A cut: the new camera starts where it should be, not damped from where it last was.
            live.SnapNextUpdate();
            _lastLive = live;
        }
        ref readonly var s = ref live.UpdatePipeline(deltaTime);
        Transform.Position = s.FinalPosition;
        Transform.Rotation = s.FinalRotation;
        if (_camera != null)
        {
            _camera.FieldOfView = s.Fov;
        }
    }
}
