/*
 * Gathers a frame's shadow discs as world-space corners in one array, so that thousands go out in
 * a single draw call. The constructor builds an index buffer that is not changed afterwards; only
 * corners are sent anew. A frame runs Clear, then Add per patch, then Upload, then Draw: Draw
 * reads what Upload last sent but counts by Count, so an Add between the two would draw corners
 * the buffer lacks. Growing the buffer and resetting the instance inputs are shared with BoxBatch.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ringhold.Engine;

namespace Ringhold.Desktop.Window;

/// <summary>
/// The frame's shadow patches with their corners already on the ground, in one draw, for the
/// reason <see cref="BoxBatch"/> gives: a software renderer pays for each instance of an
/// instanced draw as for a draw of its own, and a crowd brings a patch a figure.
/// </summary>
internal sealed unsafe class DiscBatch : IDisposable
{
    private const int Segments = 8;
    private const int CornersPerDisc = 1 + 2 * Segments;
    private const int IndicesPerDisc = 9 * Segments;
    /// <summary>
    /// Whole discs that 16-bit indices can reach: 65536 / 17 gives 3855, whose last corner is
    /// number 65534.
    /// </summary>
    private const int ChunkDiscs = 65536 / CornersPerDisc;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    /// <summary>
    /// The field order is the vertex layout: Draw gives the attribute offsets as 0, 12 and 24 bytes
    /// in a 28-byte stride, so a change here must be matched there.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Corner
    {
        public Vector3 Position;
        public Vector3 Up;
        public uint Color;
    }

    private readonly uint _vertexArray;
    private readonly uint _indexBuffer;
    private readonly Vector3[] _shape;
    private readonly float[] _alpha;
    private uint _cornerBuffer;
    /// <summary>
    /// Counted in discs, not bytes; zero means that no corner buffer exists yet, which Dispose
    /// relies on.
    /// </summary>
    private int _capacity;
    private Corner[] _corners = new Corner[CornersPerDisc * 256];

    public int Count { get; private set; }

    public DiscBatch()
    {
        var (shape, alpha, indices) = MeshUpload.DiscLayout(Segments);
        _shape = shape;
        _alpha = alpha;
        var all = new ushort[ChunkDiscs * IndicesPerDisc];
        for (var d = 0; d < ChunkDiscs; d++)
        {
            for (var i = 0; i < IndicesPerDisc; i++)
            {
                // Disc d owns the corners from d * 17 on, so the one disc's pattern is repeated
                // with that shift.
                all[d * IndicesPerDisc + i] = (ushort)(d * CornersPerDisc + indices[i]);
            }
        }
        _vertexArray = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vertexArray);
        fixed (ushort* data = all)
        {
            // Has to be made while the vertex array is bound, which then remembers it: Draw binds
            // no index buffer itself.
            _indexBuffer = Rlgl.LoadVertexBufferElement(data, all.Length * sizeof(ushort), false);
        }
        Rlgl.DisableVertexArray();
    }

    public void Clear() => Count = 0;

    /// <summary>Lays a patch placed by <paramref name="world"/>, black at <paramref name="darkness"/> in its middle.</summary>
    public void Add(in Matrix4x4 world, float darkness)
    {
        // Count grows by one at a time, so a single doubling is enough.
        if (_corners.Length < (Count + 1) * CornersPerDisc)
        {
            Array.Resize(ref _corners, _corners.Length * 2);
        }
        var corners = _corners.AsSpan(Count * CornersPerDisc, CornersPerDisc);
        for (var i = 0; i < CornersPerDisc; i++)
        {
            // With an alpha of 1 and a darkness of 0.5 this is 127.5, rounded to 128; shifted into
            // the top byte it leaves red, green and blue at zero, hence black.
            var a = (uint)Math.Clamp((int)MathF.Round(_alpha[i] * darkness * 255), 0, 255);
            corners[i] = new Corner { Position = Vector3.Transform(_shape[i], world), Up = Vector3.UnitY, Color = a << 24 };
        }
        Count++;
    }

    public void Upload()
    {
        if (Count == 0)
        {
            return;
        }
        BoxBatch.UploadGrowing(ref _cornerBuffer, ref _capacity, _corners, Count, CornersPerDisc);
    }

    /// <summary>Draws every patch of the frame; answers the draw calls it took.</summary>
    public int Draw()
    {
        BoxBatch.LeaveInstanceInputsPlain();
        Rlgl.EnableVertexArray(_vertexArray);
        Rlgl.EnableVertexBuffer(_cornerBuffer);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.EnableVertexAttribute(2);
        Rlgl.EnableVertexAttribute(LitShader.VertexColorLocation);
        var calls = 0;
        for (var first = 0; first < Count; first += ChunkDiscs)
        {
            var discs = Math.Min(ChunkDiscs, Count - first);
            var offset = first * CornersPerDisc * sizeof(Corner);
            // Indices start from zero in each chunk, so the attributes are pointed at the chunk's
            // first corner instead: the second begins at 3855 * 17 * 28 bytes.
            Rlgl.SetVertexAttribute(0, 3, GlFloat, false, sizeof(Corner), offset);
            Rlgl.SetVertexAttribute(2, 3, GlFloat, false, sizeof(Corner), offset + sizeof(Vector3));
            Rlgl.SetVertexAttribute(LitShader.VertexColorLocation, 4, GlUnsignedByte, true, sizeof(Corner), offset + 2 * sizeof(Vector3));
            Rlgl.DrawVertexArrayElements(0, discs * IndicesPerDisc, null);
            calls++;
        }
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        return calls;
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
