namespace Lifeline.Platform.Frames;

/// <summary>The work of one phase of the frame. Runs every frame: keep it free of allocation.</summary>
public interface IFrameSystem
{
    void Run(FrameState frame);
}
