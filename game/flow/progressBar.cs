using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Render;
using Lifeline.Platform.UI;

namespace Lifeline.Game.Flow;

/// <summary>How far the player has come along the level's depth, as the fill of a screen image between two markers.</summary>
public sealed class progressBar : Component
{
    public float max;

    public float min;

    public float current;

    public UIImage? mask;

    public UIImage? fill;

    public Color color = Color.White;

    public Transform? PlayerTransform;

    public Transform? EndPointTransform;

    public Transform? StartPointTransform;

    private bool _toldFlat;

    protected override void OnFirstFrame()
    {
        if (StartPointTransform != null)
        {
            min = StartPointTransform.Position.Z;
            Hide(StartPointTransform);
        }
        if (EndPointTransform != null)
        {
            max = EndPointTransform.Position.Z;
            Hide(EndPointTransform);
        }
    }

    private static void Hide(Transform marker)
    {
        var mesh = marker.GameObject.GetComponent<MeshRenderer>();
        if (mesh != null)
        {
            mesh.Enabled = false;
        }
    }

    protected override void Tick()
    {
        if (PlayerTransform != null)
        {
            current = PlayerTransform.Position.Z;
        }
        getCurrentFill();
    }

    public void getCurrentFill()
    {
        if (mask != null)
        {
            float span = max - min;
            if (span == 0f)
            {
                // Both markers at one depth leave no course to measure: an empty bar, and a word to the designer once.
                mask.FillAmount = 0f;
                if (!_toldFlat)
                {
                    _toldFlat = true;
                    Engine.Log.Warning($"progressBar on '{Name}': the start and end markers are at the same depth, so the bar stays empty");
                }
            }
            else
            {
                mask.FillAmount = (current - min) / span;
            }
        }
        if (fill != null)
        {
            fill.Color = color;
        }
    }
}
