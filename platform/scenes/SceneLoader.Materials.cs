using System.Text.Json;
using Lifeline.Platform.Content;
using Lifeline.Platform.Render;

namespace Lifeline.Platform.Scenes;

// The shared materials of content/materials.json, read once when a scene first names one.
public sealed partial class SceneLoader
{
    /// <summary>
    /// Fields that name the same material hold the same object, so a change made through one shows
    /// in the others.
    /// </summary>
    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);
    private bool _materialsRead;

    private Material MaterialValue(JsonElement e, Ctx ctx)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            return GetMaterial(e.GetString()!) ?? throw ctx.Fail($"there is no material '{e.GetString()}' in materials.json");
        }
        if (e.ValueKind == JsonValueKind.Object)
        {
            // Field by field: going back through ConvertValue would come straight back here.
            return (Material)PlainObject(e, typeof(Material), ctx);
        }
        throw ctx.Fail("expected a material name or an object of material fields");
    }

    /// <summary>A shared material from content/materials.json by name.</summary>
    public Material? GetMaterial(string name)
    {
        if (!_materialsRead)
        {
            // Set before the read, so the file is tried once only: a missing file or a failed read
            // is not tried again on later calls.
            _materialsRead = true;
            ReadMaterials();
        }
        return _materials.TryGetValue(name, out var m) ? m : null;
    }

    private void ReadMaterials()
    {
        if (_contentRoot == null)
        {
            return;
        }
        string path = Path.Combine(_contentRoot, "materials.json");
        // A folder or a pipe in its place is refused when read, not taken for no file.
        if (!Path.Exists(path))
        {
            return;
        }
        using var doc = Parse(ContentText.ReadFile(path, "materials.json"), "materials.json");
        if (!doc.RootElement.TryGetProperty("materials", out var list) || list.ValueKind != JsonValueKind.Object)
        {
            throw new SceneFileException("materials.json", "materials", "the file must be an object with an object \"materials\" of named materials");
        }
        ContentText.OnlyKeys(doc.RootElement, "materials.json", "", "materials");
        foreach (var p in list.EnumerateObject())
        {
            var m = (Material)PlainObject(p.Value, typeof(Material), new Ctx("materials.json", "materials." + p.Name, "", null));
            m.Name = p.Name;
            _materials[p.Name] = m;
        }
    }
}
