namespace Lifeline.Platform;

public sealed partial class RagdollPuppet
{
    public bool HasBodies => false;

    private void BuildBodies()
    {
    }

    private void DriveBodies()
    {
    }

    private void ShowBodiesOnFigure()
    {
    }

    private void SnapBodies()
    {
    }

    private void OnPuppetDisabled()
    {
    }
}
