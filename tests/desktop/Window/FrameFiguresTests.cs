/*
 * Feeds FrameStats made-up frame times and checks the start-up, frame time and allocation figures
 * it derives, so no window or real waiting is needed. Each FrameShown call passes the scene on
 * show and a time in Stopwatch ticks, and the calls must follow in time order. A change from the
 * first scene object to another marks the level as visible, and frame times count from there. Two
 * further tests check the quality picked from a renderer's name and the limits put on loaded
 * preferences.
 */
using System.Diagnostics;
using Lifeline.Desktop;
using Lifeline.Desktop.Window;

namespace Lifeline.Tests.Desktop.Window;

/// <summary>The window's own figures (--stats), the quality chosen for a driver, and the preferences behind them.</summary>
public class FrameFiguresTests
{
    /// <summary>
    /// Turns milliseconds into Stopwatch ticks, whose length depends on the machine. The cast drops
    /// a fraction of a tick, hence the rounded comparisons below.
    /// </summary>
    private static long Ms(double ms) => (long)(ms * Stopwatch.Frequency / 1000.0);

    [Fact]
    public void Start_up_times_count_from_the_process_and_frame_times_only_once_the_level_shows()
    {
        var loader = new object();
        var level = new object();
        var stats = new FrameStats(processStartTicks: 0);
        stats.FrameShown(loader, Ms(150));
        stats.FrameShown(loader, Ms(160));
        stats.FrameShown(level, Ms(400));
        // Then 100 frames: 98 of 5 ms, one of 20 ms and one of 50 ms.
        long t = Ms(400);
        // The frame at 400 ms only opens the first interval, so 100 more frames give exactly 100
        // intervals; the 240 ms gap before the level is not among them.
        for (int i = 0; i < 100; i++)
        {
            t += Ms(i == 40 ? 20 : i == 70 ? 50 : 5);
            stats.FrameShown(level, t);
        }
        Assert.Equal(150, stats.FirstFrameMs, 3);
        Assert.Equal(400, stats.LevelVisibleMs, 3);
        Assert.Equal(100, stats.FrameCount);
        Assert.Equal(5, stats.FrameMsPercentile(50), 3);
        // In sorted order the intervals are 98 of 5 ms, then 20, then 50, so the 99th of 100 is 20
        // and the last is 50. The median of 5 ms gives the 200 fps below.
        Assert.Equal(20, stats.FrameMsPercentile(99), 3);
        Assert.Equal(50, stats.FrameMsPercentile(100), 3);
        Assert.Contains("window.fps_median: 200.0 fps", stats.Lines());
    }

    [Fact]
    public void Allocation_per_frame_counts_from_a_second_after_the_level_shows()
    {
        var level = new object();
        var stats = new FrameStats(processStartTicks: 0);
        stats.FrameShown(new object(), Ms(100));
        stats.FrameShown(level, Ms(200));
        long t = Ms(200);
        byte[]? kept = null;
        // The first second fills caches: a megabyte then is not play's cost.
        for (int i = 0; i < 150; i++)
        {
            t += Ms(5);
            if (i == 100)
            {
                kept = new byte[1 << 20];
            }
            stats.FrameShown(level, t);
        }
        // Zero, although a megabyte was allocated, because no frame has counted yet.
        Assert.Equal(0, stats.AllocatedBytesPerFrame);
        // These frames run from 950 to 1450 ms and cross the mark halfway, so about 50 of them
        // count.
        for (int i = 0; i < 100; i++)
        {
            t += Ms(5);
            stats.FrameShown(level, t);
        }
        Assert.True(stats.AllocatedBytesPerFrame < 200, $"{stats.AllocatedBytesPerFrame} bytes a frame counted from the first second");
        // Past it, every byte counts.
        kept = new byte[1 << 20];
        // The allocation comes before this call, so it falls into the interval the call closes.
        t += Ms(5);
        stats.FrameShown(level, t);
        // A megabyte over some 51 counted frames is about 20,000 bytes each, well above the limit
        // of about 8,700.
        Assert.True(stats.AllocatedBytesPerFrame > (1 << 20) / 120.0, $"{stats.AllocatedBytesPerFrame} bytes a frame: a megabyte in play went uncounted");
        GC.KeepAlive(kept);
    }

    [Fact]
    public void A_run_that_never_leaves_its_first_scene_reports_no_level_and_no_frame_times()
    {
        var stats = new FrameStats(processStartTicks: 0);
        var scene = new object();
        stats.FrameShown(scene, Ms(100));
        stats.FrameShown(scene, Ms(110));
        // -1 stands for a level never seen, as 0 could be taken for a time; a percentile of no
        // frames is 0 and not an error.
        Assert.Equal(-1, stats.LevelVisibleMs);
        Assert.Equal(0, stats.FrameCount);
        Assert.Equal(0, stats.FrameMsPercentile(50));
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", RenderQuality.Low)]
    [InlineData("softpipe", RenderQuality.Low)]
    [InlineData("SVGA3D; build: RELEASE; LLVM; Software Rasterizer", RenderQuality.Low)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", RenderQuality.High)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", RenderQuality.High)]
    [InlineData(null, RenderQuality.Low)]
    public void Auto_quality_spares_software_renderers_the_multisampling(string? renderer, RenderQuality expected)
    {
        Assert.Equal(expected, RenderQualityNames.ForRenderer(renderer));
    }

    [Theory]
    [InlineData("{}", "auto", true, 240)]
    [InlineData("{\"quality\": \"LOW\", \"vsync\": false, \"frameCap\": 0}", "low", false, 0)]
    [InlineData("{\"quality\": \"ultra\", \"frameCap\": 5}", "auto", true, 30)]
    [InlineData("{\"quality\": null, \"frameCap\": -3}", "auto", true, 240)]
    [InlineData("{\"quality\": \"high\", \"frameCap\": 100000}", "high", true, 240)]
    public void Picture_and_pacing_preferences_are_held_to_what_the_window_takes(string content, string quality, bool vsync, int cap)
    {
        using var dir = ProgramRunner.NewFolder();
        File.WriteAllText(dir.File("prefs.json"), content);
        var p = Preferences.Load(dir.File("prefs.json"), _ => { });
        // An unknown or null quality becomes auto. A cap of 0 is kept, 5 is raised to 30, and both
        // -3 and 100000 give 240.
        Assert.Equal((quality, vsync, cap), (p.Quality, p.VSync, p.FrameCap));
    }
}
