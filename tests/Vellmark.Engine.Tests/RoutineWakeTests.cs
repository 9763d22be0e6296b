using System.Collections;
using Vellmark.Engine.Loading.Files;
using Vellmark.Engine.Platform;
using Vellmark.Engine.Routines;
using Vellmark.Engine.Scenes;
using Vellmark.Engine.Tests.Loading;
using Vellmark.Engine.Tests.Support;

namespace Vellmark.Engine.Tests;

/// <summary>
/// Between frames the host waits on its clock; loader work that finishes meanwhile resumes the
/// routines waiting on it at once, in the frame just run, while routines waiting for a frame wait on.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class RoutineWakeTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly WakingClock _clock = new();
    private readonly EngineHost _host;
    private readonly List<string> _journal = [];

    public RoutineWakeTests()
    {
        _host = new EngineHost(new HeadlessBackend(), _clock);
        EngineRuntime.TargetFrameRate = 60;
    }

    public void Dispose()
    {
        // The folder goes last, after the host whose loader reads from it.
        _host.Dispose();
        EngineHost.Reset();
        _folder.Dispose();
    }

    [Fact]
    public void Finished_reads_and_background_work_resume_their_routines_in_the_frame_they_finished()
    {
        var uri = new Uri(_folder.Write("a.bin", [1, 2, 3])).AbsoluteUri;
        var owner = new SceneObject("Owner").AddBehaviour<Probe>();
        IEnumerator Reads()
        {
            using var request = FileRequest.Get(uri);
            yield return request.Send();
            _journal.Add($"read {request.Bytes!.Length}@{EngineRuntime.FrameCount}");
            var work = BackgroundOperation<int>.Run(() => 42);
            yield return work;
            _journal.Add($"work {work.Result}@{EngineRuntime.FrameCount}");
            yield return null;
            _journal.Add($"next@{EngineRuntime.FrameCount}");
        }

        IEnumerator Ticks()
        {
            yield return null;
            _journal.Add($"tick@{EngineRuntime.FrameCount}");
        }

        // Makes frame 1 the frame just run. No wakes are allowed yet, so the clock does not block
        // here.
        _host.RunFrame();
        owner.RunRoutine(Reads());
        owner.RunRoutine(Ticks());
        // One wake for the file read and one for the background work, which starts only after the
        // read has resumed its routine.
        _clock.AllowWakes(2);
        _host.RunFrame();

        // Both wakes fall at the start of the second `RunFrame`, before the count goes from 1 to
        // 2. `Reads` was started first, so "next" precedes "tick" in frame 2.
        Assert.Equal(["read 3@1", "work 42@1", "next@2", "tick@2"], _journal);
        Assert.Equal(2, _clock.Wakes);
    }

    [Fact]
    public void A_fake_clock_never_waits_so_a_read_resumes_at_the_next_routine_step()
    {
        using var host = new EngineHost(new HeadlessBackend(), new FakeClock());
        var uri = new Uri(_folder.Write("b.bin", [1])).AbsoluteUri;
        using var request = FileRequest.Get(uri);
        IEnumerator Read()
        {
            yield return request.Send();
            _journal.Add($"read@{EngineRuntime.FrameCount}");
        }

        new SceneObject("Owner").AddBehaviour<Probe>().RunRoutine(Read());
        // Gives the real read up to 500 short sleeps to finish. No frame runs meanwhile, so the
        // routine cannot resume even once the request is done.
        for (var i = 0; i < 500 && !request.IsDone; i++)
        {
            Thread.Sleep(1);
        }

        host.RunFrame();
        Assert.Equal(["read@1"], _journal);
    }

    /// <summary>A clock that waits for a wake a given number of times (bounded), then steps on.</summary>
    private sealed class WakingClock : IFrameClock
    {
        private int _allowed;

        public double Now { get; private set; }

        public int Wakes { get; private set; }

        public void AllowWakes(int count) => _allowed = count;

        /// <summary>
        /// Time jumps straight to the earliest allowed moment and never goes backwards.
        /// </summary>
        public void AdvanceFrame(double earliest) => Now = Math.Max(Now, earliest);

        /// <summary>
        /// True tells the host that work finished and routines may resume; false ends the waiting
        /// so that the frame can go on.
        /// </summary>
        public bool WaitUntilWoken(double earliest, WaitHandle wake)
        {
            if (_allowed == 0)
            {
                return false;
            }

            _allowed--;
            // The time limit turns a missing wake into a failed test instead of one that blocks
            // forever.
            Assert.True(wake.WaitOne(TimeSpan.FromSeconds(10)), "no loader work woke the host");
            Wakes++;
            return true;
        }
    }
}
