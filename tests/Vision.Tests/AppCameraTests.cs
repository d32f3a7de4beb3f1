/*
 * Runs the app against a still picture, a video, a missing file and a scripted feed, and checks
 * the statuses by two routes. The "tracker" command answers with one number per board, in board
 * order, while the recorders keep each (previous, next) pair the handlers heard. Here 0 is no
 * pose, 2 detected, 3 tracked and 4 extended tracking. Boards are indexed from 0, so board 3 is
 * Boards[2].
 */
using OpenCvSharp;
using Vision.Synthetic;

namespace Vision.Tests;

/// <summary>The real app, headless, with "--camera": statuses reach the boards' handlers and the "tracker" command.</summary>
[Collection("App")]
public class AppCameraTests
{
    static string TempFile(string extension) => Path.Combine(Path.GetTempPath(), "camera-" + Guid.NewGuid().ToString("N") + extension);

    [Fact]
    public void A_still_picture_of_board_3_is_detected_then_tracked()
    {
        string picture = TempFile(".png");
        using (var sample = new SceneMaker(Boards.Prints, seed: 4).OneBoard(2, share: 0.35))
            Cv2.ImWrite(picture, sample.Image);
        try
        {
            // Declared inside the try, so the app is disposed before the finally block deletes the
            // picture it was given.
            using var app = new AppCamera(picture);
            app.Ok("frames 1");
            Assert.Equal("0 0 2 0", app.Ok("tracker"));
            app.Ok("wait 0.6");
            Assert.Equal("0 0 3 0", app.Ok("tracker"));
            Assert.Equal(new[] { (0, 2), (2, 3) }, app.Boards[2].calls);
            Assert.All(new[] { 0, 1, 3 }, b => Assert.Empty(app.Boards[b].calls));
        }
        finally { File.Delete(picture); }
    }

    [Fact]
    public void The_hand_held_video_reports_board_1_then_board_3_to_their_handlers()
    {
        string video = TempFile(".avi");
        var frames = PassVideo.Make(Boards.Prints);
        PassVideo.Write(frames, video);
        foreach (var f in frames) f.Image.Dispose();
        try
        {
            using var app = new AppCamera(video);
            app.Ok("wait 1");
            Assert.Equal("3 0 0 0", app.Ok("tracker"));
            // One second has already been waited, so it is taken off: were the last rest to start
            // at 3 s, this would wait 2.80 and end at 3.80 s.
            app.Ok($"wait {PassVideo.LastRestStart + 0.8 - 1:0.00}");
            Assert.Equal("0 0 3 0", app.Ok("tracker"));

            var first = app.Boards[PassVideo.FromBoard].calls;
            Assert.Equal((0, 2), first[0]);
            Assert.Equal((2, 3), first[1]);
            // The steps between are left open, because a board may flicker during the pan; only
            // the first two changes, the final loss and a pass through 4 are fixed.
            Assert.Equal(0, first[^1].next);
            Assert.Contains(first, c => c.next == 4);
            Assert.Equal(3, app.Boards[PassVideo.ToBoard].calls[^1].next);
            Assert.Empty(app.Boards[1].calls);
            Assert.Empty(app.Boards[3].calls);
        }
        finally { File.Delete(video); }
    }

    [Fact]
    public void A_camera_that_cannot_be_opened_leaves_the_drawn_hall_working()
    {
        // Only a name is made here and no file is written, which is what brings up the "there is
        // no file" message.
        string missing = TempFile(".avi");
        using var app = new AppCamera(missing);
        Assert.Contains(app.Logs(), l => l.StartsWith("Error: Camera", StringComparison.Ordinal) && l.Contains("there is no file") && l.Contains("drawn hall"));
        Assert.Equal("0 0 0 0", app.Ok("tracker"));
        app.Ok("key 3"); // the hall's camera swings to board 3
        app.Ok("wait 2");
        Assert.Equal("0 0 3 0", app.Ok("tracker"));
    }

    /// <summary>A camera that shows board 2 for a while and then stops sending pictures.</summary>
    sealed class FailingCamera : CameraFeed
    {
        int polls;
        public FailingCamera() : base("scripted camera", CameraSourceKind.Device) { }

        public override RecognisedFrame? Poll(double now)
        {
            // Polls 1 to 30 return a picture and poll 31 fails the feed, so the 10 frames run
            // first stay within the good stretch and the 40 after them go past its end.
            if (++polls > 30) { Stop(); return null; }
            var corners = new[] { new Point2f(200, 100), new Point2f(400, 100), new Point2f(400, 380), new Point2f(200, 380) };
            return new RecognisedFrame
            {
                Number = polls,
                Time = now,
                Width = 640,
                Height = 480,
                Rgba = new byte[640 * 480 * 4],
                Sightings = new[] { new BoardSighting(1, corners, 50, 1, 0.18) },
            };
        }

        void Stop() => Fail("the camera stopped sending pictures");
    }

    [Fact]
    public void A_camera_that_stops_says_so_and_hands_the_boards_back_to_the_hall()
    {
        using var app = new AppCamera("scripted camera");
        CameraInput.Attach(new FailingCamera());
        app.Ok("frames 10");
        Assert.Equal("0 2 0 0", app.Ok("tracker"));
        app.Ok("frames 40");
        Assert.Equal("0 0 0 0", app.Ok("tracker"));
        // The board falls from 2 straight to 0: it was never tracked, and the feed's end leaves no
        // status behind.
        Assert.Equal(new[] { (0, 2), (2, 0) }, app.Boards[1].calls);
        Assert.Contains(app.Logs(), l => l.StartsWith("Error: Camera", StringComparison.Ordinal) && l.Contains("stopped sending pictures"));
        Assert.Null(CameraInput.Feed);
        app.Ok("key 1"); // the hall answers again
        app.Ok("wait 2");
        Assert.Equal("3 0 0 0", app.Ok("tracker"));
    }
}
