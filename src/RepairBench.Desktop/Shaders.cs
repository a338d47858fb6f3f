namespace RepairBench.Desktop;

/// <summary>GLSL 3.30 programs of the 3D view. Attribute and uniform names are raylib's defaults where raylib fills them in.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragLightPos;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragLightPos = lightVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Hemisphere ambient (sky above, floor bounce below), one directional light with a soft
    // Blinn highlight, a faint rim, and shadows from a depth map filtered over 3x3 texels.
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragLightPos;
        uniform vec4 colDiffuse;
        uniform vec4 surface;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 fillDir;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 viewPos;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        uniform float shadowBias;
        uniform int shadowsOn;
        out vec4 finalColor;

        float Sunlit(vec3 n, vec3 l)
        {
            if (shadowsOn == 0) return 1.0;
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = shadowBias * (1.0 + 2.0 * (1.0 - clamp(dot(n, l), 0.0, 1.0)));
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r ? 0.0 : 1.0;
            return lit / 9.0;
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 l = -lightDir;
            vec3 v = normalize(viewPos - fragPosition);
            float diffuse = max(dot(n, l), 0.0);
            float sun = diffuse > 0.0 ? Sunlit(n, l) : 0.0;
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            float smoothness = clamp(surface.w, 0.0, 1.0);
            vec3 h = normalize(l + v);
            float specular = pow(max(dot(n, h), 0.0), mix(8.0, 90.0, smoothness)) * (0.06 + 0.55 * smoothness) * diffuse;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.10;
            vec3 base = colDiffuse.rgb;
            // Shade never goes fully dark: the room around the table bounces some sun into it.
            float direct = diffuse * mix(0.38, 1.0, sun);
            // A weak fill from the opposite side keeps faces turned from the sun readable.
            float fill = max(dot(n, fillDir), 0.0) * 0.22;
            vec3 color = base * (ambient + lightColor * direct + skyColor * fill) + lightColor * specular * sun + skyColor * rim + surface.rgb;
            finalColor = vec4(color, colDiffuse.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;
}
