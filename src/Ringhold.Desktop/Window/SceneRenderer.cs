using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ringhold.Engine;

namespace Ringhold.Desktop.Window;

/// <summary>How the sun's shadows are drawn.</summary>
internal enum ShadowMode
{
    /// <summary>A shadow map where the graphics driver draws on a graphics card, patches where it draws in software.</summary>
    Auto,

    /// <summary>A depth map from the sun, looked up with soft edges.</summary>
    Map,

    /// <summary>A soft dark patch on the ground under each object that asks for one.</summary>
    Blobs,

    /// <summary>No shadows.</summary>
    Off,
}

/// <summary>
/// Draws the world part of a frame's output with the lit shader, through the engine camera's own
/// view and projection, so what is drawn is what the camera picks. The instances of a frame go up
/// to the graphics driver in one buffer; each run of one shape is one instanced draw, once into
/// the sun's shadow map and once onto the screen. Without a map, the shadow patches under objects
/// are one more instanced draw, after the opaque shapes.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // The engine's projection maps depth to 0..1; OpenGL clips depth at -1..1 (z' = 2z - w).
    private static readonly Matrix4x4 DepthToGl = new(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);

    private const int GlFloat = 0x1406;
    private const int ShadowMapSize = 2048;

    /// <summary>How much of the sun a shadow takes away: a little light always gets round.</summary>
    private const float ShadowStrength = 0.72f;

    [StructLayout(LayoutKind.Sequential)]
    private struct Instance
    {
        public Matrix4x4 Transform;
        public Vector4 Color;
    }

    private readonly Shader _shader;
    private readonly Shader _depthShader;
    // The primitives by shape, then the shadow disc, then the game's meshes as they come.
    private readonly List<Mesh> _meshes = new();
    private readonly Matrix4x4[] _unitFix;
    private readonly Dictionary<TriangleMesh, int> _gameMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly int _lightDir;
    private readonly int _lightColor;
    private readonly int _ambient;
    private readonly int _unlit;
    private readonly int _viewProjection;
    private readonly int _lightViewProjection;
    private readonly int _shadowMap;
    private readonly int _shadowTexel;
    private readonly int _shadowStrength;
    private readonly int _shadowBias;
    private readonly int _shadowNormalOffset;
    private readonly int _depthLightViewProjection;
    private readonly ShadowMode _shadows;
    private readonly uint _shadowFramebuffer;
    private readonly uint _shadowTexture;

    // Every instance of a frame, main pass and shadow pass, in one buffer: one upload a frame.
    private Instance[] _stream = new Instance[1024];
    private uint _streamBuffer;
    private int _streamCapacity;
    private readonly List<(int Mesh, int Start, int Count, bool Unlit)> _runs = new();
    private readonly List<(int Mesh, int Start, int Count)> _shadowRuns = new();

    // The main pass's boxes, corners placed in the world: a run whose mesh is BakedBoxes counts boxes in it.
    private readonly BoxBatch _boxes = new();
    private const int BakedBoxes = -1;

    // The shadow patches, laid on the ground the same way: a run whose mesh is BakedDiscs draws them all.
    private readonly DiscBatch _discs = new();
    private const int BakedDiscs = -2;

    /// <summary>How dark a shadow patch is at its middle.</summary>
    private const float BlobDarkness = 0.62f;

    /// <summary>Instanced draw calls of the last frame, the shadow map's included.</summary>
    public int DrawCalls { get; private set; }

    public ShadowMode Shadows => _shadows;

    /// <param name="shadows">Map, Blobs or Off (Auto is the host's to settle first).</param>
    public SceneRenderer(ShadowMode shadows)
    {
        _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (!Raylib.IsShaderValid(_shader))
        {
            throw new StartupException("the graphics driver could not compile the lighting shader (OpenGL 3.3 is needed)");
        }
        _viewProjection = Raylib.GetShaderLocation(_shader, "viewProjection");
        _lightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(_shader, "ambient");
        _unlit = Raylib.GetShaderLocation(_shader, "unlit");
        _lightViewProjection = Raylib.GetShaderLocation(_shader, "lightViewProjection");
        _shadowMap = Raylib.GetShaderLocation(_shader, "shadowMap");
        _shadowTexel = Raylib.GetShaderLocation(_shader, "shadowTexel");
        _shadowStrength = Raylib.GetShaderLocation(_shader, "shadowStrength");
        _shadowBias = Raylib.GetShaderLocation(_shader, "shadowBias");
        _shadowNormalOffset = Raylib.GetShaderLocation(_shader, "shadowNormalOffset");
        if (Raylib.GetShaderLocationAttrib(_shader, "instanceTransform") != LitShader.TransformLocation
            || Raylib.GetShaderLocationAttrib(_shader, "instanceColor") != LitShader.ColorLocation)
        {
            throw new StartupException("the graphics driver dropped the lighting shader's instance inputs");
        }

        _shadows = shadows;
        if (_shadows == ShadowMode.Map)
        {
            _depthShader = Raylib.LoadShaderFromMemory(LitShader.DepthVertex, LitShader.DepthFragment);
            _depthLightViewProjection = Raylib.GetShaderLocation(_depthShader, "lightViewProjection");
            (_shadowFramebuffer, _shadowTexture) = ShadowTarget();
            if (!Raylib.IsShaderValid(_depthShader) || _shadowFramebuffer == 0)
            {
                // A driver that cannot draw depth from the sun still draws the world, without shadows.
                _shadows = ShadowMode.Off;
            }
        }

        // Unit shapes centred on the origin, as MeshRenderer describes them; few facets on purpose.
        var shapes = Enum.GetValues<PrimitiveShape>();
        _unitFix = new Matrix4x4[shapes.Length];
        foreach (var shape in shapes)
        {
            var (mesh, fix) = shape switch
            {
                PrimitiveShape.Box => (MeshUpload.Box(), Matrix4x4.Identity),
                PrimitiveShape.Sphere => (Raylib.GenMeshSphere(0.5f, 8, 12), Matrix4x4.Identity),
                // Of our own: centred like the others, and a tenth of raylib's triangles.
                PrimitiveShape.Cylinder => (MeshUpload.Cylinder(12), Matrix4x4.Identity),
                PrimitiveShape.Cone => (MeshUpload.Cone(12), Matrix4x4.Identity),
                _ => (Raylib.GenMeshPlane(1, 1, 1, 1), Matrix4x4.Identity),
            };
            _meshes.Add(mesh);
            _unitFix[(int)shape] = fix;
        }
    }

    /// <summary>A framebuffer with only a depth texture, or (0, 0) when the driver refuses one.</summary>
    private static (uint Framebuffer, uint Texture) ShadowTarget()
    {
        var framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0)
        {
            return (0, 0);
        }
        var texture = Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false);
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (texture == 0 || !Rlgl.FramebufferComplete(framebuffer))
        {
            Rlgl.UnloadFramebuffer(framebuffer);
            return (0, 0);
        }
        return (framebuffer, texture);
    }

    /// <summary>Draws the frame's world; <paramref name="shake"/> moves only the drawn eye, never the camera.</summary>
    public void Draw(FrameOutput frame, Vector3 shake)
    {
        DrawCalls = 0;
        if (!frame.HasCamera)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        var shadows = _shadows == ShadowMode.Map && frame.HasLight;
        Upload(frame, shadows, shake);
        // Meshes without colours of their own read the generic colour: white leaves the instance's.
        var white = new Vector4(1, 1, 1, 1);
        Rlgl.SetVertexAttributeDefault(LitShader.VertexColorLocation, &white, (int)ShaderAttributeDataType.Vec4, 4);

        var lightViewProjection = Matrix4x4.Identity;
        if (shadows)
        {
            // Fitted to the camera without its shake, so the shadows hold still while the view shakes.
            lightViewProjection = ShadowFit.LightViewProjection(frame.View * frame.Projection, frame.LightDirection, ShadowMapSize) * DepthToGl;
            DrawShadowMap(lightViewProjection);
        }

        Raylib.ClearBackground(frame.Background.ToRaylib());
        var savedProjection = Rlgl.GetMatrixProjection();
        var view = Matrix4x4.CreateTranslation(-shake) * frame.View;
        var projection = frame.Projection * DepthToGl;
        // raylib keeps column-vector matrices; System.Numerics writes row vectors: hence the transposes.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        // The camera's mirror in X flips the winding of every face, so culling would drop the fronts.
        Rlgl.DisableBackfaceCulling();

        // Opaque shapes come first and see-through ones last, so what is behind them is already there.
        Rlgl.EnableShader(_shader.Id);
        SetLight(frame, shadows, lightViewProjection);
        Rlgl.SetUniformMatrix(_viewProjection, Matrix4x4.Transpose(view * projection));
        foreach (var (mesh, start, count, unlit) in _runs)
        {
            var u = unlit ? 1f : 0f;
            Rlgl.SetUniform(_unlit, &u, (int)ShaderUniformDataType.Float, 1);
            // Patches darken the ground and each other; none may hide another from the depth test.
            if (mesh == BakedDiscs)
            {
                Rlgl.DisableDepthMask();
            }
            // Closed shapes need not draw the faces turned away: half their triangles, which a
            // software renderer pays for one by one. The camera's mirror in X turns the winding
            // round, so the faces to leave out are those the driver takes for fronts.
            if (Closed(mesh))
            {
                Rlgl.SetCullFace(0);
                Rlgl.EnableBackfaceCulling();
            }
            if (mesh == BakedBoxes)
            {
                DrawCalls += _boxes.Draw(start, count);
            }
            else if (mesh == BakedDiscs)
            {
                DrawCalls += _discs.Draw();
            }
            else
            {
                DrawInstances(mesh, start, count);
            }
            if (Closed(mesh))
            {
                Rlgl.DisableBackfaceCulling();
                Rlgl.SetCullFace(1);
            }
            if (mesh == BakedDiscs)
            {
                Rlgl.EnableDepthMask();
            }
        }
        Rlgl.DisableShader();
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        DrawRings(frame);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }

    /// <summary>
    /// Lays out the frame's runs in the instance stream and sends it to the driver at once: the
    /// game's meshes, the opaque shapes, the shadow patches, the see-through shapes, then the
    /// shadow map's casters (those in view and those whose shadow falls into it from outside).
    /// </summary>
    private void Upload(FrameOutput frame, bool shadows, Vector3 shake)
    {
        _runs.Clear();
        _shadowRuns.Clear();
        Matrix4x4.Invert(Matrix4x4.CreateTranslation(-shake) * frame.View, out var eye);
        _boxes.Clear(eye.Translation);
        var draws = CollectionsMarshal.AsSpan(frame.Draws);
        var blobs = _shadows == ShadowMode.Blobs && frame.HasLight;
        var needed = draws.Length + frame.Meshes.Count + (blobs ? frame.Blobs.Count : 0);
        var offScreen = CollectionsMarshal.AsSpan(frame.ShadowCasters);
        if (shadows)
        {
            for (var i = 0; i < frame.OpaqueCount; i++)
            {
                needed += Casts(draws[i]) ? 1 : 0;
            }
            needed += offScreen.Length;
        }
        if (_stream.Length < needed)
        {
            Array.Resize(ref _stream, Math.Max(needed, _stream.Length * 2));
        }
        // The ground comes after the opaque shapes: where they stand, its pixels fail the depth
        // test before they are shaded (a software renderer pays for every pixel it fills).
        var n = AddRuns(draws[..frame.OpaqueCount], 0);
        foreach (var m in frame.Meshes)
        {
            _runs.Add((GameMesh(m.Mesh), n, 1, false));
            _stream[n++] = new Instance { Transform = m.World, Color = Vector4.One };
        }
        _discs.Clear();
        if (blobs && frame.Blobs.Count > 0)
        {
            foreach (var b in frame.Blobs)
            {
                _discs.Add(BlobMatrix(b, frame.LightDirection), BlobDarkness);
            }
            _runs.Add((BakedDiscs, 0, frame.Blobs.Count, true));
        }
        n = AddRuns(draws[frame.OpaqueCount..], n);
        if (shadows)
        {
            // The shadow pass needs one run per shape.
            for (var shape = 0; shape < _unitFix.Length; shape++)
            {
                var first = n;
                var fix = _unitFix[shape];
                for (var i = 0; i < frame.OpaqueCount; i++)
                {
                    if ((int)draws[i].Shape == shape && Casts(draws[i]))
                    {
                        _stream[n++] = new Instance { Transform = fix * draws[i].World };
                    }
                }
                // Out of view, but their shadows fall into it.
                foreach (ref readonly var caster in offScreen)
                {
                    if ((int)caster.Shape == shape)
                    {
                        _stream[n++] = new Instance { Transform = fix * caster.World };
                    }
                }
                if (n > first)
                {
                    _shadowRuns.Add((shape, first, n - first));
                }
            }
        }
        _boxes.Upload();
        _discs.Upload();
        if (n == 0)
        {
            return;
        }
        if (_streamCapacity < n)
        {
            if (_streamCapacity > 0)
            {
                Rlgl.UnloadVertexBuffer(_streamBuffer);
            }
            _streamCapacity = Math.Max(n, _streamCapacity * 2);
            _streamBuffer = Rlgl.LoadVertexBuffer(null, _streamCapacity * sizeof(Instance), true);
        }
        fixed (Instance* data = _stream)
        {
            Rlgl.UpdateVertexBuffer(_streamBuffer, data, n * sizeof(Instance), 0);
        }
    }

    /// <summary>Each run of one shape and one lighting becomes one run of instances.</summary>
    private int AddRuns(ReadOnlySpan<DrawEntry> draws, int n)
    {
        for (var start = 0; start < draws.Length;)
        {
            var end = start + 1;
            while (end < draws.Length && SameRun(draws[start], draws[end]))
            {
                end++;
            }
            var shape = (int)draws[start].Shape;
            var unlit = (draws[start].Flags & DrawFlags.Unlit) != 0;
            if (draws[start].Shape == PrimitiveShape.Box)
            {
                var first = _boxes.Count;
                for (var i = start; i < end; i++)
                {
                    _boxes.Add(draws[i].World, draws[i].Color);
                }
                _runs.Add((BakedBoxes, first, end - start, unlit));
                start = end;
                continue;
            }
            _runs.Add((shape, n, end - start, unlit));
            var fix = _unitFix[shape];
            for (var i = start; i < end; i++)
            {
                // Stored as they are: read as GLSL's column-major mat4 they are the transposes that
                // turn our row vectors into its column vectors.
                var c = draws[i].Color;
                _stream[n++] = new Instance { Transform = fix * draws[i].World, Color = new Vector4(c.R, c.G, c.B, c.A) };
            }
            start = end;
        }
        return n;
    }

    /// <summary>
    /// A patch lies a little away from the sun and stretched along its way, as a shadow of a
    /// round thing would, just over the ground so that the ground does not hide it.
    /// </summary>
    internal static Matrix4x4 BlobMatrix(BlobEntry blob, Vector3 lightDirection)
    {
        var away = new Vector3(lightDirection.X, 0, lightDirection.Z);
        away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitZ;
        var side = new Vector3(-away.Z, 0, away.X);
        var r = blob.Radius;
        var at = blob.Center + away * (r * 0.45f) + new Vector3(0, 0.04f, 0);
        return new Matrix4x4(
            away.X * r * 1.45f, 0, away.Z * r * 1.45f, 0,
            0, 1, 0, 0,
            side.X * r, 0, side.Z * r, 0,
            at.X, at.Y, at.Z, 1);
    }

    /// <summary>The driver's copy of a game mesh, uploaded the first time it is drawn.</summary>
    private int GameMesh(TriangleMesh mesh)
    {
        if (!_gameMeshes.TryGetValue(mesh, out var index))
        {
            index = _meshes.Count;
            _meshes.Add(MeshUpload.Triangles(mesh));
            _gameMeshes[mesh] = index;
        }
        return index;
    }

    // Unlit shapes are glows, eyes and sparks: they throw no shadow.
    private static bool Casts(in DrawEntry d) => (d.Flags & (DrawFlags.NoShadow | DrawFlags.SeeThrough | DrawFlags.Unlit)) == 0;

    private void DrawShadowMap(Matrix4x4 lightViewProjection)
    {
        Rlgl.EnableFramebuffer(_shadowFramebuffer);
        Rlgl.Viewport(0, 0, ShadowMapSize, ShadowMapSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_depthShader.Id);
        Rlgl.SetUniformMatrix(_depthLightViewProjection, Matrix4x4.Transpose(lightViewProjection));
        foreach (var (mesh, start, count) in _shadowRuns)
        {
            DrawInstances(mesh, start, count);
        }
        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>One instanced draw of a mesh, its instances read from the stream at <paramref name="start"/>.</summary>
    private void DrawInstances(int meshIndex, int start, int count)
    {
        var mesh = _meshes[meshIndex];
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(_streamBuffer);
        var offset = start * sizeof(Instance);
        for (var column = 0; column < 4; column++)
        {
            var location = (uint)(LitShader.TransformLocation + column);
            Rlgl.EnableVertexAttribute(location);
            Rlgl.SetVertexAttribute(location, 4, GlFloat, false, sizeof(Instance), offset + column * sizeof(Vector4));
            Rlgl.SetVertexAttributeDivisor(location, 1);
        }
        Rlgl.EnableVertexAttribute(LitShader.ColorLocation);
        Rlgl.SetVertexAttribute(LitShader.ColorLocation, 4, GlFloat, false, sizeof(Instance), offset + sizeof(Matrix4x4));
        Rlgl.SetVertexAttributeDivisor(LitShader.ColorLocation, 1);
        if (mesh.Indices != null)
        {
            Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        }
        else
        {
            Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
        }
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        DrawCalls++;
    }

    /// <summary>Rings are bands of line circles flat on the ground, unlit so they read on any grass.</summary>
    private static void DrawRings(FrameOutput frame)
    {
        foreach (var ring in frame.Rings)
        {
            var colour = ring.Color.ToRaylib();
            const int Lines = 6;
            for (var i = 0; i < Lines; i++)
            {
                var radius = ring.Radius - ring.Width / 2 + ring.Width * i / (Lines - 1);
                Raylib.DrawCircle3D(ring.Center, radius, Vector3.UnitX, 90, colour);
            }
        }
    }

    /// <summary>The primitives that are closed solids (a plane, the disc and the game's meshes are open).</summary>
    private static bool Closed(int mesh) => mesh is BakedBoxes or (int)PrimitiveShape.Box or (int)PrimitiveShape.Sphere or (int)PrimitiveShape.Cylinder or (int)PrimitiveShape.Cone;

    private static bool SameRun(in DrawEntry a, in DrawEntry b) =>
        a.Shape == b.Shape && (a.Flags & DrawFlags.Unlit) == (b.Flags & DrawFlags.Unlit);

    private void SetLight(FrameOutput frame, bool shadows, Matrix4x4 lightViewProjection)
    {
        var dir = frame.HasLight ? frame.LightDirection : -Vector3.UnitY;
        var color = frame.HasLight ? ToVector(frame.LightColor) : Vector3.Zero;
        var ambient = frame.HasLight ? ToVector(frame.Ambient) : Vector3.One;
        Raylib.SetShaderValue(_shader, _lightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _lightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        var strength = shadows ? ShadowStrength : 0f;
        Rlgl.SetUniform(_shadowStrength, &strength, (int)ShaderUniformDataType.Float, 1);
        if (!shadows)
        {
            return;
        }
        Rlgl.SetUniformMatrix(_lightViewProjection, Matrix4x4.Transpose(lightViewProjection));
        var texel = 1f / ShadowMapSize;
        Rlgl.SetUniform(_shadowTexel, &texel, (int)ShaderUniformDataType.Float, 1);
        // In the map's depth (0..1 over a few hundred units) and in world units off the surface.
        var bias = 0.0004f;
        Rlgl.SetUniform(_shadowBias, &bias, (int)ShaderUniformDataType.Float, 1);
        var normalOffset = 0.12f;
        Rlgl.SetUniform(_shadowNormalOffset, &normalOffset, (int)ShaderUniformDataType.Float, 1);
        var slot = 1;
        Rlgl.SetUniform(_shadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(_shadowTexture);
        Rlgl.ActiveTextureSlot(0);
    }

    private static Vector3 ToVector(Engine.Color c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        _boxes.Dispose();
        _discs.Dispose();
        if (_streamCapacity > 0)
        {
            Rlgl.UnloadVertexBuffer(_streamBuffer);
        }
        foreach (var mesh in _meshes)
        {
            Raylib.UnloadMesh(mesh);
        }
        if (_shadowFramebuffer != 0)
        {
            // raylib deletes the depth texture with its framebuffer.
            Rlgl.UnloadFramebuffer(_shadowFramebuffer);
        }
        if (_depthShader.Id != 0)
        {
            Raylib.UnloadShader(_depthShader);
        }
        Raylib.UnloadShader(_shader);
    }
}
