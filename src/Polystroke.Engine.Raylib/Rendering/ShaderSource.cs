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
                // 0..100: the picture twists and shrinks into its centre.
                float t = clamp(u_deform * 0.01, 0.0, 1.0);
                float a = t * t * 3.0 * (1.0 + length(p.xy));
                float c = cos(a), s = sin(a);
                p.xy = mat2(c, -s, s, c) * p.xy * (1.0 - t);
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
        out vec4 fragColor;
        void main()
        {
            // The reveal sweep: keep only the side of the plane not yet passed by the edge.
            if (dot(u_plane.xyz, v_world) + u_plane.w < 0.0)
                discard;
            vec2 uv = v_uv;
            if (u_mode == 2)
                uv = u_wrap.xy + fract(uv + u_texelMove.zw) * u_wrap.zw;
            vec4 c = texture(u_texture, uv) * v_color * u_tint;
            if (u_mode == 1)
            {
                float d = length(v_uv - vec2(0.5)) * 2.0;
                c = vec4(0.0, 0.0, 0.0, u_shadow * c.a * (1.0 - smoothstep(0.35, 1.0, d)));
            }
            if (u_mode == 3)
                c.a *= 1.0 - clamp(u_deform * 0.01, 0.0, 1.0);
            if (c.a <= 0.0)
                discard;
            fragColor = c;
        }
        """;
}
