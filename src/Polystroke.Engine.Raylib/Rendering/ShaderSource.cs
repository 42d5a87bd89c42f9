using Polystroke.Engine.Rendering;

namespace Polystroke.Engine.Raylib.Rendering;

/// <summary>
/// One GLSL 330 program serves every engine shader; u_mode picks the behaviour so that draws with
/// different materials never need a program switch (which would break batches on llvmpipe).
/// </summary>
internal static class ShaderSource
{
    public const int ModeUnlit = 0;
    public const int ModeShadow = 1;
    public const int ModeWrapped = 2;
    public const int ModeDeform = 3;
    public const int ModeOutline = 4;
    /// <summary>Flat facets under a key light (up to 0.46 of the colour) over an ambient 0.6: <see cref="LitShading"/>.</summary>
    public const int ModeLit = 5;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 u_mvp;
        uniform mat4 u_model;
        uniform int u_mode;
        uniform float u_deform;
        uniform float u_outline;
        out vec4 v_color;
        out vec2 v_uv;
        out vec3 v_world;
        void main()
        {
            vec3 p = vertexPosition;
            if (u_mode == 4 && dot(vertexNormal, vertexNormal) > 0.0)
                p += normalize(vertexNormal) * u_outline;
            if (u_mode == 3)
            {
                // 0..100: a springing wobble that dies away; at rest at both ends, so the shape stays drawn after it.
                float t = clamp(u_deform * 0.01, 0.0, 1.0);
                float w = sin(t * 9.424778) * (1.0 - t) * 0.3;
                p.y *= 1.0 + w;
                p.xz *= 1.0 - 0.5 * w;
            }
            v_color = vertexColor;
            v_uv = vertexTexCoord;
            v_world = (u_model * vec4(p, 1.0)).xyz;
            gl_Position = u_mvp * vec4(p, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec4 v_color;
        in vec2 v_uv;
        in vec3 v_world;
        uniform sampler2D u_texture;
        uniform int u_mode;
        uniform vec4 u_tint;
        uniform vec4 u_plane;
        uniform vec4 u_texelMove;
        uniform vec4 u_wrap;
        uniform float u_shadow;
        uniform float u_deform;
        uniform vec4 u_light;
        uniform float u_lightStrength;
        out vec4 fragColor;
        void main()
        {
            // The reveal sweep: keep only the side of the plane not yet passed by the edge.
            if (dot(u_plane.xyz, v_world) + u_plane.w < 0.0)
                discard;
            vec4 c;
            vec2 uv = v_uv;
            if (u_mode == 2)
                uv = u_wrap.xy + fract(uv + u_texelMove.zw) * u_wrap.zw;
            c = texture(u_texture, uv) * v_color * u_tint;
            if (u_mode == 5)
            {
                // Flat facets: the face's own normal from the change of the world position across the pixel,
                // turned towards the viewer (u_light.w carries the sign of the screen's y axis).
                vec3 n = normalize(cross(dFdx(v_world), dFdy(v_world))) * u_light.w;
                float key = max(dot(n, u_light.xyz), 0.0);
                float shade = 0.6 + 0.46 * key;
                c.rgb *= mix(1.0, shade, clamp(u_lightStrength, 0.0, 1.0));
            }
            if (c.a <= 0.0)
                discard;
            fragColor = c;
        }
        """;

    /// <summary>
    /// The shadow: the texture's alpha (a softened silhouette, or plain white) darkens what lies under it by
    /// u_shadow. It covers a large blended area, so it has a program of its own with one texture read a pixel.
    /// </summary>
    public const string ShadowVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 u_mvp;
        uniform vec4 u_tint;
        uniform float u_shadow;
        out vec2 v_uv;
        out float v_alpha;
        void main()
        {
            v_uv = vertexTexCoord;
            v_alpha = u_shadow * vertexColor.a * u_tint.a;
            gl_Position = u_mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string ShadowFragment = """
        #version 330
        in vec2 v_uv;
        in float v_alpha;
        uniform sampler2D u_texture;
        out vec4 fragColor;
        void main()
        {
            fragColor = vec4(0.0, 0.0, 0.0, texture(u_texture, v_uv).a * v_alpha);
        }
        """;

    /// <summary>The common case (vertex colour × tint, no texture) without the branches and texture fetch: a software rasteriser's fill rate is the frame's cost.</summary>
    public const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 u_mvp;
        uniform mat4 u_model;
        out vec4 v_color;
        out vec3 v_world;
        void main()
        {
            v_color = vertexColor;
            v_world = (u_model * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = u_mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FlatFragment = """
        #version 330
        in vec4 v_color;
        in vec3 v_world;
        uniform vec4 u_tint;
        uniform vec4 u_plane;
        out vec4 fragColor;
        void main()
        {
            // The plane's edge is a pixel-wide blend (drawn blended), so a moving front is not a jagged cut.
            float d = dot(u_plane.xyz, v_world) + u_plane.w;
            float cover = clamp(d / max(fwidth(d), 1e-7) + 0.5, 0.0, 1.0);
            if (cover <= 0.0)
                discard;
            fragColor = v_color * u_tint;
            fragColor.a *= cover;
        }
        """;

    /// <summary>The flat case with nothing swept yet: a shader that may discard costs a software rasteriser more per pixel.</summary>
    public const string PlainFragment = """
        #version 330
        in vec4 v_color;
        uniform vec4 u_tint;
        out vec4 fragColor;
        void main()
        {
            fragColor = v_color * u_tint;
        }
        """;

    /// <summary>
    /// The 2D surface: a disc, a round-capped segment, a rounded rectangle or a ring is one quad whose edge
    /// the fragment shader finds (with a pixel of antialiasing), instead of dozens of sliver triangles that a
    /// software rasteriser sets up one by one. All of them are one distance function, so the shader has no
    /// per-pixel branch: a rounded rectangle (uv from its centre, shape = half width, half height, corner
    /// radius) with an optional hole (position.z = the cut's width inside the edge; huge for none). A
    /// segment is a rectangle with fully round ends in its own frame, a disc a square with fully round
    /// corners, a ring a disc with a cut. Plain fills are shapes with an edge far off screen; textured
    /// batches skip the distance altogether. Everything but the texture coordinate is the same on all
    /// corners of a shape, hence flat.
    /// </summary>
    public const string Vertex2D = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 u_mvp;
        flat out vec4 v_color;
        out vec2 v_uv;
        flat out vec4 v_shape;
        void main()
        {
            v_color = vertexColor;
            v_uv = vertexTexCoord;
            v_shape = vec4(vertexNormal, vertexPosition.z);
            gl_Position = u_mvp * vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    public const string Fragment2D = """
        #version 330
        flat in vec4 v_color;
        in vec2 v_uv;
        flat in vec4 v_shape;
        uniform sampler2D u_texture;
        uniform int u_textured;
        out vec4 fragColor;
        void main()
        {
            vec4 c = v_color;
            // Batches are split by texture, so this branch is the same for the whole draw.
            if (u_textured != 0)
                c *= texture(u_texture, v_uv);
            else
            {
                vec2 q = abs(v_uv) - v_shape.xy + v_shape.z;
                float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - v_shape.z;
                d = max(d, -d - v_shape.w);
                c.a *= clamp(0.5 - d, 0.0, 1.0);
            }
            if (c.a <= 0.0)
                discard;
            fragColor = c;
        }
        """;
}
