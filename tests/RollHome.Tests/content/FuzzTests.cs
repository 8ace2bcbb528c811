using RollHome.Engine;
using RollHome.Fuzzing;

namespace RollHome.Tests.content;

/// <summary>
/// Every content parser takes a few thousand mutated copies of the shipped files with a fixed seed: it may
/// refuse them in its own way, never throw anything else, and never run past the harness's time bound.
/// tools/ContentFuzz runs the same cases far longer.
/// </summary>
public class FuzzTests : IDisposable
{
    private const int SEED = 18;
    private static readonly TimeSpan BOUND = TimeSpan.FromSeconds(5);

    private readonly Runtime rt;
    private readonly ContentTargets targets;

    public FuzzTests()
    {
        Program.RegisterContent();
        Log.ToStderr = false;
        rt = new Runtime();
        targets = new ContentTargets();
    }

    public void Dispose()
    {
        targets.Dispose();
        rt.Dispose();
        Log.ToStderr = true;
    }

    [Theory]
    [InlineData("scenes", 4000)]
    [InlineData("templates", 4000)]
    [InlineData("animation clips", 4000)]
    [InlineData("frame descriptions", 3000)]
    [InlineData("solution scripts", 4000)]
    [InlineData("more-games catalogues", 4000)]
    public void A_parser_refuses_what_it_cannot_read_and_never_fails_otherwise(string parser, int cases)
    {
        List<FuzzFailure> failures = Fuzzer.Run(targets.Named(parser), cases, SEED, BOUND);
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
    }
}
