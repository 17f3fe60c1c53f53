namespace Lifeline.Platform.Frames;

/// <summary>Lays out the passing messages where this frame's ticks and tweens left them.</summary>
internal sealed class MessagesSystem : IFrameSystem
{
    public void Run(FrameState frame) => frame.Engine.Interface.Messages.LayOut(frame.Engine.Interface, frame.Engine.Screen);
}
