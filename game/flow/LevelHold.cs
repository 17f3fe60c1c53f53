using Lifeline.Kit.Motion;
using Lifeline.Platform.Core;

namespace Lifeline.Game.Flow;

/// <summary>
/// Holds a freshly loaded level still until the player's first touch: its moving parts keep their
/// start pose, so a hammer does not smash crates and knock the hero over before he has had a look.
/// </summary>
public sealed class LevelHold
{
    private readonly List<IWaitsForTouch> _held = new(16);

    /// <summary>Holds every moving part of the loaded level that waits for the first touch.</summary>
    public void Hold(Engine engine)
    {
        Release();
        for (int i = 0; i < engine.RootCount; i++)
        {
            engine.GetRoot(i).GetComponentsInChildren(_held, includeInactive: true);
        }
        for (int i = _held.Count - 1; i >= 0; i--)
        {
            if (_held[i].WaitsForTouch)
            {
                _held[i].Held = true;
            }
            else
            {
                _held.RemoveAt(i);
            }
        }
    }

    /// <summary>Lets them go: the level plays from here.</summary>
    public void Release()
    {
        for (int i = 0; i < _held.Count; i++)
        {
            _held[i].Held = false;
        }
        _held.Clear();
    }
}
