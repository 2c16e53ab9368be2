/*
 * Checks the queue behind MainThread.Post by counting callback runs between frames that
 * EngineFixture steps by hand, including a callback that posts itself again and one that throws.
 */
using System;
using System.Threading;
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Engine.Tests;

public sealed class MainThreadTests
{
    [Fact]
    public void Posted_work_runs_at_the_next_frame_and_work_posted_by_it_waits_for_the_one_after()
    {
        using var f = new EngineFixture();
        f.Step();
        int runs = 0;
        void Again()
        {
            runs++;
            MainThread.Post(Again); // a retry loop must not hold the frame
        }
        // Join ensures the post has finished before the assert, so zero runs means that posting
        // alone executes nothing.
        var poster = new Thread(() => MainThread.Post(Again));
        poster.Start();
        poster.Join();
        Assert.Equal(0, runs);
        f.Step();
        Assert.Equal(1, runs);
        // A frame runs the one queued copy, which queues its successor: 1 + 3 = 4.
        f.Step(3);
        Assert.Equal(4, runs);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_rest_still_run()
    {
        using var f = new EngineFixture();
        f.AllowedErrors.Add("lost answer");
        int ran = 0;
        MainThread.Post(() => throw new InvalidOperationException("lost answer"));
        MainThread.Post(() => ran++);
        f.Step();
        Assert.Equal(1, ran);
        Assert.Single(f.LogLines.Errors);
    }
}
