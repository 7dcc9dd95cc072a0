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

        // The colour effect before its clamp: affine, so fogging and interpolating commute with it.
        vec3 gradeOpen(vec3 c)
        {
            float l = dot(c, vec3(0.299, 0.587, 0.114));
            c = l + (c - l) * GRADE_SATURATION;
            return (c - 0.5) * GRADE_CONTRAST + 0.5;
        }

        vec3 grade(vec3 c)
        {
            return clamp(gradeOpen(c), 0.0, 1.0);
        }

        // Sun and ambient light on a surface colour; unlit materials keep theirs.
        vec3 light(vec3 normal, vec3 c)
        {
        #ifndef HAULWAY_UNLIT
            vec3 n = normalize(normal);
            vec3 ambient = n.y >= 0.0 ? mix(ambientEquator, ambientSky, n.y) : mix(ambientEquator, ambientGround, -n.y);
            // Wrapped Lambert: faces turned a little away from the sun still get some of it.
            const float wrap = 0.3;
            float sun = max((dot(n, -sunDirection) + wrap) / (1.0 + wrap), 0.0);
            c = shoulder(c * (ambient + sunColor * sun));
        #endif
            return c;
        }

        // How far a point has faded into the fog, 0 to 1 (only while fogParams.z is set).
        float fogFactor(vec3 worldPos)
        {
            float d = distance(viewPos, worldPos);
            return clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
        }

        vec4 shade(vec3 worldPos, vec3 normal, vec4 color)
        {
            vec3 c = light(normal, color.rgb);
            if (fogParams.z > 0.5)
            {
                c = mix(c, fogColor, fogFactor(worldPos));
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

    /// <summary>
    /// The lit program for meshes uploaded with shared corners: a triangle's light and colour come from its
    /// last corner as a flat value, and only the fog, which depends on the position alone, is interpolated.
    /// The colour effect is applied before the fog as its unclamped (affine) part, with the fog colour
    /// graded the same way on the CPU (<c>fogTarget</c>), so the fragments get what the per-vertex
    /// program interpolates; the clamp is the colour buffer's own.
    /// </summary>
    public const string SharedCornerVertex = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;

        flat out vec4 faceColor;
        out float fogAmount;

        void main()
        {
            vec4 color = vertexColor * colDiffuse;
            vec3 c = light(mat3(matNormal) * vertexNormal, color.rgb);
            if (colorEffect > 0.5)
            {
                c = gradeOpen(c);
            }

            faceColor = vec4(c, color.a);
            fogAmount = 0.0;
            if (fogParams.z > 0.5)
            {
                fogAmount = fogFactor((matModel * vec4(vertexPosition, 1.0)).xyz);
            }

            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SharedCornerFragment = """
        flat in vec4 faceColor;
        in float fogAmount;

        // The fog colour, graded as faceColor is when the colour effect is on.
        uniform vec3 fogTarget;

        out vec4 finalColor;

        void main()
        {
            finalColor = vec4(mix(faceColor.rgb, fogTarget, fogAmount), faceColor.a);
        }
        """;
}
