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
    public const int TextureWidth = 1 << TextureWidthBits;

    private const int TextureWidthBits = 10;

    public static readonly string Main = $$"""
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
            ivec2 at = ivec2(t & {{TextureWidth - 1}}, t >> {{TextureWidthBits}});
            mat4 m = mat4(texelFetch(partMatrices, at, 0), texelFetch(partMatrices, at + ivec2(1, 0), 0),
                texelFetch(partMatrices, at + ivec2(2, 0), 0), texelFetch(partMatrices, at + ivec2(3, 0), 0));
            shadeInstance(m, vertexPosition, vertexNormal, vertexColor, vertexTexCoord);
        }
        """;
}
