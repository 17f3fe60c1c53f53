using System.Numerics;
using Lifeline.Platform.Cameras;
using Lifeline.Platform.Core;
using Lifeline.Platform.Input;

namespace Lifeline.Tests.Platform.Input;

/// <summary>An engine with a camera and a finger the test moves frame by frame.</summary>
internal static class PointerWorld
{
    public const float Dt = 0.02f;

    /// <summary>Feeds the pointer frame by frame from the test.</summary>
    internal sealed class Finger : IInputSource
    {
        public Action<InputState>? Next;

        public void Sample(long frame, InputState state)
        {
            Next?.Invoke(state);
            Next = null;
        }
    }

    public static (Engine E, Camera Cam, Finger Finger) World(Vector3 cameraAt)
    {
        var e = TestWorld.Create();
        var finger = new Finger();
        e.InputSource = finger;
        var cam = e.CreateObject("camera").AddComponent<Camera>();
        cam.Transform.Position = cameraAt;
        return (e, cam, finger);
    }

    public static void Frame(Engine e, Finger f, Action<InputState>? input = null)
    {
        f.Next = input;
        e.RunFrame(Dt);
    }
}
