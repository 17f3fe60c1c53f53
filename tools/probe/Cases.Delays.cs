/*
 * Adds one case for each delay text to the shared list, and each case runs in an engine of its
 * own. A follower tracks a target for ten frames, takes the typed text from a field, then runs
 * thirty frames more. The case passes when the refusal agrees with a parse of the same text made
 * here, and the ring and the heap stay within their limits.
 */
using System.Globalization;
using Lifeline.Kit.Motion;
using Lifeline.Platform.UI;
namespace Lifeline.Tools;

/// <summary>Delays typed into the runner's field: refused or held to what the delayed follower can keep.</summary>
public static partial class Cases
{
    private static void Delays(List<Case> list)
    {
        foreach (string typed in new[] { "1e30", "999999", "-1", "10.001", "NaN", "Infinity", "abc", "", "1e-50", "0", "10" })
        {
            list.Add(new("delay field", $"delay \"{typed}\"", () => Delay(typed)));
        }
    }

    private static string? Delay(string typed)
    {
        var (e, errors) = NewEngine(Program.RepoRoot() + "/content");
        var target = e.CreateObject("target");
        var f = e.CreateObject("follower").AddComponent<Orv_SmoothDelayedFollower>();
        f.CanFollow = true;
        f.AssignToFollowObject(target.Transform);
        for (int i = 0; i < 10; i++)
        {
            e.RunFrame(Program.Dt);
        }
        var field = e.CreateObject("field").AddComponent<TextInputField>();
        field.Text = typed;
        // Measured after the warm-up frames and a forced collection, so only what the delay and
        // the later frames keep is counted.
        long heap = GC.GetTotalMemory(true);
        string? refused = f.resetPositionBufferSize(field);
        for (int i = 0; i < 30; i++)
        {
            e.RunFrame(Program.Dt);
        }
        long grew = GC.GetTotalMemory(true) - heap;
        // "1e-50" underflows to 0 and counts as good, while "NaN" parses but fails d >= 0.
        bool valid = float.TryParse(typed, NumberStyles.Float, CultureInfo.InvariantCulture, out float d) && d >= 0 && d <= Orv_SmoothDelayedFollower.MaxDelay;
        if (valid != (refused == null))
        {
            return refused == null ? $"took it (ring of {f.bufferSize})" : $"refused a good delay: {refused}";
        }
        return grew < 16 << 20 && f.bufferSize <= Orv_SmoothDelayedFollower.MaxBufferSize ? null : $"ring of {f.bufferSize}, heap grew {grew >> 20} MB";
    }
}
