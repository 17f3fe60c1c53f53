/*
 * Copies the authored values onto the rope and its tube renderer, taking the rope out of the
 * solver while they change and putting it back at the end.
 */
using Lifeline.Platform.Core;
using Lifeline.Platform.Render;
using Lifeline.Platform.Ropes;

namespace Lifeline.Game.Hero;

/// <summary>Applies the level's rope settings to the rope once, before the first frame.</summary>
public sealed class RopeSettings : Component
{
    /// <summary>
    /// RopeBrain takes its rope from this field as well, so changing it also changes which rope is
    /// reeled.
    /// </summary>
    public Rope? rope;

    public float RopeResoluion;

    public float RopeBlueprintThickness;

    public bool RopeSelfCollisions;

    public bool RopeSurfaceCollisions;

    public float RopeMeshThickessScale;

    public int RopeLayer;

    /// <summary>Read by the spool display; not used here.</summary>
    public float tension_MaxRopeLength;

    protected override void OnFirstFrame() => SetRopeData();

    public void SetRopeData()
    {
        // A missing or destroyed rope leaves everything untouched.
        if (!rope.IsAlive())
        {
            return;
        }
        var r = rope!;
        r.RemoveFromSolver();
        r.Resolution = RopeResoluion;
        r.Thickness = RopeBlueprintThickness;
        r.SelfCollisions = RopeSelfCollisions;
        r.SurfaceCollisions = RopeSurfaceCollisions;
        var tube = r.GetComponent<TubeRenderer>();
        if (tube != null)
        {
            tube.ThicknessScale = RopeMeshThickessScale;
        }
        // Layers run from 0 to 31; a value such as 32 is logged and skipped, while the other
        // settings still apply.
        if (RopeLayer is >= 0 and < 32)
        {
            r.GameObject.Layer = RopeLayer;
        }
        else
        {
            Engine.Log.Error($"RopeSettings on '{Name}': RopeLayer {RopeLayer} is not a layer (0 to 31); the rope keeps layer {r.GameObject.Layer}.");
        }
        r.AddToSolver();
    }
}
