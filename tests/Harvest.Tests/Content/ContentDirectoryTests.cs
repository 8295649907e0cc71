using Harvest.Content;

namespace Harvest.Tests.Content;

/// <summary>Where the game looks for content: a shipped folder, the environment, a build inside the repository.</summary>
public sealed class ContentDirectoryTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "harvest-content-dir-" + Guid.NewGuid().ToString("N"));

    public ContentDirectoryTests() => Directory.CreateDirectory(root);

    public void Dispose() => Directory.Delete(root, recursive: true);

    // Folders under the root; "repo/content" and the like get a stage catalogue, so they count as content.
    private string Dir(string relative)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(path);
        return path;
    }

    private void Content(string relative) => File.WriteAllText(Path.Combine(Dir(relative), GameContent.StagesFile), "{}");

    [Theory]
    // A shipped folder copied anywhere: its own content, whatever the environment or the working folder hold.
    [InlineData(new[] { "shipped/content", "elsewhere/content", "work/content" }, "shipped", "elsewhere/content", "work", "shipped/content")]
    // A build inside the repository with the content overridden from the environment.
    [InlineData(new[] { "repo/content", "elsewhere/content" }, "repo/bin/Release", "elsewhere/content", "work", "elsewhere/content")]
    // A build inside the repository: the first content folder above the program.
    [InlineData(new[] { "repo/content", "work/content" }, "repo/src/bin/Debug", null, "work", "repo/content")]
    // A program somewhere else, started from inside the repository.
    [InlineData(new[] { "repo/content" }, "tools", "", "repo/src", "repo/content")]
    public void FindDirectory_TakesTheContentBesideTheProgramFirst(string[] contents, string program, string? environment, string working, string expected)
    {
        foreach (var c in contents) Content(c);
        var found = GameContent.FindDirectory(Dir(program), environment is { Length: > 0 } ? Path.Combine(root, environment) : environment, Dir(working));
        Assert.Equal(Path.GetFullPath(Path.Combine(root, expected)), Path.GetFullPath(found));
    }

    [Fact]
    public void FindDirectory_WithNoContentAnywhere_SaysHowToPointTheGameAtIt()
    {
        // A "content" folder without a stage catalogue is not content.
        Dir("program/content");
        var e = Assert.Throws<ContentException>(() => GameContent.FindDirectory(Dir("program"), null, Dir("work")));
        Assert.Contains("HARVEST_CONTENT", e.Message);
    }
}
