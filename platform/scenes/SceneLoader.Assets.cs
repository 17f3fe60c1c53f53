/*
 * Turns the name of an authored asset into one shared object built from its JSON file, and reads
 * tables keyed by whole numbers. GetAsset and AssetValue both end in LoadAsset, which answers from
 * _assets or else reads the file, builds the object and stores it under its name. _assetsLoading
 * holds the names whose files are being read at the moment, which is how a loop of assets is
 * caught. CheckComponent lets a component judge its own authored values and turns a fault into a
 * file error.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Lifeline.Platform.Assets;
using Lifeline.Platform.Content;
using Lifeline.Platform.Core;

namespace Lifeline.Platform.Scenes;

public sealed partial class SceneLoader
{
    /// <summary>
    /// Filled only once an asset's fields have been read in full, so a load that fails leaves no
    /// half-built entry and the next request reads the file again.
    /// </summary>
    private readonly Dictionary<string, AuthoredAsset> _assets = new(StringComparer.Ordinal);
    private readonly HashSet<string> _assetsLoading = new(StringComparer.Ordinal);

    /// <summary>The folder under the content root that holds authored assets.</summary>
    public const string AssetFolder = "assets";

    /// <summary>An authored asset by name, read on first use; throws <see cref="SceneFileException"/> for a missing or broken file.</summary>
    public T GetAsset<T>(string name) where T : AuthoredAsset =>
        (T)LoadAsset(name, typeof(T), new Ctx("code", name, "", null));

    private AuthoredAsset AssetValue(JsonElement e, Type t, Ctx ctx)
    {
        if (e.ValueKind != JsonValueKind.String)
        {
            throw ctx.Fail($"expected the name of a {t.Name} asset (a file in {AssetFolder}/)");
        }
        return LoadAsset(e.GetString()!, t, ctx);
    }

    /// <summary>
    /// Errors about the request go through ctx and point at the place that names the asset; errors
    /// about the asset's content name its own file.
    /// </summary>
    private AuthoredAsset LoadAsset(string name, Type t, Ctx ctx)
    {
        // The name becomes part of a path below, so it is checked before the disk is touched.
        if (!IsSafeName(name))
        {
            throw ctx.Fail("an asset is named by letters, digits, '_', '-' and '/'");
        }
        if (_assets.TryGetValue(name, out var cached))
        {
            return t.IsInstanceOfType(cached) ? cached : throw ctx.Fail($"asset '{name}' is a {cached.GetType().Name}, not a {t.Name}");
        }
        string file = $"{AssetFolder}/{name}.json";
        string? full = _contentRoot == null ? null : Path.Combine(_contentRoot, AssetFolder, name + ".json");
        if (full == null || !Path.Exists(full))
        {
            throw ctx.Fail($"there is no asset '{name}' ({file})");
        }
        // A name already in the set means its fields are still being read: if a names b and b
        // names a, the second request for a finds no cached object and stops here instead of
        // recursing without end.
        if (!_assetsLoading.Add(name))
        {
            throw ctx.Fail($"asset '{name}' names itself");
        }
        try
        {
            string text = ContentText.ReadFile(full, file);
            using var doc = Parse(text, file);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
            {
                throw new SceneFileException(file, "", "expected an object with \"type\", the asset's class, and \"fields\"");
            }
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name is not ("type" or "fields"))
                {
                    throw new SceneFileException(file, p.Name, "unknown key");
                }
            }
            if (!_engine.Registry.TryGetSubclass(typeof(AuthoredAsset), tn.GetString()!, out var concrete))
            {
                throw new SceneFileException(file, "type", $"unknown asset type '{tn.GetString()}'");
            }
            if (!t.IsAssignableFrom(concrete))
            {
                throw ctx.Fail($"asset '{name}' is a {concrete.Name}, not a {t.Name}");
            }
            // Without a "fields" key this stays a default element of kind Undefined, and the asset
            // keeps what its constructor gives it; an explicit null has kind Null and goes to
            // PlainObject instead.
            var fields = root.TryGetProperty("fields", out var f) ? f : default;
            var asset = fields.ValueKind == JsonValueKind.Undefined
                ? (AuthoredAsset)Activator.CreateInstance(concrete)!
                : (AuthoredAsset)PlainObject(fields, concrete, new Ctx(file, "fields", "", null));
            asset.AssetName = name;
            _assets[name] = asset;
            return asset;
        }
        finally
        {
            // Runs on failure too; a name left behind would make the next attempt report a loop
            // that is not there.
            _assetsLoading.Remove(name);
        }
    }

    /// <summary>A table keyed by whole numbers: a JSON object whose keys are written as integers.</summary>
    private IDictionary IntKeyedTable(JsonElement e, Type t, Ctx ctx)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw ctx.Fail("expected an object whose keys are whole numbers");
        }
        var dict = (IDictionary)Activator.CreateInstance(t)!;
        var valueType = t.GetGenericArguments()[1];
        foreach (var p in e.EnumerateObject())
        {
            var at = ctx.At($".\"{p.Name}\"");
            // Written as the number is written, so "+1" or "01" never stands beside a "1" as another key.
            if (!int.TryParse(p.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int key)
                || key.ToString(CultureInfo.InvariantCulture) != p.Name)
            {
                throw at.Fail($"a key of this table is a whole number, not '{ContentText.ForLog(p.Name)}'");
            }
            // A JSON object may repeat a key and EnumerateObject yields both, so without this the
            // later row would silently replace the earlier one.
            if (dict.Contains(key))
            {
                throw at.Fail($"the key {key} appears twice");
            }
            // A row read from the table is used as it is: an empty one would fail only when it is reached.
            object? value = p.Value.ValueKind == JsonValueKind.Null ? null : ConvertValue(p.Value, valueType, at);
            if (value == null)
            {
                throw at.Fail("an entry of this table cannot be null");
            }
            dict[key] = value;
        }
        return dict;
    }

    private static void CheckComponent(Component c, string file, string place)
    {
        if (c is IAuthoredCheck check && check.CheckAuthored() is { } fault)
        {
            // With place objects[2] and field speed the error points at objects[2].fields.speed; a
            // fault with an empty field points at the place alone.
            throw new SceneFileException(file, fault.Field.Length > 0 ? $"{place}.fields.{fault.Field}" : place, fault.Message);
        }
    }
}
