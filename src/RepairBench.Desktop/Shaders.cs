namespace RepairBench.Desktop;

/// <summary>GLSL 3.30 programs of the 3D view. Attribute and uniform names are raylib's defaults where raylib fills them in.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragLightPos;
        out vec2 fragTexCoord;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragTexCoord = vertexTexCoord;
            fragPosition = world.xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragLightPos = lightVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Hemisphere ambient (sky above, floor bounce below), one directional light with a soft
    // Blinn highlight, a faint rim, and shadows from a depth map filtered over 3x3 texels.
    // Smooth surfaces also mirror a blurred room: the sky and floor colours by the reflected
    // direction, with a bright patch where the sun is, stronger at grazing angles; metals tint
    // it with their own colour. Wood and brushed metal get a fine grain along the texture's u.
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragLightPos;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 surface;
        uniform vec4 finish;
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

        float Hash(float x) { return fract(sin(x * 12.9898) * 43758.5453); }

        // Brightness of the grain at uv (metres along the surface): 1 is the plain colour.
        float Grain(vec2 uv, float kind, float scale)
        {
            if (kind < 0.5) return 1.0;
            vec2 p = uv * scale;
            if (kind < 1.5)
            {
                // Wood: long wavy growth rings across v, with fine fibres along u.
                float w = p.y * 11.0 + sin(p.x * 0.9 + p.y * 1.7) * 0.8 + sin(p.x * 0.23 + p.y * 0.5) * 1.4 + sin(p.y * 3.1) * 0.6;
                float ring = smoothstep(0.72, 1.0, abs(sin(w))) * (0.6 + 0.4 * sin(p.y * 2.3 + p.x * 0.4));
                float fibre = Hash(floor(p.y * 420.0)) * 0.5 + Hash(floor(p.y * 130.0) + 7.0) * 0.5;
                return 1.03 - 0.1 * ring - 0.06 * fibre;
            }
            // Brushed metal: many thin lines along u, each a little lighter or darker.
            float line = Hash(floor(p.y * 900.0)) * 0.6 + Hash(floor(p.y * 260.0) + 3.0) * 0.4;
            return 0.97 + 0.06 * line;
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
            // The rim and the fresnel term are the same edge factor cubed and to the fourth: by
            // multiplies, which a software renderer does far cheaper than two pow.
            float edge = 1.0 - max(dot(n, v), 0.0);
            float edge2 = edge * edge;
            float rim = edge2 * edge * 0.10;
            vec4 texel = texture(texture0, fragTexCoord);
            vec3 base = colDiffuse.rgb * texel.rgb * Grain(fragTexCoord, finish.y, finish.z);
            float metallic = clamp(finish.x, 0.0, 1.0);
            // Shade never goes fully dark: the room around the table bounces some sun into it.
            float direct = diffuse * mix(0.38, 1.0, sun);
            // A weak fill from the opposite side keeps faces turned from the sun readable.
            float fill = max(dot(n, fillDir), 0.0) * 0.22;
            vec3 tintSpec = mix(vec3(1.0), base * 1.4, metallic);
            vec3 color = base * (1.0 - 0.3 * metallic) * (ambient + lightColor * direct + skyColor * fill)
                + lightColor * specular * sun * tintSpec + skyColor * rim + surface.rgb;
            vec3 r = reflect(-v, n);
            vec3 room = mix(groundColor * 1.3, skyColor * 1.7, smoothstep(-0.35, 0.55, r.y))
                + lightColor * 1.4 * pow(max(dot(r, l), 0.0), mix(4.0, 24.0, smoothness));
            float fresnel = edge2 * edge2;
            vec3 reflectance = mix(vec3(0.04 + 0.5 * fresnel), base * (0.75 + 0.25 * fresnel), metallic);
            color += room * reflectance * smoothness * smoothness * mix(0.55, 1.0, sun);
            finalColor = vec4(color, colDiffuse.a * texel.a);
        }
        """;

    // The last pass over the 3D view: the vignette darkens what was drawn, and where nothing was
    // drawn (the target's alpha still 0 from the clear) the backdrop's gradient shows through.
    // The vertex colour carries the gradient, the texture the vignette.
    public const string BackdropVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Blended with the source factor "one minus destination alpha" and the destination factor
    // "source alpha": backdrop * (1 - drawn) * keep + drawn colour * keep.
    public const string BackdropFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            float keep = 1.0 - texture(texture0, fragTexCoord).a;
            finalColor = vec4(fragColor.rgb * keep, keep);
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
