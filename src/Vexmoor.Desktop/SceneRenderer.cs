using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineCamera = Vexmoor.Engine.Rendering.Camera;
using EngineColor = Vexmoor.Engine.Rendering.Color;
using EngineMesh = Vexmoor.Engine.Rendering.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Vexmoor.Desktop;

/// <summary>Draws the scene of a runtime through its main camera: mesh renderers with the lit shader,
/// sprites as textured quads and line renderers as ribbons facing the camera.
/// The world is left-handed; OpenGL is right-handed. Every matrix handed to OpenGL is mirrored in z
/// (S = diag(1, 1, -1)), so what lies to a camera's right in the world shows on the right of the
/// screen. Mirroring turns the triangles' winding around, so indices are reversed on upload and back
/// faces can still be culled.</summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);
    /// <summary>
    /// Serves as both the interval between sweeps and the idle limit, so a mesh is freed 601 to
    /// 1200 frames after it was last drawn. One last drawn in frame 599 goes at 1200, one from
    /// frame 600 only at 1800.
    /// </summary>
    private const int SweepEveryFrames = 600;

    // Room for several times the meshes a game draws at once (25 at most in autopilot runs of 12,000
    // frames on easy and on hard), so that a mesh first drawn in play (a board's, a shadow's) takes no new room; each entry
    // holds its card copy by value, so it makes no object either. The lists, likewise, have room for
    // more than those runs filled (23 see-through things at most).
    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new(128, ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _stale = new(32);
    private readonly TextureCache _textures;
    private readonly List<(float Distance, Matrix4x4 World, EngineMesh Mesh, Vexmoor.Engine.Rendering.Material Material)> _transparent = new(64);
    private readonly List<(int Order, float Distance, SpriteRenderer Sprite)> _sprites = new(16);
    private readonly List<LineRenderer> _lines = new(16);
    private readonly List<Light> _pointLights = new(Shaders.MaxPointLights);
    private readonly Program _flat, _textured, _gloss, _unlit, _unlitTextured;
    /// <summary>The programs that are lit (they take the lights each frame).</summary>
    private readonly Program[] _lit;
    private readonly Program[] _programs;
    private readonly EngineMesh _quad = MeshBuilder.Quad(1, 1, "SpriteQuad");
    private long _frame;

    /// <summary>Meshes with a copy on the card.</summary>
    internal int MeshCount => _meshes.Count;

    /// <summary>Copies of meshes made on the card so far.</summary>
    internal int Uploads { get; private set; }

    private struct GpuMesh
    {
        public RlMesh Mesh;
        public int Version;
        public long LastUsed;
    }

    /// <summary>A shader with the places of its uniforms and a material that draws with it.</summary>
    private sealed class Program
    {
        public readonly Shader Shader;
        public RlMaterial Material;
        public readonly int Emission, Rim, LightDir, LightColor, Ambient, ViewPos;
        public readonly int PointCount, PointPos, PointColor, PointRange;

        public Program(string vertex, string fragment, string name)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            if (!Raylib.IsShaderValid(Shader))
                throw new InvalidOperationException($"The {name} shader did not compile");
            Emission = Raylib.GetShaderLocation(Shader, "emission");
            Rim = Raylib.GetShaderLocation(Shader, "rim");
            LightDir = Raylib.GetShaderLocation(Shader, "lightDir");
            LightColor = Raylib.GetShaderLocation(Shader, "lightColor");
            Ambient = Raylib.GetShaderLocation(Shader, "ambient");
            ViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            PointCount = Raylib.GetShaderLocation(Shader, "pointCount");
            PointPos = Raylib.GetShaderLocation(Shader, "pointPos");
            PointColor = Raylib.GetShaderLocation(Shader, "pointColor");
            PointRange = Raylib.GetShaderLocation(Shader, "pointRange");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
        }

        public void Set(int loc, Vector3 v)
        {
            if (loc >= 0)
                Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
        }

        public void Set(int loc, int v)
        {
            if (loc >= 0)
                Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Int);
        }
    }

    public SceneRenderer(TextureCache textures)
    {
        _textures = textures;
        _flat = new Program(Shaders.FlatVertex, Shaders.FlatFragment, "flat");
        _textured = new Program(Shaders.TexturedVertex, Shaders.TexturedFragment, "textured");
        _gloss = new Program(Shaders.GlossVertex, Shaders.GlossFragment, "gloss");
        _unlit = new Program(Shaders.UnlitVertex, Shaders.FlatFragment, "unlit");
        _unlitTextured = new Program(Shaders.UnlitTexturedVertex, Shaders.TexturedFragment, "unlit textured");
        _lit = [_flat, _textured, _gloss];
        _programs = [_flat, _textured, _gloss, _unlit, _unlitTextured];
    }

    /// <summary>Clears to the main camera's colour and draws the scene. Without a camera the screen
    /// is cleared to black.</summary>
    public void Draw(Runtime rt, int width, int height)
    {
        _frame++;
        var cam = EngineCamera.Main(rt);
        if (cam == null)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            return;
        }
        Raylib.ClearBackground(ToRl(cam.ClearColor));

        // The camera's scale is left out, so a scaled parent cannot distort the view.
        var camWorld = Matrix4x4.CreateFromQuaternion(cam.Transform.Rotation) * Matrix4x4.CreateTranslation(cam.Transform.Position);
        Matrix4x4.Invert(camWorld, out var worldToCam);
        // Row-vector view in the mirrored space: S * worldToCamera * S (eye space looks along -z).
        var view = Mirror * worldToCam * Mirror;
        // A window without height falls back to a square aspect instead of dividing by zero. The
        // orthographic size is half the visible height: size 5 at 1280x720 shows 10 units up and
        // about 17.8 across.
        float aspect = height > 0 ? width / (float)height : 1f;
        Matrix4x4 projection = cam.Orthographic
            ? Raymath.MatrixOrtho(-cam.OrthographicSize * aspect, cam.OrthographicSize * aspect,
                -cam.OrthographicSize, cam.OrthographicSize, cam.NearClip, cam.FarClip)
            : Raymath.MatrixPerspective(cam.FieldOfView * MathUtil.Deg2Rad, aspect, cam.NearClip, cam.FarClip);

        // Sends out whatever was batched earlier while its own matrices still apply.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Popped by EndMode3D at the end of the method, so nothing may return in between. The
        // matrices are loaded by hand because the view is mirrored.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // System.Numerics keeps the translation in the last row and Raylib in the last column,
        // hence the transpose. The projection comes from Raymath and already has Raylib's layout.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        Vector3 camPos = cam.Transform.Position;
        // Solid meshes are drawn inside the object loop below, so the light uniforms have to be in
        // place before it starts.
        SetLights(rt, camPos, cam.Transform.Forward);

        _transparent.Clear();
        _sprites.Clear();
        _lines.Clear();
        var objects = rt.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.ActiveInHierarchy)
                continue;
            // The three component checks are independent: one object can add a mesh, a sprite and
            // a line.
            var renderer = go.GetComponent<MeshRenderer>();
            if (renderer != null && renderer.Enabled && renderer.Visible && renderer.Material != null)
            {
                var mesh = go.GetComponent<MeshFilter>()?.Mesh;
                if (mesh != null && mesh.Indices.Length > 0)
                {
                    var world = go.Transform.LocalToWorldMatrix;
                    var m = renderer.Material;
                    // A colour with alpha 0.5 is treated as see-through even if the material is
                    // not marked so. Squared distance is enough for sorting, and it is measured to
                    // the object's origin, not to its nearest triangle.
                    if (m.Transparent || m.Additive || m.Color.A < 0.999f)
                        _transparent.Add((Vector3.DistanceSquared(world.Translation, camPos), world, mesh, m));
                    else
                        DrawMesh(mesh, world, m);
                }
            }
            var sprite = go.GetComponent<SpriteRenderer>();
            if (sprite != null && sprite.Enabled && sprite.Sprite != null)
                _sprites.Add((sprite.SortingOrder, Vector3.DistanceSquared(go.Transform.Position, camPos), sprite));
            var line = go.GetComponent<LineRenderer>();
            if (line != null && line.Enabled && line.PositionCount >= 2)
                _lines.Add(line);
        }

        // The sky after the solid things, so only the pixels they leave uncovered are painted.
        if (cam.Sky != null)
            DrawSky(cam.Sky, camPos, cam.FarClip);

        // See-through things last, far to near, without writing depth.
        Rlgl.DrawRenderBatchActive();
        // Depth is still tested, so solid things hide what lies behind them, but see-through
        // surfaces do not cut holes in one another.
        Rlgl.DisableDepthMask();
        // Squared distances 4, 25 and 9 are drawn as 25, 9, 4. The sort is not stable, so the
        // order of equal distances is not fixed.
        _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        bool additive = false;
        foreach (var (_, world, mesh, m) in _transparent)
        {
            // Sorting by distance can mix additive and ordinary materials, so the blend mode is
            // switched only where the kind changes.
            if (m.Additive != additive)
            {
                additive = m.Additive;
                if (additive)
                    Raylib.BeginBlendMode(BlendMode.Additive);
                else
                    Raylib.EndBlendMode();
            }
            DrawMesh(mesh, world, m);
        }
        // The last mesh may have been additive, and sprites and lines need ordinary blending
        // again.
        if (additive)
            Raylib.EndBlendMode();
        // Sprites and ribbons are flat and must show from both sides.
        Rlgl.DisableBackfaceCulling();
        // Sorting order wins over distance. Sprites of order 0 at squared distances 9 and 4 are
        // drawn in that order, then one of order 1 at 100 goes on top of both.
        _sprites.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : b.Distance.CompareTo(a.Distance));
        foreach (var (_, _, s) in _sprites)
        {
            var size = s.Sprite!.Size;
            // The size is applied first, in the sprite's own space, so the transform's rotation
            // and scale act on a quad that already has its proportions.
            var world = Matrix4x4.CreateScale(size.X, size.Y, 1) * s.Transform.LocalToWorldMatrix;
            DrawMesh(_quad, world, s.Color, EngineColor.Black, EngineColor.Black, s.Sprite.Texture, unlit: true, glossy: false);
        }
        foreach (var line in _lines)
            DrawLine(line, camPos);
        // Lines only collect in Raylib's batch, so they must be flushed here, while depth writes
        // and culling are still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();

        if (_frame % SweepEveryFrames == 0)
            Sweep();
    }

    private void SetLights(Runtime rt, Vector3 camPos, Vector3 camForward)
    {
        Light? sun = null;
        _pointLights.Clear();
        // By index: a foreach over the read-only list would box its enumerator every frame.
        var objects = rt.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.ActiveInHierarchy)
                continue;
            var l = go.GetComponent<Light>();
            if (l == null || !l.Enabled)
                continue;
            if (l.Type == LightType.Directional)
                sun ??= l;
            else if (_pointLights.Count < Shaders.MaxPointLights)
                _pointLights.Add(l);
        }
        // Without a sun, light the scene from over the viewer's shoulder so it is still readable.
        Vector3 dir = sun != null ? sun.Transform.Forward : Vector3.Normalize(camForward + new Vector3(0, -0.6f, 0));
        Vector3 colour = sun != null ? ToVec3(sun.Color) * sun.Intensity : new Vector3(0.8f);
        int n = _pointLights.Count;
        Span<Vector3> pos = stackalloc Vector3[Shaders.MaxPointLights];
        Span<Vector3> col = stackalloc Vector3[Shaders.MaxPointLights];
        Span<float> range = stackalloc float[Shaders.MaxPointLights];
        for (int i = 0; i < n; i++)
        {
            var l = _pointLights[i];
            pos[i] = Vector3.Transform(l.Transform.Position, Mirror);
            col[i] = ToVec3(l.Color) * l.Intensity;
            range[i] = MathF.Max(0.01f, l.Range);
        }
        foreach (var p in _lit)
        {
            p.Set(p.LightDir, Vector3.TransformNormal(dir, Mirror));
            p.Set(p.LightColor, colour * 0.85f);
            p.Set(p.Ambient, new Vector3(0.26f, 0.27f, 0.32f));
            p.Set(p.ViewPos, Vector3.Transform(camPos, Mirror));
            p.Set(p.PointCount, n);
            if (n == 0)
                continue;
            Raylib.SetShaderValueV(p.Shader, p.PointPos, pos, ShaderUniformDataType.Vec3, n);
            Raylib.SetShaderValueV(p.Shader, p.PointColor, col, ShaderUniformDataType.Vec3, n);
            Raylib.SetShaderValueV(p.Shader, p.PointRange, range, ShaderUniformDataType.Float, n);
        }
    }

    /// <summary>The painted faces on a box centred on the camera, as far out as the far plane allows
    /// (its corners must stay inside it), then the stars and the sun around the world origin.</summary>
    private void DrawSky(Sky sky, Vector3 camPos, float farClip)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        // For a box reaching from -1 to 1, a corner lies at the square root of 3 times this
        // distance. With a far plane of 1000 the faces are 560 away and the corners about 970,
        // still inside.
        float half = farClip * 0.56f;
        // Neither writes depth, so the stars go over the faces, after them.
        DrawMesh(sky.Box, Matrix4x4.CreateScale(half) * Matrix4x4.CreateTranslation(camPos), EngineColor.White, EngineColor.Black,
            EngineColor.Black, sky.Faces, unlit: true, glossy: false);
        if (sky.Stars != null)
            DrawMesh(sky.Stars, Matrix4x4.Identity, EngineColor.White, EngineColor.Black, EngineColor.Black, null, unlit: true, glossy: false);
        // Puts back the state that solid drawing uses. Draw then turns depth writes off again for
        // its own passes.
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawMesh(EngineMesh mesh, Matrix4x4 world, Vexmoor.Engine.Rendering.Material m) =>
        DrawMesh(mesh, world, m.Color, m.Emission, m.Rim, m.Texture, m.Unlit, m.Glossy && !m.Unlit);

    private void DrawMesh(EngineMesh mesh, Matrix4x4 world, EngineColor colour, EngineColor emission, EngineColor rim,
        Vexmoor.Engine.Rendering.Texture2D? texture, bool unlit, bool glossy)
    {
        if (!Upload(mesh, out var gpuMesh))
            return;
        // Unlit things (the sky, stars, shadows, sprites) skip the lighting altogether: on a software
        // renderer every vertex is shaded on the drawing thread.
        var p = glossy ? _gloss : unlit ? (texture != null ? _unlitTextured : _unlit) : texture != null ? _textured : _flat;
        p.Set(p.Emission, ToVec3(emission));
        p.Set(p.Rim, ToVec3(rim));
        p.Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(colour);
        p.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture != null ? _textures.Get(texture) : DefaultTexture;
        Raylib.DrawMesh(gpuMesh, p.Material, Matrix4x4.Transpose(world * Mirror));
    }

    /// <summary>
    /// Raylib's built-in white pixel, so a mesh without a texture shows its plain colour.
    /// </summary>
    private static Raylib_cs.Texture2D DefaultTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>A ribbon through the line's points, turned to face the camera, coloured from the start
    /// colour to the end colour.</summary>
    private static void DrawLine(LineRenderer line, Vector3 camPos)
    {
        var pts = line.Positions;
        var toWorld = line.UseWorldSpace ? Matrix4x4.Identity : line.Transform.LocalToWorldMatrix;
        float half = line.Width * 0.5f;
        int n = pts.Length;
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i + 1 < n; i++)
        {
            Vector3 a = Vector3.Transform(pts[i], toWorld), b = Vector3.Transform(pts[i + 1], toWorld);
            Vector3 along = b - a;
            // Repeated points give a segment without direction, and normalizing a zero vector
            // would produce NaN corners.
            if (along.LengthSquared() < 1e-12f)
                continue;
            // Perpendicular to both the segment and the line of sight. From (0,0,0) to (2,0,0)
            // with the camera at (1,0,-5) the cross product is (0,10,0), so a width of 0.2 spreads
            // the ribbon from y -0.1 to 0.1.
            Vector3 side = Vector3.Cross(along, camPos - (a + b) * 0.5f);
            // Here the segment points straight at the camera and has no visible side to widen.
            if (side.LengthSquared() < 1e-12f)
                continue;
            side = Vector3.Normalize(side) * half;
            // Colour advances by point index, not by length: with 5 points each segment covers a
            // quarter of the blend, however long it is.
            var ca = EngineColor.Lerp(line.StartColor, line.EndColor, i / (float)(n - 1));
            var cb = EngineColor.Lerp(line.StartColor, line.EndColor, (i + 1) / (float)(n - 1));
            Vertex(a - side, ca); Vertex(a + side, ca); Vertex(b + side, cb);
            Vertex(a - side, ca); Vertex(b + side, cb); Vertex(b - side, cb);
        }
        Rlgl.End();

        static void Vertex(Vector3 p, EngineColor c)
        {
            Rlgl.Color4f(c.R, c.G, c.B, c.A);
            // These vertices do not pass through DrawMesh and its matrix, so z is mirrored by
            // hand.
            Rlgl.Vertex3f(p.X, p.Y, -p.Z);
        }
    }

    /// <summary>The card's copy of a mesh, uploaded when it has none of the mesh's version and marked
    /// as drawn in this frame; false for a mesh with nothing to draw.</summary>
    private bool Upload(EngineMesh mesh, out RlMesh uploaded)
    {
        ref var gpu = ref CollectionsMarshal.GetValueRefOrNullRef(_meshes, mesh);
        if (!Unsafe.IsNullRef(ref gpu))
        {
            if (gpu.Version == mesh.Version)
            {
                gpu.LastUsed = _frame;
                uploaded = gpu.Mesh;
                return true;
            }
            Raylib.UnloadMesh(gpu.Mesh);
            _meshes.Remove(mesh);
        }
        uploaded = default;
        if (mesh.Vertices.Length == 0 || mesh.Indices.Length < 3)
            return false;
        uploaded = ToRaylib(mesh);
        Raylib.UploadMesh(ref uploaded, false);
        Uploads++;
        _meshes[mesh] = new GpuMesh { Mesh = uploaded, Version = mesh.Version, LastUsed = _frame };
        return true;
    }

    /// <summary>Copies a mesh into memory Raylib owns (it frees it on unload), reversing each
    /// triangle's winding for the mirrored space. Meshes too big for 16-bit indices are unrolled.</summary>
    internal static RlMesh ToRaylib(EngineMesh mesh)
    {
        // Needs at least one vertex if there are triangles, since the index clamp below has no
        // valid range otherwise. Upload checks this first.
        var v = mesh.Vertices;
        var nrm = mesh.Normals;
        var uv = mesh.UV;
        var col = mesh.Colors;
        var idx = mesh.Indices;
        // Leftover indices are dropped: 8 indices make 2 triangles.
        int triangles = idx.Length / 3;
        bool indexed = v.Length <= ushort.MaxValue;
        int count = indexed ? v.Length : triangles * 3;
        var rl = new RlMesh
        {
            VertexCount = count,
            TriangleCount = triangles,
            Vertices = Raylib.New<float>((uint)count * 3),
            Normals = Raylib.New<float>((uint)count * 3),
            TexCoords = Raylib.New<float>((uint)count * 2),
        };
        if (col != null)
            rl.Colors = Raylib.New<byte>((uint)count * 4);
        for (int i = 0; i < count; i++)
        {
            // When unrolled, each corner gets its own vertex, with the second and third swapped to
            // reverse the winding. Outputs 3, 4 and 5 read indices 3, 5 and 4.
            int s = indexed ? i : idx[(i / 3) * 3 + (i % 3 == 0 ? 0 : 3 - i % 3)];
            if (s < 0 || s >= v.Length)
                s = 0;
            var p = v[s];
            rl.Vertices[i * 3] = p.X;
            rl.Vertices[i * 3 + 1] = p.Y;
            rl.Vertices[i * 3 + 2] = p.Z;
            // Normals, texture coordinates and colours may be shorter than the vertices. The gaps
            // get an upward normal, (0, 0) and white.
            var n = s < nrm.Length ? nrm[s] : Vector3.UnitY;
            rl.Normals[i * 3] = n.X;
            rl.Normals[i * 3 + 1] = n.Y;
            rl.Normals[i * 3 + 2] = n.Z;
            var t = s < uv.Length ? uv[s] : Vector2.Zero;
            rl.TexCoords[i * 2] = t.X;
            rl.TexCoords[i * 2 + 1] = t.Y;
            if (col != null)
            {
                var c = s < col.Length ? col[s] : EngineColor.White;
                rl.Colors[i * 4] = c.R8;
                rl.Colors[i * 4 + 1] = c.G8;
                rl.Colors[i * 4 + 2] = c.B8;
                rl.Colors[i * 4 + 3] = c.A8;
            }
        }
        if (indexed)
        {
            rl.Indices = Raylib.New<ushort>((uint)triangles * 3);
            for (int t = 0; t < triangles; t++)
            {
                // Swaps the last two corners, so (0, 1, 2) becomes (0, 2, 1). Clamping keeps a bad
                // index from reading outside the vertex buffer.
                rl.Indices[t * 3] = (ushort)Math.Clamp(idx[t * 3], 0, v.Length - 1);
                rl.Indices[t * 3 + 1] = (ushort)Math.Clamp(idx[t * 3 + 2], 0, v.Length - 1);
                rl.Indices[t * 3 + 2] = (ushort)Math.Clamp(idx[t * 3 + 1], 0, v.Length - 1);
            }
        }
        return rl;
    }

    /// <summary>Frees meshes that have not been drawn for a while (the game dropped them).</summary>
    private void Sweep()
    {
        foreach (var (mesh, gpu) in _meshes)
        {
            if (_frame - gpu.LastUsed > SweepEveryFrames)
                _stale.Add(mesh);
        }
        foreach (var mesh in _stale)
        {
            Raylib.UnloadMesh(_meshes[mesh].Mesh);
            _meshes.Remove(mesh);
        }
        _stale.Clear();
    }

    private static Vector3 ToVec3(EngineColor c) => new(c.R, c.G, c.B);

    internal static Raylib_cs.Color ToRl(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>
    /// Has to run while the OpenGL context still exists. The texture cache was passed in and is
    /// left to its owner.
    /// </summary>
    public void Dispose()
    {
        foreach (var gpu in _meshes.Values)
            Raylib.UnloadMesh(gpu.Mesh);
        _meshes.Clear();
        foreach (var p in _programs)
            Raylib.UnloadShader(p.Shader);
    }
}
