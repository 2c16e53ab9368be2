/*
 * Holds the GLSL program for lit meshes and the uniform locations through which its light and
 * surface values are set. Load must run first, since it compiles the program, looks up the
 * locations and decides Lit, which the other methods test before they touch a uniform. SetLight
 * gives the values shared by a frame, and SetSurface those that differ between surfaces. Without a
 * usable program, Shader holds raylib's default one and both setters do nothing.
 */
using System.Numerics;
using Duskflit.Engine;
using Raylib_cs;

namespace Duskflit.Desktop.Rendering;

/// <summary>
/// Vertex colour × material colour × (ambient + one directional light) + emission. When the shader does not
/// compile, meshes are drawn with raylib's default shader (colours, no light).
/// </summary>
public sealed class LitShader
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The light direction is negated because it points the way the light travels: light going
    /// straight down gives an upward normal a diffuse of 1. With ambient 0.3, light 0.7 and diffuse
    /// 0.5 the base colour is scaled by 0.65; unlit 1 replaces that by the plain base, and emission
    /// is added in either case.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float emission;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = fragColor * colDiffuse;
            float diffuse = max(dot(normalize(fragNormal), -lightDir), 0.0);
            vec3 lit = mix(base.rgb * (ambient + lightColor * diffuse), base.rgb, unlit);
            finalColor = vec4(lit + base.rgb * emission, base.a);
        }
        """;

    private int locLightDir, locLightColor, locAmbient, locEmission, locUnlit;

    public Shader Shader { get; private set; }
    public bool Lit { get; private set; }

    public void Load()
    {
        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        // Raylib hands back its default shader's id when compiling fails, and that passes the
        // validity test, so the id is compared as well.
        Lit = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        if (!Lit)
        {
            Log.Info("The lighting shader did not compile; meshes are drawn unlit.");
            Shader = Raylib.LoadMaterialDefault().Shader;
            return;
        }
        Shader = shader;
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locEmission = Raylib.GetShaderLocation(shader, "emission");
        locUnlit = Raylib.GetShaderLocation(shader, "unlit");
    }

    /// <summary>Light for this frame, in raylib's space (the direction the light travels).</summary>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        if (!Lit) return;
        Raylib.SetShaderValue(Shader, locLightDir, Vector3.Normalize(direction), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locLightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locAmbient, ambient, ShaderUniformDataType.Vec3);
    }

    public void SetSurface(float emission, bool unlit)
    {
        // Uniforms keep their values until set again, so a surface that differs from the last one
        // needs its own call before it is drawn.
        if (!Lit) return;
        Raylib.SetShaderValue(Shader, locEmission, emission, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, locUnlit, unlit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    public void Unload()
    {
        // Only a program compiled here is freed; the fallback belongs to raylib. Clearing Lit
        // makes a second call harmless.
        if (Lit) Raylib.UnloadShader(Shader);
        Lit = false;
    }
}
