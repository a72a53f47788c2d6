using System.Numerics;
using Zembrook.Engine.Rendering;

namespace Zembrook.Engine.Tests;

/// <summary>Which points the cut-away takes out: the eye at (0, 10, -10) looking at a kept point at the origin, radius 2.</summary>
public sealed class ViewCutAwayTests : IDisposable
{
    private static readonly Vector3 Eye = new(0f, 10f, -10f);

    public ViewCutAwayTests() => ViewCutAway.Set(Vector3.Zero, 2f);

    public void Dispose() => ViewCutAway.Clear();

    [Theory]
    [InlineData(0f, 5f, -5f, true)]      // half way along the sight line: a wall in front
    [InlineData(0.8f, 5f, -5f, true)]    // inside the cone, off the line
    [InlineData(3f, 5f, -5f, false)]     // beside the cone
    [InlineData(0f, 1.05f, -0.1f, false)] // next to the point: what falls in stays seen
    [InlineData(0f, 0.9f, -3f, false)]   // low on the ground in front: rubble stays
    [InlineData(0f, -3f, 3f, false)]     // behind the point
    [InlineData(0f, 12f, -12f, false)]   // behind the eye
    public void Only_what_stands_between_the_eye_and_the_kept_point_is_cut(float x, float y, float z, bool hidden)
        => Assert.Equal(hidden, ViewCutAway.Hides(Eye, new Vector3(x, y, z)));

    [Fact]
    public void Nothing_is_cut_once_cleared_or_with_no_radius()
    {
        ViewCutAway.Clear();
        Assert.False(ViewCutAway.Hides(Eye, new Vector3(0f, 5f, -5f)));
        ViewCutAway.Set(Vector3.Zero, 0f);
        Assert.False(ViewCutAway.Enabled);
    }
}
