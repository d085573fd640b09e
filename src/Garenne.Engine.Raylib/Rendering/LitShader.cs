/*
 * Compiles the program that lights 3D objects and feeds it its uniforms. The vertex stage takes
 * its world and normal matrices from the per-instance attributes of InstanceData; the fragment
 * stage applies light, emission and fog. Begin sets the values that hold for a camera, Use makes
 * the program current again, and SetMaterial sets those that change between groups. SetMaterial
 * writes to whichever program is current, so Begin or Use must come before it.
 */
using System.Numerics;
using Garenne.Engine.Rendering;
using Raylib_cs;
using Material = Garenne.Engine.Rendering.Material;
using static Raylib_cs.Raylib;

namespace Garenne.Engine.Raylib.Rendering;

/// <summary>One directional light plus ambient, vertex colour × material colour × texture, emission and fog.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    // Matrices arrive in System.Numerics row-vector layout, so vectors multiply from the left.
    private const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 8) in vec4 worldRow0;
        layout(location = 9) in vec4 worldRow1;
        layout(location = 10) in vec4 worldRow2;
        layout(location = 11) in vec4 worldRow3;
        layout(location = 12) in vec4 normalRow0;
        layout(location = 13) in vec4 normalRow1;
        layout(location = 14) in vec4 normalRow2;
        uniform mat4 uViewProj;
        uniform vec4 uUvTransform;
        out vec3 vWorldPos;
        out vec3 vNormal;
        out vec2 vUv;
        out vec4 vColor;
        void main()
        {
            // The rows of a row-vector matrix are the columns of its transpose.
            mat4 model = mat4(worldRow0, worldRow1, worldRow2, worldRow3);
            vec4 world = model * vec4(vertexPosition, 1.0);
            vWorldPos = world.xyz;
            vNormal = mat3(normalRow0.xyz, normalRow1.xyz, normalRow2.xyz) * vertexNormal;
            vec2 uv = vertexTexCoord * uUvTransform.zw + uUvTransform.xy;
            // UV (0, 0) is the bottom-left of a picture; its rows are stored from the top.
            vUv = vec2(uv.x, 1.0 - uv.y);
            vColor = vertexColor;
            gl_Position = world * uViewProj;
        }
        """;

    /// <summary>
    /// ALBEDO is a marker, not GLSL: the constructor replaces it with a texture fetch or with
    /// nothing before compiling. Emission is added for unlit materials too, so an unlit one with
    /// emission 0.5 shows 1.5 times its albedo. Fog grows with the square of density times
    /// distance: at density 0.01 and distance 100 the exponent is -1, which keeps about 37% of the
    /// object's colour.
    /// </summary>
    private const string FragmentCode = """
        #version 330
        in vec3 vWorldPos;
        in vec3 vNormal;
        in vec2 vUv;
        in vec4 vColor;
        uniform sampler2D texture0;
        uniform vec4 uColor;
        uniform float uEmission;
        uniform float uUnlit;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform vec3 uFogColor;
        uniform float uFogDensity;
        uniform vec3 uCameraPos;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = ALBEDO vColor * uColor;
            vec3 rgb = albedo.rgb;
            if (uUnlit < 0.5)
            {
                vec3 n = normalize(vNormal);
                float diffuse = max(dot(n, -uLightDir), 0.0);
                rgb = albedo.rgb * (uAmbient + uLightColor * diffuse);
            }
            rgb += albedo.rgb * uEmission;
            float f = uFogDensity * length(vWorldPos - uCameraPos);
            rgb = mix(uFogColor, rgb, clamp(exp(-f * f), 0.0, 1.0));
            finalColor = vec4(rgb, albedo.a);
        }
        """;

    private readonly Shader _shader;
    /// <summary>
    /// Looked up once, since locations stay fixed after linking. A uniform the program does not use
    /// has location -1, and GL ignores writes to it.
    /// </summary>
    private readonly int _viewProj, _uv, _color, _emission, _unlit, _lightDir, _lightColor, _ambient, _fogColor, _fogDensity, _cameraPos, _sampler;

    /// <summary>
    /// Untextured materials get a program without the texture fetch: on a software rasteriser the
    /// fetch from the white placeholder is a good part of each pixel's cost.
    /// </summary>
    public LitShader(GameRuntime runtime, bool textured)
    {
        Textured = textured;
        _shader = LoadShaderFromMemory(VertexCode, FragmentCode.Replace("ALBEDO", textured ? "texture(texture0, vUv) *" : ""));
        // raylib hands back its default shader when compiling fails, so that id counts as a
        // failure too. The renderer draws no 3D objects unless both of its programs are valid.
        IsValid = _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsValid) runtime.Log.Error("The lit shader did not compile; 3D objects will not be drawn");
        _viewProj = Loc("uViewProj"); _uv = Loc("uUvTransform");
        _color = Loc("uColor"); _emission = Loc("uEmission"); _unlit = Loc("uUnlit");
        _lightDir = Loc("uLightDir"); _lightColor = Loc("uLightColor"); _ambient = Loc("uAmbient");
        _fogColor = Loc("uFogColor"); _fogDensity = Loc("uFogDensity"); _cameraPos = Loc("uCameraPos");
        _sampler = Loc("texture0");
    }

    public bool IsValid { get; }
    public bool Textured { get; }

    /// <summary>Makes this program current again after <see cref="Begin"/> set its frame uniforms.</summary>
    public void Use() => Rlgl.EnableShader(_shader.Id);

    private int Loc(string name) => GetShaderLocation(_shader, name);

    /// <summary>
    /// Uniform values stay with their program, so each program needs its own Begin per camera, even
    /// if it is not the one drawn with first. Leaves this program current.
    /// </summary>
    public void Begin(RenderSettings settings, Vector3 cameraPos, in Matrix4x4 viewProjection)
    {
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_viewProj, viewProjection);
        // The untextured program never reads texture0, so it may have no location for it.
        if (_sampler >= 0)
        {
            // Texture unit 0, the slot the renderer activates before drawing.
            var sampler = 0;
            Rlgl.SetUniform(_sampler, &sampler, (int)ShaderUniformDataType.Int, 1);
        }
        // A direction close to zero cannot be normalised without risking NaN, so the light then
        // shines straight down.
        var dir = settings.LightDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(settings.LightDirection) : -Vector3.UnitY;
        Vec3(_lightDir, dir);
        Vec3(_lightColor, Rgb(settings.LightColor));
        Vec3(_ambient, Rgb(settings.AmbientColor));
        Vec3(_fogColor, Rgb(settings.FogColor));
        var density = settings.FogDensity;
        Rlgl.SetUniform(_fogDensity, &density, (int)ShaderUniformDataType.Float, 1);
        Vec3(_cameraPos, cameraPos);
    }

    /// <summary>Normals follow the inverse transpose, so non-uniform scale keeps them perpendicular.</summary>
    public static Matrix4x4 NormalMatrix(in Matrix4x4 model) =>
        Matrix4x4.Invert(model, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;

    /// <summary>
    /// A null material draws as plain white, lit, without emission and with unchanged UVs.
    /// </summary>
    public void SetMaterial(Material? m)
    {
        var c = m?.Color ?? Color4.White;
        var color = new Vector4(c.R, c.G, c.B, c.A);
        Rlgl.SetUniform(_color, &color, (int)ShaderUniformDataType.Vec4, 1);
        var off = m?.TextureOffset ?? Vector2.Zero;
        var scale = m?.TextureScale ?? Vector2.One;
        // The shader reads the offset from xy and the scale from zw: coordinate 0.5 with scale 2
        // and offset 0.25 becomes 1.25.
        var uv = new Vector4(off.X, off.Y, scale.X, scale.Y);
        Rlgl.SetUniform(_uv, &uv, (int)ShaderUniformDataType.Vec4, 1);
        var emission = m?.Emission ?? 0f;
        Rlgl.SetUniform(_emission, &emission, (int)ShaderUniformDataType.Float, 1);
        var unlit = m is { Unlit: true } ? 1f : 0f;
        Rlgl.SetUniform(_unlit, &unlit, (int)ShaderUniformDataType.Float, 1);
    }

    /// <summary>
    /// Drops alpha, which light, ambient and fog colours do not use.
    /// </summary>
    private static Vector3 Rgb(Color4 c) => new(c.R, c.G, c.B);

    private static void Vec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);

    public void Dispose()
    {
        // An invalid program may be raylib's shared default shader, which is not this object's to
        // unload.
        if (IsValid) UnloadShader(_shader);
    }
}
