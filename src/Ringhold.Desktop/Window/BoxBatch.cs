using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ringhold.Desktop.Window;

/// <summary>
/// The frame's boxes with their corners already in the world, drawn as plain triangles. A box
/// is nine in ten of a crowd's shapes, and a software renderer runs its whole pipeline once per
/// instance of an instanced draw, which for an eight-corner box costs far more than the corners
/// themselves; eight corners placed here and one draw for thousands of boxes cost much less. The
/// lit shader reads them as it reads an instance: the instance's matrix and colour are left at
/// the identity and white, and each corner brings its colour and its direction out of the box.
/// </summary>
internal sealed unsafe class BoxBatch : IDisposable
{
    // 16-bit indices reach 65,536 corners: the boxes are drawn in chunks of that many.
    private const int ChunkBoxes = 65536 / 8;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const int PositionLocation = 0;
    private const int NormalLocation = 2;

    [StructLayout(LayoutKind.Sequential)]
    private struct Corner
    {
        public Vector3 Position;
        public Vector3 Out;
        public uint Color;
    }

    private readonly uint _vertexArray;
    private uint _indexBuffer;
    private uint _cornerBuffer;
    private int _capacity;
    private Corner[] _corners = new Corner[8 * 1024];

    /// <summary>Boxes laid out this frame.</summary>
    public int Count { get; private set; }

    public BoxBatch()
    {
        _vertexArray = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vertexArray);
        // Bound while the vertex array is: it keeps the index buffer as its own.
        _indexBuffer = Rlgl.LoadVertexBufferElement(null, _indexCapacity * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
    }

    // The faces each box shows, laid out per frame: a box turns at most three faces to the eye.
    private ushort[] _indices = new ushort[18 * 1024];
    private int[] _indexStart = new int[1025];
    private int _indexCount;
    private int _indexCapacity = 18 * 8192;
    private Vector3 _eye;

    // Corner order: bit 0 is +x, bit 1 +y, bit 2 +z. Each face twice: counter-clockwise seen from outside.
    private static ReadOnlySpan<ushort> Faces =>
    [
        0, 4, 6, 0, 6, 2, // -x
        1, 3, 7, 1, 7, 5, // +x
        0, 1, 5, 0, 5, 4, // -y
        2, 6, 7, 2, 7, 3, // +y
        0, 2, 3, 0, 3, 1, // -z
        4, 5, 7, 4, 7, 6, // +z
    ];

    /// <summary>Starts a frame seen from <paramref name="eye"/>.</summary>
    public void Clear(Vector3 eye)
    {
        Count = 0;
        _indexCount = 0;
        _indexStart[0] = 0;
        _eye = eye;
    }

    /// <summary>Places a unit box by its world matrix; answers its index in the frame.</summary>
    public int Add(in Matrix4x4 world, Engine.Color color)
    {
        if (_corners.Length < (Count + 1) * 8)
        {
            Array.Resize(ref _corners, _corners.Length * 2);
        }
        var x = new Vector3(world.M11, world.M12, world.M13) * 0.5f;
        var y = new Vector3(world.M21, world.M22, world.M23) * 0.5f;
        var z = new Vector3(world.M31, world.M32, world.M33) * 0.5f;
        var centre = new Vector3(world.M41, world.M42, world.M43);
        var rgba = Pack(color);
        var corners = _corners.AsSpan(Count * 8, 8);
        for (var i = 0; i < 8; i++)
        {
            // Out from the middle is enough for the shader to tell which way a face looks.
            var out_ = ((i & 1) != 0 ? x : -x) + ((i & 2) != 0 ? y : -y) + ((i & 4) != 0 ? z : -z);
            corners[i] = new Corner { Position = centre + out_, Out = out_, Color = rgba };
        }
        // Only the faces turned to the eye: the driver need not even look at the others.
        if (_indices.Length < _indexCount + 18)
        {
            Array.Resize(ref _indices, _indices.Length * 2);
        }
        if (_indexStart.Length < Count + 2)
        {
            Array.Resize(ref _indexStart, _indexStart.Length * 2);
        }
        var toEye = _eye - centre;
        var local = (ushort)(Count % ChunkBoxes * 8);
        AddFace(Vector3.Dot(x, toEye), x.LengthSquared(), 0, local);
        AddFace(Vector3.Dot(y, toEye), y.LengthSquared(), 2, local);
        AddFace(Vector3.Dot(z, toEye), z.LengthSquared(), 4, local);
        Count++;
        _indexStart[Count] = _indexCount;
        return Count - 1;
    }

    /// <summary>
    /// The face of an axis pair that looks at the eye: the far side of the box's plus face along
    /// the axis is beyond the eye when the eye's distance along it exceeds the half size.
    /// </summary>
    private void AddFace(float along, float halfSquared, int minusFace, ushort local)
    {
        int face;
        if (along > halfSquared)
        {
            face = minusFace + 1;
        }
        else if (along < -halfSquared)
        {
            face = minusFace;
        }
        else
        {
            return;
        }
        var faces = Faces.Slice(face * 6, 6);
        for (var i = 0; i < 6; i++)
        {
            _indices[_indexCount++] = (ushort)(local + faces[i]);
        }
    }

    private static uint Pack(Engine.Color c)
    {
        static uint Byte(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
        return Byte(c.R) | Byte(c.G) << 8 | Byte(c.B) << 16 | Byte(c.A) << 24;
    }

    /// <summary>
    /// Sends <paramref name="items"/> items of <paramref name="perItem"/> vertices to a dynamic
    /// vertex buffer, made anew (at least twice as large) when it no longer holds them.
    /// </summary>
    internal static void UploadGrowing<T>(ref uint buffer, ref int capacity, T[] vertices, int items, int perItem) where T : unmanaged
    {
        if (capacity < items)
        {
            if (capacity > 0)
            {
                Rlgl.UnloadVertexBuffer(buffer);
            }
            capacity = Math.Max(items, capacity * 2);
            buffer = Rlgl.LoadVertexBuffer(null, capacity * perItem * sizeof(T), true);
        }
        fixed (T* data = vertices)
        {
            Rlgl.UpdateVertexBuffer(buffer, data, items * perItem * sizeof(T), 0);
        }
    }

    /// <summary>Sends the frame's corners to the driver in one go.</summary>
    public void Upload()
    {
        if (Count == 0)
        {
            return;
        }
        UploadGrowing(ref _cornerBuffer, ref _capacity, _corners, Count, 8);
        Rlgl.EnableVertexArray(_vertexArray);
        if (_indexCapacity < _indexCount)
        {
            Rlgl.UnloadVertexBuffer(_indexBuffer);
            _indexCapacity = Math.Max(_indexCount, _indexCapacity * 2);
            _indexBuffer = Rlgl.LoadVertexBufferElement(null, _indexCapacity * sizeof(ushort), true);
        }
        fixed (ushort* data = _indices)
        {
            Rlgl.UpdateVertexBufferElements(_indexBuffer, data, _indexCount * sizeof(ushort), 0);
        }
        Rlgl.DisableVertexArray();
    }

    /// <summary>Draws <paramref name="count"/> boxes from <paramref name="first"/>; answers the draw calls it took.</summary>
    public int Draw(int first, int count)
    {
        LeaveInstanceInputsPlain();
        Rlgl.EnableVertexArray(_vertexArray);
        Rlgl.EnableVertexBuffer(_cornerBuffer);
        Rlgl.EnableVertexAttribute(PositionLocation);
        Rlgl.EnableVertexAttribute(NormalLocation);
        Rlgl.EnableVertexAttribute(LitShader.VertexColorLocation);
        var calls = 0;
        for (var box = first; box < first + count;)
        {
            // Up to the end of the run or of the chunk the box is in, whichever comes first.
            var chunk = box / ChunkBoxes;
            var end = Math.Min(first + count, (chunk + 1) * ChunkBoxes);
            var offset = chunk * ChunkBoxes * 8 * sizeof(Corner);
            Rlgl.SetVertexAttribute(PositionLocation, 3, GlFloat, false, sizeof(Corner), offset);
            Rlgl.SetVertexAttribute(NormalLocation, 3, GlFloat, false, sizeof(Corner), offset + sizeof(Vector3));
            Rlgl.SetVertexAttribute(LitShader.VertexColorLocation, 4, GlUnsignedByte, true, sizeof(Corner), offset + 2 * sizeof(Vector3));
            var indices = _indexStart[end] - _indexStart[box];
            if (indices > 0)
            {
                Rlgl.DrawVertexArrayElements(_indexStart[box], indices, null);
                calls++;
            }
            box = end;
        }
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        return calls;
    }

    /// <summary>Corners already in the world: the shader's instance matrix is the identity and its colour white.</summary>
    internal static void LeaveInstanceInputsPlain()
    {
        var identity = stackalloc Vector4[] { Vector4.UnitX, Vector4.UnitY, Vector4.UnitZ, Vector4.UnitW };
        for (var column = 0; column < 4; column++)
        {
            Rlgl.SetVertexAttributeDefault(LitShader.TransformLocation + column, &identity[column], (int)ShaderAttributeDataType.Vec4, 4);
        }
        var white = Vector4.One;
        Rlgl.SetVertexAttributeDefault(LitShader.ColorLocation, &white, (int)ShaderAttributeDataType.Vec4, 4);
    }

    public void Dispose()
    {
        if (_capacity > 0)
        {
            Rlgl.UnloadVertexBuffer(_cornerBuffer);
        }
        Rlgl.UnloadVertexBuffer(_indexBuffer);
        Rlgl.UnloadVertexArray(_vertexArray);
    }
}
