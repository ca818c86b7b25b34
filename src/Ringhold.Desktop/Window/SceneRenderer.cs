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

    private readonly Shader _shader;
    private readonly Material _material;
    private readonly Mesh[] _meshes;
    private readonly Matrix4x4[] _unitFix;
    private readonly int _lightDir;
    private readonly int _lightColor;
    private readonly int _ambient;
    private readonly int _unlit;
    private float _unlitValue = -1;

    public SceneRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (!Raylib.IsShaderValid(_shader))
        {
            throw new StartupException("the graphics driver could not compile the lighting shader (OpenGL 3.3 is needed)");
        }
        _shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_shader, "mvp");
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_shader, "matModel");
        _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(_shader, "matNormal");
        _shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(_shader, "colDiffuse");
        _lightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(_shader, "ambient");
        _unlit = Raylib.GetShaderLocation(_shader, "unlit");

        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;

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

        // Opaque shapes come first and see-through ones last, so what is behind them is already there.
        foreach (var entry in frame.Draws)
        {
            var shape = (int)entry.Shape;
            DrawShape(shape, entry.Color, (entry.Flags & DrawFlags.Unlit) != 0, _unitFix[shape] * entry.World);
        }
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

    private void DrawShape(int shape, Engine.Color color, bool unlit, Matrix4x4 toWorld)
    {
        var unlitValue = unlit ? 1f : 0f;
        if (unlitValue != _unlitValue)
        {
            Raylib.SetShaderValue(_shader, _unlit, unlitValue, ShaderUniformDataType.Float);
            _unlitValue = unlitValue;
        }
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = color.ToRaylib();
        Raylib.DrawMesh(_meshes[shape], _material, Matrix4x4.Transpose(toWorld));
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
        foreach (var mesh in _meshes)
        {
            Raylib.UnloadMesh(mesh);
        }
        // The material's maps go with it; the shader is ours to unload.
        Raylib.UnloadShader(_shader);
    }
}
