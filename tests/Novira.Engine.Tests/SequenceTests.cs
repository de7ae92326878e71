/*
 * Checks when the steps of a sequence run, what ends one early and what happens when one fails.
 * Each test gets its own host at frame 0, a runner component and a journal. Its routines write
 * entries such as step2@1, a label and the frame number, while the host steps frames, so one
 * comparison of the journal proves both order and timing. Within a frame the tests expect Start,
 * Update, the sequence phase, LateUpdate and then the end-of-frame waits. A first step does not
 * wait for a frame: it runs inside the call that starts the sequence.
 */
using System.Collections;

namespace Novira.Engine.Tests;

public sealed class SequenceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Journal _journal = new();
    private readonly Runner _runner;

    public SequenceTests() => _runner = _host.Scene.CreateNode("runner").AddComponent<Runner>();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Yields the same wait after each step, the last one included. With one step the sequence
    /// therefore ends when that wait is over, so IsRunning turning false marks the wait's end. With
    /// null and two steps, started at frame 0, the journal gets step1@0 and step2@1, and the
    /// sequence ends in frame 2.
    /// </summary>
    private IEnumerator Steps(object? wait, int steps = 2)
    {
        for (var i = 1; i <= steps; i++)
        {
            _journal.Add($"step{i}@{_host.Time.FrameCount}");
            yield return wait;
        }
    }

    [Fact]
    public void First_step_runs_inside_the_start_call()
    {
        var sequence = _runner.Run(Steps(null));

        Assert.Equal(["step1@0"], _journal.Entries);
        Assert.True(sequence.IsRunning);
    }

    /// <summary>
    /// At 60 frames a second, 0.5 seconds is 30 frames. Zero seconds still costs one frame, like
    /// null. Each case runs past its resume frame, so a step that came slightly late would show up
    /// with the wrong number instead of being missing.
    /// </summary>
    public static TheoryData<string, int, int> Waits => new()
    {
        // wait, frame in which the second step runs (60 fps), frames stepped
        { "null", 1, 3 },
        { "frames:3", 3, 5 },
        { "seconds:1", 60, 70 },
        { "seconds:0.5", 30, 40 },
        { "seconds:0", 1, 3 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_resume_in_the_right_frame(string wait, int resumeFrame, int frames)
    {
        var parts = wait.Split(':');
        object? instruction = parts[0] switch
        {
            "frames" => Wait.Frames(int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)),
            "seconds" => Wait.Seconds(float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)),
            _ => null,
        };
        _runner.Run(Steps(instruction, steps: 2));

        _host.Step(frames);

        Assert.Equal(["step1@0", $"step2@{resumeFrame}"], _journal.Entries);
    }

    /// <summary>
    /// Waits that are over at once or after one frame. A sequence started in Update still has the
    /// same frame's sequence phase ahead of it, and that phase must not finish the wait.
    /// </summary>
    public static TheoryData<string, string> WaitsBegunInsideAFrame => new()
    {
        // wait, where the sequence is started while frame 1 runs
        { "null", "update" },
        { "frames:0", "update" },
        { "frames:1", "update" },
        { "seconds:0", "update" },
        { "until:true", "update" },
        { "while:false", "update" },
        { "task:done", "update" },
        { "null", "sequence step" },
        { "seconds:0", "sequence step" },
        { "until:true", "sequence step" },
    };

    [Theory]
    [MemberData(nameof(WaitsBegunInsideAFrame))]
    public void A_wait_begun_inside_a_frame_never_ends_in_that_frame(string wait, string startedFrom)
    {
        object? instruction = wait switch
        {
            "frames:0" => Wait.Frames(0),
            "frames:1" => Wait.Frames(1),
            "seconds:0" => Wait.Seconds(0),
            "until:true" => Wait.Until(() => true),
            "while:false" => Wait.While(() => false),
            "task:done" => Wait.ForTask(Task.CompletedTask),
            _ => null,
        };
        _host.Scene.CreateNode("starter").AddComponent(new StartInFirstUpdate
        {
            Routine = startedFrom == "update" ? Steps(instruction) : StartInTheSequencePhase(),
        });

        _host.Step(4);

        // Begun in frame 1's Update, or in frame 2's sequence phase (which goes on to run what was just started).
        var begun = startedFrom == "update" ? 1 : 2;
        Assert.Equal([$"step1@{begun}", $"step2@{begun + 1}"], _journal.Entries);

        // Started from Update in frame 1, it yields once and so comes back in frame 2's sequence
        // phase, where it starts the routine under test: step1@2, then step2@3.
        IEnumerator StartInTheSequencePhase()
        {
            yield return null;
            _runner.Run(Steps(instruction));
        }
    }

    /// <summary>Starts its routine in its first Update, i.e. inside frame 1 before the frame's sequence phase.</summary>
    private sealed class StartInFirstUpdate : Component
    {
        /// <summary>
        /// The iterator can be walked only once; without this flag each Update would start another
        /// sequence on the same, already advanced iterator.
        /// </summary>
        private bool _begun;

        public required IEnumerator Routine { get; init; }

        protected override void Update()
        {
            if (!_begun)
                StartSequence(Routine);
            _begun = true;
        }
    }

    [Fact]
    public void Advance_covers_the_waited_seconds_exactly_at_the_last_frame()
    {
        var sequence = _runner.Run(Steps(Wait.Seconds(5f), steps: 1));

        // 4.98 seconds come to 299 frames and the wait needs 5 x 60 = 300, so the next step must
        // end it, neither a frame earlier nor later.
        _host.Advance(4.98);
        Assert.Equal(299, _host.Time.FrameCount);
        Assert.True(sequence.IsRunning);
        _host.Step();
        Assert.False(sequence.IsRunning);
        Assert.Equal(300, _host.Time.FrameCount);
    }

    [Fact]
    public void End_of_frame_resumes_after_late_update_of_the_same_frame()
    {
        var node = _host.Scene.CreateNode("recorded");
        node.AddComponent(new Recorder { Journal = _journal, Tag = "r" });
        var runner = node.AddComponent<Runner>();
        _journal.Clear();

        // Frame 1 gets the recorder's Start out of the way; clearing the journal afterwards leaves
        // only frames 2 and 3 to compare.
        _host.Step();
        _journal.Clear();
        runner.Run(EndOfFrameTwice());
        _host.Step(2);

        Assert.Equal(
            "start r.Update r.LateUpdate eof1@2 r.Update r.LateUpdate eof2@3",
            _journal.Joined);

        IEnumerator EndOfFrameTwice()
        {
            _journal.Add("start");
            yield return Wait.EndOfFrame;
            _journal.Add($"eof1@{_host.Time.FrameCount}");
            yield return Wait.EndOfFrame;
            _journal.Add($"eof2@{_host.Time.FrameCount}");
        }
    }

    [Fact]
    public void Sequences_resume_after_update_and_before_late_update()
    {
        var node = _host.Scene.CreateNode("recorded");
        node.AddComponent(new Recorder { Journal = _journal, Tag = "r" });
        var runner = node.AddComponent<Runner>();
        runner.Run(Steps(null, steps: 2));
        _journal.Clear();

        _host.Step();

        Assert.Equal("r.Start r.Update step2@1 r.LateUpdate", _journal.Joined);
    }

    [Fact]
    public void Wait_until_checks_the_condition_once_per_frame()
    {
        var ready = false;
        var checks = 0;
        var sequence = _runner.Run(Steps(Wait.Until(() => { checks++; return ready; }), steps: 1));

        _host.Step(3);
        ready = true;
        _host.Step();

        Assert.False(sequence.IsRunning);
        // Three checks while the condition is false and one when it is true. Beginning the wait in
        // frame 0 makes no check of its own, or there would be five.
        Assert.Equal(4, checks);
    }

    [Fact]
    public void Nested_routines_start_at_once_and_the_parent_continues_when_they_end()
    {
        _runner.Run(Outer());
        Assert.Equal("outer inner1@0", _journal.Joined);

        // Frame 1 ends the inner routine, and the parent goes on in that same frame rather than
        // one later.
        _host.Step(2);
        Assert.Equal("outer inner1@0 inner2@1 after@1", _journal.Joined);

        IEnumerator Outer()
        {
            _journal.Add("outer");
            yield return Inner();
            _journal.Add($"after@{_host.Time.FrameCount}");
        }

        IEnumerator Inner()
        {
            _journal.Add("inner1@" + _host.Time.FrameCount);
            yield return null;
            _journal.Add("inner2@" + _host.Time.FrameCount);
        }
    }

    [Fact]
    public void Yielding_a_sequence_waits_for_it_to_end()
    {
        var other = _runner.Run(Steps(Wait.Frames(3), steps: 1));
        var waiter = _runner.Run(WaitFor(other));

        _host.Step(2);
        Assert.True(waiter.IsRunning);
        _host.Step();
        Assert.False(other.IsRunning);
        Assert.False(waiter.IsRunning);
        Assert.Contains("released@3", _journal.Entries);

        IEnumerator WaitFor(Sequence sequence)
        {
            yield return sequence;
            _journal.Add($"released@{_host.Time.FrameCount}");
        }
    }

    [Fact]
    public void A_running_task_is_polled_without_blocking_the_frame()
    {
        var source = new TaskCompletionSource();
        var sequence = _runner.Run(Steps(source.Task, steps: 1));

        _host.Step(5);
        Assert.True(sequence.IsRunning);
        source.SetResult();
        _host.Step();
        Assert.False(sequence.IsRunning);
    }

    public static TheoryData<string> StopWays => ["handle", "deactivate self", "deactivate parent", "destroy node", "destroy component", "stop all"];

    [Theory]
    [MemberData(nameof(StopWays))]
    public void Stopped_sequences_never_resume(string how)
    {
        var parent = _host.Scene.CreateNode("parent");
        var node = new Node("child", parent);
        var runner = node.AddComponent<Runner>();
        var sequence = runner.Run(Forever());
        _host.Step();

        switch (how)
        {
            case "handle": sequence.Stop(); break;
            case "deactivate self": node.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy node": node.Destroy(); break;
            case "destroy component": runner.Destroy(); break;
            case "stop all": runner.StopAllSequences(); break;
        }
        _host.Step(3);
        // Waking the node and its parent again must not revive the sequence: deactivation ends it
        // for good and is not a pause.
        node.SetActive(true);
        parent.SetActive(true);
        _host.Step(3);

        Assert.False(sequence.IsRunning);
        Assert.Equal(["tick@0", "tick@1"], _journal.Entries.Take(2));
        // Frames 2 to 7 would add six more ticks if it went on, eight in all, so a limit of three
        // tells a stopped sequence from a running one.
        Assert.True(_journal.Entries.Count <= 3, _journal.Joined);

        IEnumerator Forever()
        {
            while (true)
            {
                _journal.Add($"tick@{_host.Time.FrameCount}");
                yield return null;
            }
        }
    }

    [Fact]
    public void Stopping_runs_the_routines_finally_blocks()
    {
        var sequence = _runner.Run(WithCleanup());
        // No frame is stepped after this: Stop itself has to dispose the iterator, which is what
        // runs a finally block while the body is suspended at a yield.
        sequence.Stop();

        Assert.Equal("body cleanup", _journal.Joined);

        IEnumerator WithCleanup()
        {
            try
            {
                _journal.Add("body");
                yield return null;
            }
            finally
            {
                _journal.Add("cleanup");
            }
        }
    }

    [Fact]
    public void A_sequence_can_stop_itself_from_inside_a_step()
    {
        Sequence? self = null;
        self = _runner.Run(StopSelf());
        _host.Step(3);

        Assert.False(self.IsRunning);
        Assert.Equal("before", _journal.Joined);

        IEnumerator StopSelf()
        {
            // The first step runs inside Run, before its result is assigned to self. This yield
            // moves the Stop call to a later frame, when self is set; without it self would still
            // be null.
            yield return null;
            _journal.Add("before");
            self!.Stop();
            yield return null;
            _journal.Add("after");
        }
    }

    [Fact]
    public void An_exception_in_a_step_stops_only_that_sequence_and_is_logged_with_its_stack()
    {
        var failing = _runner.Run(FailsAtSecondStep());
        var healthy = _runner.Run(Steps(null, steps: 3));

        _host.Step(3);

        Assert.False(failing.IsRunning);
        Assert.False(healthy.IsRunning);
        Assert.Equal(["step1@0", "step2@1", "step3@2"], _journal.Entries);
        var error = Assert.Single(_host.MemoryLog.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("broken on purpose", error.Message);
        // The routine's name is not part of the exception's message, so finding it shows that the
        // logged text includes the stack trace.
        Assert.Contains(nameof(FailsAtSecondStep), error.Message);

        static IEnumerator FailsAtSecondStep()
        {
            yield return null;
            throw new InvalidOperationException("broken on purpose");
        }
    }

    [Fact]
    public void An_exception_in_the_first_step_surfaces_as_a_stopped_handle_not_as_a_throw()
    {
        // The first step runs inside this call, so an exception that was not caught would come out
        // here and fail the test.
        var sequence = _runner.Run(FailsAtOnce());

        Assert.False(sequence.IsRunning);
        Assert.Contains(_host.MemoryLog.Lines, l => l.Level == LogLevel.Error);

        static IEnumerator FailsAtOnce()
        {
            throw new InvalidOperationException("first step");
#pragma warning disable CS0162 // the iterator needs a yield to be one
            yield break;
#pragma warning restore CS0162
        }
    }

    [Fact]
    public void Starting_on_an_inactive_node_is_refused()
    {
        var node = _host.Scene.CreateNode("hidden");
        node.SetActive(false);
        var runner = node.AddComponent<Runner>();

        // A refused start still returns a handle, one that is not running. The routine is not
        // touched: even its first step is missing from the journal.
        var sequence = runner.Run(Steps(null));

        Assert.False(sequence.IsRunning);
        Assert.Empty(_journal.Entries);
        Assert.True(_host.MemoryLog.Contains("Sequence not started"));
    }

    [Fact]
    public void A_sequence_started_inside_another_step_runs_its_first_step_nested()
    {
        _runner.Run(Parent());

        Assert.Equal("parent-before child@0 parent-after", _journal.Joined);

        IEnumerator Parent()
        {
            _journal.Add("parent-before");
            // The child is not yielded, so the parent does not wait for it: the child runs to its
            // first yield inside this call, and then the parent's step goes on.
            _runner.Run(Child());
            _journal.Add("parent-after");
            yield return null;
        }

        IEnumerator Child()
        {
            _journal.Add($"child@{_host.Time.FrameCount}");
            yield return null;
        }
    }

    [Fact]
    public void Host_level_sequences_run_without_an_owner()
    {
        // 0.1 seconds are 6 frames. The second step is followed by another wait of that length,
        // which is why the sequence is still running in frame 6.
        var sequence = _host.StartSequence(Steps(Wait.Seconds(0.1f), steps: 2));
        _host.Advance(0.1);

        Assert.True(sequence.IsRunning);
        Assert.Equal(["step1@0", "step2@6"], _journal.Entries);
        sequence.Stop();
        _host.Advance(0.2);
        Assert.Equal(2, _journal.Entries.Count);
    }
}
