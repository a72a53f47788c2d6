/*
 * Draws the same set of cubes in one of two raylib ways, chosen at construction, so their cost can
 * be compared. The constructor converts the instances once into positions, colours and matrices,
 * using only the CPU. Draw mirrors the main camera to match, then either loops over DrawCube or
 * issues one instanced call, and records the counts in RenderStats. The instanced mode loads its
 * mesh and shader on the first Draw, and Dispose releases them.
 */
using System.Numerics;
using Raylib_cs;
using Zembrook.Engine.Rendering;
using Camera = Zembrook.Engine.Rendering.Camera;
using EColor = Zembrook.Engine.Color;

namespace Zembrook.Desktop.Rendering;

/// <summary>
/// Raylib's own ways of drawing many cubes, kept as yardsticks for the instanced renderer's benchmark:
/// a loop of DrawCube, or DrawMeshInstanced (matrices only, re-sent every call, one colour).
/// </summary>
public sealed class ReferenceCubePass : IDrawPass, IDisposable
{
    public enum Mode { DrawCubeLoop, DrawMeshInstanced }

    private readonly Mode _mode;
    private readonly Vector3[] _positions;
    private readonly Raylib_cs.Color[] _colors;
    /// <summary>
    /// Read by the instanced mode alone; the loop uses _positions and _colors instead.
    /// </summary>
    private readonly Matrix4x4[] _transforms;
    private Raylib_cs.Mesh _mesh;
    private Raylib_cs.Material _material;
    private bool _loaded;

    public ReferenceCubePass(Mode mode, ReadOnlySpan<InstanceData> cubes)
    {
        _mode = mode;
        _positions = new Vector3[cubes.Length];
        _colors = new Raylib_cs.Color[cubes.Length];
        _transforms = new Matrix4x4[cubes.Length];
        for (int i = 0; i < cubes.Length; i++)
        {
            // raylib is right-handed: mirror x so the picture matches the left-handed renderer's
            var p = cubes[i].Position; p.X = -p.X;
            _positions[i] = p;
            var c = InstanceData.Unpack(cubes[i].Color);
            _colors[i] = SceneDrawPass.ToRl(c);
            // raylib wants column-vector matrices: the transpose of System.Numerics' layout
            _transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(cubes[i].Scale) * Matrix4x4.CreateTranslation(p));
        }
    }

    public int Order => 0;

    public void Draw(DrawContext ctx)
    {
        var cam = Camera.Main;
        // Without a camera nothing is cleared or drawn, and RenderStats keeps its earlier values.
        if (cam is null) return;
        Raylib.ClearBackground(SceneDrawPass.ToRl(cam.BackgroundColor));
        var t = cam.Transform;
        // The camera gets the same x mirror as the cubes: a cube at x = 3 is stored at -3, so
        // position, forward and up must all flip or the view would no longer match.
        var pos = t.Position; pos.X = -pos.X;
        var fwd = t.Forward; fwd.X = -fwd.X;
        var up = t.Up; up.X = -up.X;
        var rlCam = new Camera3D(pos, pos + fwd, up, cam.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(rlCam);
        if (_mode == Mode.DrawCubeLoop)
        {
            for (int i = 0; i < _positions.Length; i++) Raylib.DrawCube(_positions[i], 1, 1, 1, _colors[i]);
        }
        else
        {
            EnsureLoaded();
            Raylib.DrawMeshInstanced(_mesh, _material, _transforms, _transforms.Length);
        }
        Raylib.EndMode3D();
        // The loop goes through raylib's own batching, so no call count is known here and -1
        // stands in for it.
        RenderStats.DrawCalls = _mode == Mode.DrawCubeLoop ? -1 : 1;
        RenderStats.Instances = _positions.Length;
    }

    /// <summary>
    /// Needs an open GL context, which is why it runs from Draw and not from the constructor.
    /// </summary>
    private unsafe void EnsureLoaded()
    {
        if (_loaded) return;
        _mesh = Raylib.GenMeshCube(1, 1, 1);
        var shader = Raylib.LoadShaderFromMemory(InstancingVs, InstancingFs);
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        // DrawMeshInstanced looks in the MatrixModel slot for the per-instance matrix, so the slot
        // holds an attribute location here, not a uniform one.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
        // Reaches the shader as colDiffuse, giving all instances one colour.
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = SceneDrawPass.ToRl(new EColor(0.9f, 0.45f, 0.3f));
        _loaded = true;
    }

    public void Dispose()
    {
        if (!_loaded) return;
        Raylib.UnloadMesh(_mesh);
        Raylib.UnloadShader(_material.Shader);
        // Lets a later Draw load everything again and makes a repeated Dispose harmless.
        _loaded = false;
    }

    /// <summary>
    /// The matrices only scale and move, so the cube's axis-aligned normals keep their direction;
    /// the fragment shader restores their length.
    /// </summary>
    private const string InstancingVs = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = mat3(instanceTransform) * vertexNormal;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Faces turned from the light keep 0.45 of the colour; a top face has ndl of about 0.81 and
    /// gets about 0.93.
    /// </summary>
    private const string InstancingFs = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float ndl = max(dot(normalize(fragNormal), normalize(vec3(0.3, 0.8, -0.5))), 0.0);
            finalColor = vec4(colDiffuse.rgb * (0.45 + 0.6 * ndl), 1.0);
        }
        """;
}
