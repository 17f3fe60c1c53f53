using System.Numerics;
using Lifeline.Desktop;
using Lifeline.Desktop.Editor;

namespace Lifeline.Tests.Desktop.Editor;

public class EditorViewTests
{
    private static readonly EditorView.Pose LevelCamera = new(new Vector3(0f, 3.5f, -20f), Quaternion.CreateFromYawPitchRoll(0f, 0.07f, 0f), 50f);

    private static EditorView Started()
    {
        var view = new EditorView();
        view.Start(LevelCamera);
        return view;
    }

    /// <summary>Where the ray from the view's eye through a point of the plane of play meets the plane, seen again from the moved view.</summary>
    private static Vector3 Direction(EditorView.Pose pose, Vector3 point) => Vector3.Normalize(point - pose.Position);

    [Fact]
    public void Zooming_keeps_the_point_under_the_pointer_and_stays_within_its_distances()
    {
        var view = Started();
        var under = new Vector3(2f, 1f, 0f);
        var before = Direction(view.Current, under);
        view.Zoom(3f, under);
        Assert.True(view.PlaneDistance < 20.2f * 0.7f, $"three steps in come nearer ({view.PlaneDistance})");
        // The same point lies along the same line from the eye: it has not moved on the screen.
        Assert.True(Vector3.Distance(before, Direction(view.Current, under)) < 1e-4f);

        for (int i = 0; i < 100; i++)
        {
            view.Zoom(1f, under);
        }
        Assert.InRange(view.PlaneDistance, EditorView.MinDistance - 0.01f, EditorView.MinDistance + 0.5f);
        for (int i = 0; i < 100; i++)
        {
            view.Zoom(-1f, under);
        }
        Assert.InRange(view.PlaneDistance, EditorView.MaxDistance - 1f, EditorView.MaxDistance + 0.01f);
    }

    [Fact]
    public void Panning_slides_the_plane_with_the_pointer_and_reset_goes_back_to_the_level_camera()
    {
        var view = Started();
        float m = view.MetresPerPixel(960f);
        view.Pan(new Vector2(100f, 0f), 960f);
        // Dragging the plane to the right moves the eye to the left by as many metres as the pixels cover.
        Assert.Equal(LevelCamera.Position.X - 100f * m, view.Current.Position.X, 3);
        Assert.Equal(LevelCamera.Position.Z, view.Current.Position.Z, 3);
        view.Reset();
        Assert.Equal(LevelCamera, view.Current);
    }

    [Fact]
    public void A_ray_meets_the_plane_of_play_only_in_front_of_the_eye()
    {
        Assert.Equal(new Vector3(0f, 0f, 0f), EditorView.OnPlane(new Vector3(0f, 0f, -10f), Vector3.UnitZ));
        Assert.Null(EditorView.OnPlane(new Vector3(0f, 0f, -10f), -Vector3.UnitZ));
        Assert.Null(EditorView.OnPlane(new Vector3(0f, 0f, -10f), Vector3.UnitX));
    }
}
