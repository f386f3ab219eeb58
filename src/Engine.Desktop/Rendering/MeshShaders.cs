namespace Ravelmoor.Engine.Desktop.Rendering;

/// <summary>
/// The GLSL of the mesh pass: one vertex stage for the lit meshes and the shadow depth pass, the lit fragment stage
/// (sun, ambient, emission, four-tap shadows) and the depth pass's empty one.
/// </summary>
internal static class MeshShaders
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragWorld;
        void main()
        {
            mat4 m = instanceTransform;
            // The colour is packed into the last row of the transform; an affine transform has 0 0 0 1 there.
            // Merged parts carry their own colours per vertex (white elsewhere).
            fragColor = vec4(m[0][3], m[1][3], m[2][3], m[3][3]) * vertexColor;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            fragTexCoord = vertexTexCoord;
            // For a rotation after a scale the inverse transpose is the matrix divided by the squared axis
            // scales: much cheaper per vertex than an inverse on a software renderer.
            mat3 a = mat3(m);
            vec3 s2 = vec3(dot(a[0], a[0]), dot(a[1], a[1]), dot(a[2], a[2]));
            fragNormal = a * (vertexNormal / max(s2, vec3(1e-8)));
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform mat4 lightVP;
        uniform int shadowsOn;
        uniform float shadowTexel;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 emission;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * fragColor;
            vec3 n = normalize(fragNormal);
            float facing = dot(n, -lightDir);
            float diffuse = max(facing, 0.0);
            if (shadowsOn == 1 && facing > 0.0)
            {
                vec4 lp = lightVP * vec4(fragWorld, 1.0);
                vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
                if (p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0)
                {
                    // Four taps around the point soften the edge; the bias grows on surfaces turned from the light.
                    float bias = mix(0.004, 0.0008, facing);
                    float lit = 0.0;
                    lit += step(p.z - bias, texture(shadowMap, p.xy + vec2(-0.5, -0.5) * shadowTexel).r);
                    lit += step(p.z - bias, texture(shadowMap, p.xy + vec2(0.5, -0.5) * shadowTexel).r);
                    lit += step(p.z - bias, texture(shadowMap, p.xy + vec2(-0.5, 0.5) * shadowTexel).r);
                    lit += step(p.z - bias, texture(shadowMap, p.xy + vec2(0.5, 0.5) * shadowTexel).r);
                    diffuse *= lit * 0.25;
                }
            }
            finalColor = vec4(albedo.rgb * (ambient + lightColor * diffuse) + emission, albedo.a);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
