namespace Haulway.Desktop.Rendering;

/// <summary>
/// GLSL 330 of the lit shader. A variant is "#version 330", its "#define" lines, then these bodies;
/// the version line must come first or the driver rejects the program. Light, fog and the colour
/// effect are worked out per vertex: the world is low-poly and flat-faced, so a face looks the same
/// either way, and on a software rasteriser every value handed to the fragments costs set-up per
/// triangle and work per pixel.
/// </summary>
internal static class LitShaderSource
{
    /// <summary>The colour effect's strengths, defined from <see cref="ColorGrading"/> so sky and scene agree.</summary>
    public static readonly string GradeDefines = string.Create(
        System.Globalization.CultureInfo.InvariantCulture,
        $"#define GRADE_SATURATION {ColorGrading.Saturation:0.0###}\n#define GRADE_CONTRAST {ColorGrading.Contrast:0.0###}\n");

    /// <summary>Defined for unlit materials: lamps, lights and painted sky props skip the sun.</summary>
    public const string UnlitDefine = "HAULWAY_UNLIT";

    /// <summary>
    /// shade(): the final colour of a vertex from its world position, normal and colour. Every vertex
    /// program includes it, so fog, sun, ambient light and the colour effect look the same on every kind of mesh.
    /// </summary>
    public const string Shading = """
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 ambientEquator;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform vec3 viewPos;
        uniform float colorEffect;

        // Keeps sunlit tops from clipping to flat white: linear below the knee, a soft roll-off above.
        vec3 shoulder(vec3 c)
        {
            const float knee = 0.8;
            vec3 over = max(c - knee, 0.0);
            return min(c, vec3(knee)) + (1.0 - knee) * (1.0 - exp(-over / (1.0 - knee)));
        }

        vec3 grade(vec3 c)
        {
            float l = dot(c, vec3(0.299, 0.587, 0.114));
            c = l + (c - l) * GRADE_SATURATION;
            return clamp((c - 0.5) * GRADE_CONTRAST + 0.5, 0.0, 1.0);
        }

        vec4 shade(vec3 worldPos, vec3 normal, vec4 color)
        {
            vec3 c = color.rgb;
        #ifndef HAULWAY_UNLIT
            vec3 n = normalize(normal);
            vec3 ambient = n.y >= 0.0 ? mix(ambientEquator, ambientSky, n.y) : mix(ambientEquator, ambientGround, -n.y);
            // Wrapped Lambert: faces turned a little away from the sun still get some of it.
            const float wrap = 0.3;
            float sun = max((dot(n, -sunDirection) + wrap) / (1.0 + wrap), 0.0);
            c = shoulder(c * (ambient + sunColor * sun));
        #endif
            if (fogParams.z > 0.5)
            {
                float d = distance(viewPos, worldPos);
                float f = clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
                c = mix(c, fogColor, f);
            }

            if (colorEffect > 0.5)
            {
                c = grade(c);
            }

            return vec4(c, color.a);
        }

        """;

    public const string Vertex = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;

        out vec4 fragColor;

        void main()
        {
            vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragColor = shade(world, mat3(matNormal) * vertexNormal, vertexColor * colDiffuse);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        in vec4 fragColor;

        out vec4 finalColor;

        void main()
        {
            finalColor = fragColor;
        }
        """;
}
