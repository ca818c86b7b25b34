/*
 * Checks that type queries on a world stay correct as new component types arrive. Each theory case
 * asks its query once with two components present, adds four more, two of them of types not seen
 * before, and asks again. The first answer matters: it gives the world a chance to remember a
 * result that the later additions must extend.
 */
namespace Ringhold.Engine.Tests;

/// <summary>The world's look-ups by type: a query asked before a kind of component first appears must find it afterwards.</summary>
public class QueryTests
{
    public interface IMarked;

    public interface ISource<out T>;

    public class Kind : Component;

    public sealed class Plain : Kind;

    public class Marked : Kind, IMarked;

    public sealed class MarkedLater : Marked, ISource<MarkedLater>;

    public sealed class Other : Component, ISource<Other>;

    /// <summary>
    /// Results are grouped by concrete type in order of first appearance, then by creation within a
    /// type. Components are created as p1, m1, o1, p2, l1, o2, yet "component" expects p2 straight
    /// after p1, because Plain came first.
    /// </summary>
    public static TheoryData<string, string[]> Queries => new()
    {
        { "component", ["p1", "p2", "m1", "o1", "o2", "l1"] },
        { "kind", ["p1", "p2", "m1", "l1"] },
        { "marked", ["m1", "l1"] },
        // Found through a variant interface only.
        { "source of kind", ["l1"] },
        { "source of component", ["o1", "o2", "l1"] },
        { "later", ["l1"] },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void A_query_finds_every_component_of_its_type_in_the_order_the_kinds_came_then_created(string query, string[] expected)
    {
        var world = Worlds.New();
        void Add<T>(string name) where T : Component, new() => world.CreateObject(name).AddComponent<T>();
        List<string> Ask() => query switch
        {
            "component" => Names<Component>(world),
            "kind" => Names<Kind>(world),
            "marked" => Names<IMarked>(world),
            "source of kind" => Names<ISource<Kind>>(world),
            "source of component" => Names<ISource<Component>>(world),
            _ => Names<MarkedLater>(world),
        };
        Add<Plain>("p1");
        Add<Marked>("m1");
        // Filtering keeps the expected order; for the two "source" queries and "later" it leaves
        // nothing, so an empty answer is tested too.
        Assert.Equal(expected.Where(e => e is "p1" or "m1"), Ask());

        // Kinds first seen after the query was asked once.
        Add<Other>("o1");
        Add<Plain>("p2");
        Add<MarkedLater>("l1");
        Add<Other>("o2");

        Assert.Equal(expected, Ask());
        Assert.Equal(expected.FirstOrDefault(), query switch
        {
            "kind" => world.FindComponent<Kind>()?.SceneObject.Name,
            "marked" => (world.FindComponent<IMarked>() as Component)?.SceneObject.Name,
            _ => expected.FirstOrDefault(),
        });
    }

    private static List<string> Names<T>(World world) where T : class
    {
        var found = new List<T>();
        world.GetAll(found);
        // T may be an interface and is constrained only to class, so the cast to Component has to
        // pass through object.
        return found.Select(c => ((Component)(object)c).SceneObject.Name).ToList();
    }
}
