/*
 * Switches a mesh between white and an authored colour through an endless sequence begun on the
 * first frame; a test compares this source with its copy in docs/architecture.md, so both must
 * change together.
 */
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Render;

namespace Lifeline.Tests.Platform.Core;

public sealed class Blinker : Component
{
    public float Period = 0.5f;                         // public fields are authored in scene files
    [Authored] private Color _on = new(1f, 0.8f, 0.2f); // so are private fields marked [Authored]
    private MeshRenderer? _mesh;

    protected override void OnCreated() => _mesh = GetComponent<MeshRenderer>();

    protected override void OnFirstFrame() => StartSequence(Blink());

    private IEnumerator<Wait> Blink()
    {
        while (true)
        {
            yield return Wait.ForSeconds(Period);
            if (_mesh != null)
            {
                // Any other colour turns to _on first.
                _mesh.Color = _mesh.Color == _on ? Color.White : _on;
            }
        }
    }
}
