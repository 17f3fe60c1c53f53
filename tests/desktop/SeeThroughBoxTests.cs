using System.Numerics;
using Lifeline.Desktop;

namespace Lifeline.Tests.Desktop;

public class SeeThroughBoxTests
{
    // A beam 2.4 wide, 22 tall and 0.05 deep standing at (2.6, 3.5, 0.6), as a home's glow is.
    private static readonly Matrix4x4 Beam = Matrix4x4.CreateScale(2.4f, 22f, 0.05f) * Matrix4x4.CreateTranslation(2.6f, 3.5f, 0.6f);

    [Theory]
    [InlineData(0f, 6f, -18f, true)]     // the game's camera: in front, well within the beam's height
    [InlineData(2.6f, 3.5f, 0.6f, false)] // at its centre
    [InlineData(2.6f, 14f, 0.6f, false)]  // inside near its top
    [InlineData(2.6f, 3.5f, 1.0f, false)] // 0.375 in front: within the margin, the near plane could cut it
    [InlineData(2.6f, 3.5f, 1.5f, true)]  // 0.875 in front
    [InlineData(4.6f, 3.5f, 0.6f, true)]  // beside it, level with its middle
    public void The_eye_is_outside_a_beam_only_beyond_a_face_by_the_margin(float x, float y, float z, bool outside)
    {
        Assert.Equal(outside, ViewMath.OutsideBox(Beam, new Vector3(x, y, z), 0.6f));
    }

    [Fact]
    public void A_turned_box_is_judged_in_its_own_axes()
    {
        // A 4 × 1 × 1 bar turned a quarter about z lies along y: a point 1.5 above its centre is inside it.
        var bar = Matrix4x4.CreateScale(4f, 1f, 1f) * Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(1f, 2f, 3f);
        Assert.False(ViewMath.OutsideBox(bar, new Vector3(1f, 3.5f, 3f), 0.1f));
        Assert.True(ViewMath.OutsideBox(bar, new Vector3(2.5f, 2f, 3f), 0.1f));
    }

    [Fact]
    public void A_flattened_box_counts_as_not_outside()
    {
        var flat = Matrix4x4.CreateScale(1f, 0f, 1f);
        Assert.False(ViewMath.OutsideBox(flat, new Vector3(0f, 5f, 0f), 0.1f));
    }
}
