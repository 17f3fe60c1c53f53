using Lifeline.Proof;

namespace Lifeline.Desktop.Editor;

/// <summary>
/// What the Prove button drives: a search for a winning flick that runs off the window's thread,
/// says how far it has come, can be cancelled and ends with a line to show. The window only reads
/// it, each frame, without allocating.
/// </summary>
public interface IProving
{
    /// <summary>Starts proving the level saved as content/scenes/<paramref name="scene"/>.json; why not, when it cannot start.</summary>
    string? Start(string scene);

    bool Running { get; }

    /// <summary>How far the running search has come, 0 to 1.</summary>
    float Fraction { get; }

    /// <summary>What the search is doing, or, once it has ended, what it found.</summary>
    string Line { get; }

    /// <summary>Whether the last search ended with the level proven; null while none has ended.</summary>
    bool? Proven { get; }

    /// <summary>Whether the last search rewrote the level file (its hint), so an editor holding the file takes it again.</summary>
    bool FileChanged { get; }

    void Cancel();
}

/// <summary>The flick search of the source tree's content and its tests/replays.</summary>
public sealed class RepositoryProving(string contentRoot) : IProving
{
    private readonly LevelProof _proof = new(contentRoot, LevelProof.ReplayFolderBeside(contentRoot));
    private ProofRun? _run;
    private string _said = "";

    public string? Start(string scene)
    {
        if (Running)
        {
            return "a search is already running";
        }
        _run?.Dispose();
        try
        {
            _run = _proof.Start(scene);
        }
        catch (ProofException e)
        {
            _run = null;
            _said = "not proven: " + e.Message;
            return e.Message;
        }
        return null;
    }

    public bool Running => _run is { IsDone: false };

    public float Fraction => _run?.Fraction ?? 0f;

    public string Line => _run?.Line ?? _said;

    public bool? Proven => _run is { IsDone: true } r ? r.Result?.Outcome == ProofOutcome.Proven : null;

    public bool FileChanged => _run?.Result?.SceneFileChanged == true;

    public void Cancel() => _run?.Cancel();
}
