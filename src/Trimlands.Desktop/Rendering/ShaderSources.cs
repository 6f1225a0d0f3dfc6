namespace Trimlands.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources of the scene shaders. Lighting happens in world space (our left-handed world:
/// +X right, +Y up, +Z forward): one directional sun, a sky/ground ambient, soft distance fog.
/// </summary>
internal static class ShaderSources
{
    // Shared lighting: a sun with a little wrap for soft terminators, hemisphere ambient,
    // a faint rim so silhouettes read against the ground, and fog that fades into the sky colour.
    private const string LightingFunctions = """
        uniform vec3 sunDirection;    // towards the sun
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fogColor;
        uniform vec3 fogParams;       // start, end, strength
        uniform vec3 cameraPosition;

        vec3 shade(vec3 albedo, vec3 n, vec3 worldPos)
        {
            float ndl = dot(n, sunDirection);
            float diffuse = clamp(ndl * 0.8 + 0.2, 0.0, 1.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 toEye = normalize(cameraPosition - worldPos);
            float edge = 1.0 - clamp(dot(n, toEye), 0.0, 1.0);
            float rim = edge * edge * edge * 0.18;
            vec3 lit = albedo * (ambient + sunColor * diffuse) + rim * skyAmbient;
            // A soft shoulder instead of a hard clip: snow and ice in full sun keep their detail.
            vec3 over = max(lit - 0.8, 0.0);
            return min(lit, 0.8) + over / (1.0 + over * 2.5);
        }

        vec3 applyFog(vec3 color, vec3 worldPos)
        {
            float d = length(worldPos - cameraPosition);
            float f = clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
            return mix(color, fogColor, f * f * fogParams.z);
        }
        """;

    /// <summary>
    /// An instance's model matrix from the attribute <c>instanceTransform</c>, with its bottom row (which
    /// carries the instance's colour, handed out as <c>tint</c>) put back to 0 0 0 1.
    /// </summary>
    private const string InstanceModel = """
        mat4 instanceModel(out vec4 tint)
        {
            mat4 model = instanceTransform;
            tint = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0; model[3][3] = 1.0;
            return model;
        }
        """;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 texTransform;    // tiling xy, offset zw

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;

        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * texTransform.xy + texTransform.zw;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int unlit;
        uniform int faceNormals;      // the mesh has no normals: take the facet's own

        out vec4 finalColor;
        """ + LightingFunctions + """

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 color = base.rgb;
            if (unlit == 0)
            {
                vec3 n = faceNormals != 0
                    ? -normalize(cross(dFdx(fragPosition), dFdy(fragPosition)))
                    : normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                color = shade(base.rgb, n, fragPosition);
            }
            finalColor = vec4(applyFog(color, fragPosition), base.a);
        }
        """;

    /// <summary>
    /// The lit vertex stage for many copies of one mesh in one call (fence posts, rocks, flowers):
    /// each instance's model matrix arrives as <c>instanceTransform</c>, its colour in the otherwise
    /// constant bottom row, and the fragment stage is <see cref="LitFragment"/>'s, so a copy looks
    /// exactly as the same mesh drawn on its own. The normals turn with the matrix's cofactors (its
    /// inverse transpose up to scale), as a single draw's normal matrix turns them.
    /// </summary>
    public const string InstancedLitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;

        uniform mat4 mvp;
        uniform vec4 texTransform;    // tiling xy, offset zw

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;

        """ + InstanceModel + """

        void main()
        {
            vec4 tint;
            mat4 model = instanceModel(tint);

            vec4 world = model * vec4(vertexPosition, 1.0);
            mat3 m = mat3(model);
            mat3 cofactors = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            vec3 n = cofactors * vertexNormal;
            if (dot(m[0], cofactors[0]) < 0.0) n = -n;
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * texTransform.xy + texTransform.zw;
            fragColor = vertexColor * tint;
            fragNormal = normalize(n);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Instanced drawing: each instance's model matrix arrives as the attribute <c>instanceTransform</c>;
    /// its bottom row (constant 0 0 0 1 for our transforms) carries the instance's colour and is
    /// restored before use. Swaying instances bend with height above their root. Instances are
    /// small (grass, particles) and our meshes carry one normal per facet, so the light and fog are
    /// worked out per vertex: the facets look the same and the rasteriser has one colour to carry.
    /// </summary>
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;

        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec4 texTransform;
        uniform float time;
        uniform float sway;           // 0: rigid; otherwise the bend per unit of height squared
        uniform int unlit;

        out vec2 fragTexCoord;
        out vec4 fragColor;
        """ + LightingFunctions + """

        """ + InstanceModel + """

        void main()
        {
            vec4 tint;
            mat4 model = instanceModel(tint);

            vec4 world = model * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(model) * vertexNormal);
            if (sway > 0.0)
            {
                vec3 root = model[3].xyz;
                float h = max(world.y - root.y, 0.0);
                float phase = time * 1.9 + root.x * 0.37 + root.z * 0.29;
                vec2 gust = vec2(sin(phase) + 0.35 * sin(phase * 2.3 + 1.7), cos(phase * 0.8) * 0.6);
                world.xz += gust * sway * h * h;
                // Thin blades read best lit mostly from above, like the ground they grow on.
                n = normalize(mix(n, vec3(0.0, 1.0, 0.0), 0.6));
            }
            vec4 base = colDiffuse * vertexColor * tint;
            vec3 color = unlit != 0 ? base.rgb : shade(base.rgb, n, world.xyz);
            fragColor = vec4(applyFog(color, world.xyz), base.a);
            fragTexCoord = vertexTexCoord * texTransform.xy + texTransform.zw;
            gl_Position = mvp * world;
        }
        """;

    public const string InstancedFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    /// <summary>The same for instances without a texture (grass): nothing but the colour to fill in.</summary>
    public const string InstancedPlainFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;
}
