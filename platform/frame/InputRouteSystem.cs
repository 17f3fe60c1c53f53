namespace Lifeline.Platform.Frames;

/// <summary>Splits the frame's input between the interface and play.</summary>
internal sealed class InputRouteSystem : IFrameSystem
{
    public void Run(FrameState frame) => frame.Engine.Router.Route(frame.Engine.Input);
}
