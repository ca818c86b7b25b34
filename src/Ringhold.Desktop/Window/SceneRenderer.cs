using System.Numerics;
using Raylib_cs;
using Ringhold.Engine;

namespace Ringhold.Desktop.Window;

/// <summary>
/// Draws the world part of a frame's output with the lit shader, through the engine camera's own
/// view and projection, so what is drawn is what the camera picks.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // The engine's projection maps depth to 0..1; OpenGL clips depth at -1..1 (z' = 2z - w).
    private static readonly Matrix4x4 DepthToGl = new(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);

    private const int GlFloat = 0x1406;

    private readonly Shader _shader;
    private readonly Mesh[] _meshes;
    private readonly Matrix4x4[] _unitFix;
    private readonly int _lightDir;
    private readonly int _lightColor;
    private readonly int _ambient;
    private readonly int _unlit;
    private readonly int _viewProjection;
    private readonly int _transformAttribute;
    private readonly int _colorAttribute;
    // Per shape, the instance buffers bound to its mesh: world matrices and colours.
    private readonly (uint Transforms, uint Colors, int Capacity)[] _instances;
    private Matrix4x4[] _transforms = new Matrix4x4[256];
    private Vector4[] _colors = new Vector4[256];

    /// <summary>Instanced draw calls of the last frame.</summary>
    public int DrawCalls { get; private set; }

    public SceneRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (!Raylib.IsShaderValid(_shader))
        {
            throw new StartupException("the graphics driver could not compile the lighting shader (OpenGL 3.3 is needed)");
        }
        _viewProjection = Raylib.GetShaderLocation(_shader, "viewProjection");
        _transformAttribute = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
        _colorAttribute = Raylib.GetShaderLocationAttrib(_shader, "instanceColor");
        if (_transformAttribute < 0 || _colorAttribute < 0)
        {
            throw new StartupException("the graphics driver dropped the lighting shader's instance inputs");
        }
        _lightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(_shader, "ambient");
        _unlit = Raylib.GetShaderLocation(_shader, "unlit");

        // Unit shapes centred on the origin, as MeshRenderer describes them; few facets on purpose.
        var shapes = Enum.GetValues<PrimitiveShape>();
        _meshes = new Mesh[shapes.Length];
        _unitFix = new Matrix4x4[shapes.Length];
        foreach (var shape in shapes)
        {
            var (mesh, fix) = shape switch
            {
                PrimitiveShape.Box => (Raylib.GenMeshCube(1, 1, 1), Matrix4x4.Identity),
                PrimitiveShape.Sphere => (Raylib.GenMeshSphere(0.5f, 8, 12), Matrix4x4.Identity),
                // raylib's cylinder and cone stand on y = 0; ours are centred.
                PrimitiveShape.Cylinder => (Raylib.GenMeshCylinder(0.5f, 1, 12), Matrix4x4.CreateTranslation(0, -0.5f, 0)),
                PrimitiveShape.Cone => (Raylib.GenMeshCone(0.5f, 1, 12), Matrix4x4.CreateTranslation(0, -0.5f, 0)),
                _ => (Raylib.GenMeshPlane(1, 1, 1, 1), Matrix4x4.Identity),
            };
            _meshes[(int)shape] = mesh;
            _unitFix[(int)shape] = fix;
        }
        _instances = new (uint, uint, int)[shapes.Length];
    }

    /// <summary>Draws the frame's world; <paramref name="shake"/> moves only the drawn eye, never the camera.</summary>
    public void Draw(FrameOutput frame, Vector3 shake)
    {
        if (!frame.HasCamera)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            return;
        }
        Raylib.ClearBackground(frame.Background.ToRaylib());
        SetLight(frame);

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var view = Matrix4x4.CreateTranslation(-shake) * frame.View;
        var projection = frame.Projection * DepthToGl;
        // raylib keeps column-vector matrices; System.Numerics writes row vectors: hence the transposes.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        // The camera's mirror in X flips the winding of every face, so culling would drop the fronts.
        Rlgl.DisableBackfaceCulling();

        // Opaque shapes come first and see-through ones last, so what is behind them is already
        // there. Each run of one shape and one lighting is one instanced draw.
        DrawCalls = 0;
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_viewProjection, Matrix4x4.Transpose(view * projection));
        var draws = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(frame.Draws);
        for (var start = 0; start < draws.Length;)
        {
            var end = start + 1;
            while (end < draws.Length && end != frame.OpaqueCount && SameRun(draws[start], draws[end]))
            {
                end++;
            }
            DrawRun(draws[start..end]);
            start = end;
        }
        Rlgl.DisableShader();
        DrawRings(frame);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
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

    private static bool SameRun(in DrawEntry a, in DrawEntry b) =>
        a.Shape == b.Shape && (a.Flags & DrawFlags.Unlit) == (b.Flags & DrawFlags.Unlit);

    private void DrawRun(ReadOnlySpan<DrawEntry> run)
    {
        var shape = (int)run[0].Shape;
        var count = run.Length;
        if (_transforms.Length < count)
        {
            Array.Resize(ref _transforms, Math.Max(count, _transforms.Length * 2));
            Array.Resize(ref _colors, _transforms.Length);
        }
        var fix = _unitFix[shape];
        for (var i = 0; i < count; i++)
        {
            // Stored as they are: read as GLSL's column-major mat4 they are the transposes that
            // turn our row vectors into its column vectors.
            _transforms[i] = fix * run[i].World;
            var c = run[i].Color;
            _colors[i] = new Vector4(c.R, c.G, c.B, c.A);
        }
        var unlit = (run[0].Flags & DrawFlags.Unlit) != 0 ? 1f : 0f;
        Rlgl.SetUniform(_unlit, &unlit, (int)ShaderUniformDataType.Float, 1);
        var mesh = _meshes[shape];
        var buffers = InstanceBuffers(shape, count);
        Rlgl.EnableVertexArray(mesh.VaoId);
        fixed (Matrix4x4* t = _transforms)
        {
            Rlgl.UpdateVertexBuffer(buffers.Transforms, t, count * sizeof(Matrix4x4), 0);
        }
        fixed (Vector4* c = _colors)
        {
            Rlgl.UpdateVertexBuffer(buffers.Colors, c, count * sizeof(Vector4), 0);
        }
        if (mesh.Indices != null)
        {
            Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        }
        else
        {
            Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
        }
        Rlgl.DisableVertexArray();
        DrawCalls++;
    }

    /// <summary>The instance buffers of a shape's mesh, grown to hold <paramref name="count"/> instances.</summary>
    private (uint Transforms, uint Colors, int Capacity) InstanceBuffers(int shape, int count)
    {
        var current = _instances[shape];
        if (current.Capacity >= count)
        {
            return current;
        }
        if (current.Capacity > 0)
        {
            Rlgl.UnloadVertexBuffer(current.Transforms);
            Rlgl.UnloadVertexBuffer(current.Colors);
        }
        var capacity = Math.Max(256, Math.Max(count, current.Capacity * 2));
        Rlgl.EnableVertexArray(_meshes[shape].VaoId);
        var transforms = Rlgl.LoadVertexBuffer(null, capacity * sizeof(Matrix4x4), true);
        for (var column = 0; column < 4; column++)
        {
            var location = (uint)(_transformAttribute + column);
            Rlgl.EnableVertexAttribute(location);
            Rlgl.SetVertexAttribute(location, 4, GlFloat, false, sizeof(Matrix4x4), column * sizeof(Vector4));
            Rlgl.SetVertexAttributeDivisor(location, 1);
        }
        var colors = Rlgl.LoadVertexBuffer(null, capacity * sizeof(Vector4), true);
        Rlgl.EnableVertexAttribute((uint)_colorAttribute);
        Rlgl.SetVertexAttribute((uint)_colorAttribute, 4, GlFloat, false, sizeof(Vector4), 0);
        Rlgl.SetVertexAttributeDivisor((uint)_colorAttribute, 1);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        _instances[shape] = (transforms, colors, capacity);
        return _instances[shape];
    }

    private void SetLight(FrameOutput frame)
    {
        var dir = frame.HasLight ? frame.LightDirection : -Vector3.UnitY;
        var color = frame.HasLight ? ToVector(frame.LightColor) : Vector3.Zero;
        var ambient = frame.HasLight ? ToVector(frame.Ambient) : Vector3.One;
        Raylib.SetShaderValue(_shader, _lightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _lightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _ambient, ambient, ShaderUniformDataType.Vec3);
    }

    private static Vector3 ToVector(Engine.Color c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        foreach (var (transforms, colors, capacity) in _instances)
        {
            if (capacity > 0)
            {
                Rlgl.UnloadVertexBuffer(transforms);
                Rlgl.UnloadVertexBuffer(colors);
            }
        }
        foreach (var mesh in _meshes)
        {
            Raylib.UnloadMesh(mesh);
        }
        Raylib.UnloadShader(_shader);
    }
}
