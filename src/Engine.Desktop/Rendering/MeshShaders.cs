namespace Ravelmoor.Engine.Desktop.Rendering;

/// <summary>
/// The GLSL of the mesh pass. Meshes with hard edges (one normal at the three corners of every triangle, see
/// <see cref="ShadingOf"/>: cubes, planes, boxy props) are lit per vertex, which gives them the same colour as per
/// pixel; round ones (spheres, capsules) keep the light per pixel. Where a triangle has one colour at its corners (all
/// but a few meshes), what depends only on it is handed on <c>flat</c>, which costs nothing to interpolate. On a
/// hard-edged mesh of one colour per triangle everything made from the normal and the colour is flat, so only a
/// triangle's last corner's count: uploads share corners on such meshes (<see cref="MeshData.WeldedFlat"/>), and a stage
/// must keep it so (interpolate nothing but the place and the texture coordinate there).
/// The fragment stages sample a texture only where the material has one and the shadow map only where shadows are on:
/// each combination is its own program (see <see cref="MeshProgram"/>), since on a software renderer every pixel pays
/// for what its stage does, a branch on a uniform included.
/// <para><b>Between the stages.</b> A vertex stage is <see cref="VertexShading"/> followed by a <c>main</c> of its own
/// that works out the vertex in the world and calls <c>shade(vec3 world, vec3 normal, vec4 color, vec2 uv)</c>:
/// <c>world</c> the position in the world, <c>normal</c> the normal in the world (any length, not zero), <c>color</c>
/// the vertex's colour times the instance's, <c>uv</c> the texture coordinate. <c>shade</c> sets <c>gl_Position</c>
/// and every output the fragment stages read; a stage writes nothing else. <c>shadeInstance</c> does it from an
/// instance's transform with its colour packed in the last row. <see cref="InstancedMain"/> is the stage of instanced
/// meshes; another stage (a skinned one) brings its own <c>main</c> and inputs, finds its transform and calls the same
/// <c>shadeInstance</c>. The sources are compiled with some of these defined (<see cref="MeshVariant"/>): <c>TEXTURED</c>,
/// <c>SHADOWS</c>, <c>SMOOTH</c>, <c>VERTEX_COLORS</c>, <c>DEPTH_ONLY</c> (the shadow pass: only the position
/// matters); <c>FACE</c> is then <c>flat</c> unless <c>VERTEX_COLORS</c>, for the outputs made from the colour. The
/// uniforms <c>mvp</c> (view and projection), <c>lightDir</c>, <c>lightColor</c>, <c>ambient</c>, <c>emission</c>
/// and <c>lightVP</c> are the renderer's. The inputs raylib binds by name keep its locations (position 0, texture
/// coordinate 1, normal 2, colour 3); the instance transform is pinned at location <see cref="InstanceLocation"/>,
/// so that a stage that reads fewer inputs cannot have it linked onto one of those.</para>
/// </summary>
internal static class MeshShaders
{
    /// <summary>First of the four attribute locations of <c>instanceTransform</c> (raylib's own go up to 7).</summary>
    public const int InstanceLocation = 8;

    /// <summary>The uniforms, outputs and <c>shade</c> function every vertex stage of the mesh pass starts with.</summary>
    public const string VertexShading = """
        uniform mat4 mvp;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform mat4 lightVP;
        #ifndef DEPTH_ONLY
        FACE out vec4 fragColor;
        #endif
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        #endif
        #ifdef SMOOTH
        out vec3 fragNormal;
        #endif
        #ifdef SHADOWS
        out vec3 fragShadow;
        #ifndef SMOOTH
        FACE out vec3 fragSun;
        FACE out float fragBias;
        #endif
        #endif
        void shade(vec3 world, vec3 normal, vec4 color, vec2 uv)
        {
            gl_Position = mvp * vec4(world, 1.0);
        #ifndef DEPTH_ONLY
        #ifdef TEXTURED
            fragTexCoord = uv;
        #endif
        #ifdef SHADOWS
            // The sun's box is orthographic: the position in the map interpolates exactly.
            vec4 lp = lightVP * vec4(world, 1.0);
            fragShadow = lp.xyz / lp.w * 0.5 + 0.5;
        #endif
        #ifdef SMOOTH
            fragColor = color;
            fragNormal = normal;
        #else
            float facing = dot(normalize(normal), -lightDir);
            vec3 sun = color.rgb * lightColor * max(facing, 0.0);
            vec3 rest = color.rgb * ambient;
        #ifndef TEXTURED
            rest += emission;
        #endif
        #ifdef SHADOWS
            // The sun's part waits for the shadow factor; the bias grows on surfaces turned from the light. It goes on
            // with the triangle's light, not the place: a corner may be shared with faces turned other ways.
            fragSun = sun;
            fragBias = mix(0.004, 0.0008, facing);
            fragColor = vec4(rest, color.a);
        #else
            fragColor = vec4(rest + sun, color.a);
        #endif
        #endif
        #endif
        }
        // An instance's transform with its colour packed into the last row (an affine transform has 0 0 0 1 there):
        // the vertex in the world and its normal, then shade(). Merged parts carry their own colours per vertex
        // (white elsewhere).
        void shadeInstance(mat4 m, vec3 position, vec3 normal, vec4 vertexColor, vec2 uv)
        {
            vec4 color = vec4(m[0][3], m[1][3], m[2][3], m[3][3]) * vertexColor;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec3 world = (m * vec4(position, 1.0)).xyz;
        #ifdef DEPTH_ONLY
            shade(world, vec3(0.0, 1.0, 0.0), color, vec2(0.0));
        #else
            // For a rotation after a scale the inverse transpose is the matrix divided by the squared axis
            // scales: much cheaper per vertex than an inverse on a software renderer.
            mat3 a = mat3(m);
            vec3 s2 = vec3(dot(a[0], a[0]), dot(a[1], a[1]), dot(a[2], a[2]));
            shade(world, a * (normal / max(s2, vec3(1e-8))), color, uv);
        #endif
        }
        """;

    /// <summary>The vertex stage of instanced meshes (without <see cref="VertexShading"/>).</summary>
    public const string InstancedMain = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 8) in mat4 instanceTransform;
        void main()
        {
            shadeInstance(instanceTransform, vertexPosition, vertexNormal, vertexColor, vertexTexCoord);
        }
        """;

    public const string Fragment = """
        #ifndef DEPTH_ONLY
        FACE in vec4 fragColor;
        #endif
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        #ifdef SMOOTH
        in vec3 fragNormal;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        #endif
        #if defined(TEXTURED) || defined(SMOOTH)
        uniform vec3 emission;
        #endif
        #ifdef SHADOWS
        in vec3 fragShadow;
        #ifndef SMOOTH
        FACE in vec3 fragSun;
        FACE in float fragBias;
        #endif
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        // The four texels around the point soften the edge: the share of them the sun reaches. One gather fetches
        // the same four texels as four nearest taps half a texel to each side, at a quarter of the lookups.
        float sunlit(vec3 p)
        {
        #ifdef GL_ARB_texture_gather
            return dot(step(vec4(p.z), textureGather(shadowMap, p.xy)), vec4(0.25));
        #else
            return 0.25 * (step(p.z, texture(shadowMap, p.xy + vec2(-0.5, -0.5) * shadowTexel).r)
                + step(p.z, texture(shadowMap, p.xy + vec2(0.5, -0.5) * shadowTexel).r)
                + step(p.z, texture(shadowMap, p.xy + vec2(-0.5, 0.5) * shadowTexel).r)
                + step(p.z, texture(shadowMap, p.xy + vec2(0.5, 0.5) * shadowTexel).r));
        #endif
        }
        bool inMap(vec3 p) { return p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0; }
        #endif
        out vec4 finalColor;
        void main()
        {
        #ifdef DEPTH_ONLY
            finalColor = vec4(1.0);
        #elif defined(SMOOTH)
            // Round surfaces keep their light per pixel.
            vec3 n = normalize(fragNormal);
            float facing = dot(n, -lightDir);
            float diffuse = max(facing, 0.0);
        #ifdef SHADOWS
            if (facing > 0.0 && inMap(fragShadow))
                diffuse *= sunlit(fragShadow - vec3(0.0, 0.0, mix(0.004, 0.0008, facing)));
        #endif
        #ifdef TEXTURED
            vec4 albedo = texture(texture0, fragTexCoord) * fragColor;
        #else
            vec4 albedo = fragColor;
        #endif
            finalColor = vec4(albedo.rgb * (ambient + lightColor * diffuse) + emission, albedo.a);
        #else
            vec3 rgb = fragColor.rgb;
        #ifdef SHADOWS
            float lit = 1.0;
            vec3 p = fragShadow - vec3(0.0, 0.0, fragBias);
            if (max(fragSun.r, max(fragSun.g, fragSun.b)) > 0.0 && inMap(p)) lit = sunlit(p);
            rgb += fragSun * lit;
        #endif
        #ifdef TEXTURED
            vec4 albedo = texture(texture0, fragTexCoord);
            finalColor = vec4(albedo.rgb * rgb + emission, albedo.a * fragColor.a);
        #else
            finalColor = vec4(rgb, fragColor.a);
        #endif
        #endif
        }
        """;

    /// <summary>The source of one stage: the version line, the variant's defines, then the body.</summary>
    public static string Source(string body, MeshVariant v) =>
        "#version 330\n" + ((v & MeshVariant.Shadows) != 0 ? "#extension GL_ARB_texture_gather : enable\n" : "")
        + ((v & MeshVariant.Textured) != 0 ? "#define TEXTURED\n" : "")
        + ((v & MeshVariant.Shadows) != 0 ? "#define SHADOWS\n" : "")
        + ((v & MeshVariant.Smooth) != 0 ? "#define SMOOTH\n" : "")
        + ((v & MeshVariant.VertexColors) != 0 ? "#define VERTEX_COLORS\n" : "")
        + ((v & MeshVariant.DepthOnly) != 0 ? "#define DEPTH_ONLY\n" : "") + FaceQualifier + body;

    // With one colour per triangle the colour, and on a hard-edged mesh its light, is one value per triangle: handed
    // on flat, it costs nothing to interpolate (the same value comes from whichever corner).
    private const string FaceQualifier = """
        #ifdef VERTEX_COLORS
        #define FACE
        #else
        #define FACE flat
        #endif

        """;

    /// <summary>A vertex stage's source: <see cref="VertexShading"/> and the stage's own main.</summary>
    public static string VertexSource(string main, MeshVariant v) => Source(VertexShading + "\n" + main, v);

    /// <summary>What a mesh's triangles ask of the stages: <see cref="MeshVariant.Smooth"/> when the normals of some
    /// triangle's corners differ (light per pixel), <see cref="MeshVariant.VertexColors"/> when the colours do.</summary>
    public static MeshVariant ShadingOf(IReadOnlyList<System.Numerics.Vector3> normals, IReadOnlyList<System.Numerics.Vector4>? colors, IReadOnlyList<int> indices)
    {
        var shading = MeshVariant.None;
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if (normals[a] != normals[b] || normals[a] != normals[c]) shading |= MeshVariant.Smooth;
            if (colors is not null && (colors[a] != colors[b] || colors[a] != colors[c])) shading |= MeshVariant.VertexColors;
        }
        return shading;
    }
}

/// <summary>What a variant of the mesh pass's stages does (see <see cref="MeshShaders"/>).</summary>
[Flags]
internal enum MeshVariant
{
    None = 0,
    /// <summary>The material has a texture to sample.</summary>
    Textured = 1,
    /// <summary>The sun's shadow map is sampled.</summary>
    Shadows = 2,
    /// <summary>The mesh has round surfaces (normals that differ across a triangle): lit per pixel.</summary>
    Smooth = 4,
    /// <summary>The shadow pass: only the position.</summary>
    DepthOnly = 8,
    /// <summary>The colours at a triangle's corners differ: they are interpolated.</summary>
    VertexColors = 16,
}
