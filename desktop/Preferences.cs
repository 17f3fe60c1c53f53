using System.Text.Json;
using Lifeline.Desktop.Window;
using Lifeline.Platform.Storage;

namespace Lifeline.Desktop;

/// <summary>
/// The player's preferences for this machine (window size, volume, mute, picture quality and
/// frame pacing), kept in prefs.json in
/// the preferences folder. A file that cannot be read is kept aside, reported once, and the
/// defaults are used; every write replaces the file atomically.
/// </summary>
public sealed class Preferences
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public int WindowWidth { get; set; } = DefaultWidth;

    public int WindowHeight { get; set; } = DefaultHeight;

    /// <summary>0 to 1.</summary>
    public float Volume { get; set; } = 1f;

    public bool Muted { get; set; }

    /// <summary>Gamepad rumble, and the vibration the game asks of the device.</summary>
    public bool Vibration { get; set; } = true;

    /// <summary>The window fills the screen (borderless).</summary>
    public bool FullScreen { get; set; }

    /// <summary>No camera sway, no screen shake, softer flashes.</summary>
    public bool ReducedMotion { get; set; }

    /// <summary>"auto", "low", "medium" or "high"; anything else reads as auto.</summary>
    public string Quality { get; set; } = "auto";

    /// <summary>Wait for the display's refresh before showing a frame (where the driver honours it).</summary>
    public bool VSync { get; set; } = true;

    /// <summary>The most frames a second the game draws; 0 for no cap of its own.</summary>
    public int FrameCap { get; set; } = DefaultFrameCap;

    /// <summary>High enough for any common display, low enough not to burn a core where vsync is not honoured.</summary>
    public const int DefaultFrameCap = 240;

    public RenderQuality QualitySetting => RenderQualityNames.TryParse(Quality, out var q) ? q : RenderQuality.Auto;

    public string? FilePath { get; private set; }

    public static Preferences Load(string filePath, Action<string> report)
    {
        var p = new Preferences();
        if (!StoredFile.Read(filePath, "Preferences", p.ReadField, report))
        {
            p = new Preferences();
        }
        p.FilePath = filePath;
        p.Sanitise();
        return p;
    }

    // The file is read and written field by field rather than by reflection: the reflecting
    // serializer compiles its machinery at run time, tens of milliseconds on the way to the window.

    /// <summary>
    /// Takes one field of the file. Names as written, case and all; others are left alone, and a name
    /// given twice counts as its last. A value of the wrong kind sets the whole file aside.
    /// </summary>
    private void ReadField(string name, JsonElement v)
    {
        switch (name)
        {
            case "windowWidth":
                WindowWidth = Int(name, v);
                break;
            case "windowHeight":
                WindowHeight = Int(name, v);
                break;
            case "volume":
                Volume = v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) ? f : throw Wrong(name, "a number");
                break;
            case "muted":
                Muted = Bool(name, v);
                break;
            case "quality":
                Quality = v.ValueKind switch
                {
                    JsonValueKind.String => v.GetString()!,
                    JsonValueKind.Null => "auto",
                    _ => throw Wrong(name, "a name"),
                };
                break;
            case "vsync":
                VSync = Bool(name, v);
                break;
            case "vibration":
                Vibration = Bool(name, v);
                break;
            case "fullScreen":
                FullScreen = Bool(name, v);
                break;
            case "reducedMotion":
                ReducedMotion = Bool(name, v);
                break;
            case "frameCap":
                FrameCap = Int(name, v);
                break;
        }
    }

    private static int Int(string name, JsonElement v) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : throw Wrong(name, "a whole number");

    private static bool Bool(string name, JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Wrong(name, "true or false"),
    };

    private static JsonException Wrong(string name, string what) => new($"'{name}' is not {what}");

    private byte[] Write()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("windowWidth", WindowWidth);
            w.WriteNumber("windowHeight", WindowHeight);
            w.WriteNumber("volume", Volume);
            w.WriteBoolean("muted", Muted);
            w.WriteString("quality", Quality);
            w.WriteBoolean("vsync", VSync);
            w.WriteBoolean("vibration", Vibration);
            w.WriteBoolean("fullScreen", FullScreen);
            w.WriteBoolean("reducedMotion", ReducedMotion);
            w.WriteNumber("frameCap", FrameCap);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Holds hand-edited values to what the window and the mixer accept.</summary>
    private void Sanitise()
    {
        if (WindowWidth < 180 || WindowWidth > 8192 || WindowHeight < 320 || WindowHeight > 8192)
        {
            WindowWidth = DefaultWidth;
            WindowHeight = DefaultHeight;
        }
        Volume = float.IsFinite(Volume) ? Math.Clamp(Volume, 0f, 1f) : 1f;
        if (!RenderQualityNames.TryParse(Quality, out var q))
        {
            Quality = "auto";
        }
        else
        {
            Quality = RenderQualityNames.Name(q);
        }
        if (FrameCap < 0 || FrameCap > 1000)
        {
            FrameCap = DefaultFrameCap;
        }
        else if (FrameCap is > 0 and < 30)
        {
            FrameCap = 30;
        }
    }

    public void Save(Action<string> report)
    {
        if (FilePath == null)
        {
            return;
        }
        try
        {
            AtomicFile.Write(FilePath, Write());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report($"Preferences could not be saved to {FilePath}: {e.Message}");
        }
    }
}
