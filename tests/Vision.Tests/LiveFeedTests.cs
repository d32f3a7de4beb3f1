using System.Diagnostics;
using OpenCvSharp;

namespace Vision.Tests;

public class LiveFeedTests
{
    /// <summary>
    /// A source whose pictures stop coming keeps the capture thread inside a read (a stalled webcam does
    /// this for seconds): the feed says so after a few seconds, so the view can hand over to the drawn
    /// hall. Closing it then must not release the capture under that read: when the read comes back, the
    /// process has to still be there.
    /// </summary>
    [Fact]
    public void A_stalled_source_is_reported_and_closing_it_survives_the_read_coming_back()
    {
        var dir = Path.Combine(Path.GetTempPath(), "live-feed-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "clip.avi");
            using (var w = new VideoWriter(file, FourCC.MJPG, 10, new Size(320, 240)))
            using (var grey = new Mat(240, 320, MatType.CV_8UC3, Scalar.All(128)))
                for (int i = 0; i < 60; i++) w.Write(grey);
            var bytes = File.ReadAllBytes(file);
            // A pipe that gives the first half of the clip, then nothing until told.
            var pipe = Path.Combine(dir, "stalled.avi");
            using (var mk = Process.Start("mkfifo", pipe)!) mk.WaitForExit();
            var more = new ManualResetEventSlim();
            var writer = new Thread(() =>
            {
                using var fs = new FileStream(pipe, FileMode.Open, FileAccess.Write);
                fs.Write(bytes, 0, bytes.Length / 2);
                fs.Flush();
                more.Wait();
                // The reader may close the pipe once its read has come back: the rest is not needed then.
                try { fs.Write(bytes, bytes.Length / 2, bytes.Length - bytes.Length / 2); }
                catch (IOException) { }
            })
            { IsBackground = true };
            writer.Start();

            using var recogniser = Boards.Recogniser();
            var feed = CameraFeed.Open(pipe, recogniser, stepped: false);
            var clock = Stopwatch.StartNew();
            // The first half plays at the clip's pace, then the read waits: the feed says the source stopped.
            while (feed.Failure == null && clock.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(50);
            Assert.True(feed.Captured > 5, "the first pictures never came");
            Assert.Equal("the video stopped sending pictures", feed.Failure);
            feed.Dispose();

            more.Set();
            writer.Join();
            // The read comes back and the capture thread leaves, releasing the capture (and with it the pipe)
            // itself; one released under the read would end the process as the read returns.
            clock.Restart();
            while (OpenHere(pipe) && clock.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(20);
            Assert.False(OpenHere(pipe), "the capture was never released");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Whether this process still has <paramref name="path"/> open.</summary>
    static bool OpenHere(string path) =>
        new DirectoryInfo("/proc/self/fd").EnumerateFileSystemInfos().Any(fd =>
        {
            try { return fd.LinkTarget == path; }
            catch (IOException) { return false; }
        });
}
