/*
 * Tests that resources are read by a path relative to the content folder, and that paths which are
 * missing or lead out of it are refused. The constructor points the shared content root at a
 * temporary folder with one known file, and Dispose restores the root before deleting that folder.
 */
namespace RollHome.Engine.Tests.Platform;

public class ResourcesTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("rollhome-content-").FullName;
    private readonly string saved = Resources.ContentRoot;

    public ResourcesTests()
    {
        Resources.ContentRoot = root;
        Directory.CreateDirectory(Path.Combine(root, "audio"));
        File.WriteAllText(Path.Combine(root, "audio", "note.txt"), "hello");
        // Sits beside the content folder and really exists, so ../outside.txt is refused for where
        // it leads, not because nothing is there.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(root)!, "outside.txt"), "secret");
    }

    public void Dispose()
    {
        Resources.ContentRoot = saved;
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void A_resource_is_read_by_its_path_in_the_content_folder()
    {
        Assert.Equal("hello", Resources.ReadText("audio/note.txt"));
        // Five ASCII letters make five bytes, as WriteAllText adds no byte order mark by default.
        Assert.Equal(5, Resources.ReadBytes("audio/note.txt").Length);
        Assert.True(Resources.Exists("audio/note.txt"));
    }

    [Theory]
    [InlineData("audio/missing.wav", "packaged resource not found: audio/missing.wav")]
    [InlineData("../outside.txt", "leaves the content folder")]
    [InlineData("/etc/passwd", "leaves the content folder")]
    public void Missing_or_escaping_paths_are_a_clear_error(string path, string message)
    {
        var e = Assert.Throws<ResourceNotFoundException>(() => Resources.ReadText(path));
        Assert.Contains(message, e.Message);
        // For the same path Exists answers false where ReadText throws.
        Assert.False(Resources.Exists(path));
    }
}
