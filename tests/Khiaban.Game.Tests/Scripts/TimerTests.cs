/*
 * Checks Timer.Schedule, which runs a callback once after a delay in game time as long as the
 * owner given with it still exists. The tests schedule on two owners in a loaded scene, advance
 * the device frame by frame, and look at when or whether the callbacks ran.
 */
using Khiaban.Engine;
using Khiaban.TestKit;
using Timer = Khiaban.Game.Timer;

namespace Khiaban.Game.Tests.Scripts;

public class TimerTests
{
    private sealed class Owner : Behaviour { }

    private static (Owner a, Owner b) TwoOwners(TestDevice t)
    {
        Owner? a = null, b = null;
        t.Load("fixture", _ =>
        {
            a = new GameObject("garage").AddComponent<Owner>();
            b = new GameObject("traffic").AddComponent<Owner>();
        });
        return (a!, b!);
    }

    [Fact]
    public void A_scheduled_task_runs_once_after_its_delay_in_game_time()
    {
        using var t = new TestDevice();
        var (a, b) = TwoOwners(t);
        var calls = new List<float>();
        Timer.Schedule(a, 3f, () => calls.Add(Time.time));
        Timer.Schedule(b, 0.5f, () => calls.Add(-Time.time));
        Assert.Same(b, Timer.lastOwner);

        // 149 frames of 0.02 s reach 2.98 s: b's task has run, marked by its minus sign, and a's
        // is one frame short of 3 s.
        t.Tick(149, 0.02f);
        Assert.Equal(new[] { -0.5f }, calls, new Near());
        t.Tick(1, 0.02f);
        Assert.Equal(new[] { -0.5f, 3f }, calls, new Near());
        t.Tick(300, 0.02f);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void A_task_whose_owner_goes_away_first_never_runs()
    {
        using var t = new TestDevice();
        var (a, b) = TwoOwners(t);
        bool ranA = false, ranB = false;
        Timer.Schedule(a, 1f, () => ranA = true);
        Timer.Schedule(b, 1f, () => ranB = true);
        // Well short of the 1 s delay, so both tasks are still waiting when their owners go.
        t.Tick(10);
        EngineObject.Destroy(a.gameObject);
        SceneManager.Register("elsewhere", _ => { });
        t.Tick(10);
        SceneManager.LoadScene("elsewhere");   // b's object goes with its scene
        t.Tick(100);
        Assert.False(ranA);
        Assert.False(ranB);
    }

    [Fact]
    public void The_time_scale_stretches_the_delay()
    {
        using var t = new TestDevice();
        var (a, _) = TwoOwners(t);
        int at = -1;
        Time.timeScale = 0.5f;
        Timer.Schedule(a, 1f, () => at = Time.frameCount);
        t.Tick(200, 0.02f);
        // At half speed a frame adds 0.01 s of game time, so 1 s takes 100 frames.
        Assert.Equal(100, at);
    }

    private sealed class Near : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) < 1e-3f;
        /// <summary>
        /// Values within the tolerance count as equal and must therefore share a hash code, which a
        /// constant guarantees.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
