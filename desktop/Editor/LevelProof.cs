using Lifeline.Desktop.Inspector;
using Lifeline.Desktop.Window;
namespace Lifeline.Desktop.Editor;

/// <summary>How a search for a winning flick stands, as the editor's prove bar shows it.</summary>
public sealed record ProofProgress(float Share, string Line);

/// <summary>What a finished search found: whether the level is won, the figures of its difficulty, and the line to show.</summary>
public sealed record ProofResult(bool Proven, string Line);

/// <summary>
/// The background search the editor's Prove button starts: it runs off the window's thread, says how
/// far it has come, can be cancelled, and ends with a result. The window only polls it.
/// </summary>
public interface ILevelProof
{
    /// <summary>Starts proving the level saved as content/scenes/<paramref name="scene"/>.json at build index <paramref name="buildIndex"/>.</summary>
    void Start(string contentRoot, string scene, int buildIndex);

    bool Running { get; }

    ProofProgress Progress { get; }

    /// <summary>The last search's result, once it has ended; null while none has.</summary>
    ProofResult? Result { get; }

    void Cancel();
}

/// <summary>Stands in while no search is built into the program: says so instead of pretending.</summary>
public sealed class NoProof : ILevelProof
{
    public bool Running => false;

    public ProofProgress Progress { get; } = new(0f, "");

    public ProofResult? Result { get; private set; }

    public void Start(string contentRoot, string scene, int buildIndex) =>
        Result = new ProofResult(false, "not proven: this build has no flick search");

    public void Cancel()
    {
    }
}
