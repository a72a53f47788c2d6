using System.Numerics;
using Raylib_cs;
using Zembrook.Engine.Rendering;

namespace Zembrook.Desktop.Rendering;

/// <summary>Feature switches a program is compiled with.</summary>
[Flags]
internal enum ProgramFeatures
{
    None = 0,
    Lit = 1,
    GroundHoles = 2,
    BelowGroundClip = 4,
    ColumnMask = 8,
    Shadows = 16,
    SoftShadows = 32,
    DepthOnly = 64,
    Fog = 128,
    /// <summary>Normals from screen-space derivatives of the world position (welded flat meshes).</summary>
    FlatNormals = 256,
    Textured = 512,
    /// <summary>The three faces of a centred box, mirrored per instance to face the viewer (<c>uViewOrigin</c>).</summary>
    HalfBox = 1024,
    /// <summary>Each instance as a small screen-facing square (blocks only a few pixels across).</summary>
    Impostor = 2048,
    /// <summary>Discards what stands between the camera and the kept-in-view point (<c>uCutAway</c>), dithered at the edge.</summary>
    CutAway = 4096,
    /// <summary>Discards everything past the ground's edge (<c>uGroundRect</c>) at any height: an opening's rim.</summary>
    GroundEdgeClip = 8192,
    /// <summary>
    /// An opening's wall and floor: below the ground, discarded only where the line of sight meets the ground's level
    /// past its edge, so the pit's far side closes the opening up to the edge.
    /// </summary>
    HoleInterior = 16384,
}

/// <summary>One compiled program and its uniform locations.</summary>
internal sealed class GlProgram
{
    public uint Id;
    public ProgramFeatures Features;
    public long FrameStamp = -1;
    public int Impostor, ViewOrigin, ViewProj, Model, NormalMat, Color, MainTex, TexOffset, LightDir, LightColor, Ambient, CameraPos,
        Fog, FogColor, Holes, HoleCount, GroundY, GroundRect, RimColor, ColumnMask, MaskMinSize, MeshToGrid, LightViewProj, ShadowMap, ShadowParams, CutAway;
}

/// <summary>
/// The GLSL of every named shader, compiled on first use per feature set. Positions and normals go through the
/// instance attributes (position, scale, rotation quaternion, colour) and then the model matrix, so one program
/// draws instanced batches and single objects alike.
/// </summary>
internal sealed class GlPrograms : IDisposable
{
    public const int AttrPosition = 0, AttrUV = 1, AttrNormal = 2, AttrColor = 3;
    public const int AttrInstPos = 8, AttrInstScale = 9, AttrInstRot = 10, AttrInstColor = 11;

    private readonly Dictionary<ProgramFeatures, GlProgram> _programs = new();

    public static ProgramFeatures FeaturesOf(ShaderFeatures f)
    {
        var p = ProgramFeatures.None;
        if ((f & ShaderFeatures.Lit) != 0) p |= ProgramFeatures.Lit;
        if ((f & ShaderFeatures.GroundHoles) != 0) p |= ProgramFeatures.GroundHoles;
        if ((f & ShaderFeatures.BelowGroundClip) != 0) p |= ProgramFeatures.BelowGroundClip;
        if ((f & ShaderFeatures.ColumnMask) != 0) p |= ProgramFeatures.ColumnMask;
        if ((f & ShaderFeatures.CutAway) != 0) p |= ProgramFeatures.CutAway;
        if ((f & ShaderFeatures.GroundEdgeClip) != 0) p |= ProgramFeatures.GroundEdgeClip;
        if ((f & ShaderFeatures.HoleInterior) != 0) p |= ProgramFeatures.HoleInterior;
        return p;
    }

    public GlProgram Get(ProgramFeatures features)
    {
        if (_programs.TryGetValue(features, out var p)) return p;
        p = Compile(features);
        _programs[features] = p;
        return p;
    }

    private static GlProgram Compile(ProgramFeatures f)
    {
        var defines = "";
        foreach (ProgramFeatures flag in Enum.GetValues<ProgramFeatures>())
            if (flag != ProgramFeatures.None && (f & flag) != 0) defines += "#define " + flag.ToString().ToUpperInvariant() + "\n";
        defines += $"#define MAX_HOLES {GroundHoles.MaxHoles}\n";
        defines += FormattableString.Invariant($"#define CUT_KEEP_NEAR {ViewCutAway.KeepNear:0.0###}\n#define CUT_KEEP_BELOW {ViewCutAway.KeepBelow:0.0###}\n");
        var vs = "#version 330\n" + defines + VertexSource;
        var fs = "#version 330\n" + defines + FragmentSource;
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"Shader program {f} failed to compile (see the raylib log)");
        int L(string n) => Raylib.GetShaderLocation(shader, n);
        return new GlProgram
        {
            Id = shader.Id, Features = f,
            Impostor = L("uImpostor"), ViewOrigin = L("uViewOrigin"), ViewProj = L("uViewProj"), Model = L("uModel"), NormalMat = L("uNormalMat"), Color = L("uColor"),
            MainTex = L("uMainTex"), TexOffset = L("uTexOffset"), LightDir = L("uLightDir"), LightColor = L("uLightColor"),
            Ambient = L("uAmbient"), CameraPos = L("uCameraPos"), Fog = L("uFog"), FogColor = L("uFogColor"),
            Holes = L("uHoles"), HoleCount = L("uHoleCount"), GroundY = L("uGroundY"), GroundRect = L("uGroundRect"), RimColor = L("uRimColor"),
            ColumnMask = L("uColumnMask"), MaskMinSize = L("uMaskMinSize"), MeshToGrid = L("uMeshToGrid"),
            LightViewProj = L("uLightViewProj"), ShadowMap = L("uShadowMap"), ShadowParams = L("uShadowParams"),
            CutAway = L("uCutAway"),
        };
    }

    public void Dispose()
    {
        foreach (var p in _programs.Values) Rlgl.UnloadShaderProgram(p.Id);
        _programs.Clear();
    }

    // ---- uniform helpers (matrices are System.Numerics row-vector ones; GLSL multiplies matrix * vector) ----

    public static void SetMatrix(int loc, in Matrix4x4 m)
    {
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m));
    }

    /// <summary>Uploads the inverse of m as GLSL's normal matrix of m.</summary>
    public static void SetNormalMatrix(int loc, in Matrix4x4 m)
    {
        if (loc < 0) return;
        if (!Matrix4x4.Invert(m, out var inv)) inv = Matrix4x4.Identity;
        Rlgl.SetUniformMatrix(loc, inv);
    }

    public static unsafe void SetVec4(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }
    public static unsafe void SetVec3(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    public static unsafe void SetVec2(int loc, Vector2 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1); }
    public static unsafe void SetFloat(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }
    public static unsafe void SetInt(int loc, int v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1); }
    public static unsafe void SetVec4Array(int loc, ReadOnlySpan<Vector4> v)
    {
        if (loc < 0 || v.Length == 0) return;
        fixed (Vector4* p = v) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec4, v.Length);
    }

    public static void BindTexture(int loc, int slot, uint textureId)
    {
        if (loc < 0) return;
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(textureId);
        SetInt(loc, slot);
    }

    private const string VertexSource = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 8) in vec3 instPosition;
        layout(location = 9) in vec3 instScale;
        layout(location = 10) in vec4 instRotation;
        layout(location = 11) in vec4 instColor;

        uniform mat4 uViewProj;
        uniform mat4 uModel;
        uniform mat4 uNormalMat;
        uniform vec4 uViewOrigin; // the camera position (w = 1) or the direction towards the light (w = 0)
        uniform vec4 uImpostor;   // projection x and y scale, half size of the block
        uniform vec3 uLightDir;

        out vec3 vWorld;
        out vec3 vObject;
        out vec3 vObjectNormal;
        out vec3 vNormal;
        out vec2 vUV;
        out vec4 vColor;
        out float vShade;

        vec3 rotate(vec4 q, vec3 v) { return v + 2.0 * cross(q.xyz, cross(q.xyz, v) + q.w * v); }

        void main()
        {
        #ifdef IMPOSTOR
            // the block's centre, widened on screen to the block's size; shaded as seen from the camera
            vec4 centre = uModel * vec4(instPosition, 1.0);
            vec4 clip = uViewProj * centre;
            float halfSize = uImpostor.z * max(abs(instScale.x), max(abs(instScale.y), abs(instScale.z)));
            clip.xy += vertexPosition.xy * halfSize * uImpostor.xy;
            vWorld = centre.xyz;
            vObject = vec3(0.0);
            vObjectNormal = vec3(0.0, 1.0, 0.0);
            vNormal = normalize(uViewOrigin.xyz - centre.xyz);
            // light on the block's visible faces, each weighted by how much of it faces the camera
            vec4 inv = vec4(-instRotation.xyz, instRotation.w);
            vec3 v = rotate(inv, vNormal);
            vec3 l = rotate(inv, -uLightDir);
            vec3 a = abs(v);
            vShade = (a.x * max(sign(v.x) * l.x, 0.0) + a.y * max(sign(v.y) * l.y, 0.0) + a.z * max(sign(v.z) * l.z, 0.0)) / max(a.x + a.y + a.z, 1e-5);
            vUV = vec2(0.5);
            vColor = vertexColor * instColor;
            gl_Position = clip;
        #else
            vec3 position = vertexPosition;
        #ifdef HALFBOX
            vec3 toViewer = rotate(vec4(-instRotation.xyz, instRotation.w), uViewOrigin.xyz - instPosition * uViewOrigin.w) * sign(instScale);
            position *= vec3(toViewer.x < 0.0 ? -1.0 : 1.0, toViewer.y < 0.0 ? -1.0 : 1.0, toViewer.z < 0.0 ? -1.0 : 1.0);
        #endif
            vec3 local = rotate(instRotation, position * instScale) + instPosition;
            vec4 world = uModel * vec4(local, 1.0);
            vWorld = world.xyz;
            vObject = position;
            vObjectNormal = vertexNormal;
        #if !defined(DEPTHONLY) && !defined(FLATNORMALS)
            vec3 n = rotate(instRotation, vertexNormal / instScale);
            vNormal = mat3(uNormalMat) * n;
        #endif
        #ifndef DEPTHONLY
            vUV = vertexTexCoord;
            vColor = vertexColor * instColor;
        #endif
            gl_Position = uViewProj * world;
        #endif
        }
        """;

    private const string FragmentSource = """
        in vec3 vWorld;
        in vec3 vObject;
        in vec3 vObjectNormal;
        in vec3 vNormal;
        in vec2 vUV;
        in vec4 vColor;
        in float vShade;

        uniform vec4 uColor;
        uniform sampler2D uMainTex;
        uniform vec2 uTexOffset;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform vec3 uCameraPos;
        uniform vec4 uFog;        // start, end, density, mode (1 linear, 2 exponential)
        uniform vec3 uFogColor;
        uniform vec4 uHoles[MAX_HOLES]; // centre x, centre z, radius, rim width
        uniform int uHoleCount;
        uniform float uGroundY;
        uniform vec4 uGroundRect;   // the ground's extent: min x, min z, max x, max z
        uniform vec4 uRimColor;
        uniform sampler2D uColumnMask;
        uniform vec4 uMaskMinSize;
        uniform mat4 uMeshToGrid;
        uniform sampler2D uShadowMap;
        uniform mat4 uLightViewProj;
        uniform vec4 uShadowParams; // texel size, bias, strength, normal offset in world units
        uniform vec4 uCutAway;      // kept-in-view point, radius of the view kept around it
        const float BAYER[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);

        out vec4 finalColor;

        float shadowFactor(vec3 n, vec3 toLight)
        {
        #ifdef SHADOWS
            // looking the point up a little off the surface keeps lit faces from shadowing themselves
            vec4 lc = uLightViewProj * vec4(vWorld + n * uShadowParams.w, 1.0);
            vec3 p = lc.xyz / lc.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = uShadowParams.y * (1.0 + 2.0 * (1.0 - max(dot(n, toLight), 0.0)));
            float lit = 0.0;
        #ifdef SOFTSHADOWS
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                {
                    float d = texture(uShadowMap, p.xy + vec2(x, y) * uShadowParams.x).r;
                    lit += p.z - bias > d ? 0.0 : 1.0;
                }
            lit /= 9.0;
        #else
            float d = texture(uShadowMap, p.xy).r;
            lit = p.z - bias > d ? 0.0 : 1.0;
        #endif
            return mix(1.0, lit, uShadowParams.z);
        #else
            return 1.0;
        #endif
        }

        bool OffGround(vec2 p) { return any(lessThan(p, uGroundRect.xy)) || any(greaterThan(p, uGroundRect.zw)); }

        void main()
        {
        #ifdef CUTAWAY
            {
                // a cone from the eye to a disc around the point; nothing is cut near the point itself or low above it
                vec3 ab = uCutAway.xyz - uCameraPos;
                float len2 = dot(ab, ab);
                float t = dot(vWorld - uCameraPos, ab) / len2;
                if (t > 0.0 && (1.0 - t) * sqrt(len2) > uCutAway.w * CUT_KEEP_NEAR && vWorld.y > uCutAway.y + uCutAway.w * CUT_KEEP_BELOW)
                {
                    float d = length(vWorld - (uCameraPos + ab * t)) / (uCutAway.w * t);
                    // the outer fifth fades out through a 4 x 4 screen-door pattern
                    ivec2 q = ivec2(gl_FragCoord.xy) & 3;
                    float bayer = BAYER[q.y * 4 + q.x] / 16.0;
                    if (d < 0.8 || (d < 1.0 && bayer >= (d - 0.8) * 5.0)) discard;
                }
            }
        #endif
        #if defined(BELOWGROUNDCLIP) || defined(GROUNDEDGECLIP) || defined(HOLEINTERIOR)
            {
                // past the ground's edge there is nothing to look down into. What lies under the ground is judged by
                // where the line of sight meets the ground's level: seen from beyond the edge it would hang in the
                // sky (the ground is a sheet with no sides), seen through an opening it is inside the pit
                bool below = vWorld.y < uGroundY - 0.001;
                bool pastEdge = OffGround(vWorld.xz);
                bool seenPast = pastEdge;
            #ifndef DEPTHONLY
                if (below && uCameraPos.y > uGroundY)
                    seenPast = OffGround(mix(uCameraPos.xz, vWorld.xz, (uCameraPos.y - uGroundY) / (uCameraPos.y - vWorld.y)));
            #endif
            #if defined(HOLEINTERIOR)
                if (below ? seenPast : pastEdge) discard;
            #elif defined(GROUNDEDGECLIP)
                if (pastEdge || (below && seenPast)) discard;
            #else
                if (below && (pastEdge || seenPast)) discard;
            #endif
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
            float rim = 0.0;
        #ifdef GROUNDHOLES
            for (int i = 0; i < uHoleCount; i++)
            {
                vec2 d = vWorld.xz - uHoles[i].xy;
                float dist = length(d);
                if (dist < uHoles[i].z) discard;
                rim = max(rim, 1.0 - smoothstep(uHoles[i].z, uHoles[i].z + uHoles[i].w, dist));
            }
        #endif
        #ifdef COLUMNMASK
            // whole cells, looked up a hair inside the surface so a wall on a cell edge belongs to its own column
            float nl = length(vObjectNormal);
            vec3 inside = nl > 0.0 ? vObject - vObjectNormal / nl * 0.01 : vObject;
            vec2 g = (uMeshToGrid * vec4(inside, 1.0)).xz;
            ivec2 ts = textureSize(uColumnMask, 0);
            ivec2 cell = ivec2(floor((g - uMaskMinSize.xy) / uMaskMinSize.zw * vec2(ts)));
            if (all(greaterThanEqual(cell, ivec2(0))) && all(lessThan(cell, ts)) && texelFetch(uColumnMask, cell, 0).r < 0.5) discard;
        #endif
        #ifdef DEPTHONLY
            finalColor = vec4(1.0);
        #else
        #ifdef TEXTURED
            vec4 base = uColor * vColor * texture(uMainTex, vUV + uTexOffset);
        #else
            vec4 base = uColor * vColor;
        #endif
            vec3 c = base.rgb;
        #ifdef LIT
        #ifdef FLATNORMALS
            vec3 n = normalize(cross(dFdy(vWorld), dFdx(vWorld)));
        #else
            vec3 n = normalize(vNormal);
        #ifndef IMPOSTOR
            if (!gl_FrontFacing) n = -n;
        #endif
        #endif
            vec3 toLight = -uLightDir;
        #ifdef IMPOSTOR
            float ndl = vShade;
        #else
            float ndl = max(dot(n, toLight), 0.0);
        #endif
            c = base.rgb * (uAmbient + uLightColor * ndl * shadowFactor(n, toLight));
        #endif
            c = mix(c, uRimColor.rgb, rim * uRimColor.a);
        #ifdef FOG
            float dist = distance(vWorld, uCameraPos);
            float f = uFog.w > 1.5 ? exp(-uFog.z * dist) : clamp((uFog.y - dist) / max(uFog.y - uFog.x, 0.0001), 0.0, 1.0);
            c = mix(uFogColor, c, f);
        #endif
            finalColor = vec4(c, base.a);
        #endif
        }
        """;
}
