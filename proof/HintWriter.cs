using System.Text;
using Lifeline.Game.Hints;
using Lifeline.Platform.Input;
using Lifeline.Platform.Storage;

namespace Lifeline.Proof;

/// <summary>
/// Writes a level's hint path from its winning recording into the level file, replacing the hint
/// block it had and nothing else.
/// </summary>
public static class HintWriter
{
    public enum Outcome
    {
        Written,
        UpToDate,

        /// <summary>Only checking, and the file's hint is not the recording's.</summary>
        Stale,

        /// <summary>The recording did not win with a grab; the file was left as it was.</summary>
        NoFlight,
    }

    /// <param name="Reason">What happened, after the level's name.</param>
    public sealed record Result(Outcome Outcome, int Points, string Scene, string Reason)
    {
        public string Message => $"{Scene}: {Reason}";
    }

    /// <summary>
    /// Plays <paramref name="recording"/> on build index <paramref name="level"/> and writes the hint it
    /// traces into <paramref name="sceneFile"/> (atomically); with <paramref name="check"/> only compares.
    /// </summary>
    public static Result Write(string contentRoot, int level, string recording, string recordingName, string sceneFile, bool check = false)
    {
        var engine = ProofEngines.New(contentRoot, out var errors);
        var flight = HintPaths.Record(engine, level, InputScript.Parse(recording, recordingName));
        string scene = Path.GetFileNameWithoutExtension(sceneFile);
        if (flight.Outcome != "won" || flight.Path.Count == 0)
        {
            return new Result(Outcome.NoFlight, 0, scene, $"{recordingName} ended '{flight.Outcome}' after {flight.Frames} frames without a grab; its hint is left as it is");
        }
        if (errors.Count > 0)
        {
            return new Result(Outcome.NoFlight, 0, scene, $"playing {recordingName} logged {errors.Count} error(s), the first: {errors.First}; its hint is left as it is");
        }
        var points = HintPaths.PointsAlong(flight.Path);
        string before = File.ReadAllText(sceneFile);
        // Build index 1 is the tutorial: its hint plays from the start.
        string after = HintPaths.Splice(before, HintPaths.BlockLines(points, showAtStart: level == 1), Path.GetFileName(sceneFile));
        if (after == before)
        {
            return new Result(Outcome.UpToDate, points.Count, scene, $"{points.Count} points, up to date");
        }
        if (check)
        {
            return new Result(Outcome.Stale, points.Count, scene, $"hint is stale");
        }
        AtomicFile.Write(sceneFile, Encoding.UTF8.GetBytes(after));
        return new Result(Outcome.Written, points.Count, scene, $"{points.Count} points written");
    }
}
