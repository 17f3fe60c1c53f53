namespace Lifeline.Desktop;

/// <summary>How much the window spends on smooth edges and soft shadows.</summary>
public enum RenderQuality
{
    /// <summary>Chosen from the graphics driver once the window is open.</summary>
    Auto,

    /// <summary>No anti-aliasing, hard-edged shadows: for the slowest machines.</summary>
    Low,

    /// <summary>Edges smoothed by a screen pass instead of multisampling; soft shadows.</summary>
    Medium,

    /// <summary>4× multisampling and soft shadows.</summary>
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
    /// What "auto" means on a driver: multisampling costs a software rasteriser four times the
    /// shading work, so there the screen pass smooths the edges; real graphics hardware gets it.
    /// </summary>
    public static RenderQuality ForRenderer(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer))
        {
            return RenderQuality.Medium;
        }
        string r = renderer.ToLowerInvariant();
        bool software = r.Contains("llvmpipe", StringComparison.Ordinal) || r.Contains("softpipe", StringComparison.Ordinal)
            || r.Contains("swrast", StringComparison.Ordinal) || r.Contains("software", StringComparison.Ordinal)
            || r.Contains("lavapipe", StringComparison.Ordinal) || r.Contains("swiftshader", StringComparison.Ordinal);
        return software ? RenderQuality.Medium : RenderQuality.High;
    }
}
