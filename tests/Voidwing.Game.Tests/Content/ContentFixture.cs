using System.Text.Json.Nodes;
using Voidwing.Game.Content;

namespace Voidwing.Game.Tests.Content;

/// <summary>The shipped content files with one of them edited, for tests of what the loader makes of a change.</summary>
internal static class ContentFixture
{
    public static Dictionary<string, string> Edited(string file, Action<JsonObject> edit)
    {
        var files = ContentLoader.ReadEmbeddedFiles();
        var root = JsonNode.Parse(files[file])!.AsObject();
        edit(root);
        files[file] = root.ToJsonString();
        return files;
    }

    /// <summary>The loader's refusal of the shipped files with <paramref name="breakIt"/> applied to <paramref name="file"/>.</summary>
    public static ContentException Refused(string file, Action<JsonObject> breakIt) =>
        Assert.Throws<ContentException>(() => ContentLoader.Load(Edited(file, breakIt)));
}
