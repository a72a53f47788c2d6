using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using EColor = Zembrook.Engine.Color;

namespace Zembrook.Desktop.Tests.Rendering;

/// <summary>The triangles and vertices a frame sends, counted apart for the picture and the shadow map.</summary>
public sealed class SubmittedGeometryTests
{
    public static TheoryData<ShadowQuality, int, int> Cases => new()
    {
        // ten blocks as three mirrored faces (6 triangles, 7 corners) and one welded cube (12 triangles, 8 corners)
        // that casts no shadow; only the blocks reach the shadow map
        { ShadowQuality.All, 10 * 6, 10 * 7 },
        { ShadowQuality.Disable, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Scene_and_shadow_map_count_what_each_draws(ShadowQuality shadows, int shadowTriangles, int shadowVertices)
    {
        using var w = new TestWindow();
        QualitySettings.Shadows = shadows;
        TestWindow.AddCamera(new Vector3(0, 10, -10), Vector3.Zero, new EColor(0.55f, 0.75f, 0.95f));
        TestWindow.AddSun(new Vector3(50, -30, 0), LightShadows.Hard);
        var cube = Meshes.Get(Meshes.Cube)!;
        var blocks = new InstanceBatch(cube, TestWindow.Lit(EColor.White));
        for (int i = 0; i < 10; i++) blocks.Add(new InstanceData(new Vector3(i - 5, 0.5f, 0), Quaternion.Identity, Vector3.One, new EColor(0.9f, 0.2f, 0.2f)));
        InstanceBatches.Register(blocks);
        TestWindow.AddMesh("Lone", cube, TestWindow.Lit(EColor.White), new Vector3(0, 0.5f, 3), Vector3.One).CastShadows = false;

        w.Step(2);

        Assert.Equal((10 * 6 + 12, 10 * 7 + 8), (RenderStats.Triangles, RenderStats.Vertices));
        Assert.Equal((shadowTriangles, shadowVertices), (RenderStats.ShadowTriangles, RenderStats.ShadowVertices));
    }
}
