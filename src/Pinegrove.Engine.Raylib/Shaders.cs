namespace Pinegrove.Engine.Raylib;

/// <summary>GLSL 330 sources of the lit mesh shader and the UI shape shader.</summary>
internal static class Shaders
{
    public const string LIT_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Ambient plus one directional light, Lambert with a little wrap so shadows sides are not flat black,
    // and a soft Blinn-Phong highlight. The clipping variant drops what lies against the plane normal (a
    // block sliding out hides inside the wall) and lights the back faces that show through the cut as a flat
    // cap facing the removed side. Meshes that are never clipped use the variant without the discard: a
    // shader that may discard costs the software rasteriser its early depth test on every draw.
    private const string LIT_FRAGMENT_BODY = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 baseColor;
        uniform vec3 ambientColor;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 viewPosition;
        uniform vec3 emission;
        uniform float smoothness;
        #ifdef CLIP_PLANE
        uniform vec3 clipPlanePosition;
        uniform vec3 clipPlaneNormal;
        #endif
        out vec4 finalColor;
        void main()
        {
        #ifdef CLIP_PLANE
            if (dot(clipPlaneNormal, fragPosition - clipPlanePosition) < 0.0)
            {
                discard;
            }
        #endif

            vec4 albedo = baseColor * fragColor;
            vec3 n = normalize(fragNormal);
            float capShade = 1.0;
            if (!gl_FrontFacing)
            {
        #ifdef CLIP_PLANE
                n = -normalize(clipPlaneNormal);
        #else
                n = -n;
        #endif
                capShade = 0.72;
            }

            vec3 toLight = -normalize(lightDirection);
            float ndl = dot(n, toLight);
            float diffuse = clamp(ndl * 0.85 + 0.15, 0.0, 1.0);
            vec3 toView = normalize(viewPosition - fragPosition);
            vec3 halfway = normalize(toLight + toView);
            float power = mix(8.0, 64.0, smoothness);
            float highlight = pow(max(dot(n, halfway), 0.0), power) * (0.08 + 0.3 * smoothness) * step(0.0, ndl);
            float rim = pow(1.0 - max(dot(n, toView), 0.0), 3.0) * 0.12;
            vec3 color = albedo.rgb * (ambientColor + lightColor * diffuse) * capShade
                + lightColor * highlight * capShade + albedo.rgb * rim + emission;
            finalColor = vec4(color, albedo.a);
        }
        """;

    /// <summary>The lit fragment shader, with or without the clipping plane.</summary>
    public static string LitFragment(bool clipping) =>
        "#version 330\n" + (clipping ? "#define CLIP_PLANE\n" : string.Empty) + LIT_FRAGMENT_BODY;

    // The shape rides on each vertex (see UIQuadBatch): the half size as the normal's x and y over its z,
    // radius and outline thickness packed in quarter pixels in the position's z; a negative z marks a glyph.
    public const string UI_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragLocal;
        out vec4 fragColor;
        flat out vec4 fragShape;
        void main()
        {
            fragLocal = vertexTexCoord;
            fragColor = vertexColor;
            float code = vertexPosition.z;
            float thicknessSteps = floor(max(code, 0.0) / 4096.0);
            float radiusSteps = max(code, 0.0) - thicknessSteps * 4096.0;
            vec2 halfSize = code < 0.0 ? vec2(-1.0) : vertexNormal.xy / max(vertexNormal.z, 1e-12);
            fragShape = vec4(halfSize, radiusSteps * 0.25, thicknessSteps * 0.25);
            gl_Position = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    // A rounded rectangle from its signed distance, anti-aliased over one screen pixel (fwidth keeps that
    // true at any scale and rotation). Outlines take a band of the distance; sprites sample the texture
    // across the rect; glyphs take their coverage from the atlas.
    public const string UI_FRAGMENT = """
        #version 330
        in vec2 fragLocal;
        in vec4 fragColor;
        flat in vec4 fragShape;
        uniform int useTexture;
        uniform vec4 uvRect;
        uniform sampler2D texture0;
        out vec4 finalColor;
        float roundedBox(vec2 p, vec2 b, float r)
        {
            vec2 q = abs(p) - b + vec2(r);
            return min(max(q.x, q.y), 0.0) + length(max(q, 0.0)) - r;
        }
        void main()
        {
            if (fragShape.x < 0.0)
            {
                // Coverage is red times alpha: a one-channel atlas reads (c, c, c, 1), raylib's own (1, 1, 1, c).
                vec4 t = texture(texture0, fragLocal);
                finalColor = vec4(fragColor.rgb, fragColor.a * t.r * t.a);
                return;
            }

            vec2 p = fragLocal;
            vec2 halfSize = fragShape.xy;
            float thickness = fragShape.w;
            float d = roundedBox(p, halfSize, fragShape.z);
            if (thickness > 0.0)
            {
                d = abs(d + thickness * 0.5) - thickness * 0.5;
            }

            float aa = max(fwidth(d), 1e-4);
            float coverage = clamp(0.5 - d / aa, 0.0, 1.0);
            vec4 c = fragColor;
            if (useTexture != 0)
            {
                vec2 t = (p + halfSize) / max(2.0 * halfSize, vec2(1e-4));
                c *= texture(texture0, mix(uvRect.xy, uvRect.zw, t));
            }

            finalColor = vec4(c.rgb, c.a * coverage);
        }
        """;
}
