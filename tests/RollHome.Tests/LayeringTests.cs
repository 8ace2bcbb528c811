using System.Reflection;
using RollHome.Desktop;

namespace RollHome.Tests;

/// <summary>
/// The layers hold by construction: the game compiles against the engine only, so it cannot name the window,
/// physics, store or HTTP libraries, and the desktop layer reaches outside services without touching the window,
/// physics or store. The engine's package references keep their types to the engine; these tests catch a way
/// round that (a direct reference added to the game, or the engine's public surface handing out their types).
/// </summary>
public class LayeringTests
{
    /// <summary>What only the engine may touch; by assembly name, or prefix where a library comes in several.</summary>
    private static readonly string[] ENGINE_ONLY =
    [
        "MonoGame.", "Aether.", "nkast.", "Microsoft.Data.Sqlite", "SQLitePCLRaw.", "FontStashSharp", "StbImageSharp",
        "StbTrueTypeSharp", "NVorbis",
    ];

    private const string HTTP = "System.Net.Http";

    private static string[] Reaching(Assembly assembly, IEnumerable<string> forbidden) =>
        assembly.GetReferencedAssemblies().Select(a => a.Name!).Where(n => forbidden.Any(f => n == f || n.StartsWith(f, StringComparison.Ordinal))).ToArray();

    [Fact]
    public void The_game_references_none_of_the_engines_libraries_nor_http()
    {
        Assembly game = typeof(App).Assembly;
        Assert.Contains("RollHome.Engine", game.GetReferencedAssemblies().Select(a => a.Name));
        Assert.Empty(Reaching(game, [.. ENGINE_ONLY, HTTP]));
    }

    [Fact]
    public void The_desktop_layer_may_use_http_but_not_the_window_physics_or_store_libraries()
    {
        Assert.Empty(Reaching(typeof(DesktopServices).Assembly, ENGINE_ONLY));
    }
}
