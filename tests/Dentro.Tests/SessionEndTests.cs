namespace Dentro.Tests;

/// <summary>What an ended run gives back: the pixels of its pictures, which live outside the collected heap.</summary>
public class SessionEndTests
{
    [Fact]
    public void An_ended_session_gives_back_the_pixels_of_its_pictures_at_once()
    {
        string data = Path.Combine(Path.GetTempPath(), "dentro-end-" + Guid.NewGuid().ToString("N"));
        var options = new RunOptions { Level = 1, DataFolder = data };
        var session = GameSession.Create(options, logToConsole: false);
        try
        {
            Assert.Null(session.Begin(options));
            for (int i = 0; i < 30; i++)
                session.Frame(1f / 60f);
            Assert.NotNull(session.Art.AtlasPng("level"));
        }
        finally
        {
            session.Dispose();
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }

        // A run in one process after another (verify, soak, tests) kept each ended run's 20 to 50 MB of atlases
        // until a collection happened to finalize them.
        Assert.Null(session.Art.AtlasPng("level"));
    }
}
