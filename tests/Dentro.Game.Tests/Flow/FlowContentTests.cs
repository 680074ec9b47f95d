using Dentro.Engine.Audio;
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Game;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Flow;

public class FlowContentTests
{
    private static ContentLibrary Library()
    {
        var library = new ContentLibrary(ContentLibrary.FindRoot() ?? throw new InvalidOperationException("no content folder"));
        GameInfo.RegisterTypes(library.Types);
        return library;
    }

    [Fact]
    public void Every_line_of_the_text_table_is_a_key_line_and_the_tips_are_there()
    {
        var text = Library().Load<TextAsset>("tables/localisation.csv")!.Text;
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var table = new Dictionary<string, List<string>>();
        using var world = new EngineWorld(WorldOptions.ForTests());
        LocalisationManager.Parse(text, table);

        Assert.Equal(lines.Length - 1, table.Count);
        Assert.Empty(world.Log.Lines);
        Assert.All(table.Values, texts => Assert.All(texts, t => Assert.False(string.IsNullOrWhiteSpace(t))));
        Assert.True(table.Keys.Count(k => k.StartsWith("TIP_", StringComparison.Ordinal)) >= 3);
    }

    [Theory]
    [InlineData("audio/music/world0.ogg")]
    [InlineData("audio/music/world4.ogg")]
    [InlineData("audio/sfx/jump.wav")]
    [InlineData("audio/sfx/thunder.wav")]
    public void Clips_load_by_content_path(string path)
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var clip = Library().Load<AudioClip>(path);
        Assert.NotNull(clip);
        Assert.InRange(clip.Length, 0.05f, 30f);
        Assert.NotNull(clip.Samples);
    }

    [Fact]
    public void A_missing_clip_is_logged_and_gives_nothing()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        world.MakeCurrent();
        Assert.Null(Library().Load<AudioClip>("audio/sfx/none.wav"));
        Assert.True(world.Log.Contains("Missing asset audio/sfx/none.wav", LogLevel.Error));
    }
}
