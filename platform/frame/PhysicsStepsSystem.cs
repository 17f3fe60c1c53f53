namespace Lifeline.Platform.Frames;

/// <summary>Runs the phases of one physics step (<see cref="FrameOrder.PhysicsSteps"/>) once for each step due.</summary>
internal sealed class PhysicsStepsSystem(FrameLoop loop) : IFrameSystem
{
    public void Run(FrameState frame)
    {
        var time = frame.Engine.Time;
        for (int s = 0; s < frame.PhysicsSteps; s++)
        {
            time.InPhysicsStep = true;
            time.PhysicsStepCount++;
            loop.RunStep(FrameOrder.PhysicsSteps);
            time.InPhysicsStep = false;
        }
    }
}
