namespace Lifeline.Platform.Content;

/// <summary>A scene, prefab or content file that cannot be used, with the file and the place in it.</summary>
public sealed class SceneFileException(string file, string place, string message)
    : Exception(place.Length > 0 ? $"{file}: at {place}: {message}" : $"{file}: {message}")
{
    public string File { get; } = file;

    public string Place { get; } = place;
}
