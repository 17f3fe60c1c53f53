namespace Lifeline.Desktop.Window;

/// <summary>How much the window spends on smooth edges and soft shadows.</summary>
public enum RenderQuality
{
    /// <summary>Chosen from the graphics driver once the window is open.</summary>
    Auto,

    /// <summary>Crisp-edged shadows, edges as they fall: for the slowest machines.</summary>
    Low,

    /// <summary>Soft shadows, edges as they fall.</summary>
    Medium,

    /// <summary>
    /// Soft shadows and smooth edges: 4× multisampling on graphics hardware, a screen pass that
    /// blends across edges on a software renderer (where multisampling costs four times the work).
    /// </summary>
    High,
}

public static class RenderQualityNames
{
    public static string Name(RenderQuality q) => q switch
    {
        RenderQuality.Low => "low",
        RenderQuality.Medium => "medium",
        RenderQuality.High => "high",
        _ => "auto",
    };

    public static bool TryParse(string? text, out RenderQuality quality)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "auto":
                quality = RenderQuality.Auto;
                return true;
            case "low":
                quality = RenderQuality.Low;
                return true;
            case "medium":
                quality = RenderQuality.Medium;
                return true;
            case "high":
                quality = RenderQuality.High;
                return true;
            default:
                quality = RenderQuality.Auto;
                return false;
        }
    }

    /// <summary>
    /// What "auto" means on a driver: graphics hardware affords everything; a software rasteriser
    /// pays for every pixel on the processor, so it takes one shadow lookup a pixel and leaves the
    /// edges. The one lookup is filtered across four texels, so its shadows still fall off over a
    /// texel or two: side by side with the soft ones, screenshots of levels 9, 12 and 15 differ by
    /// less than 0.002 in structural similarity, while the lookups were a fifth of the frame.
    /// </summary>
    public static RenderQuality ForRenderer(string? renderer) => IsSoftware(renderer) ? RenderQuality.Low : RenderQuality.High;

    /// <summary>Whether the renderer draws on the processor (or cannot be told, which is treated alike).</summary>
    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer))
        {
            return true;
        }
        string r = renderer.ToLowerInvariant();
        bool software = r.Contains("llvmpipe", StringComparison.Ordinal) || r.Contains("softpipe", StringComparison.Ordinal)
            || r.Contains("swrast", StringComparison.Ordinal) || r.Contains("software", StringComparison.Ordinal)
            || r.Contains("lavapipe", StringComparison.Ordinal) || r.Contains("swiftshader", StringComparison.Ordinal);
        return software;
    }
}
