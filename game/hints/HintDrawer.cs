using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Render;

namespace Lifeline.Game.Hints;

/// <summary>
/// The hint path of one rope: the point objects the hand visits, in order, and the line through
/// them. It registers with the nearest <see cref="LevelHinter"/> on its object or above it, which
/// plays the path; the drawer itself only takes the points away again, one per frame.
/// </summary>
public sealed class HintDrawer : Component
{
    public LevelHinter? lh;

    public bool DrawHints;

    public bool HintReady;

    public List<Transform> HintPoints = new();

    public Vector3 LastCachedPos;

    public Vector3 CurrentMousePosition;

    public Vector3[]? HintPointsPos;

    public LineRenderer? lr;

    private bool _reportedAlone;

    protected override void OnFirstFrame() => SetUpDrawer();

    public void SetUpDrawer()
    {
        lh = GetComponentInParent<LevelHinter>();
        if (lh != null)
        {
            if (!lh.HintDrawerPerRope.Contains(this))
            {
                lh.HintDrawerPerRope.Add(this);
            }
        }
        else if (!_reportedAlone)
        {
            // Not an error for play (the path is simply never shown), but a designer wants to know.
            _reportedAlone = true;
            string where = GameObject.FileId != null ? $"scenes/{Engine.Scenes.ActiveScene?.Name}.json: object \"{GameObject.FileId}\"" : $"'{Name}'";
            Engine.Log.Warning($"{where}: this HintDrawer has no LevelHinter on its object or above it, so its path is never shown.");
        }
    }

    public void HidePath()
    {
        if (lr != null)
        {
            lr.positionCount = 0;
        }
    }

    public void HideAllPoints() => StartSequence(TakeHidePoints());

    // A hide runs two of these a physics step apart; both are made at load, so hiding the hint in
    // play makes nothing the first time. Later ones are made as they are needed.
    private const int HidesAhead = 2;

    private readonly Stack<IEnumerator<Wait>> _hidesAhead = new(HidesAhead);

    protected override void OnCreated()
    {
        for (int i = 0; i < HidesAhead; i++)
        {
            _hidesAhead.Push(HidePointsCo());
        }
    }

    /// <summary>A <see cref="HidePointsCo"/> to start: one made at load while there are any.</summary>
    public IEnumerator<Wait> TakeHidePoints() => _hidesAhead.Count > 0 ? _hidesAhead.Pop() : HidePointsCo();

    public IEnumerator<Wait> HidePointsCo()
    {
        for (int i = 0; i < HintPoints.Count; i++)
        {
            yield return Wait.EndOfFrame;
            if (i < HintPoints.Count && HintPoints[i].IsAlive())
            {
                HintPoints[i].GameObject.SetActive(false);
            }
        }
    }
}
