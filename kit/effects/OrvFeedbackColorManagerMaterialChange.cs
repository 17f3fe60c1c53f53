using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Effects;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Render;

namespace Lifeline.Kit.Effects;

/// <summary>
/// Gives one renderer the next material of a list on each play: in order, at random, or always the
/// first. The list is the palette's materials unless <see cref="customColorSet"/> keeps the step's
/// own. The change is at once, or a blend over <see cref="TransitionDuration"/> on the step's clock
/// shaped by <see cref="TransitionCurve"/>.
/// </summary>
public class OrvFeedbackColorManagerMaterialChange : FeedbackStep
{
    public enum Methods
    {
        Sequential = 0,
        Random = 1,
        Single = 2,
    }

    public MeshRenderer? TargetRenderer;

    public Methods Method = Methods.Sequential;

    public bool Loop = true;

    public bool AlwaysNewMaterial = true;

    public int InitialIndex;

    public List<Material?> Materials = new();

    public bool InterpolateTransition;

    public float TransitionDuration = 1f;

    public Curve TransitionCurve = new(new CurveKey(0f, 0f), new CurveKey(1f, 1f));

    /// <summary>The palette whose materials are used; the palette singleton at initialisation when unset.</summary>
    public ColorsManager? colorsManager;

    /// <summary>True: use the step's own <see cref="Materials"/>; false: the palette's.</summary>
    public bool customColorSet;

    protected int _currentIndex;
    protected float _startedAt;
    protected SequenceHandle _transitionHandle = SequenceHandle.None;

    private readonly Stack<StepRoutine> _routines = new();

    public int CurrentIndex => _currentIndex;

    /// <summary>The blend weight applied last (for tools and tests).</summary>
    public float LastBlendWeight { get; private set; }

    public bool IsBlending => Owner != null && Owner.Engine.Sequences.IsRunning(_transitionHandle);

    public override float Duration
    {
        get => InterpolateTransition ? TransitionDuration : 0f;
        set
        {
            if (InterpolateTransition)
            {
                TransitionDuration = value;
            }
        }
    }

    public virtual float GetTime() => StepTime;

    public virtual float GetDeltaTime() => StepDeltaTime;

    public override void Initialise(GameObject owner)
    {
        base.Initialise(owner);
        _currentIndex = InitialIndex;
        colorsManager ??= ColorsManager.cm;
    }

    public override void Play(Vector3 position, float intensity)
    {
        if (!Active || Owner == null)
        {
            return;
        }
        if (!customColorSet && colorsManager.IsAlive())
        {
            Materials = colorsManager!.MaterialsList;
        }
        if (Materials.Count == 0)
        {
            LogError("[Tessaroc on " + Owner.Name + "] The Materials array is empty.");
            return;
        }
        int i = DetermineNextIndex();
        var next = Materials[i];
        if (next == null)
        {
            LogError("[Tessaroc on " + Owner.Name + "] Attempting to switch to a null material.");
            return;
        }
        if (!TargetRenderer.IsAlive())
        {
            return;
        }
        if (InterpolateTransition)
        {
            _transitionHandle = StartSequence(TransitionMaterial(OwnMaterial(TargetRenderer!), next));
        }
        else
        {
            TargetRenderer!.Material = next;
            TargetRenderer.BlendMaterial = null;
            TargetRenderer.BlendWeight = 0f;
        }
    }

    public override void Stop(Vector3 position, float intensity)
    {
        base.Stop(position, intensity);
        if (Active && IsBlending)
        {
            StopSequence(_transitionHandle);
            _transitionHandle = SequenceHandle.None;
        }
    }

    /// <summary>The index of the next material; moves the current index (but for <see cref="Methods.Single"/>).</summary>
    public virtual int DetermineNextIndex()
    {
        int n = Materials.Count;
        switch (Method)
        {
            case Methods.Random:
            {
                int draw = Owner!.Engine.Random.Range(0, n);
                while (AlwaysNewMaterial && n > 1 && draw == _currentIndex)
                {
                    draw = Owner.Engine.Random.Range(0, n);
                }
                _currentIndex = draw;
                return draw;
            }
            case Methods.Single:
                return 0;
            default:
                _currentIndex++;
                if (_currentIndex < n && _currentIndex >= 0)
                {
                    return _currentIndex;
                }
                // Past the end without looping, it stays on the last material.
                _currentIndex = Loop || _currentIndex < 0 ? 0 : n - 1;
                return _currentIndex;
        }
    }

    /// <summary>
    /// The blend of <paramref name="originalMaterial"/>, the renderer's own material, toward
    /// <paramref name="newMaterial"/>, one pass per frame, in place: each pass starts from what the
    /// last one left, and the last pass, at the curve's value for 1, lands on the new look.
    /// </summary>
    public IEnumerator<Wait> TransitionMaterial(Material originalMaterial, Material newMaterial)
    {
        var r = _routines.Count > 0 ? (BlendRoutine)_routines.Pop() : new BlendRoutine(_routines, this);
        r.From = originalMaterial;
        r.To = newMaterial;
        return r.Arm();
    }

    // The material the renderer blends on. Renderers share materials (a palette entry is on many
    // objects at once), and a blend changes its material in place, so the renderer first gets an
    // instance of its own; changing a shared one would recolour every object that uses it, and the
    // palette itself.
    private Material? _own;

    private Material OwnMaterial(MeshRenderer r)
    {
        if (r.Material == null || !ReferenceEquals(r.Material, _own))
        {
            _own = r.Material?.Clone() ?? new Material();
            _own.Name = (r.Material?.Name ?? "material") + " (own)";
            r.Material = _own;
        }
        r.BlendMaterial = null;
        r.BlendWeight = 0f;
        return _own;
    }

    /// <summary>One pass of the blend: the renderer's own material moves from where it is toward <paramref name="to"/>.</summary>
    private void ApplyBlend(Material own, Material to, float weight)
    {
        LastBlendWeight = weight;
        if (!TargetRenderer.IsAlive())
        {
            return;
        }
        own.Color = Color.Lerp(own.Color, to.Color, weight);
        own.Emission = Mathx.Lerp(own.Emission, to.Emission, weight);
        own.Transparency = Mathx.Lerp(own.Transparency, to.Transparency, weight);
    }

    private sealed class BlendRoutine(Stack<StepRoutine> home, OrvFeedbackColorManagerMaterialChange step) : StepRoutine(home)
    {
        public Material From = null!;
        public Material To = null!;

        protected override int Step(int state)
        {
            if (state == 0)
            {
                step._startedAt = step.GetTime();
            }
            float elapsed = step.GetTime() - step._startedAt;
            if (elapsed < step.TransitionDuration)
            {
                step.ApplyBlend(From, To, step.TransitionCurve.Evaluate(elapsed / step.TransitionDuration));
                Current = Wait.NextFrame;
                return 1;
            }
            step.ApplyBlend(From, To, step.TransitionCurve.Evaluate(1f));
            return -1;
        }

        protected override void OnEnd()
        {
            From = null!;
            To = null!;
        }
    }
}
