/*
 * Compiles the 3D world's shader, looks up its uniforms once and keeps a material bound to it for
 * mesh draws. The constructor picks one of two source pairs that take the same uniforms, so the
 * rest of the class serves either. SetEnvironment writes the sun, ambient, fog and camera values
 * and resets the look to lit; SetLook then switches between lit, unshaded and additive drawing.
 * Uniform values stay in the shader until overwritten, so a pass that changes the look has to put
 * it back.
 */
using System.Numerics;
using Raylib_cs;
using FuseTown.Host.Objects;
using Color = FuseTown.Host.Objects.Color;
using FuseTown.Host.Rendering;

namespace FuseTown.Host.Desktop.Rendering;

/// <summary>
/// The one shader of the 3D world: vertex colours lit by a sun and a sky/ground ambient, faded into
/// distance fog. Particles and shadows use it with "emissive" on, so they are not shaded.
/// Lit per vertex, fogged per pixel.
/// </summary>
internal sealed class LitShader : IDisposable
{
    // Lighting per vertex: the faces are flat, so all three corners of a triangle carry the same
    // normal and the light is the same across it; only the fog, which depends on distance, stays
    // per pixel. Software GL pays for every instruction per pixel, so this is the cheap form.
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform float emissive;
        out vec3 fragPosition;
        out vec4 fragColor;
        void main()
        {
            vec4 base = vertexColor * colDiffuse;
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float sun = max(dot(n, toSun), 0.0);
            vec3 light = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) + sunColor * sun;
            // Bright settings roll off towards full light instead of washing colours out to white.
            vec3 over = max(light - 0.8, 0.0);
            light = min(light, 0.8) + 0.2 * (1.0 - exp(-over / 0.2));
            fragColor = vec4(mix(base.rgb * light, base.rgb, emissive), base.a);
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The fog factor runs from 0 at fogRange.x to 1 at fogRange.y and is then smoothed: with a
    /// range of 60 to 160 and a distance of 85, 0.25 becomes 0.0625 * 2.5 = 0.156. Additive colours
    /// fade to black instead of to the fog colour, because adding fog colour on top of fogged
    /// scenery would brighten it.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec4 fragColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 cameraPos;
        uniform float additive;
        out vec4 finalColor;
        void main()
        {
            vec3 c = fragColor.rgb;
            float d = length(fragPosition - cameraPos);
            float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            f = f * f * (3.0 - 2.0 * f);
            c = additive > 0.5 ? c * (1.0 - f) : mix(c, fogColor, f);
            finalColor = vec4(c, fragColor.a);
        }
        """;

    // The same look lit per pixel, as it was drawn before; kept for the benchmark's pixel comparison.
    private const string PerPixelVertexSource = """
        #version 330
        in vec3 vertexPosition;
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

    /// <summary>
    /// The light formula repeats the one in the vertex source, so change both together or the
    /// comparison stops being like for like. Light up to 0.8 passes unchanged and the rest is
    /// squeezed below 1: a light of 1.0 gives 0.8 + 0.2 * (1 - exp(-1)), about 0.93.
    /// </summary>
    private const string PerPixelFragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 cameraPos;
        uniform float emissive;
        uniform float additive;
        out vec4 finalColor;
        void main()
        {
            vec4 base = fragColor * colDiffuse;
            vec3 n = normalize(fragNormal);
            float sun = max(dot(n, toSun), 0.0);
            vec3 light = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) + sunColor * sun;
            vec3 over = max(light - 0.8, 0.0);
            light = min(light, 0.8) + 0.2 * (1.0 - exp(-over / 0.2));
            vec3 c = mix(base.rgb * light, base.rgb, emissive);
            float d = length(fragPosition - cameraPos);
            float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            f = f * f * (3.0 - 2.0 * f);
            c = additive > 0.5 ? c * (1.0 - f) : mix(c, fogColor, f);
            finalColor = vec4(c, base.a);
        }
        """;

    /// <summary>
    /// Uniform locations belong to this one compiled program, so another LitShader must look up its
    /// own.
    /// </summary>
    private readonly int _toSun;
    private readonly int _sunColor;
    private readonly int _skyAmbient;
    private readonly int _groundAmbient;
    private readonly int _fogColor;
    private readonly int _fogRange;
    private readonly int _cameraPos;
    private readonly int _emissive;
    private readonly int _additive;
    private bool _disposed;

    /// <summary>
    /// Needs a live GL context, so the renderer creates it on the first draw and not in its own
    /// constructor.
    /// </summary>
    public unsafe LitShader(bool perPixel = false)
    {
        Shader = perPixel
            ? Raylib.LoadShaderFromMemory(PerPixelVertexSource, PerPixelFragmentSource)
            : Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader))
        {
            // The renderer catches exactly this exception type to carry on without the shader;
            // another type would escape from its draw.
            throw new InvalidOperationException("the world shader did not compile");
        }

        // These strings must match the uniform names in both source pairs; the C# compiler cannot
        // notice a misspelt one.
        _toSun = Raylib.GetShaderLocation(Shader, "toSun");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _skyAmbient = Raylib.GetShaderLocation(Shader, "skyAmbient");
        _groundAmbient = Raylib.GetShaderLocation(Shader, "groundAmbient");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _cameraPos = Raylib.GetShaderLocation(Shader, "cameraPos");
        _emissive = Raylib.GetShaderLocation(Shader, "emissive");
        _additive = Raylib.GetShaderLocation(Shader, "additive");

        // The default material supplies the map array; its shader is then replaced by ours, so
        // each mesh drawn with this material uses the world shader.
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        // raylib passes the albedo colour as colDiffuse, which multiplies the vertex colour; white
        // leaves it unchanged.
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
    }

    public Shader Shader { get; }

    /// <summary>
    /// A field and not a property: Material is a struct, and the constructor sets its Shader member
    /// in place, which a property returning a copy would not allow.
    /// </summary>
    public Material Material;

    /// <summary>
    /// Call it once per frame before any 3D pass. The shader uses toSun without normalising it, so
    /// its length scales the sunlight.
    /// </summary>
    public void SetEnvironment(SceneEnvironment env, Vector3 cameraPosition)
    {
        SetVec3(_toSun, env.ToSun);
        // A negative intensity counts as no sun, so it cannot subtract light from the ambient.
        SetVec3(_sunColor, Rgb(env.sunColor) * Math.Max(0f, env.sunIntensity));
        SetVec3(_skyAmbient, Rgb(env.ambientColor));
        SetVec3(_groundAmbient, Rgb(env.groundAmbientColor));
        SetVec3(_fogColor, Rgb(env.fogColor));
        // A start that is NaN or infinite becomes 60, and an end that is not finite or not beyond
        // the start becomes start + 1. A start of 80 with an end of 50 therefore gives the range
        // 80 to 81.
        float start = float.IsFinite(env.fogStart) ? env.fogStart : 60f;
        float end = float.IsFinite(env.fogEnd) && env.fogEnd > start ? env.fogEnd : start + 1f;
        Raylib.SetShaderValue(Shader, _fogRange, new Vector2(start, end), ShaderUniformDataType.Vec2);
        SetVec3(_cameraPos, cameraPosition);
        SetLook(0f, false);
    }

    /// <summary>
    /// Affects draws issued after the call, so flush any collected geometry that needs the old look
    /// first. An emissive of 1 skips the lighting but not the fog.
    /// </summary>
    public void SetLook(float emissive, bool additive)
    {
        Raylib.SetShaderValue(Shader, _emissive, emissive, ShaderUniformDataType.Float);
        // The flag travels as a float, which the fragment shader compares with 0.5.
        Raylib.SetShaderValue(Shader, _additive, additive ? 1f : 0f, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        // A second call must not unload the same GPU objects again.
        if (_disposed)
        {
            return;
        }

        _disposed = true;

        // Unloading the material also unloads its shader.
        Raylib.UnloadMaterial(Material);
    }

    /// <summary>
    /// Drops alpha, as the lighting and fog uniforms are vec3.
    /// </summary>
    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
}
