using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;

namespace Lifeline.Platform.Render;

/// <summary>
/// Darkens the whole view while its object is active: drawn over the level and under whatever is
/// drawn on top (hints) and the interface.
/// </summary>
public sealed class ScreenTint : Component
{
    public Color Color = new(0.02f, 0.03f, 0.08f, 0.55f);

    protected override void OnEnabled() => Engine.Render.Tints.Add(this);

    protected override void OnDisabled() => Engine.Render.Tints.Remove(this);
}
