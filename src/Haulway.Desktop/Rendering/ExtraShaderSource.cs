using System.Globalization;
using System.Text;
using Haulway.Platform.Rendering;

namespace Haulway.Desktop.Rendering;

/// <summary>
/// Vertex programs of the batching and the billboard shaders. Both light their vertices with the lit
/// shader's shade() and feed its fragment program.
/// </summary>
internal static class ExtraShaderSource
{
    public const int MaxBatchSlots = ShaderContract.BatchSlots;

    public const string BatchKeywordPrefix = ShaderContract.BatchKeywordPrefix;

    /// <summary>Defined for camera-facing billboards that tilt with the camera (grass seen from above stays upright otherwise).</summary>
    public const string SphericalDefine = "BILLBOARD_SPHERICAL";

    /// <summary>BATCH_COUNT from the object-count keyword of the variant; 1 when none is set.</summary>
    public static readonly string BatchCountDefines = MakeBatchCountDefines();

    public const string BatchVertex = $$"""
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;

        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform vec4 colDiffuse;
        uniform mat4 {{ShaderContract.BatchMatrixUniform}}[BATCH_COUNT];

        out vec4 fragColor;

        void main()
        {
            int index = clamp(int(vertexTangent.x + 0.5), 0, BATCH_COUNT - 1);
            mat4 model = {{ShaderContract.BatchMatrixUniform}}[index];
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragColor = shade(world.xyz, mat3(model) * vertexNormal, vertexColor * colDiffuse);
            gl_Position = matProjection * matView * world;
        }
        """;

    /// <summary>The billboard programs' inputs and billboardWorld(): where a corner of a camera-facing billboard lies.</summary>
    private const string BillboardPlace = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;

        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform vec4 colDiffuse;
        // x: distance where billboards vanish (0 = no limit); y: thinning, billboards whose tangent x is below it are left out.
        uniform vec4 fadeParams;

        vec3 billboardWorld(vec3 centre)
        {
            vec3 right = vec3(matView[0][0], matView[1][0], matView[2][0]);
        #ifdef BILLBOARD_SPHERICAL
            vec3 up = vec3(matView[0][1], matView[1][1], matView[2][1]);
        #else
            vec3 up = vec3(0.0, 1.0, 0.0);
            right = normalize(vec3(right.x, 0.0, right.z) + vec3(1e-5, 0.0, 0.0));
        #endif
            float k = 1.0;
            if (fadeParams.x > 0.0)
            {
                // Shrink over the last stretch rather than pop.
                float d = distance(viewPos, centre);
                float band = max(fadeParams.x * 0.2, 2.0);
                k = clamp((fadeParams.x - d) / band, 0.0, 1.0);
            }

            if (vertexTangent.x < fadeParams.y)
            {
                k = 0.0;
            }

            return centre + (right * vertexPosition.x + up * vertexPosition.y) * k;
        }

        """;

    public const string BillboardVertex = BillboardPlace + """
        out vec4 fragColor;

        void main()
        {
            vec3 centre = vertexNormal;
            vec3 world = billboardWorld(centre);
            // Lit as if facing up and a little towards the viewer: billboards have no surface of their own.
            fragColor = shade(world, vec3(0.0, 1.0, 0.0) + normalize(viewPos - centre) * 0.35, vertexColor * colDiffuse);
            gl_Position = matProjection * matView * vec4(world, 1.0);
        }
        """;

    /// <summary>
    /// The billboard program for meshes uploaded with shared corners: each triangle's colour comes from its
    /// last corner, lit as the billboard's centre is (the same for all its corners), and only the fog is
    /// interpolated; it feeds the lit shared-corner fragment program.
    /// </summary>
    public const string SharedCornerBillboardVertex = BillboardPlace + """
        flat out vec4 faceColor;
        out float fogAmount;

        void main()
        {
            vec3 centre = vertexNormal;
            vec3 world = billboardWorld(centre);
            vec4 color = vertexColor * colDiffuse;
            vec3 c = light(vec3(0.0, 1.0, 0.0) + normalize(viewPos - centre) * 0.35, color.rgb);
            if (colorEffect > 0.5)
            {
                c = gradeOpen(c);
            }

            faceColor = vec4(c, color.a);
            fogAmount = 0.0;
            if (fogParams.z > 0.5)
            {
                fogAmount = fogFactor(world);
            }

            gl_Position = matProjection * matView * vec4(world, 1.0);
        }
        """;

    private static string MakeBatchCountDefines()
    {
        var sb = new StringBuilder();
        for (var n = MaxBatchSlots; n >= 1; n--)
        {
            sb.Append(n == MaxBatchSlots ? "#if" : "#elif").Append(" defined(").Append(BatchKeywordPrefix).Append(n.ToString(CultureInfo.InvariantCulture)).Append(")\n");
            sb.Append("#define BATCH_COUNT ").Append(n.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        sb.Append("#else\n#define BATCH_COUNT 1\n#endif\n");
        return sb.ToString();
    }
}
