using System.Globalization;
using System.Numerics;
using Lifeline.Kit.Motion;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Physics;
using Lifeline.Platform.UI;

namespace Lifeline.Kit.Movement;

/// <summary>
/// Runs the kit's runner course: feeds the movement settings into the movers, keeps both runners in
/// their lanes, starts the second runner with the first, lines the conga up behind the runner, lets
/// the delay field set the conga's delay, switches the runner's method from the on-screen buttons,
/// shows the ground detection in the debug label, and notices the finish line and falls. A fall
/// puts the runner back on the start line, standing, with a prompt until the player taps to run
/// again. While the runner stands the conga waits in its trailing places behind him: followers of
/// a runner who does not move would otherwise close up into one stack inside him.
/// </summary>
public sealed class RunnerCourse : Component
{
    public MovementSwerveForwardModule? Runner;

    public MovementForwardModule? BuddyForward;

    public MovementSwerveModule? BuddySwerve;

    public MovementSettingsModule? Settings;

    public Orv_GroundDetection? Ground;

    /// <summary>Each follows the one before it; the first follows the runner.</summary>
    public List<Orv_SmoothDelayedFollower> Conga = new();

    public TextInputField? DelayField;

    /// <summary>The caption over the delay field: it says why a delay typed there was refused.</summary>
    public TextLabel? DelayCaption;

    public Color RefusedColor = new(1f, 0.35f, 0.3f);

    private string? _caption;
    private Color _captionColor;

    public TextLabel? DebugLabel;

    public TextLabel? Banner;

    /// <summary>The buttons of methods A to D, in order.</summary>
    public List<UIButton> MethodButtons = new();

    public Color ButtonColor = new(0.3f, 0.55f, 0.95f);

    public Color SelectedColor = new(1f, 0.62f, 0.15f);

    /// <summary>The finish line along z.</summary>
    public float FinishZ = 96f;

    /// <summary>Below this height a runner has fallen off (or run off the end) and starts again at the start.</summary>
    public float FallY = -8f;

    /// <summary>What the banner says after a fall, until the tap that starts the next run.</summary>
    public string FellText = "FELL!\n<size=34>Tap to run again</size>";

    /// <summary>Centre of the second runner's lane along x.</summary>
    public float BuddyLaneX = 4.5f;

    /// <summary>Objects of the run (the level screen's) that make no sense here, hidden while the course is loaded.</summary>
    public List<string> HideWhileRunning = new();

    private readonly List<GameObject> _hidden = new();
    private readonly List<Vector3> _congaPlaces = new();
    private Vector3 _start;
    private Quaternion _startRotation = Quaternion.Identity;
    private bool _waitingForTap;
    private bool _congaFollowing;
    private readonly Dictionary<int, string> _lines = new();
    private int _shownKey = -1;

    public bool Finished { get; private set; }

    /// <summary>Game time at which the runner crossed the finish line.</summary>
    public float FinishTime { get; private set; }

    public int Falls { get; private set; }

    protected override void OnFirstFrame()
    {
        if (Settings != null && Runner != null)
        {
            Runner.forwardSpeed = Settings.forwardSpeed;
            Runner.sidewaysSpeed = Settings.sidewaysSpeed;
            Runner.smoothFactor = Settings.smoothFactor;
        }
        if (Runner != null)
        {
            _start = Runner.Transform.Position;
            _startRotation = Runner.Transform.Rotation;
        }
        for (int i = 0; i < Conga.Count; i++)
        {
            _congaPlaces.Add(Conga[i] != null ? Conga[i].Transform.Position - _start : Vector3.Zero);
            var leader = i == 0 ? Runner?.Transform : Conga[i - 1]?.Transform;
            if (Conga[i] != null && leader != null)
            {
                // The ring is made now, as the course loads, and reused by every later start.
                Conga[i].ToFollowObject = leader;
                Conga[i].RestartTrail();
            }
        }
        // The conga lines up behind the runner once he runs.
        _congaFollowing = true;
        ParkConga();
        if (DelayField != null)
        {
            DelayField.Submitted += ApplyDelay;
        }
        for (int i = 0; i < HideWhileRunning.Count; i++)
        {
            var o = Engine.FindObject(HideWhileRunning[i]);
            if (o != null && o.ActiveSelf && o.Transform.Root.GameObject != GameObject.Transform.Root.GameObject)
            {
                o.SetActive(false);
                _hidden.Add(o);
            }
        }
        ShowMethod();
    }

    protected override void OnDestroyed()
    {
        // The level screen lives on after this scene: give it back what was hidden.
        for (int i = 0; i < _hidden.Count; i++)
        {
            if (_hidden[i].IsAlive())
            {
                _hidden[i].SetActive(true);
            }
        }
        _hidden.Clear();
        if (DelayField != null)
        {
            DelayField.Submitted -= ApplyDelay;
        }
    }

    /// <summary>Gives every follower of the conga the delay typed in the field.</summary>
    public void ApplyDelay(TextInputField field)
    {
        // Checked once here: the caption says why, rather than each follower on the terminal.
        string? refused = Orv_SmoothDelayedFollower.ReadDelay(field.Text, out _);
        for (int i = 0; refused == null && i < Conga.Count; i++)
        {
            Conga[i]?.resetPositionBufferSize(field);
        }
        if (DelayCaption != null)
        {
            _caption ??= DelayCaption.Text;
            if (refused == null)
            {
                DelayCaption.Text = _caption;
                DelayCaption.Color = _captionColor;
            }
            else
            {
                if (DelayCaption.Text == _caption)
                {
                    _captionColor = DelayCaption.Color;
                }
                DelayCaption.Text = refused;
                DelayCaption.Color = RefusedColor;
            }
        }
    }

    /// <summary>Switches the runner to method 0 to 3 (A to D).</summary>
    [Bindable]
    public void SelectMethod(int method)
    {
        if (Runner == null || method < 0 || method > 3)
        {
            return;
        }
        Runner.MyMovementType = (MovementSwerveForwardModule.MovementType)method;
        ShowMethod();
    }

    private void ShowMethod()
    {
        int m = Runner == null ? -1 : (int)Runner.MyMovementType;
        for (int i = 0; i < MethodButtons.Count; i++)
        {
            if (MethodButtons[i] != null)
            {
                MethodButtons[i].Color = i == m ? SelectedColor : ButtonColor;
            }
        }
    }

    /// <summary>Puts the conga back in its trailing places behind the runner's start and holds it there.</summary>
    private void ParkConga()
    {
        if (!_congaFollowing)
        {
            return;
        }
        _congaFollowing = false;
        for (int i = 0; i < Conga.Count; i++)
        {
            var f = Conga[i];
            if (f == null)
            {
                continue;
            }
            f.CanFollow = false;
            f.initialized = false;
            f.refVelocity = Vector3.Zero;
            f.Transform.Position = _start + _congaPlaces[i];
            f.Transform.Rotation = _startRotation;
        }
    }

    /// <summary>Lets the conga follow again, each from a fresh record of the one ahead of it.</summary>
    private void StartConga()
    {
        if (_congaFollowing)
        {
            return;
        }
        _congaFollowing = true;
        for (int i = 0; i < Conga.Count; i++)
        {
            var f = Conga[i];
            if (f != null && f.ToFollowObject != null)
            {
                f.CanFollow = true;
                f.RestartTrail();
            }
        }
    }

    /// <summary>After a fall: the runner stands on the start line, the conga behind him, until the player taps.</summary>
    private void StartAgain()
    {
        Falls++;
        Finished = false;
        Runner!.ResetAll();
        Runner.Transform.Position = _start;
        Runner.Transform.Rotation = _startRotation;
        Runner.isMoving = false;
        Runner.Enabled = false;
        _waitingForTap = true;
        if (Banner != null)
        {
            Banner.Text = FellText;
        }
        if (BuddyForward != null)
        {
            BuddyForward.doMove = false;
            BuddyForward.Transform.Position = new Vector3(BuddyLaneX, 0f, 0f);
        }
        ParkConga();
    }

    protected override void Tick()
    {
        if (Runner == null)
        {
            return;
        }
        if (_waitingForTap && Input.PointerPressed)
        {
            _waitingForTap = false;
            // The drag starts where the finger is now, not from the far corner of the screen.
            Runner.lastMouseDelta = new Vector3(Input.PointerPosition, 0f);
            Runner.Enabled = true;
            // A tap is enough: once started the runner keeps running with the finger up.
            Runner.Move();
            if (Banner != null)
            {
                Banner.Text = "";
            }
        }
        if (Runner.isMoving && Runner.Enabled)
        {
            StartConga();
        }
        var t = Runner.Transform;
        var p = t.Position;
        if (BuddyForward != null)
        {
            BuddyForward.doMove = Runner.isMoving;
        }
        if (Settings != null)
        {
            var b = Settings.m_Boundary;
            if (p.X < b.X || p.X > b.Y)
            {
                t.Position = p with { X = Math.Clamp(p.X, b.X, b.Y) };
            }
            if (BuddySwerve != null)
            {
                var bt = BuddySwerve.Transform;
                var bp = bt.Position;
                if (bp.X < BuddyLaneX + b.X * 0.5f || bp.X > BuddyLaneX + b.Y * 0.5f)
                {
                    bt.Position = bp with { X = Math.Clamp(bp.X, BuddyLaneX + b.X * 0.5f, BuddyLaneX + b.Y * 0.5f) };
                }
            }
        }
        if (p.Y < FallY)
        {
            // Off the course, or off its far end after the finish: the next lap starts on the start line.
            StartAgain();
            ShowGround();
            return;
        }
        if (!Finished && p.Z >= FinishZ && p.Y > FallY)
        {
            Finished = true;
            FinishTime = Time.Now;
            if (Banner != null)
            {
                Banner.Text = "FINISH!";
            }
        }
        ShowGround();
    }

    /// <summary>The debug label: method, grounded or airborne time and what is underfoot. Each line is built once and kept, so showing it allocates nothing.</summary>
    private void ShowGround()
    {
        if (DebugLabel == null || Ground == null || Runner == null)
        {
            return;
        }
        bool grounded = Ground.isGrounded;
        float time = grounded ? Ground.TimeGrounded : Ground.TimeSinceGrounded;
        int tenths = Math.Clamp((int)(time * 10f), 0, 99);
        int fact = !grounded ? 0 : Ground.isOnLedgeEmptySide || Ground.isOnLedgeSolidSide ? 3 : Ground.isOnStep ? 2 : Ground.isOnSlope ? 1 : 0;
        int slope = fact == 1 ? Math.Clamp((int)MathF.Round(Ground.groundAngle), 0, 90) : 0;
        int method = (int)Runner.MyMovementType & 3;
        int key = ((((method * 2 + (grounded ? 1 : 0)) * 4 + fact) * 91 + slope) * 100) + tenths;
        if (key == _shownKey)
        {
            return;
        }
        _shownKey = key;
        if (!_lines.TryGetValue(key, out var line))
        {
            string what = fact switch
            {
                1 => Ground.movingDown ? $"slope {slope}° down" : $"slope {slope}° up",
                2 => "step",
                3 => "ledge",
                _ => grounded ? "flat" : "",
            };
            line = string.Create(CultureInfo.InvariantCulture,
                $"METHOD {(char)('A' + method)}\n{(grounded ? "grounded" : "airborne")} {tenths / 10}.{tenths % 10} s{(what.Length > 0 ? "\n" + what : "")}");
            _lines[key] = line;
        }
        DebugLabel.Text = line;
    }
}

/// <summary>
/// Calls authored listeners when the player's body enters this trigger, and others a set time later:
/// a springy obstacle bends on the first and springs back on the second.
/// </summary>
public sealed class TouchEvents : Component
{
    public string PlayerTag = "Player";

    public AuthoredEvent OnTouch = new();

    public AuthoredEvent OnLater = new();

    /// <summary>Seconds from the touch to <see cref="OnLater"/>.</summary>
    public float LaterDelay = 0.2f;

    /// <summary>Touches closer together than this count once.</summary>
    public float Cooldown = 0.6f;

    private float _laterAt = -1f;
    private float _lastTouch = float.NegativeInfinity;

    public int Touches { get; private set; }

    protected override void OnTriggerBegin(Collider other)
    {
        var body = other.AttachedBody;
        var who = body != null ? body.GameObject : other.GameObject;
        if (who.Tag != PlayerTag || Time.Now - _lastTouch < Cooldown)
        {
            return;
        }
        _lastTouch = Time.Now;
        Touches++;
        OnTouch.Invoke(Engine.Log);
        _laterAt = Time.Now + MathF.Max(0f, LaterDelay);
    }

    protected override void Tick()
    {
        if (_laterAt >= 0f && Time.Now >= _laterAt)
        {
            _laterAt = -1f;
            OnLater.Invoke(Engine.Log);
        }
    }
}

/// <summary>
/// Keeps a runner's body upright and moving only as its mover says, and leans its model to the
/// slope under it from the ground detection.
/// </summary>
public sealed class RunnerAvatar : Component
{
    public Transform? Model;

    /// <summary>How quickly the model turns to the slope (per second).</summary>
    public float LeanRate = 10f;

    private RigidBody? _rb;
    private Orv_GroundDetection? _ground;

    protected override void OnCreated()
    {
        _rb = GetComponent<RigidBody>();
        _ground = GetComponent<Orv_GroundDetection>();
    }

    protected override void PhysicsTick()
    {
        if (_rb == null)
        {
            return;
        }
        // Only the mover moves the runner along the ground; contacts may lift it, never push it about.
        var v = _rb.Velocity;
        if (v.X != 0f || v.Z != 0f)
        {
            _rb.Velocity = new Vector3(0f, v.Y, 0f);
        }
        if (_rb.AngularVelocity != Vector3.Zero)
        {
            _rb.AngularVelocity = Vector3.Zero;
        }
        if (Transform.Rotation != Quaternion.Identity)
        {
            Transform.Rotation = Quaternion.Identity;
        }
    }

    protected override void Tick()
    {
        if (Model == null || _ground == null)
        {
            return;
        }
        float k = 1f - MathF.Exp(-LeanRate * Time.DeltaTime);
        Model.LocalRotation = Quaternion.Slerp(Model.LocalRotation, _ground.targetGroundRotation, k);
    }
}
