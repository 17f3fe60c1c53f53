namespace Lifeline.Platform.Frames;

/// <summary>The step's contacts, reported to the components of the objects that touch.</summary>
internal sealed class ContactsSystem : IFrameSystem
{
    public void Run(FrameState frame) => frame.Engine.Physics.DispatchContacts();
}
