using System.Numerics;
using Lifeline.Platform.Core;

namespace Lifeline.Desktop.Inspector;

/// <summary>
/// Where the inspector panel's edits go when something other than the running scene keeps them
/// (the level editor's model). Each returns null when the edit is taken, else why it was refused.
/// </summary>
public interface IPanelEdits
{
    string? SetField(Component c, string field, object? value);

    string? SetPose(GameObject o, Vector3? localPosition, Vector3? localEuler, Vector3? localScale);

    string? SetActive(GameObject o, bool active);

    string? Rename(GameObject o, string name);

    bool Unsaved { get; }
}
