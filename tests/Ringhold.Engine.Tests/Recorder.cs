/*
 * Gives tests a component that logs its callbacks and helpers that build worlds around it.
 * Recorders handed the same list interleave their "label.event" entries, so one journal shows the
 * order of calls across several objects.
 */
using System.Collections;
using Ringhold.Engine;

namespace Ringhold.Engine.Tests;

/// <summary>A component that writes each notification it gets into a shared journal.</summary>
internal sealed class Recorder : Component
{
    public List<string> Journal = new();

    public string Label = "";

    protected internal override void OnCreate() => Journal.Add($"{Label}.create");

    protected internal override void OnStart() => Journal.Add($"{Label}.start");

    protected internal override void OnUpdate() => Journal.Add($"{Label}.update");

    protected internal override void OnEnable() => Journal.Add($"{Label}.enable");

    protected internal override void OnDisable() => Journal.Add($"{Label}.disable");

    protected internal override void OnDestroy() => Journal.Add($"{Label}.destroy");

    /// <summary>
    /// Runs lazily: nothing is journaled until the first MoveNext. A count of 2 writes step0 and
    /// step1 on separate advances, and the third ends it. The count must be a boxed int, or the
    /// unboxing throws.
    /// </summary>
    public IEnumerator Steps(object count)
    {
        for (var i = 0; i < (int)count; i++)
        {
            Journal.Add($"{Label}.step{i}");
            yield return null;
        }
    }

    public void Ping() => Journal.Add($"{Label}.ping");
}

internal static class Worlds
{
    public static World New(ulong seed = 1) => new(new WorldOptions { Seed = seed, DataDirectory = Path.Combine(Path.GetTempPath(), "ringhold-tests") });

    public static Recorder Recorder(this World world, string label, List<string> journal, Transform? parent = null)
    {
        var obj = world.CreateObject(label, parent);
        // Label and journal are set before attaching, so a callback raised during AddComponent
        // already writes to the caller's list under the right name.
        var r = new Recorder { Label = label, Journal = journal };
        return obj.AddComponent(r);
    }
}
