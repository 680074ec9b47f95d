/*
 * Plays hint videos through the manager in a HintVideoWorld, frame by frame, against an HTTP
 * server that belongs to the test instance. The usual path is a visit to a level, the end of its
 * download, PlayVideo, some frames for the player to act, then StopVideo. The assertions compare
 * the display, the player, the time scale, the click lock in the static Transition and the file on
 * disk. Tests that need a bad file or no file build their own world in place of the shared helper.
 * A world is disposed when its test method ends, before Dispose closes the server.
 */
using Dentro.Engine.Core;

namespace Dentro.Game.Tests.HintVideo;

/// <summary>The hint-video manager on a level: free and rewarded plays, closing, and files or decoders that fail.</summary>
public sealed class HintVideoPlayerTests : IDisposable
{
    private readonly LoopbackServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Visit only starts the download. FinishDownloads waits for it and runs one more frame, in
    /// which its routine finishes and the button can appear. The caller owns the returned world and
    /// must dispose it.
    /// </summary>
    private HintVideoWorld LevelFiveWithItsVideo()
    {
        var h = new HintVideoWorld(_server, "ok");
        h.Visit(5);
        h.FinishDownloads();
        Assert.True(h.HintButtonShown);
        return h;
    }

    [Fact]
    public void A_free_play_shows_the_video_until_close_gives_the_game_back()
    {
        using var h = LevelFiveWithItsVideo();
        h.Panel.ShowPanelDie();
        h.Frames(1);
        // Time stands still before the play, so the time scale of 1 after StopVideo shows that
        // closing restarts the game.
        Assert.Equal(0f, h.World.Time.TimeScale);

        h.Video.PlayVideo(true, null);
        // Twenty frames of 1/60 s are a third of a second, and the player reaches frame 3 in them
        // although the time scale is 0. Playback therefore must not depend on scaled time.
        h.Frames(20);

        Assert.True(h.Display.ActiveSelf);
        Assert.True(h.Player.IsPlaying);
        Assert.Equal(3, h.Player.Frame);
        Assert.Same(h.Player.Sprite, h.Video.screen!.Sprite);
        Assert.Equal((64, 48), (h.Player.Texture!.Width, h.Player.Texture.Height));
        Assert.True(h.Player.AudioOutput!.IsPlaying);
        Assert.False(Transition.canClickButton);
        Assert.Equal(0f, h.World.Time.TimeScale);

        h.Video.StopVideo();

        Assert.False(h.Display.ActiveSelf);
        Assert.False(h.Player.IsPlaying);
        Assert.False(h.Player.DecoderRunning);
        Assert.False(h.Player.IsPrepared);
        Assert.False(h.Player.AudioOutput.IsPlaying);
        // Stopping ends the decoder but keeps the path, which the second play below needs.
        Assert.Equal(h.StoredPath(5), h.Video.VideoPath);
        Assert.True(Transition.canClickButton);
        Assert.Equal(1f, h.World.Time.TimeScale);
        Assert.True(h.Controls.ButtonsActive);
        Assert.False(h.Panel.IsHintPanelOpen);

        // The same video plays again from its start.
        h.Video.PlayVideo(true, null);
        h.Frames(1);
        // Frame 0 rather than 3 or later shows that the position was reset by the stop.
        Assert.Equal(0, h.Player.Frame);
        h.Video.StopVideo();
    }

    [Fact]
    public void A_rewarded_play_without_an_advert_gives_clicks_and_controls_back_and_shows_nothing()
    {
        using var h = LevelFiveWithItsVideo();
        // The controls as a caller outside the hint panel left them (the open panel keeps them off on its own).
        h.Controls.ControllButton(false, -1);
        bool rewarded = false;

        h.Video.PlayVideo(false, () => rewarded = true);
        h.Frames(2);

        // No advert was watched, so the reward callback must not run, and VideoHint5 stays 0 so
        // that the hint does not count as paid for.
        Assert.False(rewarded);
        Assert.False(h.Display.ActiveSelf);
        Assert.False(h.Player.IsPlaying);
        Assert.True(Transition.canClickButton);
        Assert.True(h.Controls.ButtonsActive);
        Assert.Equal(1f, h.World.Time.TimeScale);
        Assert.Equal(0, h.World.Preferences.GetInt("VideoHint5"));
    }

    [Fact]
    public void A_stored_file_that_cannot_play_is_deleted_and_fetched_on_the_next_visit()
    {
        using var h = new HintVideoWorld(_server, "ok");
        Directory.CreateDirectory(h.Folder);
        // It starts like an mp4 but holds nothing a decoder can read.
        File.WriteAllBytes(h.StoredPath(5), [0, 0, 0, 16, (byte)'f', (byte)'t', (byte)'y', (byte)'p', 1, 2, 3, 4, 5, 6, 7, 8]);
        // A 1 here marks the hint of level 5 as paid for; the last assertion of this test rests on
        // it.
        h.World.Preferences.SetInt("VideoHint5", 1);
        h.Visit(5);
        // The button appears without a download, because the visit goes by the stored file and
        // does not try to decode it. Only the play finds out that it is bad.
        Assert.True(h.HintButtonShown);

        h.Video.PlayVideo(true, null);
        h.Frames(3);

        Assert.False(File.Exists(h.StoredPath(5)));
        Assert.Equal(YoutubeVideoManager.BadVideoText, h.Video.notice!.Text);
        Assert.True(h.World.Log.Contains("could not play", LogLevel.Warning));
        Assert.True(h.Display.ActiveSelf);
        h.Video.StopVideo();
        Assert.True(Transition.canClickButton);

        h.Visit(5);
        h.FinishDownloads();
        // One request in all: the first visit used the stored file, and the second had to fetch
        // because the failed play had deleted it.
        Assert.Equal(1, _server.Count("ok"));
        Assert.True(File.Exists(h.StoredPath(5)));
        // The hint was paid for before the file went bad: the fetched copy is still free.
        Assert.True(h.Panel.freeHint);
    }

    [Fact]
    public void Without_ffmpeg_the_display_says_so_in_one_line_and_the_file_stays()
    {
        using var h = LevelFiveWithItsVideo();
        string empty = Path.Combine(h.World.Files.Root, "no-tools");
        Directory.CreateDirectory(empty);
        // An empty tool folder makes the decoder impossible to find, whatever is installed on the
        // machine.
        h.Player.ToolFolder = empty;

        h.Video.PlayVideo(true, null);
        h.Frames(3);

        Assert.Equal(YoutubeVideoManager.NoDecoderText, h.Video.notice!.Text);
        Assert.DoesNotContain('\n', h.Video.notice.Text);
        // A missing decoder proves nothing about the video, so the file is kept, unlike one that a
        // decoder has failed to read.
        Assert.True(File.Exists(h.StoredPath(5)));
        Assert.False(h.Player.IsPlaying);
        h.Video.StopVideo();
        Assert.False(h.Display.ActiveSelf);
        Assert.True(Transition.canClickButton);
    }

    [Fact]
    public void A_play_without_a_source_opens_an_empty_display_until_it_is_closed()
    {
        using var h = new HintVideoWorld(_server, "ok");
        // Level 1 has no hint video, so the manager has no source when PlayVideo is called.
        h.Visit(1);

        h.Video.PlayVideo(true, null);
        h.Frames(2);

        Assert.True(h.Display.ActiveSelf);
        Assert.Null(h.Video.screen!.Sprite);
        Assert.False(h.Player.IsPlaying);
        h.Video.StopVideo();
        Assert.False(h.Display.ActiveSelf);
    }
}
