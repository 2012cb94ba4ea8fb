/*
 * Checks when coroutines resume and when they end, by starting small iterators on a host behaviour
 * and stepping the device frame by frame. The routines note the game time or frame number at which
 * they get control, and the tests compare those notes with exact values. Starting a routine runs
 * it to its first yield at once; after that it advances only when the device ticks.
 */
using System.Collections;
using Khiaban.Engine;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Core;

public class CoroutineTests
{
    /// <summary>
    /// Adds nothing to Behaviour; it only gives the coroutines an owner that can be disabled,
    /// deactivated or destroyed.
    /// </summary>
    private sealed class Host : Behaviour { }

    private static Host MakeHost(TestDevice t)
    {
        // Filled in by the scene callback, so Load has to run that callback before it returns.
        Host? host = null;
        t.Load("fixture", _ => host = new GameObject("host").AddComponent<Host>());
        return host!;
    }

    [Fact]
    public void WaitForSeconds_counts_game_time_and_follows_the_time_scale()
    {
        using var t = new TestDevice();
        var host = MakeHost(t);
        var marks = new List<float>();
        IEnumerator Routine()
        {
            marks.Add(Time.time);
            yield return new WaitForSeconds(1f);
            marks.Add(Time.time);
            Time.timeScale = 0.5f;
            yield return new WaitForSeconds(1f);
            marks.Add(Time.time);
        }
        host.StartCoroutine(Routine());
        Assert.Single(marks);              // ran to its first yield at once
        // 49 frames of 0.02 s make 0.98 s, just short of the wait; the 50th reaches 1 s.
        t.Tick(49, 0.02f);
        Assert.Single(marks);
        t.Tick(1, 0.02f);
        Assert.Equal(1.0f, marks[1], 3);
        t.Tick(99, 0.02f);                  // 99 frames at half speed = 0.99 s of game time
        Assert.Equal(2, marks.Count);
        t.Tick(1, 0.02f);
        Assert.Equal(3, marks.Count);
        // Game time reads 2 s although the 150 frames add up to 3 s unscaled, because the last 100
        // counted half.
        Assert.Equal(2.0f, marks[2], 3);
    }

    [Fact]
    public void Yield_null_resumes_next_frame_after_update_and_nested_routines_run_inline()
    {
        using var t = new TestDevice();
        var host = MakeHost(t);
        var frames = new List<int>();
        IEnumerator Inner()
        {
            frames.Add(Time.frameCount);
            yield return null;
            frames.Add(Time.frameCount);
        }
        IEnumerator Outer()
        {
            yield return null;
            yield return Inner();
            // The minus sign marks the outer routine's entry, so the list shows who ran as well as
            // when.
            frames.Add(-Time.frameCount);
        }
        host.StartCoroutine(Outer());
        t.Tick(5);
        // Outer resumes in frame 1 and Inner starts in that same frame. Inner ends in frame 2 and
        // Outer goes on at once, hence -2 and not -3.
        Assert.Equal(new[] { 1, 2, -2 }, frames);
    }

    [Fact]
    public void WaitUntil_is_tested_each_frame_and_another_coroutine_can_be_awaited()
    {
        using var t = new TestDevice();
        var host = MakeHost(t);
        bool open = false;
        int resumedAt = -1, chainedAt = -1;
        IEnumerator Waiter()
        {
            yield return new WaitUntil(() => open);
            resumedAt = Time.frameCount;
        }
        IEnumerator Chain(Coroutine other)
        {
            yield return other;
            chainedAt = Time.frameCount;
        }
        var waiter = host.StartCoroutine(Waiter());
        host.StartCoroutine(Chain(waiter));
        t.Tick(3);
        // Opened between ticks, after three frames of a false condition, so frame 4 is the first
        // that can see it.
        open = true;
        t.Tick(1);
        Assert.Equal(4, resumedAt);
        Assert.True(waiter.isDone);
        Assert.Equal(4, chainedAt); // a routine waiting on another goes on in the frame that one ends
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("stop")]
    [InlineData("stopall")]
    public void A_coroutine_ends_silently_when_its_owner_goes_away_or_it_is_stopped(string how)
    {
        using var t = new TestDevice();
        var host = MakeHost(t);
        bool finished = false;
        IEnumerator Routine()
        {
            yield return new WaitForSeconds(0.5f);
            finished = true;
        }
        var co = host.StartCoroutine(Routine());
        // Stops short of the half-second wait, so the routine is still pending when it is ended.
        t.Tick(5);
        switch (how)
        {
            case "destroy": EngineObject.Destroy(host.gameObject); break;
            case "deactivate": host.gameObject.SetActive(false); break;
            case "stop": host.StopCoroutine(co); break;
            case "stopall": host.StopAllCoroutines(); break;
        }
        t.Tick(50);
        // Reactivating the object must not revive the routine: deactivation ends it, it doesn't
        // pause it.
        if (how == "deactivate") host.gameObject.SetActive(true);
        t.Tick(50);
        Assert.False(finished);
        // A zero count shows the routine was removed from the device, not just left waiting.
        Assert.Equal(0, t.device.coroutineCount);
    }

    [Fact]
    public void A_disabled_behaviour_keeps_its_coroutines_and_a_failing_one_is_logged()
    {
        using var t = new TestDevice();
        t.ExpectError("coroutine Host on 'host' failed: FormatException: bad step");
        var host = MakeHost(t);
        int ticks = 0;
        IEnumerator Counter()
        {
            while (true) { ticks++; yield return null; }
        }
        IEnumerator Failing()
        {
            yield return null;
            throw new FormatException("bad step");
        }
        host.StartCoroutine(Counter());
        host.StartCoroutine(Failing());
        // Disabling the behaviour, unlike deactivating its object, must leave both routines
        // running.
        host.enabled = false;
        t.Tick(3);
        // One step on starting plus one for each of the three frames.
        Assert.Equal(4, ticks);
        // The routine that threw is dropped, and its failure doesn't take the counter down with
        // it.
        Assert.Equal(1, t.device.coroutineCount);
    }
}
