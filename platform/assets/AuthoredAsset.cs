namespace Lifeline.Platform.Assets;

/// <summary>
/// A table or settings block shared by scenes: a data file of its own, <c>content/assets/NAME.json</c>,
/// that a scene's field names by NAME (a text value, never a path). The file says which asset class
/// it holds, by class name, looked up only among this class's subclasses in our assemblies:
/// <code>
/// { "type": "SOLevelEndSettings", "fields": { "SpawnOffset": [0, 2, 0], "LevelEndValues": { "0": { ... } } } }
/// </code>
/// An asset is read once per engine and shared by every field that names it.
/// </summary>
public abstract class AuthoredAsset
{
    /// <summary>The name it was loaded under (its file name without the folder and ".json").</summary>
    public string AssetName { get; internal set; } = "";

    public override string ToString() => AssetName.Length > 0 ? AssetName : GetType().Name;
}

/// <summary>
/// A component whose authored values must agree with each other (a table that must hold an entry for
/// every block it lays out). The loader asks once all of the component's fields are set; a fault
/// refuses the whole file at that component, like a wrong type does.
/// </summary>
public interface IAuthoredCheck
{
    /// <summary>Null when the values fit; otherwise the field at fault and what is wrong.</summary>
    (string Field, string Message)? CheckAuthored();
}
