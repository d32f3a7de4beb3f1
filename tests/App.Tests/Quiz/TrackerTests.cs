using System.Numerics;
using Engine;

namespace App.Tests.Quiz;

/// <summary>The camera view and its board tracker in the headless app, driven by keys, drags and automation.</summary>
[Collection("MainThread")]
public class TrackerTests
{
    /// <summary>Stands where the board rules will: on the board's object, registered with its handle.</summary>
    sealed class Recorder : Component, ITrackableEventHandler
    {
        public readonly List<(int previous, int next)> calls = new();
        protected override void Awake() => GetComponent<TrackableHandle>()!.RegisterHandler(this);
        public void OnTrackableStateChanged(int previousStatus, int newStatus) => calls.Add((previousStatus, newStatus));
    }

    sealed class Thrower : ITrackableEventHandler
    {
        public void OnTrackableStateChanged(int previousStatus, int newStatus) => throw new InvalidOperationException("boom");
    }

    /// <summary>A full-screen camera view with a button above its top and a text field at the bottom.</summary>
    sealed class Fixture : IDisposable
    {
        public readonly AppHarness app;
        public CameraView view = null!;
        public Recorder[] rec = new Recorder[4];
        public InputField field = null!;
        public GameObject arObjects = null!;

        public Fixture()
        {
            app = new AppHarness(scene: scene =>
            {
                var root = Ui.Root(scene, "root");
                root.AddComponent<MainThread>();
                arObjects = Ui.Fill(root, "ARObjects");
                view = CameraView.AddTo(arObjects);
                for (int i = 0; i < 4; i++) rec[i] = view.boards[i].AddComponent<Recorder>();
                Ui.Button(root, "topButton", new RectF(0, 0, 1080, 200), "Voltar", new Color(113, 48, 104));
                field = Ui.Input(root, "nameInputField", new RectF(40, 1760, 1000, 130), "Nome");
            });
        }

        public InputState input => app.Runtime.Input;
        public TrackableHandle Handle(int board) => view.boards[board].GetComponent<TrackableHandle>()!;

        public void FramesUntil(Func<bool> done, int max = 600)
        {
            for (int i = 0; i < max && !done(); i++) app.Frames(1);
            Assert.True(done(), "the condition was not reached");
        }

        public void Drag(Vector2 from, Vector2 by, int steps = 10)
        {
            input.pointer = from;
            input.pointerHeld = true;
            input.pointerPressed = true;
            app.Frames(1);
            for (int i = 1; i <= steps; i++)
            {
                input.pointer = from + by * i / steps;
                app.Frames(1);
            }
            input.pointerHeld = false;
            input.pointerReleased = true;
            app.Frames(1);
        }

        public void Dispose() => app.Dispose();
    }

    [Fact]
    public void Panning_a_board_in_and_out_reports_limited_detected_tracked_extended_and_no_pose_in_order()
    {
        using var f = new Fixture();
        f.app.Frames(10);
        Assert.All(f.rec, r => Assert.Empty(r.calls)); // the camera starts facing the door, no board in the viewfinder

        f.input.SetHeld(Key.Right, true);
        f.FramesUntil(() => f.Handle(0).status == TrackableStatus.Detected);
        f.input.SetHeld(Key.Right, false);
        f.app.Wait(0.3);
        Assert.Equal(TrackableStatus.Detected, f.Handle(0).status); // held, but not long enough yet
        f.app.Wait(0.5);
        Assert.Equal(TrackableStatus.Tracked, f.Handle(0).status);

        f.input.SetHeld(Key.Right, true);
        f.FramesUntil(() => f.Handle(0).status == TrackableStatus.NoPose);
        f.input.SetHeld(Key.Right, false);

        Assert.Equal(new[] { (0, 1), (1, 2), (2, 3), (3, 4), (4, 0) }, f.rec[0].calls);
        Assert.Equal(0f, f.view.VisibleFraction(0));
    }

    [Fact]
    public void Number_keys_swing_to_a_board_the_short_way_round_and_it_gets_tracked()
    {
        using var f = new Fixture();
        f.app.Frames(2);
        Assert.Equal("ok", f.app.Do("key 2"));
        f.app.Wait(1.5);
        Assert.Equal(new[] { (0, 1), (1, 2), (2, 3) }, f.rec[1].calls);
        Assert.Equal(1f, f.view.VisibleFraction(1));
        Assert.True(CameraView.AimDistance(f.view.aim, f.view.AimFor(1)) < 0.01f);

        // From board 1 the way to board 3 passes board 2; board 0 stays behind the camera.
        int board0Calls = f.rec[0].calls.Count;
        f.app.Ok("key 4");
        f.app.Wait(1.5);
        Assert.Equal(TrackableStatus.Tracked, f.Handle(3).status);
        Assert.Equal(board0Calls, f.rec[0].calls.Count);
        Assert.Contains((0, 1), f.rec[2].calls);
        Assert.Equal((4, 0), f.rec[1].calls[^1]);
    }

    [Fact]
    public void From_the_start_key_4_turns_left_past_the_door_not_right_past_the_other_boards()
    {
        using var f = new Fixture();
        f.app.Frames(2);
        f.app.Ok("key 4");
        f.app.Wait(1.5);
        Assert.Equal(TrackableStatus.Tracked, f.Handle(3).status);
        foreach (var b in new[] { 0, 1, 2 }) Assert.Empty(f.rec[b].calls);
    }

    [Fact]
    public void Drags_move_the_picture_only_when_they_start_on_it_and_keys_wait_while_a_field_has_focus()
    {
        using var f = new Fixture();
        f.app.Frames(2);
        var start = f.view.aim;

        // The picture follows the pointer: dragging left looks right, dragging down tilts up.
        f.Drag(new Vector2(540, 1650), new Vector2(-300, 60));
        Assert.Equal(CameraView.WrapYaw(start.X + 300), f.view.yaw, 2);
        Assert.Equal(start.Y + 60, f.view.pitch, 2);
        Assert.False(f.view.isDragging);

        // A drag that starts on the button above the view leaves the camera where it is.
        var before = f.view.aim;
        f.Drag(new Vector2(540, 100), new Vector2(-300, 200));
        Assert.Equal(before, f.view.aim);

        // Tilt has its limits.
        f.Drag(new Vector2(540, 1650), new Vector2(0, -900));
        Assert.Equal(-CameraView.MaxPitch, f.view.pitch, 2);

        // Typing in a field: arrows and digits are the field's.
        f.app.Runtime.Events.Focus(f.field);
        before = f.view.aim;
        f.input.SetHeld(Key.Right, true);
        f.app.Frames(20);
        f.input.SetHeld(Key.Right, false);
        f.input.PressKey(Key.Alpha1);
        f.app.Frames(1);
        Assert.Equal(before, f.view.aim);
        Assert.False(f.view.isPanning);

        f.app.Runtime.Events.Unfocus();
        f.input.SetHeld(Key.Right, true);
        f.app.Frames(20);
        f.input.SetHeld(Key.Right, false);
        Assert.NotEqual(before, f.view.aim);
    }

    [Fact]
    public void Board_command_reaches_the_same_handler_and_the_live_tracker_leaves_it_alone()
    {
        using var f = new Fixture();
        f.app.Frames(2);

        Assert.Equal("ok", f.app.Do("board 2 3"));
        Assert.Equal(new[] { (0, 3) }, f.rec[2].calls);
        f.app.Frames(30); // board 2 is nowhere near the viewfinder: the camera sees no change
        Assert.Equal(TrackableStatus.Tracked, f.Handle(2).status);
        Assert.Single(f.rec[2].calls);

        // Repeating a status recognises the board again.
        f.app.Ok("board 2 3");
        Assert.Equal((3, 3), f.rec[2].calls[^1]);

        // When the camera does see the board, its own statuses follow on from the forced one.
        f.rec[2].calls.Clear();
        f.app.Ok("key 3");
        f.app.Wait(1.5);
        Assert.Equal(new[] { (3, 1), (1, 2), (2, 3) }, f.rec[2].calls);

        foreach (var bad in new[] { "board 4 1", "board 1 5", "board -1 2", "board one 2", "board 1", "board 1 2 3" })
            Assert.StartsWith("err", f.app.Do(bad));
    }

    [Fact]
    public void Handles_deliver_to_each_handler_once_and_a_failing_handler_spares_the_others()
    {
        var errors = new List<string>();
        void OnLog(LogEntry e) { if (e.Level == LogLevel.Error) lock (errors) errors.Add(e.Message); }
        Log.Written += OnLog;
        try
        {
            using var f = new Fixture();
            var handle = f.Handle(0);
            var thrower = new Thrower();
            handle.RegisterHandler(thrower);
            handle.RegisterHandler(f.rec[0]); // already registered: still one delivery
            handle.UnregisterHandler(f.rec[0]);
            handle.RegisterHandler(f.rec[0]); // now after the thrower
            f.view.boardTracker!.Report(0, TrackableStatus.Detected);
            Assert.Equal(new[] { (0, 2) }, f.rec[0].calls);
            Assert.Contains(errors, e => e.Contains("boom"));

            handle.UnregisterHandler(f.rec[0]);
            f.view.boardTracker!.Report(0, TrackableStatus.NoPose);
            Assert.Single(f.rec[0].calls);
            Assert.Throws<ArgumentOutOfRangeException>(() => f.view.boardTracker!.Report(0, 7));
        }
        finally { Log.Written -= OnLog; }
    }

    [Fact]
    public void Focus_is_set_to_continuous_when_the_camera_starts_and_again_on_resume()
    {
        var lines = new List<string>();
        void OnLog(LogEntry e) { lock (lines) lines.Add(e.Message); }
        Log.Written += OnLog;
        try
        {
            using var f = new Fixture();
            int Count() { lock (lines) return lines.Count(l => l == "Focus mode set: continuous auto-focus"); }
            Assert.Equal(0, Count()); // built, but the camera has not run a frame yet
            f.app.Frames(2);
            Assert.Equal(1, Count());
            Assert.Equal(FocusMode.ContinuousAuto, f.view.focusMode);

            f.view.SetFocusMode(FocusMode.Normal); // what a camera does when it is handed back after a pause
            f.app.Runtime.SetPaused(true);
            Assert.Equal(FocusMode.Normal, f.view.focusMode);
            f.app.Runtime.SetPaused(false);
            Assert.Equal(FocusMode.ContinuousAuto, f.view.focusMode);
            Assert.Equal(2, Count());

            // Leaving the camera view stops the camera: a recognised board loses its pose. Coming back
            // starts it again, focus included.
            f.app.Ok("board 1 2");
            f.arObjects.SetActive(false);
            Assert.Equal((2, 0), f.rec[1].calls[^1]);
            f.arObjects.SetActive(true);
            f.app.Frames(2);
            Assert.Equal(3, Count());
        }
        finally { Log.Written -= OnLog; }
    }
}
