using System.Numerics;
using Raylib_cs;
using Ringhold.Engine;
using Camera = Ringhold.Engine.Camera;

namespace Ringhold.Desktop.Window;

/// <summary>
/// Draws every enabled mesh renderer on an active object with the lit shader, through the
/// engine camera's own view and projection, so what is drawn is what the camera picks.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // The engine's projection maps depth to 0..1; OpenGL clips depth at -1..1 (z' = 2z - w).
    private static readonly Matrix4x4 DepthToGl = new(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);

    private readonly Shader m_Shader;
    private readonly Material m_Material;
    private readonly Mesh[] m_Meshes;
    private readonly Matrix4x4[] m_UnitFix;
    private readonly int m_LightDir;
    private readonly int m_LightColor;
    private readonly int m_Ambient;
    private readonly int m_Unlit;
    private readonly List<MeshRenderer> m_Renderers = new();
    private readonly List<MeshRenderer> m_SeeThrough = new();
    private float m_UnlitValue = -1;

    public SceneRenderer()
    {
        m_Shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (!Raylib.IsShaderValid(m_Shader))
        {
            throw new StartupException("the graphics driver could not compile the lighting shader (OpenGL 3.3 is needed)");
        }
        m_Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(m_Shader, "mvp");
        m_Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(m_Shader, "matModel");
        m_Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(m_Shader, "matNormal");
        m_Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(m_Shader, "colDiffuse");
        m_LightDir = Raylib.GetShaderLocation(m_Shader, "lightDir");
        m_LightColor = Raylib.GetShaderLocation(m_Shader, "lightColor");
        m_Ambient = Raylib.GetShaderLocation(m_Shader, "ambient");
        m_Unlit = Raylib.GetShaderLocation(m_Shader, "unlit");

        m_Material = Raylib.LoadMaterialDefault();
        m_Material.Shader = m_Shader;

        // Unit shapes centred on the origin, as MeshRenderer describes them; few facets on purpose.
        var shapes = Enum.GetValues<PrimitiveShape>();
        m_Meshes = new Mesh[shapes.Length];
        m_UnitFix = new Matrix4x4[shapes.Length];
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
            m_Meshes[(int)shape] = mesh;
            m_UnitFix[(int)shape] = fix;
        }
    }

    /// <summary>Draws the scene; <paramref name="shake"/> moves only the drawn eye, never the camera.</summary>
    public void Draw(World world, Vector3 shake)
    {
        var camera = FindCamera(world);
        if (camera == null)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            return;
        }
        Raylib.ClearBackground(camera.Background.ToRaylib());
        SetLight(world.FindComponent<DirectionalLight>());

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var view = Matrix4x4.CreateTranslation(-shake) * camera.View;
        var projection = camera.Projection(world.Screen) * DepthToGl;
        // raylib keeps column-vector matrices; System.Numerics writes row vectors: hence the transposes.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        // The camera's mirror in X flips the winding of every face, so culling would drop the fronts.
        Rlgl.DisableBackfaceCulling();

        m_Renderers.Clear();
        m_SeeThrough.Clear();
        world.GetAll(m_Renderers);
        foreach (var r in m_Renderers)
        {
            if (!r.IsActiveAndEnabled)
            {
                continue;
            }
            if (r.Color.A < 1)
            {
                m_SeeThrough.Add(r);
                continue;
            }
            DrawOne(r);
        }
        // See-through parts go last so what is behind them is already there.
        foreach (var r in m_SeeThrough)
        {
            DrawOne(r);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }

    private void DrawOne(MeshRenderer r)
    {
        var unlit = r.Unlit ? 1f : 0f;
        if (unlit != m_UnlitValue)
        {
            Raylib.SetShaderValue(m_Shader, m_Unlit, unlit, ShaderUniformDataType.Float);
            m_UnlitValue = unlit;
        }
        m_Material.Maps[(int)MaterialMapIndex.Albedo].Color = r.Color.ToRaylib();
        var shape = (int)r.Shape;
        Raylib.DrawMesh(m_Meshes[shape], m_Material, Matrix4x4.Transpose(m_UnitFix[shape] * r.ShapeToWorld));
    }

    private void SetLight(DirectionalLight? light)
    {
        var active = light != null && light.IsActiveAndEnabled;
        var dir = active ? Vector3.Normalize(light!.Direction) : -Vector3.UnitY;
        var color = active ? ToVector(light!.Color) : Vector3.Zero;
        var ambient = active ? ToVector(light!.Ambient) : Vector3.One;
        Raylib.SetShaderValue(m_Shader, m_LightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_Shader, m_LightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_Shader, m_Ambient, ambient, ShaderUniformDataType.Vec3);
    }

    private static Vector3 ToVector(Engine.Color c) => new(c.R, c.G, c.B);

    public static Camera? FindCamera(World world)
    {
        var camera = world.FindComponent<Camera>();
        return camera != null && camera.IsActiveAndEnabled ? camera : null;
    }

    public void Dispose()
    {
        foreach (var mesh in m_Meshes)
        {
            Raylib.UnloadMesh(mesh);
        }
        // The material's maps go with it; the shader is ours to unload.
        Raylib.UnloadShader(m_Shader);
    }
}
