/*
 * Checks two promises of the mesh builder: a quad's triangles are wound to agree with its vertex
 * normals whichever way its corners run, and a mesh carries colours only once some vertex was
 * given one.
 */
using System.Numerics;
using Zembrook.Engine.Rendering;

namespace Zembrook.Engine.Tests;

public sealed class MeshBuilderTests
{
    public static TheoryData<bool> BothOrders => new() { false, true };

    [Theory]
    [MemberData(nameof(BothOrders))]
    public void A_quad_faces_its_normals_whichever_way_round_its_corners_come(bool reversed)
    {
        var b = new MeshBuilder("quad");
        Vector3[] corners = [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1)];
        if (reversed) Array.Reverse(corners);
        var idx = corners.Select(c => b.Add(c, Vector3.UnitY)).ToArray();
        b.Quad(idx[0], idx[1], idx[2], idx[3]);

        var mesh = b.Build();
        var v = mesh.Vertices;
        var i = mesh.Indices;
        Assert.Equal(6, i.Length);
        for (int t = 0; t < 6; t += 3)
        {
            // In the unreversed order the first three corners give (1,0,0) x (1,0,1) = (0,-1,0),
            // which points down against the upward normals. Quad therefore can't simply keep the
            // order it is given; both orders must end with a positive dot product.
            var face = Vector3.Cross(v[i[t + 1]] - v[i[t]], v[i[t + 2]] - v[i[t]]);
            Assert.True(Vector3.Dot(face, Vector3.UnitY) > 0f, "triangle " + t / 3 + " faces away from its normals");
        }
    }

    [Fact]
    public void Colours_are_kept_only_when_a_vertex_was_given_one_and_the_others_are_white()
    {
        var plain = new MeshBuilder("plain");
        plain.Add(Vector3.Zero, Vector3.UnitY);
        Assert.False(plain.Build().HasColors);

        var red = new Color(1f, 0f, 0f);
        var mixed = new MeshBuilder("mixed");
        mixed.Add(Vector3.Zero, Vector3.UnitY);
        mixed.Add(Vector3.UnitX, Vector3.UnitY, color: red);
        var mesh = mixed.Build();
        Assert.True(mesh.HasColors);
        Assert.Equal([Color.White, red], mesh.Colors.ToArray());
    }
}
