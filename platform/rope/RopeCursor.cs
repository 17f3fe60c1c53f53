using Lifeline.Platform.Core;

namespace Lifeline.Platform.Ropes;

/// <summary>
/// Changes a rope's rest length at one place along it. <see cref="Position"/> (0 start, 1 end) picks
/// the particle; <see cref="Direction"/> picks the segment after it (true) or before it (false). New
/// rope appears next to that particle, growing from nothing, and takes the velocity of the rope at
/// <see cref="SourcePosition"/>. Lives on the rope's object.
/// </summary>
public sealed class RopeCursor : Component
{
    public float Position;

    public float SourcePosition;

    public bool Direction;

    private Rope? _rope;

    public Rope? Rope => _rope.IsAlive() ? _rope : _rope = GetComponent<Rope>();

    /// <summary>Sets the rope's rest length, adding or removing particles at the cursor.</summary>
    public void ChangeLength(float newRestLength) => Rope?.ChangeLength(Position, Direction, SourcePosition, newRestLength);
}
