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
/// Writes one line per frame like the game's frame log. Options: --seconds S, --frame-log FILE,
/// --triangles T (triangles a frame on average; default what the path sees), --screenshot FILE,
/// --hud (also the game's 2D layer: the HUD's shapes and glyph quads as the game's UI hands them to
/// raylib at the end of the captured path, replayed every frame; see <see cref="HudRecording"/>),
/// --flush-every V (glFlush after about V vertices of 3D draws when the renderer rasterises on the
/// processor, as the game does; off by default), --uncapped (no vertical sync and no pacing), --keep-copies
/// (keep the CPU copies of the meshes and pictures after upload, which by default go).
/// </summary>
public static unsafe class BareHunt
{
    /// <summary>
    /// The two matrices multiply from different sides: matModel arrives transposed and takes a
    /// column vector, while uViewProj stays in row-vector form and stands on the right.
    /// uUvTransform holds the offset in xy and the scale in zw, and v is flipped last: with scale 2
    /// and no offset, (0.5, 0.1) becomes (1, 0.2) and then (1, 0.8).
    /// </summary>
    private const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform vec4 uUvTransform;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 uViewProj;
        out vec3 vWorldPos;
        out vec3 vNormal;
        out vec4 vColor;
        out vec2 vUv;
        void main()
        {
            vec2 uv = vertexTexCoord * uUvTransform.zw + uUvTransform.xy;
            vUv = vec2(uv.x, 1.0 - uv.y);
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vWorldPos = world.xyz;
            vNormal = mat3(matNormal) * vertexNormal;
            vColor = vertexColor;
            gl_Position = world * uViewProj;
        }
        """;

    /// <summary>
    /// SAMPLE is a placeholder that RunAsync replaces before compiling. uLightDir points the way
    /// the light travels, hence the minus sign. Fog falls off with the square of density times
    /// distance: at density 0.01 and distance 100, f is 1 and about 37% of the surface colour
    /// remains. Alpha is left out of both light and fog.
    /// </summary>
    private const string FragmentCode = """
        #version 330
        in vec3 vWorldPos;
        in vec3 vNormal;
        in vec4 vColor;
        in vec2 vUv;
        uniform sampler2D texture0;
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
            vec4 albedo = SAMPLE vColor * colDiffuse;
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
        var seconds = double.Parse(BenchArgs.String(args, "--seconds") ?? "10", CultureInfo.InvariantCulture);
        var logPath = BenchArgs.String(args, "--frame-log") ?? throw new ArgumentException("--frame-log FILE is needed");
        var shot = BenchArgs.String(args, "--screenshot");
        var withHud = args.Contains("--hud");
        var flushEvery = BenchArgs.Int(args, "--flush-every", 0);
        var uncapped = args.Contains("--uncapped");

        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow | (uncapped ? 0 : ConfigFlags.VSyncHint));
        InitWindow(1280, 720, "Garenne");
        // Only where the game flushes too: on a GPU it draws without.
        if (!Garenne.Engine.Raylib.Rendering.GlFlush.RasterisesOnProcessor())
        {
            flushEvery = 0;
        }
        Garenne.Engine.Raylib.Text.FontSet? fonts = null;
        HudRecording? hud = null;
        var capture = HuntCapture.Take((int)Math.Ceiling(seconds * 60) + 60, seed: 7,
            started: withHud ? rt => fonts = HudRecording.LoadFonts(rt, GetRenderHeight()) : null,
            finished: withHud ? rt => hud = HudRecording.Record(rt, fonts!) : null);
        var hz = GetMonitorRefreshRate(GetCurrentMonitor());
        SetTargetFPS(uncapped ? 0 : hz is > 0 and <= 480 ? hz : 60);

        // Textured objects sample their picture; the others skip the fetch.
        Shader[] shaders = [LoadShaderFromMemory(VertexCode, FragmentCode.Replace("SAMPLE", "")),
            LoadShaderFromMemory(VertexCode, FragmentCode.Replace("SAMPLE", "texture(texture0, vUv) *"))];
        var s = capture.Settings;
        var materials = new Material[2];
        var viewProjLocs = new int[2];
        var unlitLocs = new int[2];
        var uvLocs = new int[2];
        var cameraLocs = new int[2];
        for (var k = 0; k < 2; k++)
        {
            var shader = shaders[k];
            materials[k] = LoadMaterialDefault();
            materials[k].Shader = shader;
            viewProjLocs[k] = GetShaderLocation(shader, "uViewProj");
            unlitLocs[k] = GetShaderLocation(shader, "uUnlit");
            uvLocs[k] = GetShaderLocation(shader, "uUvTransform");
            cameraLocs[k] = GetShaderLocation(shader, "uCameraPos");
            SetVec3(shader, "uLightDir", Vector3.Normalize(s.LightDirection));
            SetVec3(shader, "uLightColor", new Vector3(s.LightColor.R, s.LightColor.G, s.LightColor.B));
            SetVec3(shader, "uAmbient", new Vector3(s.AmbientColor.R, s.AmbientColor.G, s.AmbientColor.B));
            SetVec3(shader, "uFogColor", new Vector3(s.FogColor.R, s.FogColor.G, s.FogColor.B));
            SetShaderValue(shader, GetShaderLocation(shader, "uFogDensity"), s.FogDensity, ShaderUniformDataType.Float);
        }
        var textures = capture.Textures.Select(LoadPicture).ToList();

        var parts = capture.Meshes.Select(Upload).ToList();
        var bounds = capture.Meshes.Select(m =>
        {
            var (min, max) = m.Bounds();
            return ((min + max) * 0.5f, (max - min).Length() * 0.5f);
        }).ToList();
        var objects = capture.Objects.Select(o => (o, Matrix4x4.Transpose(o.World))).ToList();
        var spheres = capture.Objects.Select(o =>
        {
            var (c, r) = bounds[o.Mesh];
            var w = o.World;
            var scale = MathF.Sqrt(MathF.Max(new Vector3(w.M11, w.M12, w.M13).LengthSquared(),
                MathF.Max(new Vector3(w.M21, w.M22, w.M23).LengthSquared(), new Vector3(w.M31, w.M32, w.M33).LengthSquared())));
            return (Center: Vector3.Transform(c, w), Radius: r * scale);
        }).ToList();
        var smallestFirst = Enumerable.Range(0, spheres.Count).OrderBy(i => spheres[i].Radius).ToArray();
        var meshTriangles = parts.Select(p => p.Sum(x => (long)x.TriangleCount)).ToList();
        if (!args.Contains("--keep-copies")) DropCopies(capture, parts);
        long VisibleTriangles(Vector4[] frustum, bool transparent)
        {
            var sum = 0L;
            for (var i = 0; i < objects.Count; i++)
                if (objects[i].o.Transparent == transparent && Visible(frustum, spheres[i].Center, spheres[i].Radius)) sum += meshTriangles[objects[i].o.Mesh];
            return sum;
        }
        // --triangles T: draw T triangles a frame on average (the game's own count), spread over the
        // path in proportion to what each pose sees, since the bot's path here and in the game differ.
        var load = 1.0;
        if (BenchArgs.String(args, "--triangles") is { } t && double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var target) && target > 0)
        {
            var aspect = GetRenderWidth() / (float)GetRenderHeight();
            var seen = capture.Poses.Take((int)(seconds * 60)).Average(p =>
            {
                var fr = Planes(ViewProjection(p, aspect));
                return (double)(VisibleTriangles(fr, false) + VisibleTriangles(fr, true));
            });
            load = target / Math.Max(1, seen);
        }
        var skyTop = ToColor(s.SkyTop);
        var skyHorizon = ToColor(s.SkyHorizon);

        using var log = new StreamWriter(logPath, false, new UTF8Encoding(false), 1 << 16) { NewLine = "\n" };
        log.WriteLine("frame\ttotal_ms\tdraw_ms\tpresent_ms\ttriangles");
        var frameWatch = new Stopwatch();
        var run = Stopwatch.StartNew();
        // Processor time counts the rasteriser's threads too, and drifts less with the machine's load than wall time.
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        long triangles = 0, vertices = 0, frames = 0, draws = 0, sinceFlush = 0;
        for (var f = 0; run.Elapsed.TotalSeconds < seconds && !WindowShouldClose(); f++)
        {
            frameWatch.Restart();
            // The game steps by wall time, so the path is followed at its own speed whatever the frame rate.
            var pose = capture.Poses[Math.Min((int)(run.Elapsed.TotalSeconds * 60), capture.Poses.Count - 1)];
            var frameTriangles = 0;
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
            for (var k = 0; k < 2; k++)
            {
                SetShaderValueMatrix(shaders[k], viewProjLocs[k], viewProj);
                SetVec3(shaders[k], cameraLocs[k], pose.Position);
            }
            for (var pass = 0; pass < 2; pass++)
            {
                if (pass == 1)
                {
                    Rlgl.EnableColorBlend();
                    Rlgl.DisableDepthMask();
                }
                else Rlgl.DisableColorBlend();
                // Past one pass over what is in view, the same objects go again, the smallest first so
                // the extra triangles cost little fill (the game's extra ones are small things too).
                var budget = (long)Math.Round(load * VisibleTriangles(frustum, pass == 1));
                var drawnThisPass = 0L;
                for (var round = 0; drawnThisPass < Math.Max(1, budget) && round < 64; round++)
                {
                    var any = false;
                    for (var n = 0; n < objects.Count && drawnThisPass < Math.Max(1, budget); n++)
                    {
                        var i = round == 0 ? n : smallestFirst[n];
                        var (o, transform) = objects[i];
                        if (o.Transparent != (pass == 1) || !Visible(frustum, spheres[i].Center, spheres[i].Radius)) continue;
                        any = true;
                        var k = o.Texture >= 0 ? 1 : 0;
                        var material = materials[k];
                        material.Maps[0].Color = new Color((byte)(o.Color.X * 255), (byte)(o.Color.Y * 255), (byte)(o.Color.Z * 255), (byte)(o.Color.W * 255));
                        material.Maps[0].Texture = o.Texture >= 0 ? textures[o.Texture] : default;
                        var unlit = o.Unlit ? 1f : 0f;
                        SetShaderValue(shaders[k], unlitLocs[k], unlit, ShaderUniformDataType.Float);
                        SetShaderValue(shaders[k], uvLocs[k], o.UvTransform, ShaderUniformDataType.Vec4);
                        foreach (var part in parts[o.Mesh])
                        {
                            DrawMesh(part, material, transform);
                            draws++;
                            if (flushEvery > 0 && (sinceFlush += part.VertexCount) >= flushEvery)
                            {
                                Garenne.Engine.Raylib.Rendering.GlFlush.Run();
                                sinceFlush = 0;
                            }
                            drawnThisPass += part.TriangleCount;
                            frameTriangles += part.TriangleCount;
                            triangles += part.TriangleCount;
                            vertices += part.VertexCount;
                        }
                    }
                    if (!any) break;
                }
            }
            Rlgl.EnableDepthMask();
            Rlgl.EnableColorBlend();
            Rlgl.DisableDepthTest();
            Rlgl.SetCullFace(1);
            hud?.Draw();
            var drawMs = frameWatch.Elapsed.TotalMilliseconds;
            if (shot != null && run.Elapsed.TotalSeconds >= seconds - 0.5)
            {
                Rlgl.DrawRenderBatchActive();
                var image = LoadImageFromScreen();
                ExportImage(image, shot);
                UnloadImage(image);
                shot = null;
            }
            EndDrawing();
            var total = frameWatch.Elapsed.TotalMilliseconds;
            frames++;
            log.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}\t{1:0.000}\t{2:0.000}\t{3:0.000}\t{4}", frames, total, drawMs, total - drawMs, frameTriangles));
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}{3:F0} triangles and {4:F0} vertices a frame; {1} objects, {2} meshes, drawn {5:F2} times over; {6:F2} ms of processor a frame, {9:F1} 3D draws a frame; 2D layer {7} vertices in {8} draws",
            CountsLine, objects.Count, parts.Count, triangles / (double)Math.Max(1, frames), vertices / (double)Math.Max(1, frames), load,
            (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds / Math.Max(1, frames), hud?.Vertices ?? 0, hud?.Draws ?? 0, draws / (double)Math.Max(1, frames)));
        hud?.Dispose();
        CloseWindow();
        return Task.FromResult(0);
    }

    /// <summary>
    /// Once everything is on the GPU the floor needs none of it in its own memory: raylib's copies of the
    /// vertex arrays (not the index arrays: raylib draws a mesh without them as a plain list of vertices,
    /// which would be other triangles) and the captured meshes and pictures go, so that its resident size is the least a
    /// program drawing these triangles holds (on a software rasteriser the GPU's copy is in the process too).
    /// </summary>
    private static void DropCopies(HuntCapture capture, List<List<Raylib_cs.Mesh>> parts)
    {
        foreach (var list in parts)
            for (var i = 0; i < list.Count; i++)
            {
                var m = list[i];
                MemFree(m.Vertices);
                MemFree(m.Normals);
                MemFree(m.TexCoords);
                MemFree(m.Colors);
                m.Vertices = null;
                m.Normals = null;
                m.TexCoords = null;
                m.Colors = null;
                list[i] = m;
            }
        capture.Meshes.Clear();
        capture.Textures.Clear();
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    // Mipmapped and trilinear where the game makes them so, repeating where it repeats.
    private static Texture2D LoadPicture(Garenne.Engine.Rendering.Texture t)
    {
        // Pixels are packed with red in the highest byte: 0x11223344 becomes the bytes 11, 22, 33,
        // 44, the order the RGBA format reads.
        var bytes = new byte[t.Pixels.Length * 4];
        for (var i = 0; i < t.Pixels.Length; i++)
        {
            var p = t.Pixels[i];
            bytes[i * 4] = (byte)(p >> 24);
            bytes[i * 4 + 1] = (byte)(p >> 16);
            bytes[i * 4 + 2] = (byte)(p >> 8);
            bytes[i * 4 + 3] = (byte)p;
        }
        Texture2D tex;
        // The array needs pinning only during the call, since GL takes its own copy of the pixels.
        fixed (byte* b = bytes)
        {
            var id = Rlgl.LoadTexture(b, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            tex = new Texture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        if (t.Smooth)
        {
            // Has to come before the filter: it updates tex.Mipmaps, and raylib uses trilinear
            // filtering only when there is more than one level.
            GenTextureMipmaps(ref tex);
            SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else SetTextureFilter(tex, TextureFilter.Point);
        SetTextureWrap(tex, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    private static void SetVec3(Shader shader, string name, Vector3 v) => SetVec3(shader, GetShaderLocation(shader, name), v);

    private static void SetVec3(Shader shader, int loc, Vector3 v) => SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);

    private static Color ToColor(Garenne.Engine.Rendering.Color4 c) =>
        new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255);

    // The game's projection: a left-handed world seen by OpenGL, written for row vectors.
    private static Matrix4x4 ViewProjection(HuntCapture.CameraPose p, float aspect)
    {
        // Moves the camera to the origin, undoes its rotation, then flips z, because the camera
        // looks along +z here and along -z in OpenGL. A point 10 ahead ends at z = -10, and the -1
        // in the projection turns that into w = 10.
        var view = Matrix4x4.CreateTranslation(-p.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(p.Rotation)) * Matrix4x4.CreateScale(1, 1, -1);
        var near = MathF.Max(1e-4f, p.Near);
        // Keeps far beyond near, so near - far is never zero in the divisions below.
        var far = MathF.Max(near * 1.001f, p.Far);
        // The field of view is vertical and in degrees; dividing by 360 gives half the angle in
        // radians. 90 degrees gives 1, 60 gives about 1.73.
        var fy = 1f / MathF.Tan(Math.Clamp(p.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        var proj = new Matrix4x4(fy / aspect, 0, 0, 0, 0, fy, 0, 0, 0, 0, (far + near) / (near - far), -1, 0, 0, 2 * far * near / (near - far), 0);
        return view * proj;
    }

    private static Vector4[] Planes(Matrix4x4 m)
    {
        // With row vectors, each clip coordinate is the point's dot product with a column, so the
        // planes come from columns.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // A point is inside when -w <= x <= w, and likewise for y and z, so each pair is w plus
        // and w minus one coordinate, positive on the inner side.
        Vector4[] planes = [c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3];
        // Dividing by the normal's length makes the dot product in Visible a distance in world
        // units, comparable with a radius.
        for (var i = 0; i < planes.Length; i++) planes[i] /= new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
        return planes;
    }

    private static bool Visible(Vector4[] planes, Vector3 c, float r)
    {
        // Rejects a sphere only when it lies wholly behind one plane: at radius 2, distance -3 is
        // out and -1 stays. A sphere just outside a corner can pass, which costs a draw but loses
        // nothing visible.
        foreach (var p in planes)
            if (Vector4.Dot(p, new Vector4(c, 1)) < -r) return false;
        return true;
    }

    // Raylib draws 16-bit indices: a mesh past 65,535 vertices goes up in pieces.
    private static List<Raylib_cs.Mesh> Upload(EngineMesh src)
    {
        var result = new List<Raylib_cs.Mesh>();
        // Leftover indices that form no whole triangle are dropped, so 8 indices count as 6.
        var indexCount = src.Indices.Length - src.Indices.Length % 3;
        // An attribute array whose length differs from the vertices counts as absent: normals and
        // texture coordinates become zero, colours white.
        var normals = src.Normals.Length == src.Vertices.Length ? src.Normals : new Vector3[src.Vertices.Length];
        // Maps a source vertex to its place in the current piece; verts is the way back. Both
        // start afresh with each piece, so a vertex used by two pieces is stored in both.
        var remap = new Dictionary<int, int>();
        var verts = new List<int>();
        var idx = new List<ushort>();
        void Flush()
        {
            // Makes an empty source yield an empty list, and the closing call harmless when
            // nothing is pending.
            if (idx.Count == 0) return;
            var m = new Raylib_cs.Mesh(verts.Count, idx.Count / 3);
            m.AllocVertices();
            m.AllocTexCoords();
            m.AllocNormals();
            m.AllocColors();
            m.AllocIndices();
            var pv = m.VerticesAs<Vector3>();
            var pn = m.NormalsAs<Vector3>();
            var pt = m.TexCoordsAs<Vector2>();
            var pc = m.ColorsAs<Color>();
            for (var i = 0; i < verts.Count; i++)
            {
                var v = verts[i];
                pv[i] = src.Vertices[v];
                pn[i] = normals[v];
                pt[i] = src.Uvs.Length == src.Vertices.Length ? src.Uvs[v] : Vector2.Zero;
                var c = src.Colors.Length == src.Vertices.Length ? src.Colors[v] : Garenne.Engine.Rendering.Color4.White;
                pc[i] = new Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));
            }
            idx.CopyTo(m.IndicesAs<ushort>());
            // The upload writes the GPU buffer ids into m, so it must precede the Add, which
            // copies the struct.
            UploadMesh(ref m, false);
            result.Add(m);
            remap.Clear();
            verts.Clear();
            idx.Clear();
        }
        for (var t = 0; t < indexCount; t += 3)
        {
            // Checked before a triangle, assuming three new vertices, so none is split between
            // pieces: 65,532 held still fit, 65,533 start a new piece. Local indices thus stay at
            // 65,534 or less and fit a ushort.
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

}
