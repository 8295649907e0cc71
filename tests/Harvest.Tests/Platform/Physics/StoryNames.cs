namespace Harvest.Tests.Platform.Physics;

/// <summary>The names of a table of stories, as the cases of a theory that looks each story up by name.</summary>
internal static class StoryNames
{
    public static TheoryData<string> Of<TStory>(IReadOnlyDictionary<string, TStory> stories)
    {
        var data = new TheoryData<string>();
        foreach (var name in stories.Keys) data.Add(name);
        return data;
    }
}
