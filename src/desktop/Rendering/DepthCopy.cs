using Raylib_cs;

namespace Zembrook.Desktop.Rendering;

/// <summary>
/// Copies a square of one depth texture into the bound depth target by drawing it: the copy runs with the rest of
/// the drawing instead of on the calling thread, as a framebuffer blit does under a software rasteriser.
/// </summary>
internal sealed class DepthCopy : IDisposable
{
    private const string Vertex = """
        #version 330
        void main()
        {
            // one triangle over the whole target
            vec2 p = vec2(gl_VertexID == 1 ? 3.0 : -1.0, gl_VertexID == 2 ? 3.0 : -1.0);
            gl_Position = vec4(p, 0.0, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        uniform sampler2D uDepth;
        uniform ivec2 uOffset;
        out vec4 finalColor;
        void main()
        {
            gl_FragDepth = texelFetch(uDepth, ivec2(gl_FragCoord.xy) + uOffset, 0).r;
            finalColor = vec4(1.0);
        }
        """;

    private uint _program, _vao;
    private int _depth, _offset;

    /// <summary>Draws <paramref name="depthTexture"/> from texel (x, y) on into the bound target (cleared beforehand, depth test on).</summary>
    public unsafe void Draw(uint depthTexture, int x, int y)
    {
        if (_program == 0)
        {
            var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
            if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("The depth copy program failed to compile (see the raylib log)");
            _program = shader.Id;
            _depth = Raylib.GetShaderLocation(shader, "uDepth");
            _offset = Raylib.GetShaderLocation(shader, "uOffset");
            _vao = Rlgl.LoadVertexArray();
        }
        Rlgl.EnableShader(_program);
        GlPrograms.BindTexture(_depth, 0, depthTexture);
        var offset = stackalloc int[2] { x, y };
        Rlgl.SetUniform(_offset, offset, (int)ShaderUniformDataType.IVec2, 1);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        if (_program != 0) Rlgl.UnloadShaderProgram(_program);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        _program = _vao = 0;
    }
}
