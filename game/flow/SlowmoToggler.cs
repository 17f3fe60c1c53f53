using Lifeline.Platform.Core;

namespace Lifeline.Game.Flow;

/// <summary>Switches the game between normal speed and a quarter of it, for looking at fast moments.</summary>
public sealed class SlowmoToggler : Component
{
    public const float SlowScale = 0.25f;

    public void Slowmo(bool slowmo) => Engine.Time.TimeScale = slowmo ? SlowScale : 1f;

    /// <summary>Whether the game runs slowed now; the overlay's button and key flip it.</summary>
    public bool IsSlow => Engine.Time.TimeScale < 1f;
}
