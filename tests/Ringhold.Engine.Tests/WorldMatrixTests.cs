/*
 * Compares the matrices Transform gives with the plain System.Numerics products, element by
 * element and by bits. One test crosses seven local transforms with five parents, 35 cases, and
 * reads LocalToWorld from real world objects. The other feeds 20,000 seeded random inputs straight
 * to the static LocalMatrix. Product works out the expected matrix and AssertBits does the
 * comparing for both.
 */
using System.Numerics;
using Ringhold.Engine;

namespace Ringhold.Engine.Tests;

/// <summary>
/// A transform's world matrix is worked out without the general products, and must come out
/// bit for bit as they give it (the seeded runs hash what is derived from it): negative zeros,
/// negative and zero scales, turns that leave exact zeros, and parents that are or nearly are
/// the identity are where a shortcut would differ.
/// </summary>
public class WorldMatrixTests
{
    /// <summary>
    /// A unit quaternion for a half turn about Z, whose negative zeros can flip the sign of zero
    /// elements in the matrix.
    /// </summary>
    private static readonly Quaternion HalfTurnZNegativeZeros = new(-0f, 0f, 1f, -0f);

    /// <summary>
    /// Each row holds a name, then scale, rotation and position, the order in which Cases unpacks
    /// it.
    /// </summary>
    public static TheoryData<string, Vector3, Quaternion, Vector3> Locals => new()
    {
        { "identity", Vector3.One, Quaternion.Identity, Vector3.Zero },
        { "negative zero place", Vector3.One, Quaternion.Identity, new Vector3(-0f, -0f, -0f) },
        { "negative scale", new Vector3(-1f, 2f, -0.5f), Quaternion.Identity, new Vector3(3f, -0f, 1f) },
        { "zero and negative zero scale", new Vector3(0f, -0f, 1f), Quaternion.Identity, new Vector3(1f, 2f, 3f) },
        { "half turn with negative zeros", new Vector3(-2f, 1f, 1f), HalfTurnZNegativeZeros, new Vector3(-0f, 5f, -7f) },
        { "quarter turn", new Vector3(1.5f, 1.5f, 1.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), new Vector3(10.25f, 0f, -3f) },
        { "any turn", new Vector3(0.9f, 1.1f, -1.3f), Quaternion.CreateFromYawPitchRoll(0.3f, -1.2f, 2.5f), new Vector3(-41.7f, 0.01f, 88.8f) },
    };

    /// <summary>
    /// The same columns as Locals. The name "no parent" is itself a switch: the test compares it
    /// and then creates no parent, so that row's numbers go unused.
    /// </summary>
    public static TheoryData<string, Vector3, Quaternion, Vector3> Parents => new()
    {
        { "no parent", Vector3.One, Quaternion.Identity, Vector3.Zero },
        { "identity parent", Vector3.One, Quaternion.Identity, Vector3.Zero },
        // Equal to the identity but not bit for bit: the product is taken.
        { "parent at negative zero", Vector3.One, Quaternion.Identity, new Vector3(-0f, 0f, 0f) },
        { "moved parent", Vector3.One, Quaternion.Identity, new Vector3(4f, -1f, 2.5f) },
        { "scaled turned parent", new Vector3(-1f, 0.5f, 2f), Quaternion.CreateFromYawPitchRoll(-2f, 0.4f, 0f), new Vector3(-3f, 0f, 9f) },
    };

    public static IEnumerable<object[]> Cases() =>
        from local in Locals
        from parent in Parents
        select new object[] { (string)local[0], (Vector3)local[1], (Quaternion)local[2], (Vector3)local[3], (string)parent[0], (Vector3)parent[1], (Quaternion)parent[2], (Vector3)parent[3] };

    /// <summary>
    /// System.Numerics applies the left factor first, so a point is scaled, then turned, then
    /// moved. Another order gives another matrix.
    /// </summary>
    private static Matrix4x4 Product(Vector3 s, Quaternion q, Vector3 p) =>
        Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(p);

    private static void AssertBits(Matrix4x4 expected, Matrix4x4 actual, string what)
    {
        for (var row = 0; row < 4; row++)
        {
            for (var col = 0; col < 4; col++)
            {
                // Compared as integers because == takes 0 and -0 for equal, while their bits are
                // 00000000 and 80000000.
                var (e, a) = (expected[row, col], actual[row, col]);
                Assert.True(BitConverter.SingleToInt32Bits(e) == BitConverter.SingleToInt32Bits(a), $"{what}: M{row + 1}{col + 1} is {a:R} (bits {BitConverter.SingleToInt32Bits(a):x8}), the product gives {e:R} (bits {BitConverter.SingleToInt32Bits(e):x8})");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_world_matrix_is_the_product_of_scale_turn_place_and_parent_bit_for_bit(string local, Vector3 s, Quaternion q, Vector3 p, string parent, Vector3 ps, Quaternion pq, Vector3 pp)
    {
        var world = Worlds.New();
        var top = parent == "no parent" ? null : world.CreateObject("parent");
        var obj = world.CreateObject("obj", top?.Transform);
        if (top != null)
        {
            top.Transform.LocalScale = ps;
            // Written as it stands, not normalized: the identity stays bit for bit the identity.
            top.Transform.LocalRotation = pq;
            // The child is already attached when its parent changes, so its world matrix has to
            // reflect values set after the attachment.
            top.Transform.LocalPosition = pp;
        }
        obj.Transform.LocalScale = s;
        obj.Transform.LocalRotation = q;
        obj.Transform.LocalPosition = p;

        // Expected values use normalized turns, for the object and its parent alike.
        var expected = Product(s, Quaternion.Normalize(q), p);
        if (top != null)
        {
            // The parent's product goes on the right: the local transform applies first, then the
            // parent's.
            expected *= Product(ps, Quaternion.Normalize(pq), pp);
        }
        AssertBits(expected, obj.Transform.LocalToWorld, $"{local} under {parent}");
    }

    [Fact]
    public void Random_places_turns_and_scales_give_the_products_bits()
    {
        // The fixed seed gives the same cases on each run, so a failing case number can be found
        // again.
        var random = new Random(13);
        // Half of the draws are 0, -0, 1 or -1, where shortcuts are likeliest to differ. The rest
        // spread over about -10 to 10: a NextDouble of 0.75 gives 5.
        float Any() => random.Next(8) switch
        {
            0 => 0f,
            1 => -0f,
            2 => 1f,
            3 => -1f,
            _ => (float)(random.NextDouble() * 20 - 10),
        };
        for (var i = 0; i < 20_000; i++)
        {
            var s = new Vector3(Any(), Any(), Any());
            // Not a unit quaternion as a rule, and sometimes all zeros. Neither side normalizes
            // it, so both work on the same raw numbers.
            var q = new Quaternion(Any(), Any(), Any(), Any());
            var p = new Vector3(Any(), Any(), Any());
            AssertBits(Product(s, q, p), Transform.LocalMatrix(s, q, p), $"case {i}: {s} {q} {p}");
        }
    }
}
