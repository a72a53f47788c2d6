/*
 * Supplies the OpenGL pieces of a reference renderer: shader variants picked by flags, indexed
 * meshes and a depth target for shadows. RefPrograms.Get turns a flag set into a compiled program
 * with its uniform locations and caches it. The caller binds that program, fills its uniforms
 * through the static setters and then draws a RefMesh. Attribute slots tie the parts together: the
 * constants in RefPrograms, the layout lines of the vertex shader and the offsets used by
 * RefMesh.Upload must agree. Everything here needs a current GL context, and GL objects live until
 * Dispose is called.
 */
using System.Numerics;
using Raylib_cs;
using Zembrook.Engine.Rendering;

namespace Zembrook.Bench.Rendering.Reference;

/// <summary>The pixel program's choices for one draw of the reference.</summary>
[Flags]
public enum RefFeatures
{
    /// <summary>
    /// Each name, upper-cased, becomes a #define that the shader text tests with #ifdef. Renaming a
    /// member without changing the shader compiles cleanly but silently turns the feature off.
    /// </summary>
    None = 0,
    Lit = 1,
    /// <summary>
    /// Discards pixels whose xz distance to a hole centre is under its radius, then blends in the
    /// rim colour over the hole's fourth component. With radius 2 and width 1, distance 2.5 gives
    /// half the rim.
    /// </summary>
    GroundHoles = 2,
    /// <summary>
    /// Discards pixels more than 0.001 under uGroundY unless they lie inside a hole's radius, so
    /// with a hole count of 0 nothing below ground is drawn.
    /// </summary>
    BelowGroundClip = 4,
    CutAway = 8,
    /// <summary>
    /// Takes effect only together with Lit, because the shadow lookup is called from the lighting
    /// term alone. Points outside uShadowRect or at depth 1 and beyond count as fully lit.
    /// </summary>
    Shadows = 16,
    /// <summary>
    /// Needs Shadows as well. Averages nine depth comparisons: with 3 of 9 blocked and strength
    /// 0.6, the direct light is scaled by 1 - 0.6 * 3/9 = 0.8.
    /// </summary>
    SoftShadows = 32,
    Fog = 64,
    Instanced = 128,
    /// <summary>
    /// Writes constant white and skips holes, lighting and fog; the cut-away and below-ground
    /// discards still run, so they shape the depth result too.
    /// </summary>
    DepthOnly = 256,
    /// <summary>
    /// Replaces the vertex normal with one taken from the screen derivatives of the world position,
    /// giving one normal per flat triangle. Matters only with Lit.
    /// </summary>
    FlatNormals = 512,
}

/// <summary>
/// One linked variant and its uniform locations. A location is -1 when the variant does not use
/// that uniform, and the setters in RefPrograms skip it.
/// </summary>
public sealed class RefProgram
{
    public uint Id;
    public int ViewProj, LightViewProj, ShadowMap, ShadowParams, ShadowRect, LightDir, LightColor, Ambient, CameraPos, Fog, FogColor, Holes, HoleCount, GroundY, RimColor, CutAway;
    public long Stamp = -1;
}

/// <summary>
/// The reference's one shader, in variants: vertices in world space (still meshes) or a matrix and colour per
/// instance (moving things); lit with the game's light, 3 x 3 shadow taps, fog, and the same discards as the game
/// (openings in the ground, below-ground clip, the view's cut-away).
/// </summary>
public sealed class RefPrograms : IDisposable
{
    public const uint APos = 0, ANormal = 1, AColor = 2, AInst0 = 4, AInstColor = 8;
    private readonly Dictionary<RefFeatures, RefProgram> _programs = new();

    /// <summary>
    /// Compiles a variant on its first request and returns the same object afterwards, so the first
    /// use of a new combination costs a compile and link.
    /// </summary>
    public RefProgram Get(RefFeatures f)
    {
        if (_programs.TryGetValue(f, out var p)) return p;
        // GLSL requires the version line before anything else but comments and blanks, so the
        // defines are appended after it and the shader texts carry no version of their own.
        var defines = "#version 330\n";
        foreach (RefFeatures flag in Enum.GetValues<RefFeatures>())
            if (flag != RefFeatures.None && (f & flag) != 0) defines += "#define " + flag.ToString().ToUpperInvariant() + "\n";
        defines += $"#define MAX_HOLES {GroundHoles.MaxHoles}\n";
        // Invariant formatting keeps the decimal point under any culture, and the pattern keeps at
        // least one decimal so the literal stays a float: 2 becomes 2.0, 0.12345 is rounded to
        // four places.
        defines += FormattableString.Invariant($"#define CUT_KEEP_NEAR {ViewCutAway.KeepNear:0.0###}\n#define CUT_KEEP_BELOW {ViewCutAway.KeepBelow:0.0###}\n");
        var shader = Raylib.LoadShaderFromMemory(defines + Vs, defines + Fs);
        // raylib can answer a failed compile with its default shader instead of 0, so both ids are
        // checked; otherwise the wrong program would be cached and drawn with.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException($"reference program {f} failed to compile");
        int L(string n) => Raylib.GetShaderLocation(shader, n);
        p = new RefProgram
        {
            Id = shader.Id, ViewProj = L("uViewProj"), LightViewProj = L("uLightViewProj"), ShadowMap = L("uShadowMap"), ShadowParams = L("uShadowParams"), ShadowRect = L("uShadowRect"),
            LightDir = L("uLightDir"), LightColor = L("uLightColor"), Ambient = L("uAmbient"), CameraPos = L("uCameraPos"), Fog = L("uFog"),
            FogColor = L("uFogColor"), Holes = L("uHoles"), HoleCount = L("uHoleCount"), GroundY = L("uGroundY"), RimColor = L("uRimColor"), CutAway = L("uCutAway"),
        };
        _programs[f] = p;
        return p;
    }

    /// <summary>
    /// Emptying the cache lets a later Get compile afresh, but any RefProgram still held by a
    /// caller now refers to a deleted program.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in _programs.Values) Rlgl.UnloadShaderProgram(p.Id);
        _programs.Clear();
    }

    /// <summary>
    /// The setters write to the program currently in use, so bind it first. System.Numerics
    /// multiplies row vectors while the shader computes matrix * column vector, hence the
    /// transpose.
    /// </summary>
    public static void SetMatrix(int loc, in Matrix4x4 m) { if (loc >= 0) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m)); }
    public static unsafe void SetVec4(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }
    public static unsafe void SetVec3(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    public static unsafe void SetFloat(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }
    public static unsafe void SetInt(int loc, int v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1); }
    /// <summary>
    /// An empty span leaves the previous array values in place, so uHoleCount must be set to 0
    /// separately to switch holes off.
    /// </summary>
    public static unsafe void SetVec4Array(int loc, ReadOnlySpan<Vector4> v)
    {
        if (loc < 0 || v.Length == 0) return;
        fixed (Vector4* p = v) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec4, v.Length);
    }

    /// <summary>
    /// Instance rows are read directly as matrix columns, so per-instance matrices go into the
    /// buffer untransposed, unlike those passed to SetMatrix. Normals use the same 3 x 3 part,
    /// which keeps their direction for rotation and uniform scale; the pixel shader restores their
    /// length.
    /// </summary>
    private const string Vs = """
        layout(location = 0) in vec3 aPos;
        layout(location = 1) in vec3 aNormal;
        layout(location = 2) in vec4 aColor;
        layout(location = 4) in vec4 iRow0;
        layout(location = 5) in vec4 iRow1;
        layout(location = 6) in vec4 iRow2;
        layout(location = 7) in vec4 iRow3;
        layout(location = 8) in vec4 iColor;
        uniform mat4 uViewProj;
        out vec3 vWorld;
        out vec3 vNormal;
        out vec4 vColor;
        void main()
        {
        #ifdef INSTANCED
            // the rows of a row-vector matrix as columns: m * p is p * M
            mat4 m = mat4(iRow0, iRow1, iRow2, iRow3);
            vec4 world = m * vec4(aPos, 1.0);
            vNormal = mat3(m) * aNormal;
            vColor = aColor * iColor;
        #else
            vec4 world = vec4(aPos, 1.0);
            vNormal = aNormal;
            vColor = aColor;
        #endif
            vWorld = world.xyz;
            gl_Position = uViewProj * world;
        }
        """;

    /// <summary>
    /// The cut-away removes a cone from the camera to uCutAway.xyz, with d the distance from its
    /// axis over the radius at that depth. Below 0.8 everything goes; up to 1.0 a 4 x 4 pattern
    /// thins it out: d = 0.9 gives threshold 0.5, dropping 8 of 16 pixels. Shadow bias grows from
    /// one to three times uShadowParams.y as the surface turns from the light. Fog is exponential
    /// when uFog.w exceeds 1.5, otherwise linear: from 10 to 30, distance 20 keeps half the colour.
    /// </summary>
    private const string Fs = """
        in vec3 vWorld;
        in vec3 vNormal;
        in vec4 vColor;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform vec3 uCameraPos;
        uniform vec4 uFog;
        uniform vec3 uFogColor;
        uniform vec4 uHoles[MAX_HOLES];
        uniform int uHoleCount;
        uniform float uGroundY;
        uniform vec4 uRimColor;
        uniform vec4 uCutAway;
        uniform mat4 uLightViewProj;
        uniform sampler2D uShadowMap;
        uniform vec4 uShadowParams;
        uniform vec4 uShadowRect;   // the part of the map this frame's shadows come from (the game's shadow box)
        out vec4 finalColor;
        const float BAYER[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);

        float lit(vec3 n, vec3 toLight)
        {
        #ifdef SHADOWS
            vec4 lc = uLightViewProj * vec4(vWorld + n * uShadowParams.w, 1.0);
            vec3 p = lc.xyz / lc.w * 0.5 + 0.5;
            if (p.x <= uShadowRect.x || p.x >= uShadowRect.z || p.y <= uShadowRect.y || p.y >= uShadowRect.w || p.z >= 1.0) return 1.0;
            float bias = uShadowParams.y * (1.0 + 2.0 * (1.0 - max(dot(n, toLight), 0.0)));
        #ifdef SOFTSHADOWS
            float s = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    s += p.z - bias > texture(uShadowMap, p.xy + vec2(x, y) * uShadowParams.x).r ? 0.0 : 1.0;
            s /= 9.0;
        #else
            float s = p.z - bias > texture(uShadowMap, p.xy).r ? 0.0 : 1.0;
        #endif
            return mix(1.0, s, uShadowParams.z);
        #else
            return 1.0;
        #endif
        }

        void main()
        {
        #ifdef CUTAWAY
            vec3 ab = uCutAway.xyz - uCameraPos;
            float len2 = dot(ab, ab);
            float t = dot(vWorld - uCameraPos, ab) / len2;
            if (t > 0.0 && (1.0 - t) * sqrt(len2) > uCutAway.w * CUT_KEEP_NEAR && vWorld.y > uCutAway.y + uCutAway.w * CUT_KEEP_BELOW)
            {
                float d = length(vWorld - (uCameraPos + ab * t)) / (uCutAway.w * t);
                ivec2 q = ivec2(gl_FragCoord.xy) & 3;
                if (d < 0.8 || (d < 1.0 && BAYER[q.y * 4 + q.x] / 16.0 >= (d - 0.8) * 5.0)) discard;
            }
        #endif
        #ifdef BELOWGROUNDCLIP
            if (vWorld.y < uGroundY - 0.001)
            {
                bool open = false;
                for (int i = 0; i < uHoleCount; i++)
                {
                    vec2 d = vWorld.xz - uHoles[i].xy;
                    if (dot(d, d) < uHoles[i].z * uHoles[i].z) { open = true; break; }
                }
                if (!open) discard;
            }
        #endif
        #ifdef DEPTHONLY
            finalColor = vec4(1.0);
        #else
            float rim = 0.0;
        #ifdef GROUNDHOLES
            for (int i = 0; i < uHoleCount; i++)
            {
                float dist = length(vWorld.xz - uHoles[i].xy);
                if (dist < uHoles[i].z) discard;
                rim = max(rim, 1.0 - smoothstep(uHoles[i].z, uHoles[i].z + uHoles[i].w, dist));
            }
        #endif
            vec3 c = vColor.rgb;
        #ifdef LIT
        #ifdef FLATNORMALS
            vec3 n = normalize(cross(dFdy(vWorld), dFdx(vWorld)));
        #else
            vec3 n = normalize(vNormal);
            if (!gl_FrontFacing) n = -n;
        #endif
            vec3 toLight = -uLightDir;
            c *= uAmbient + uLightColor * max(dot(n, toLight), 0.0) * lit(n, toLight);
        #endif
            c = mix(c, uRimColor.rgb, rim * uRimColor.a);
        #ifdef FOG
            float dist = distance(vWorld, uCameraPos);
            float f = uFog.w > 1.5 ? exp(-uFog.z * dist) : clamp((uFog.y - dist) / max(uFog.y - uFog.x, 0.0001), 0.0, 1.0);
            c = mix(uFogColor, c, f);
        #endif
            finalColor = vec4(c, vColor.a);
        #endif
        }
        """;
}

/// <summary>A vertex array of world-space vertices (position, normal, RGBA8) and 16-bit indices.</summary>
public sealed class RefMesh : IDisposable
{
    public uint Vao, Vbo, Ibo;
    public int IndexCount, VertexCount;

    /// <summary>
    /// Indices are 16-bit, so one mesh can address at most 65,536 vertices. Only slots 0 to 2 are
    /// set up here; an Instanced variant also needs slots 4 to 8 attached to Vao by the caller.
    /// </summary>
    public static unsafe RefMesh Upload(ReadOnlySpan<RefVertex> vertices, ReadOnlySpan<ushort> indices)
    {
        var m = new RefMesh { IndexCount = indices.Length, VertexCount = vertices.Length };
        m.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(m.Vao);
        fixed (RefVertex* p = vertices) m.Vbo = Rlgl.LoadVertexBuffer(p, vertices.Length * RefVertex.Size, false);
        Rlgl.SetVertexAttribute(RefPrograms.APos, 3, Rlgl.FLOAT, false, RefVertex.Size, 0);
        Rlgl.EnableVertexAttribute(RefPrograms.APos);
        Rlgl.SetVertexAttribute(RefPrograms.ANormal, 3, Rlgl.FLOAT, false, RefVertex.Size, 12);
        Rlgl.EnableVertexAttribute(RefPrograms.ANormal);
        // Normalised bytes reach the shader as 0 to 1, so 255 becomes 1.0.
        Rlgl.SetVertexAttribute(RefPrograms.AColor, 4, Rlgl.UNSIGNED_BYTE, true, RefVertex.Size, 24);
        Rlgl.EnableVertexAttribute(RefPrograms.AColor);
        // Must happen while the vertex array is bound, since that array records the index buffer.
        // The minimum of 2 bytes avoids a zero-sized buffer for an empty mesh.
        fixed (ushort* p = indices) m.Ibo = Rlgl.LoadVertexBufferElement(p, Math.Max(2, indices.Length * 2), false);
        Rlgl.DisableVertexArray();
        return m;
    }

    /// <summary>
    /// With 0 instances this draws one ordinary copy, not nothing, so a caller with an empty
    /// instance list must skip the call. The null pointer means offset 0 in the bound index buffer,
    /// and Vao stays bound afterwards.
    /// </summary>
    public unsafe void Draw(int instances = 0)
    {
        Rlgl.EnableVertexArray(Vao);
        if (instances > 0) Rlgl.DrawVertexArrayElementsInstanced(0, IndexCount, null, instances);
        else Rlgl.DrawVertexArrayElements(0, IndexCount, null);
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexBuffer(Vbo);
        Rlgl.UnloadVertexBuffer(Ibo);
        Rlgl.UnloadVertexArray(Vao);
    }
}

/// <summary>
/// Field order and packing are the GPU layout: position at byte 0, normal at 12, colour at 24, 28
/// in all. Changing a field means changing Size and the offsets in RefMesh.Upload.
/// </summary>
[System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential, Pack = 4)]
public struct RefVertex(Vector3 position, Vector3 normal, uint color)
{
    public const int Size = 28;
    public Vector3 Position = position;
    public Vector3 Normal = normal;
    public uint Color = color;
}

/// <summary>A depth texture with its framebuffer.</summary>
public sealed class RefDepthTarget : IDisposable
{
    public RefDepthTarget(int size)
    {
        Size = size;
        Fbo = Rlgl.LoadFramebuffer();
        // The last argument asks for a texture rather than a renderbuffer, because shaders have to
        // sample the depth.
        Depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.EnableFramebuffer(Fbo);
        Rlgl.FramebufferAttach(Fbo, Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(Fbo)) throw new InvalidOperationException("reference shadow framebuffer incomplete");
        // Returns to the default framebuffer, so creating a target in the middle of another render
        // pass requires binding that pass's framebuffer again.
        Rlgl.DisableFramebuffer();
        // The shader compares each tap itself, so it needs raw depths; linear filtering would
        // blend neighbouring depths before the comparison. Clamping makes taps past the border
        // read the edge texel instead of the opposite side.
        Rlgl.TextureParameters(Depth, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(Depth, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(Depth, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(Depth, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
    }

    public int Size { get; }
    public uint Fbo { get; }
    public uint Depth { get; }

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(Fbo);
        Rlgl.UnloadTexture(Depth);
    }
}
