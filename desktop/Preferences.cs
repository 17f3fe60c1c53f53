using System.Text.Json;
using System.Text.Json.Serialization;
using Lifeline.Platform.Content;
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

    [JsonPropertyName("windowWidth")]
    public int WindowWidth { get; set; } = DefaultWidth;

    [JsonPropertyName("windowHeight")]
    public int WindowHeight { get; set; } = DefaultHeight;

    /// <summary>0 to 1.</summary>
    [JsonPropertyName("volume")]
    public float Volume { get; set; } = 1f;

    [JsonPropertyName("muted")]
    public bool Muted { get; set; }

    /// <summary>"auto", "low", "medium" or "high"; anything else reads as auto.</summary>
    [JsonPropertyName("quality")]
    public string Quality { get; set; } = "auto";

    /// <summary>Wait for the display's refresh before showing a frame (where the driver honours it).</summary>
    [JsonPropertyName("vsync")]
    public bool VSync { get; set; } = true;

    /// <summary>The most frames a second the game draws; 0 for no cap of its own.</summary>
    [JsonPropertyName("frameCap")]
    public int FrameCap { get; set; } = DefaultFrameCap;

    /// <summary>High enough for any common display, low enough not to burn a core where vsync is not honoured.</summary>
    public const int DefaultFrameCap = 240;

    [JsonIgnore]
    public RenderQuality QualitySetting => RenderQualityNames.TryParse(Quality, out var q) ? q : RenderQuality.Auto;

    [JsonIgnore]
    public string? FilePath { get; private set; }

    public static Preferences Load(string filePath, Action<string> report)
    {
        var p = new Preferences();
        AtomicFile.RemoveLeftovers(filePath);
        if (File.Exists(filePath))
        {
            try
            {
                byte[] bytes = File.ReadAllBytes(filePath);
                // A byte order mark, as some editors write one, is no fault.
                int start = bytes.AsSpan().StartsWith(ContentText.Bom) ? ContentText.Bom.Length : 0;
                p = JsonSerializer.Deserialize<Preferences>(bytes.AsSpan(start)) ?? throw new JsonException("the file holds no preferences");
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
            {
                p = new Preferences();
                string aside = filePath + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
                try
                {
                    File.Move(filePath, aside, overwrite: true);
                    report($"Preferences file {filePath} could not be read ({e.Message}); it was kept as {aside} and defaults are used.");
                }
                catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
                {
                    report($"Preferences file {filePath} could not be read ({e.Message}); defaults are used.");
                }
            }
        }
        p.FilePath = filePath;
        p.Sanitise();
        return p;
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
            AtomicFile.Write(FilePath, JsonSerializer.SerializeToUtf8Bytes(this, new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report($"Preferences could not be saved to {FilePath}: {e.Message}");
        }
    }
}
