/*
 * Keeps which of the 32 layers collide as one bit mask per layer, and loads the project's physics
 * settings into those masks, the layer names and the world's step and solver values.
 * SetLayerCollision and NameToLayer load the file on first need through EnsureSettings, which
 * hands its text to ApplySettings; callers may also pass text to ApplySettings directly.
 * ParseSettings checks the whole text and collects it in a ParsedSettings, throwing
 * SceneFileException at the first fault, so live state is touched only after everything has
 * passed. CheckSettings runs the same parser and discards the result.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Lifeline.Platform.Content;

namespace Lifeline.Platform.Physics;

/// <summary>
/// Layers and project settings. Layers 0 to 31; by default every layer collides with every other.
/// The project's physics settings, <c>content/physics.json</c>, name layers and list the pairs that do
/// not collide, and may set the step length, gravity and solver effort:
/// <code>
/// { "fixedStep": 0.02, "gravity": [0, -9.81, 0], "substeps": 4, "solverIterations": 6, "ccdPasses": 2,
///   "layers": { "0": "Default", "2": "Ragdoll", "9": "Rope" },
///   "ignore": [ ["Rope", "Rope"], [2, 9] ] }
/// </code>
/// Layers in <c>ignore</c> are given by name or number. A broken file is reported with its place and
/// the defaults stay in force.
/// </summary>
public sealed partial class PhysicsWorld
{
    public const string SettingsFile = "physics.json";

    /// <summary>
    /// Bit b of entry a is set when layers a and b collide. The table is kept symmetric by SetBit,
    /// so a test in one direction is enough.
    /// </summary>
    private readonly uint[] _layerMasks = new uint[32];
    private readonly string[] _layerNames = new string[32];
    /// <summary>
    /// Set once loading has been tried or text has been applied, whatever the outcome; from then on
    /// EnsureSettings does nothing.
    /// </summary>
    private bool _settingsLoaded;

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> touch.</summary>
    public bool GetLayerCollision(int a, int b) => ValidLayer(a) && ValidLayer(b) && LayersCollide(a, b);

    /// <summary>Switches collisions (and trigger reports) between two layers on or off, both ways, at once.</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        // The file must be loaded before the change: applying it later would run ResetLayers and
        // wipe out what is set here.
        EnsureSettings();
        if (!ValidLayer(a) || !ValidLayer(b))
        {
            _engine.Log.Error($"Physics: SetLayerCollision({a}, {b}) ignored; layers are 0 to 31.");
            return;
        }
        // Stops here when nothing would change, so a repeated call does not throw away contact
        // caches.
        if (LayersCollide(a, b) == collide)
        {
            return;
        }
        SetBit(a, b, collide);
        // Pairs already touching are dropped so the new rule holds from the next step.
        for (int i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].JBody?.ClearContactCache();
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            _colliders[i].OwnStatic?.ClearContactCache();
        }
    }

    /// <summary>The name the settings give a layer, or "" for an unnamed one.</summary>
    public string LayerName(int layer) => ValidLayer(layer) ? _layerNames[layer] : "";

    /// <summary>The layer of a name, or -1.</summary>
    public int NameToLayer(string name)
    {
        EnsureSettings();
        for (int i = 0; i < 32; i++)
        {
            if (_layerNames[i] == name)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The mask of the layers that collide with <paramref name="layer"/>.</summary>
    public int CollisionMaskOf(int layer) => ValidLayer(layer) ? (int)_layerMasks[layer] : 0;

    /// <summary>
    /// Callers check both layers first: an index outside 0 to 31 throws for a, while for b the
    /// shift count wraps, so 32 would test bit 0.
    /// </summary>
    internal bool LayersCollide(int a, int b) => (_layerMasks[a] & (1u << b)) != 0;

    private static bool ValidLayer(int l) => l is >= 0 and < 32;

    /// <summary>
    /// Writes both directions to keep the masks symmetric. For layers 2 and 9 switched off, mask 2
    /// loses bit 9 and mask 9 loses bit 2; for 9 with itself, both lines clear the same bit,
    /// leaving 0xFFFFFDFF from a full mask.
    /// </summary>
    private void SetBit(int a, int b, bool on)
    {
        if (on)
        {
            _layerMasks[a] |= 1u << b;
            _layerMasks[b] |= 1u << a;
        }
        else
        {
            _layerMasks[a] &= ~(1u << b);
            _layerMasks[b] &= ~(1u << a);
        }
    }

    /// <summary>
    /// Back to every layer colliding with every layer, itself included, and only layer 0 named.
    /// </summary>
    private void ResetLayers()
    {
        for (int i = 0; i < 32; i++)
        {
            _layerMasks[i] = uint.MaxValue;
            _layerNames[i] = "";
        }
        _layerNames[0] = "Default";
    }

    internal void EnsureSettings()
    {
        if (_settingsLoaded)
        {
            return;
        }
        // Marked before the work starts, so there is one attempt only: a null content root, a
        // missing file or a failed read is not tried again, and its notice is not repeated on
        // later calls.
        _settingsLoaded = true;
        string? root = _engine.Scenes?.ContentRoot;
        if (root == null)
        {
            return;
        }
        string path = Path.Combine(root, SettingsFile);
        if (!Path.Exists(path))
        {
            // Having no settings file is allowed, so this leaves without a notice.
            return;
        }
        string text;
        try
        {
            text = ContentText.ReadFile(path, SettingsFile);
        }
        catch (SceneFileException e)
        {
            _engine.ShowNotice($"{e.Message}; default physics settings are used.");
            return;
        }
        ApplySettings(text, SettingsFile);
    }

    /// <summary>Applies settings text; on any fault nothing changes and the fault is shown. Returns whether it applied.</summary>
    public bool ApplySettings(string json, string fileName)
    {
        // Text applied directly also counts as loaded, so a later EnsureSettings cannot replace it
        // with the file's contents.
        _settingsLoaded = true;
        try
        {
            // Must stay ahead of every assignment below: a fault throws from here, while the
            // masks, names and step values are still untouched.
            var parsed = ParseSettings(json, fileName);
            // Names and ignored pairs are rebuilt from this text alone, so earlier ones, including
            // changes made through SetLayerCollision, do not carry over.
            ResetLayers();
            for (int i = 0; i < 32; i++)
            {
                if (parsed.Names[i] != null)
                {
                    _layerNames[i] = parsed.Names[i]!;
                }
            }
            foreach (var (a, b) in parsed.Ignore)
            {
                SetBit(a, b, false);
            }
            // This setting, gravity, substeps and iterations keep their current value when the
            // text leaves them out.
            if (parsed.FixedStep is float step)
            {
                _engine.Time.FixedDeltaTime = step;
            }
            if (parsed.Gravity is Vector3 g)
            {
                Gravity = g;
            }
            if (parsed.Substeps is int sub)
            {
                Substeps = sub;
            }
            if (parsed.Iterations is int it)
            {
                SolverIterations = it;
            }
            // Unlike the settings above, a missing ccdPasses puts the default back instead of
            // keeping the current value.
            CcdPasses = parsed.CcdPasses ?? DefaultCcdPasses;
            return true;
        }
        catch (SceneFileException e)
        {
            _engine.ShowNotice($"{e.Message}; default physics settings are used.");
            return false;
        }
    }

    /// <summary>The fault of settings text, or null when <see cref="ApplySettings"/> would take it; changes nothing.</summary>
    public SceneFileException? CheckSettings(string json, string fileName)
    {
        try
        {
            ParseSettings(json, fileName);
            return null;
        }
        catch (SceneFileException e)
        {
            return e;
        }
    }

    /// <summary>
    /// What the text said, checked but not yet applied. Null in a setting or a name means the text
    /// did not give it; the pairs in Ignore are already resolved to layer numbers 0 to 31.
    /// </summary>
    private sealed class ParsedSettings
    {
        public readonly string?[] Names = new string?[32];
        public readonly List<(int, int)> Ignore = new();
        public float? FixedStep;
        public Vector3? Gravity;
        public int? Substeps;
        public int? Iterations;
        public int? CcdPasses;
    }

    private static ParsedSettings ParseSettings(string json, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SceneFileException(file, $"line {(e.LineNumber ?? 0) + 1}", "is not valid JSON");
        }
        // The document can be disposed on return because ParsedSettings holds only numbers and
        // strings taken out of it, no JSON elements.
        using (doc)
        {
            var root = doc.RootElement;
            ContentText.CheckStrings(root, file);
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new SceneFileException(file, "the top", "must be one JSON object");
            }
            var s = new ParsedSettings();
            foreach (var prop in root.EnumerateObject())
            {
                // Names are matched exactly, case included, and an unknown one is an error, so a
                // misspelt setting is reported rather than silently skipped.
                switch (prop.Name)
                {
                    case "fixedStep":
                        s.FixedStep = Number(prop.Value, file, "fixedStep", 0.001f, 0.1f);
                        break;
                    case "gravity":
                        s.Gravity = Vector(prop.Value, file, "gravity");
                        break;
                    case "substeps":
                        s.Substeps = (int)Number(prop.Value, file, "substeps", 1, 64, integer: true);
                        break;
                    case "solverIterations":
                        s.Iterations = (int)Number(prop.Value, file, "solverIterations", 1, 64, integer: true);
                        break;
                    case "ccdPasses":
                        s.CcdPasses = (int)Number(prop.Value, file, "ccdPasses", 1, 16, integer: true);
                        break;
                    case "layers":
                        ReadNames(prop.Value, file, s);
                        break;
                    // Accepted here only to keep it out of the default case; it is read after the
                    // loop.
                    case "ignore":
                        break;
                    default:
                        throw new SceneFileException(file, prop.Name, "is not a physics setting (fixedStep, gravity, substeps, solverIterations, ccdPasses, layers, ignore)");
                }
            }
            // Pairs may name layers, so they are read once every name is known.
            if (root.TryGetProperty("ignore", out var ignore))
            {
                ReadIgnore(ignore, file, s);
            }
            return s;
        }
    }

    /// <summary>
    /// Reads a finite number within min and max, both ends included. With integer set, 4.0 passes
    /// and 4.5 is refused, which lets callers cast the result to int without losing anything.
    /// </summary>
    private static float Number(JsonElement e, string file, string place, float min, float max, bool integer = false)
    {
        // The kind is tested first because TryGetSingle throws on an element that is not a number.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float v) || !float.IsFinite(v))
        {
            throw new SceneFileException(file, place, "must be a number");
        }
        if (integer && v != MathF.Floor(v))
        {
            throw new SceneFileException(file, place, "must be a whole number");
        }
        if (v < min || v > max)
        {
            throw new SceneFileException(file, place, $"must be between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}");
        }
        return v;
    }

    private static Vector3 Vector(JsonElement e, string file, string place)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3)
        {
            throw new SceneFileException(file, place, "must be an array of three numbers");
        }
        var v = new float[3];
        for (int i = 0; i < 3; i++)
        {
            // The index goes into the place, so a bad second component of gravity is reported at
            // gravity[1].
            v[i] = Number(e[i], file, $"{place}[{i}]", -1000f, 1000f);
        }
        return new Vector3(v[0], v[1], v[2]);
    }

    private static void ReadNames(JsonElement e, string file, ParsedSettings s)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new SceneFileException(file, "layers", "must be an object of layer numbers to names");
        }
        foreach (var p in e.EnumerateObject())
        {
            // NumberStyles.None takes digits only, so a sign or surrounding spaces make the key
            // invalid.
            if (!int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int layer) || !ValidLayer(layer))
            {
                throw new SceneFileException(file, $"layers.{p.Name}", "is not a layer number 0 to 31");
            }
            if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.Value.GetString()))
            {
                throw new SceneFileException(file, $"layers.{p.Name}", "must be a non-empty name");
            }
            string name = p.Value.GetString()!;
            for (int i = 0; i < 32; i++)
            {
                // Two layers may not share a name, or a name in ignore would be ambiguous. The
                // layer itself is left out of the test, so a key repeated for the same layer is
                // accepted and the last one wins.
                if (i != layer && s.Names[i] == name)
                {
                    throw new SceneFileException(file, $"layers.{p.Name}", $"the name '{name}' is already layer {i}");
                }
            }
            s.Names[layer] = name;
        }
    }

    private static void ReadIgnore(JsonElement e, string file, ParsedSettings s)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw new SceneFileException(file, "ignore", "must be an array of layer pairs");
        }
        int i = 0;
        foreach (var pair in e.EnumerateArray())
        {
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
            {
                throw new SceneFileException(file, $"ignore[{i}]", "must be a pair of layers, like [\"Rope\", 2]");
            }
            // Each side carries its own place: in [["Rope", 40]] the 40 fails the range check and
            // is reported at ignore[0][1].
            int a = LayerRef(pair[0], file, $"ignore[{i}][0]", s);
            int b = LayerRef(pair[1], file, $"ignore[{i}][1]", s);
            s.Ignore.Add((a, b));
            i++;
        }
    }

    /// <summary>
    /// Turns a number or a name into a layer from 0 to 31. A number need not be named under layers;
    /// a name must be, apart from "Default". It relies on ReadNames having already filled s.Names.
    /// </summary>
    private static int LayerRef(JsonElement e, string file, string place, ParsedSettings s)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            return (int)Number(e, file, place, 0, 31, integer: true);
        }
        if (e.ValueKind == JsonValueKind.String)
        {
            string name = e.GetString()!;
            // Layer 0 has this name without the text saying so, and s.Names[0] is null in that
            // case, so the search below would not find it.
            if (name == "Default")
            {
                return 0;
            }
            for (int i = 0; i < 32; i++)
            {
                if (s.Names[i] == name)
                {
                    return i;
                }
            }
            throw new SceneFileException(file, place, $"'{name}' is not a layer named in \"layers\"");
        }
        throw new SceneFileException(file, place, "must be a layer name or number");
    }
}
