using System.Numerics;
using Zembrook.Engine.Rendering;

namespace Zembrook.Engine.Tests;

/// <summary>The ground's extent that the renderer keeps what lies below the ground within.</summary>
public sealed class GroundFootprintTests : IDisposable
{
    public void Dispose() => GroundHoles.Clear();

    [Theory]
    [InlineData(-5f, -4f, 5f, 6f, true)]
    [InlineData(0f, 0f, 0f, 0f, false)]          // a level without ground pieces
    [InlineData(5f, -4f, -5f, 6f, false)]        // inside out
    [InlineData(float.NaN, -4f, 5f, 6f, false)]
    [InlineData(-5f, -4f, float.PositiveInfinity, 6f, false)]
    public void Only_a_real_box_bounds_the_ground_and_clearing_forgets_it(float x0, float z0, float x1, float z1, bool bounded)
    {
        GroundHoles.SetFootprint(new Vector2(x0, z0), new Vector2(x1, z1));
        Assert.Equal(bounded, GroundHoles.HasFootprint);
        if (bounded) Assert.Equal((new Vector2(x0, z0), new Vector2(x1, z1)), GroundHoles.Footprint);
        GroundHoles.Clear();
        Assert.False(GroundHoles.HasFootprint);
    }
}
