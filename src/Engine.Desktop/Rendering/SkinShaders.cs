namespace Ravelmoor.Engine.Desktop.Rendering;

/// <summary>
/// The vertex stage of units drawn whole (after <see cref="MeshShaders.VertexShading"/>, compiled in the same variants
/// as the plain mesh stage): one instance per unit, each vertex tagged with the part it belongs to (its second texture
/// coordinate), the parts' matrices read from a float texture the renderer fills once a frame. Each part takes four
/// texels, the rows of its world matrix with its colour in their fourth components: exactly the matrix an instance of
/// that part alone would get, so from there on this stage does what the plain one does and the parts light alike. The
/// instance matrix only carries where the unit's parts begin in the texture (its first value).
/// </summary>
internal static class SkinShaders
{
    /// <summary>Texels per row of the part texture (a power of two: the stage splits an index with a mask and a shift).</summary>
    public const int TextureWidth = 1024;

    public const string Main = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 8) in mat4 instanceTransform;
        uniform sampler2D partMatrices;
        void main()
        {
            int t = int(instanceTransform[0][0] + 0.5) + int(vertexTexCoord2.x + 0.5) * 4;
            ivec2 at = ivec2(t & 1023, t >> 10);
            mat4 m = mat4(texelFetch(partMatrices, at, 0), texelFetch(partMatrices, at + ivec2(1, 0), 0),
                texelFetch(partMatrices, at + ivec2(2, 0), 0), texelFetch(partMatrices, at + ivec2(3, 0), 0));
            // From here as the plain instanced stage: the colour in the last row, the normal through the scaled rotation.
            vec4 color = vec4(m[0][3], m[1][3], m[2][3], m[3][3]) * vertexColor;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec3 world = (m * vec4(vertexPosition, 1.0)).xyz;
        #ifdef DEPTH_ONLY
            shade(world, vec3(0.0, 1.0, 0.0), color, vec2(0.0));
        #else
            mat3 a = mat3(m);
            vec3 s2 = vec3(dot(a[0], a[0]), dot(a[1], a[1]), dot(a[2], a[2]));
            shade(world, a * (vertexNormal / max(s2, vec3(1e-8))), color, vertexTexCoord);
        #endif
        }
        """;
}
