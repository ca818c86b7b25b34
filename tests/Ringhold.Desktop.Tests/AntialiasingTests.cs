/*
 * Checks how the saved settings text and the renderer named in it decide whether smooth edges are
 * asked for. Each row puts its text in an in-memory store, or leaves the store empty, and passes
 * what Antialiasing.Read returns straight to Antialiasing.Wanted.
 */
using Ringhold.Desktop.Window;
using Ringhold.Engine;

namespace Ringhold.Desktop.Tests;

public sealed class AntialiasingTests
{
    [Theory]
    [InlineData("no settings yet: smooth edges", null, true)]
    [InlineData("a GPU last time", """{"Antialiasing":"auto","Renderer":"Mesa Intel(R) UHD Graphics 620"}""", true)]
    [InlineData("software last time", """{"Antialiasing":"auto","Renderer":"llvmpipe (LLVM 15.0.6, 256 bits)"}""", false)]
    [InlineData("asked for on a software renderer", """{"Antialiasing":"on","Renderer":"llvmpipe"}""", true)]
    [InlineData("turned off on a GPU", """{"antialiasing":"OFF","renderer":"NVIDIA GeForce"}""", false)]
    [InlineData("a broken file counts as none", """{"Antialiasing": """, true)]
    public void Samples_are_asked_for_unless_the_renderer_draws_in_software_or_the_player_says_otherwise(string why, string? file, bool wanted)
    {
        var store = new MemorySettingsStore();
        // A null row writes nothing, so Read meets a missing entry, which is a different case from
        // the broken text in the last row.
        if (file != null)
        {
            store.Write(Antialiasing.SettingName, file);
        }
        Assert.True(wanted == Antialiasing.Wanted(Antialiasing.Read(store)), why);
    }
}
