/*
 * Holds the GLSL program for the world's meshes and the uniforms WorldPass feeds it. The
 * constructor compiles it and looks up the locations, so it needs a GL context. SetLight is then
 * called once per camera and SetSurface before a mesh is drawn; the values stay in the program
 * until they are set again.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PitMerge.Engine.Raylib.Rendering;

/// <summary>
/// The world's one shader: a directional light with an ambient term (lambert), vertex colours,
/// the material colour and an optional texture with offset and scale. With an outline width it
/// draws the mesh's back faces pushed out by a constant number of pixels in a flat colour.
/// </summary>
internal sealed class WorldShader
{
    /// <summary>
    /// The attribute names, mvp and matNormal are those raylib binds by itself, so renaming them
    /// breaks the link. The rim offset is multiplied by w to survive the perspective division and
    /// by 2 because clip space is two units high: 0.005 in a viewport 1000 pixels high gives 5
    /// pixels.
    /// </summary>
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;   // offset (xy) and scale (zw)
        uniform float outline;      // outline width in screen heights (0: normal drawing)
        uniform float aspect;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            vec2 uv = vertexTexCoord * uvTransform.zw + uvTransform.xy;
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);  // images keep their first row at the top
            fragColor = vertexColor;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            vec4 pos = mvp * vec4(vertexPosition, 1.0);
            if (outline > 0.0)
            {
                vec4 n = mvp * vec4(vertexNormal, 0.0);
                vec2 dir = n.xy;
                if (dot(dir, dir) > 1e-8) dir = normalize(dir);
                pos.xy += vec2(dir.x / aspect, dir.y) * outline * 2.0 * pos.w;
            }
            gl_Position = pos;
        }
        """;

    /// <summary>
    /// raylib fills texture0 and colDiffuse from the material's albedo map. Faces turned from the
    /// light get the ambient term alone; unlit at 1 replaces the light by white, leaving texture,
    /// material and vertex colours.
    /// </summary>
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;      // the way the light travels
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float unlit;
        uniform float outline;
        out vec4 finalColor;
        void main()
        {
            if (outline > 0.0) { finalColor = colDiffuse; return; }
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float d = max(dot(normalize(fragNormal), -lightDir), 0.0);
            vec3 lit = mix(ambient + lightColor * d, vec3(1.0), unlit);
            finalColor = vec4(base.rgb * lit, base.a);
        }
        """;

    public Shader Shader;
    readonly int _uvTransform, _outline, _aspect, _lightDir, _lightColor, _ambient, _unlit;

    public WorldShader()
    {
        Shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        // Stops at start-up rather than letting the world be drawn with an unusable program.
        if (!RL.IsShaderValid(Shader)) throw new InvalidOperationException("The world shader did not compile (OpenGL 3.3 is needed).");
        _uvTransform = RL.GetShaderLocation(Shader, "uvTransform");
        _outline = RL.GetShaderLocation(Shader, "outline");
        _aspect = RL.GetShaderLocation(Shader, "aspect");
        _lightDir = RL.GetShaderLocation(Shader, "lightDir");
        _lightColor = RL.GetShaderLocation(Shader, "lightColor");
        _ambient = RL.GetShaderLocation(Shader, "ambient");
        _unlit = RL.GetShaderLocation(Shader, "unlit");
    }

    /// <summary>
    /// dir must have unit length and be in mirrored world space, as the fragment stage normalises
    /// the normal but not the light.
    /// </summary>
    public void SetLight(Vector3 dir, Vector3 color, Vector3 ambient, float aspect)
    {
        RL.SetShaderValue(Shader, _lightDir, dir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _lightColor, color, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _aspect, aspect, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// unlit travels as a float because the shader uses it as a blend factor. An outline above 0
    /// stays in force until a later call sets 0.
    /// </summary>
    public void SetSurface(Vector4 uvTransform, bool unlit, float outline)
    {
        RL.SetShaderValue(Shader, _uvTransform, uvTransform, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(Shader, _unlit, unlit ? 1f : 0f, ShaderUniformDataType.Float);
        RL.SetShaderValue(Shader, _outline, outline, ShaderUniformDataType.Float);
    }

    public void Unload() => RL.UnloadShader(Shader);
}
