using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineMesh = Garenne.Engine.Rendering.Mesh;

namespace Garenne.Bench.Window;

/// <summary>
/// The floor for the hunt's frame time: a plain Raylib-cs program drawing the hunt's own meshes
/// (the same triangles and vertices) at their world matrices, culled to the same view, from the
/// camera path the bot flew, with the same light and fog per pixel and the same window and pace.
/// Writes one line per frame like the game's frame log. Options: --seconds S, --frame-log FILE.
/// </summary>
public static unsafe class BareHunt
{
    private const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 uViewProj;
        out vec3 vWorldPos;
        out vec3 vNormal;
        out vec4 vColor;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vWorldPos = world.xyz;
            vNormal = mat3(matNormal) * vertexNormal;
            vColor = vertexColor;
            gl_Position = world * uViewProj;
        }
        """;

    private const string FragmentCode = """
        #version 330
        in vec3 vWorldPos;
        in vec3 vNormal;
        in vec4 vColor;
        uniform vec4 colDiffuse;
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
            vec4 albedo = vColor * colDiffuse;
            vec3 rgb = albedo.rgb;
            if (uUnlit < 0.5)
            {
                float diffuse = max(dot(normalize(vNormal), -uLightDir), 0.0);
                rgb = albedo.rgb * (uAmbient + uLightColor * diffuse);
            }
            float f = uFogDensity * length(vWorldPos - uCameraPos);
            finalColor = vec4(mix(uFogColor, rgb, clamp(exp(-f * f), 0.0, 1.0)), albedo.a);
        }
        """;

    public const string CountsLine = "bare hunt: ";

    public static Task<int> RunAsync(string[] args)
    {
        var seconds = double.Parse(StringOption(args, "--seconds") ?? "10", CultureInfo.InvariantCulture);
        var logPath = StringOption(args, "--frame-log") ?? throw new ArgumentException("--frame-log FILE is needed");
        var capture = HuntCapture.Take((int)Math.Ceiling(seconds * 60) + 60, seed: 7);

        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        InitWindow(1280, 720, "Garenne");
        var hz = GetMonitorRefreshRate(GetCurrentMonitor());
        SetTargetFPS(hz is > 0 and <= 480 ? hz : 60);

        var shader = LoadShaderFromMemory(VertexCode, FragmentCode);
        var material = LoadMaterialDefault();
        material.Shader = shader;
        var viewProjLoc = GetShaderLocation(shader, "uViewProj");
        var unlitLoc = GetShaderLocation(shader, "uUnlit");
        var cameraLoc = GetShaderLocation(shader, "uCameraPos");
        var s = capture.Settings;
        SetVec3(shader, "uLightDir", Vector3.Normalize(s.LightDirection));
        SetVec3(shader, "uLightColor", new Vector3(s.LightColor.R, s.LightColor.G, s.LightColor.B));
        SetVec3(shader, "uAmbient", new Vector3(s.AmbientColor.R, s.AmbientColor.G, s.AmbientColor.B));
        SetVec3(shader, "uFogColor", new Vector3(s.FogColor.R, s.FogColor.G, s.FogColor.B));
        SetShaderValue(shader, GetShaderLocation(shader, "uFogDensity"), s.FogDensity, ShaderUniformDataType.Float);

        var parts = capture.Meshes.Select(Upload).ToList();
        var bounds = capture.Meshes.Select(m =>
        {
            var (min, max) = m.Bounds();
            return ((min + max) * 0.5f, (max - min).Length() * 0.5f);
        }).ToList();
        var objects = capture.Objects.Select(o => (o, Matrix4x4.Transpose(o.World))).ToList();
        var skyTop = ToColor(s.SkyTop);
        var skyHorizon = ToColor(s.SkyHorizon);

        using var log = new StreamWriter(logPath, false, new UTF8Encoding(false), 1 << 16) { NewLine = "\n" };
        log.WriteLine("frame\ttotal_ms\tdraw_ms\tpresent_ms");
        var frameWatch = new Stopwatch();
        var run = Stopwatch.StartNew();
        long triangles = 0, vertices = 0, frames = 0;
        for (var f = 0; run.Elapsed.TotalSeconds < seconds && !WindowShouldClose(); f++)
        {
            frameWatch.Restart();
            var pose = capture.Poses[Math.Min(f, capture.Poses.Count - 1)];
            var w = GetRenderWidth();
            var h = GetRenderHeight();
            var viewProj = ViewProjection(pose, w / (float)h);
            var frustum = Planes(viewProj);
            BeginDrawing();
            ClearBackground(skyHorizon);
            DrawRectangleGradientV(0, 0, w, h, skyTop, skyHorizon);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            // The world is left-handed: its front faces are clockwise.
            Rlgl.SetCullFace(0);
            SetShaderValueMatrix(shader, viewProjLoc, viewProj);
            SetVec3(shader, cameraLoc, pose.Position);
            for (var pass = 0; pass < 2; pass++)
            {
                if (pass == 1)
                {
                    Rlgl.EnableColorBlend();
                    Rlgl.DisableDepthMask();
                }
                else Rlgl.DisableColorBlend();
                foreach (var (o, transform) in objects)
                {
                    if (o.Transparent != (pass == 1)) continue;
                    var (c, r) = bounds[o.Mesh];
                    var scale = MathF.Sqrt(MathF.Max(new Vector3(o.World.M11, o.World.M12, o.World.M13).LengthSquared(),
                        MathF.Max(new Vector3(o.World.M21, o.World.M22, o.World.M23).LengthSquared(), new Vector3(o.World.M31, o.World.M32, o.World.M33).LengthSquared())));
                    if (!Visible(frustum, Vector3.Transform(c, o.World), r * scale)) continue;
                    material.Maps[0].Color = new Color((byte)(o.Color.X * 255), (byte)(o.Color.Y * 255), (byte)(o.Color.Z * 255), (byte)(o.Color.W * 255));
                    var unlit = o.Unlit ? 1f : 0f;
                    SetShaderValue(shader, unlitLoc, unlit, ShaderUniformDataType.Float);
                    foreach (var part in parts[o.Mesh])
                    {
                        DrawMesh(part, material, transform);
                        triangles += part.TriangleCount;
                        vertices += part.VertexCount;
                    }
                }
            }
            Rlgl.EnableDepthMask();
            Rlgl.EnableColorBlend();
            Rlgl.DisableDepthTest();
            Rlgl.SetCullFace(1);
            var drawMs = frameWatch.Elapsed.TotalMilliseconds;
            EndDrawing();
            var total = frameWatch.Elapsed.TotalMilliseconds;
            frames++;
            log.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}\t{1:0.000}\t{2:0.000}\t{3:0.000}", frames, total, drawMs, total - drawMs));
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}{1} objects, {2} meshes; {3:F0} triangles and {4:F0} vertices a frame",
            CountsLine, objects.Count, parts.Count, triangles / (double)Math.Max(1, frames), vertices / (double)Math.Max(1, frames)));
        CloseWindow();
        return Task.FromResult(0);
    }

    private static void SetVec3(Shader shader, string name, Vector3 v) => SetVec3(shader, GetShaderLocation(shader, name), v);

    private static void SetVec3(Shader shader, int loc, Vector3 v) => SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);

    private static Color ToColor(Garenne.Engine.Rendering.Color4 c) =>
        new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255);

    // The game's projection: a left-handed world seen by OpenGL, written for row vectors.
    private static Matrix4x4 ViewProjection(HuntCapture.CameraPose p, float aspect)
    {
        var view = Matrix4x4.CreateTranslation(-p.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(p.Rotation)) * Matrix4x4.CreateScale(1, 1, -1);
        var near = MathF.Max(1e-4f, p.Near);
        var far = MathF.Max(near * 1.001f, p.Far);
        var fy = 1f / MathF.Tan(Math.Clamp(p.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        var proj = new Matrix4x4(fy / aspect, 0, 0, 0, 0, fy, 0, 0, 0, 0, (far + near) / (near - far), -1, 0, 0, 2 * far * near / (near - far), 0);
        return view * proj;
    }

    private static Vector4[] Planes(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        Vector4[] planes = [c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3];
        for (var i = 0; i < planes.Length; i++) planes[i] /= new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
        return planes;
    }

    private static bool Visible(Vector4[] planes, Vector3 c, float r)
    {
        foreach (var p in planes)
            if (Vector4.Dot(p, new Vector4(c, 1)) < -r) return false;
        return true;
    }

    // Raylib draws 16-bit indices: a mesh past 65,535 vertices goes up in pieces.
    private static List<Raylib_cs.Mesh> Upload(EngineMesh src)
    {
        var result = new List<Raylib_cs.Mesh>();
        var indexCount = src.Indices.Length - src.Indices.Length % 3;
        var normals = src.Normals.Length == src.Vertices.Length ? src.Normals : new Vector3[src.Vertices.Length];
        var remap = new Dictionary<int, int>();
        var verts = new List<int>();
        var idx = new List<ushort>();
        void Flush()
        {
            if (idx.Count == 0) return;
            var m = new Raylib_cs.Mesh(verts.Count, idx.Count / 3);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocColors();
            m.AllocIndices();
            var pv = m.VerticesAs<Vector3>();
            var pn = m.NormalsAs<Vector3>();
            var pc = m.ColorsAs<Color>();
            for (var i = 0; i < verts.Count; i++)
            {
                var v = verts[i];
                pv[i] = src.Vertices[v];
                pn[i] = normals[v];
                var c = src.Colors.Length == src.Vertices.Length ? src.Colors[v] : Garenne.Engine.Rendering.Color4.White;
                pc[i] = new Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));
            }
            idx.CopyTo(m.IndicesAs<ushort>());
            UploadMesh(ref m, false);
            result.Add(m);
            remap.Clear();
            verts.Clear();
            idx.Clear();
        }
        for (var t = 0; t < indexCount; t += 3)
        {
            if (verts.Count + 3 > 65535) Flush();
            for (var k = 0; k < 3; k++)
            {
                var v = src.Indices[t + k];
                if (!remap.TryGetValue(v, out var local))
                {
                    local = verts.Count;
                    remap.Add(v, local);
                    verts.Add(v);
                }
                idx.Add((ushort)local);
            }
        }
        Flush();
        return result;
    }

    private static string? StringOption(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
