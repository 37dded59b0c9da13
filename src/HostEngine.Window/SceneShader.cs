using System.Numerics;
using HostEngine.Rendering;
using Raylib_cs;

namespace HostEngine.Window;

/// <summary>
/// The one shader of the scene, small enough for the software GL of a headless display: a sun
/// with an ambient fill that is bluer from above and warmer from below, distance fog into the
/// horizon colour, faint mowing stripes on surfaces that face up, and glow for flames. Meshes come
/// instanced; each instance's colour rides in the unused last row of its model matrix (see
/// <see cref="DrawingFrame.Instance"/>), alpha above 2 meaning glow. The blob-shadow variant shades
/// a disc dark in the middle and clear at the rim.
/// </summary>
internal sealed class SceneShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec3 fragLocal;
        out vec4 fragTint;
        void main()
        {
            mat4 m = instanceTransform;
            fragTint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            mat3 basis = mat3(m);
            // The inverse transpose of rotation × scale, without an inverse per vertex.
            vec3 squared = vec3(dot(basis[0], basis[0]), dot(basis[1], basis[1]), dot(basis[2], basis[2]));
            fragNormal = basis * (vertexNormal / max(squared, vec3(1e-8)));
            fragWorld = world.xyz;
            fragLocal = vertexPosition;
            gl_Position = mvp * world;
        }
        """;

    private const string Lit = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec3 fragLocal;
        in vec4 fragTint;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 skyFill;
        uniform vec3 groundFill;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 eye;
        out vec4 finalColor;
        void main()
        {
            float glow = step(1.5, fragTint.a);
            float alpha = fragTint.a - 2.0 * glow;
            vec3 n = normalize(fragNormal);
            float sun = max(dot(n, sunDirection), 0.0);
            vec3 fill = mix(groundFill, skyFill, n.y * 0.5 + 0.5);
            float stripe = step(0.9, n.y) * step(0.5, fract(fragWorld.x * 0.125)) * 0.045;
            vec3 lit = fragTint.rgb * (fill + sunColor * sun) * (1.0 - stripe);
            vec3 colour = mix(lit, fragTint.rgb, glow);
            float fog = smoothstep(fogRange.x, fogRange.y, distance(fragWorld, eye)) * (1.0 - 0.6 * glow);
            finalColor = vec4(mix(colour, fogColor, fog), alpha);
        }
        """;

    private const string Shadow = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec3 fragLocal;
        in vec4 fragTint;
        out vec4 finalColor;
        void main()
        {
            float r = length(fragLocal.xz);
            float soft = 1.0 - smoothstep(0.25, 1.0, r);
            finalColor = vec4(fragTint.rgb, fragTint.a * soft);
        }
        """;

    private readonly int _sunDirection;
    private readonly int _sunColor;
    private readonly int _skyFill;
    private readonly int _groundFill;
    private readonly int _fogColor;
    private readonly int _fogRange;
    private readonly int _eye;

    public SceneShader()
    {
        LitMaterial = Load(Lit, out var lit);
        ShadowMaterial = Load(Shadow, out _);
        _sunDirection = Raylib.GetShaderLocation(lit, "sunDirection");
        _sunColor = Raylib.GetShaderLocation(lit, "sunColor");
        _skyFill = Raylib.GetShaderLocation(lit, "skyFill");
        _groundFill = Raylib.GetShaderLocation(lit, "groundFill");
        _fogColor = Raylib.GetShaderLocation(lit, "fogColor");
        _fogRange = Raylib.GetShaderLocation(lit, "fogRange");
        _eye = Raylib.GetShaderLocation(lit, "eye");
    }

    public Material LitMaterial { get; }

    public Material ShadowMaterial { get; }

    /// <summary>True when both shaders compiled; raylib falls back to its default shader otherwise.</summary>
    public bool Valid => LitMaterial.Shader.Id != Rlgl.GetShaderIdDefault() && ShadowMaterial.Shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Sets the light and the camera for a frame; directions and positions in the drawing frame.</summary>
    public void SetFrame(in SceneLook look, Vector3 eye, float farClip)
    {
        var shader = LitMaterial.Shader;
        Set(shader, _sunDirection, Vector3.Normalize(DrawingFrame.ToRaylib(look.TowardSun)));
        Set(shader, _sunColor, look.Sun);
        Set(shader, _skyFill, look.SkyFill);
        Set(shader, _groundFill, look.GroundFill);
        Set(shader, _fogColor, look.Horizon);
        Set(shader, _eye, DrawingFrame.ToRaylib(eye));
        var range = new Vector2(MathF.Min(look.FogStart, farClip * 0.5f), MathF.Min(look.FogEnd, farClip * 0.9f));
        unsafe
        {
            Raylib.SetShaderValue(shader, _fogRange, &range, ShaderUniformDataType.Vec2);
        }
    }

    public void Dispose()
    {
        Raylib.UnloadShader(LitMaterial.Shader);
        Raylib.UnloadShader(ShadowMaterial.Shader);
    }

    private static unsafe void Set(Shader shader, int location, Vector3 value) =>
        Raylib.SetShaderValue(shader, location, &value, ShaderUniformDataType.Vec3);

    private static Material Load(string fragment, out Shader shader)
    {
        shader = Raylib.LoadShaderFromMemory(Vertex, fragment);
        // raylib hands instanced model matrices to the location it keeps for the model matrix.
        unsafe
        {
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        }

        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        return material;
    }
}
