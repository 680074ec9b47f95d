/*
 * Plays real mp4 files from TestVideo in a test world and checks what VideoPlayer shows, sounds
 * and reports. Start sets up a playing video; the tests then step the world and compare the
 * player's state with the number of steps taken, at six steps to a video frame. Decoding runs in a
 * process of its own, so stopping is also checked against the operating system. Making the files
 * needs ffmpeg, and the world that Start returns must be disposed by its caller.
 */
using System.Diagnostics;
using Dentro.Engine.Audio;
using Dentro.Engine.Core;
using Dentro.Engine.Media;

namespace Dentro.Engine.Tests.Media;

/// <summary>Playback of small mp4 files made by ffmpeg: pacing, pictures, sound, stopping, looping and failures.</summary>
public class VideoPlayerTests
{
    // 10 frames at 10 fps: one video frame lasts six game frames of 1/60 s.
    private static (World World, VideoPlayer Player) Start(string path, bool audio = false)
    {
        var world = TestWorld.Create();
        var obj = world.CreateObject("Video");
        var player = obj.AddComponent<VideoPlayer>();
        if (audio)
            player.AudioOutput = obj.AddComponent<AudioSource>();
        player.Url = path;
        player.Play();
        return (world, player);
    }

    [Fact]
    public void Frames_reach_the_texture_at_the_video_rate_upright_and_the_video_ends_after_its_last()
    {
        var (world, player) = Start(TestVideo.Make(audio: false));
        using var _ = world;
        var shown = new List<int>();
        Color32[]? first = null;
        // Ten video frames of six steps fill steps 1 to 60, and step 61 is the one that ends the
        // video. Step n shows frame (n - 1) / 6 rounded down, so step 7 is the first to show frame
        // 1.
        for (int step = 1; step <= 61; step++)
        {
            world.Step(TestWorld.Frame);
            shown.Add(player.Frame);
            // The pixels are copied, so the picture from step 1 can still be compared after the
            // texture has moved on.
            if (step == 1)
                first = player.Texture!.Pixels.ToArray();
        }

        Assert.Equal((64, 48), (player.Texture!.Width, player.Texture.Height));
        // Only the duration is rounded, as a container's length need not be exactly 1; the other
        // fields must match as they are. System.Math is written out because Math alone would mean
        // the Dentro.Engine.Tests.Math namespace here.
        Assert.Equal(new VideoInfo(64, 48, 10, 1, 10, false), player.Info with { Duration = System.Math.Round(player.Info.Duration, 1) });
        Assert.Equal([0, 0, 0, 0, 0, 0, 1], shown.Take(7));
        Assert.Equal(9, shown[59]);
        Assert.Equal(10, player.FramesShown);
        Assert.False(player.IsPlaying);
        Assert.False(player.DecoderRunning);
        Assert.NotEqual(first, player.Texture.Pixels.ToArray());
        // The red band runs along the top of the picture; texture rows run bottom first.
        var top = player.Texture.Pixels[(47 * 64) + 32];
        // The index is row * width + column: 47 * 64 + 32 is the middle of the top row, and 32
        // alone the middle of row 0. The colour limits are loose because the encoding is lossy.
        var bottom = player.Texture.Pixels[32];
        Assert.True(top.r > 200 && top.g < 60 && top.b < 60, $"top {top}");
        Assert.False(bottom.r > 200 && bottom.g < 60 && bottom.b < 60, $"bottom {bottom}");
    }

    [Fact]
    public void The_sound_track_plays_through_the_mixer_and_a_silent_video_plays_none()
    {
        var (world, player) = Start(TestVideo.Make(audio: true), audio: true);
        using var _ = world;
        world.Frames(2);

        var clip = player.AudioOutput!.Clip;
        Assert.NotNull(clip);
        // The generated tone has one channel, so two here means that the sound was converted for
        // the mixer.
        Assert.Equal(2, clip!.Channels);
        Assert.Equal(VideoPlayer.AudioRate, clip.Frequency);
        Assert.InRange(clip.Length, 0.9f, 1.2f);
        Assert.True(player.AudioOutput.IsPlaying);
        Assert.Contains(clip.Samples!, s => MathF.Abs(s) > 0.05f);

        var (silentWorld, silent) = Start(TestVideo.Make(audio: false), audio: true);
        using var __ = silentWorld;
        silentWorld.Frames(2);
        // An audio source is attached in this case too, so the missing clip comes from the file
        // having no sound.
        Assert.Null(silent.AudioOutput!.Clip);
        Assert.True(silent.IsPlaying);
    }

    [Fact]
    public void A_videos_sound_is_decoded_no_longer_than_its_picture()
    {
        // One second of picture over a minute of sound: the minute was decoded whole (and an hour of it made a
        // 201 MB clip).
        var (world, player) = Start(TestVideo.Make(audio: true, audioSeconds: 60), audio: true);
        using var _ = world;
        // Waits for the clip for at most 600 steps, so a clip that never comes fails the check
        // below instead of hanging the test.
        for (int i = 0; i < 600 && player.AudioOutput!.Clip is null; i++)
            world.Step(TestWorld.Frame);

        var clip = player.AudioOutput!.Clip;
        Assert.NotNull(clip);
        Assert.InRange(clip!.Length, 0.9f, 1.6f);
        // An unknown length, given as 0, and an hour of picture both end at the same limit of 120
        // seconds.
        Assert.Equal(120, VideoPlayer.AudioSeconds(new VideoInfo(64, 48, 10, 0, 0, true)));
        Assert.Equal(120, VideoPlayer.AudioSeconds(new VideoInfo(64, 48, 10, 3600, 36000, true)));
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("release")]
    [InlineData("dispose world")]
    public void Stopping_ends_the_decoder_process(string how)
    {
        // Forty frames last four seconds, so three steps in, the video is far from ending by
        // itself. The world is not held by a using, since disposing it is one of the cases.
        var (world, player) = Start(TestVideo.Make(frames: 40, audio: false));
        world.Frames(3);
        // The id is read while the decoder runs, so that its end can be confirmed by the system
        // and not just by the player.
        int pid = player.DecoderProcessId;
        Assert.NotEqual(0, pid);
        Assert.True(player.DecoderRunning);

        switch (how)
        {
            case "stop":
                player.Stop();
                break;
            case "release":
                player.ReleaseClip();
                // Releasing drops what was prepared but keeps the Url, which is why Play works
                // again below without setting it.
                Assert.Equal(TestVideo.Make(frames: 40, audio: false), player.Url);
                Assert.False(player.IsPrepared);
                break;
            default:
                world.Dispose();
                break;
        }

        Assert.False(player.DecoderRunning);
        Assert.False(Alive(pid));
        if (how != "dispose world")
        {
            // A stopped video plays again from its first frame.
            player.Play();
            world.Frames(1);
            Assert.Equal(0, player.Frame);
            Assert.True(player.DecoderRunning);
            world.Dispose();
        }
    }

    /// <summary>
    /// GetProcessById throws ArgumentException when no process has the id, which counts as ended;
    /// HasExited covers one that has ended but can still be looked up.
    /// </summary>
    private static bool Alive(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    [Fact]
    public void A_looping_video_starts_again_after_its_last_frame()
    {
        var (world, player) = Start(TestVideo.Make(audio: false));
        using var _ = world;
        player.IsLooping = true;
        int loops = 0;
        player.LoopPointReached += _ => loops++;

        // Steps 1 to 60 show the ten frames, step 61 wraps round to frame 0 and step 62 is still
        // on it. FramesShown counts on across the loop, hence 11.
        world.Frames(62);

        Assert.Equal(1, loops);
        Assert.True(player.IsPlaying);
        Assert.Equal(0, player.Frame);
        Assert.Equal(11, player.FramesShown);
    }

    [Fact]
    public void A_playing_video_allocates_nothing_per_frame()
    {
        var (world, player) = Start(TestVideo.Make(frames: 200, audio: true), audio: true);
        using var _ = world;
        world.Frames(30);

        // Thirty steps span five picture changes, so new pictures are measured and not just the
        // waiting between them. The first thirty steps keep start-up out of the count, and 200
        // frames leave plenty still to play.
        long bytes = SteadyAllocation.Of(() => world.Frames(30));

        Assert.Equal(0, bytes);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void Files_that_cannot_play_and_a_missing_decoder_are_reported_once_and_nothing_throws()
    {
        string dir = Path.Combine(Path.GetTempPath(), "dentro-video-bad-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string text = Path.Combine(dir, "text.mp4");
            File.WriteAllText(text, "this is not a video at all");
            string empty = Path.Combine(dir, "empty.mp4");
            File.WriteAllBytes(empty, []);
            var good = TestVideo.Make(audio: false);
            // The last case pairs a playable file with a tool folder that holds no decoder, so the
            // kind of error must tell a bad file from a missing program.
            var cases = new (string Path, string? Tools, VideoErrorKind Kind)[]
            {
                (text, null, VideoErrorKind.BadFile),
                (empty, null, VideoErrorKind.BadFile),
                (Path.Combine(dir, "missing.mp4"), null, VideoErrorKind.BadFile),
                (good, dir, VideoErrorKind.DecoderMissing),
            };
            foreach (var (path, tools, kind) in cases)
            {
                using var world = TestWorld.Create();
                var player = world.CreateObject("Video").AddComponent<VideoPlayer>();
                player.ToolFolder = tools;
                var errors = new List<VideoError>();
                // Subscribed before Play, so an error raised during that call is counted as well.
                player.ErrorReceived += (_, e) => errors.Add(e);
                player.Url = path;
                player.Play();

                // Several steps are run so that an error repeated on each step would break the
                // single-error check.
                world.Frames(5);

                var error = Assert.Single(errors);
                Assert.Equal(kind, error.Kind);
                Assert.DoesNotContain('\n', error.Message);
                Assert.False(player.IsPlaying);
                Assert.False(player.DecoderRunning);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Scaling keeps the shape: 4000 by 100 shrinks by 0.32 to 1280 by 32. Odd sizes go up to the
    /// next even number, 63 by 47 to 64 by 48, and a picture that already fits is not enlarged.
    /// </summary>
    [Theory]
    [InlineData(64, 48, 64, 48)]
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(4000, 100, 1280, 32)]
    [InlineData(63, 47, 64, 48)]
    [InlineData(1, 1, 2, 2)]
    public void Pictures_are_made_at_most_the_largest_size_in_even_pixels(int w, int h, int ew, int eh) =>
        Assert.Equal((ew, eh), VideoPlayer.FitSize(w, h, 1280, 720));
}
