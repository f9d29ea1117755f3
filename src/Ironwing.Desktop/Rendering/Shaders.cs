namespace Ironwing.Desktop;

/// <summary>The one lighting shader the shapes are drawn with.</summary>
internal static class Shaders
{
    // Meshes that carry their colour per vertex (the aircraft bodies, the terrain): world
    // position, normal and colour for the fragment shaders that light them.
    public const string ColouredVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(mat3(matModel) * vertexNormal);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Sun plus a sky/ground hemisphere for the shadowed sides (so nothing goes black), a soft
    // highlight and rim to show the form, then fog into the sky with distance. A material may
    // add a main texture (texture0) and a glow map (texture1); a scene's point lights add to
    // the sun.
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform float useTexture;
        uniform float glow;
        uniform int pointCount;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float emissive;
        out vec4 finalColor;
        void main()
        {
            vec3 base = colDiffuse.rgb;
            if (useTexture > 0.5) base *= texture(texture0, fragTexCoord).rgb;
            vec3 glowColor = glow > 0.0 ? texture(texture1, fragTexCoord).rgb * glow : vec3(0.0);
            vec3 toEye = viewPos - fragPosition;
            float dist = length(toEye);
            float fog = 1.0 - exp(-pow(dist * fogDensity, 2.0));
            if (emissive > 0.5)
            {
                finalColor = vec4(mix(base, fogColor, fog * 0.5), colDiffuse.a);
                return;
            }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 v = toEye / max(dist, 1e-4);
            vec3 l = -sunDir;
            float ndl = max(dot(n, l), 0.0);
            float wrapped = max((dot(n, l) + 0.25) / 1.25, 0.0);
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 h = normalize(l + v);
            float highlight = pow(max(dot(n, h), 0.0), 40.0) * 0.22 * step(0.0, dot(n, l));
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.12;
            vec3 points = vec3(0.0);
            for (int i = 0; i < 4; i++)
            {
                if (i >= pointCount) break;
                vec3 d = pointPos[i] - fragPosition;
                float r = length(d);
                float fall = clamp(1.0 - r / max(pointRange[i], 0.01), 0.0, 1.0);
                points += pointColor[i] * fall * fall * max(dot(n, d / max(r, 1e-4)), 0.0);
            }
            vec3 lit = base * (ambient * 0.85 + sunColor * (0.15 * wrapped + 0.7 * ndl) + points) + sunColor * highlight + skyColor * rim + glowColor;
            // Gentle shoulder so bright colours under full sun keep their hue instead of clipping.
            lit = lit / (1.0 + max(max(lit.r, lit.g), lit.b) * 0.18) * 1.12;
            finalColor = vec4(mix(lit, fogColor, clamp(fog, 0.0, 1.0)), colDiffuse.a);
        }
        """;
}
