/*
 * Checks that devices living in one process stay apart even though game code reaches them through
 * statics. Scene, time, saved state and DeviceSlot values all resolve to the current device, which
 * is chosen either by MakeCurrent or by ticking.
 */
using Khiaban.Engine;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Core;

public class DeviceTests
{
    private sealed class Singleton : Behaviour
    {
        /// <summary>
        /// The slot object is shared by the whole process, but its value belongs to the current
        /// device, so each device's Awake registers its own instance.
        /// </summary>
        private static readonly DeviceSlot<Singleton> Slot = new();
        public static Singleton? self => Slot.value;
        public int updates;
        protected override void Awake() => Slot.value = this;
        protected override void Update() => updates++;
    }

    [Fact]
    public void Two_devices_in_one_process_keep_their_own_scenes_clocks_statics_and_saved_state()
    {
        using var host = new TestDevice(name: "host");
        using var client = new TestDevice(name: "client");

        host.Load("City", _ => new GameObject("host car") { tag = "Player" }.AddComponent<Singleton>());
        client.Load("Lobby", _ => new GameObject("client car") { tag = "Player" }.AddComponent<Singleton>());

        // The ticks are interleaved and uneven, so a shared clock or counter would show: the host
        // ends at 4 frames, the client at 1.
        host.Tick(3);
        client.Tick(1, 0.05f);
        host.Tick(1);

        // Needed because the client's ticks may not decide what the statics below read.
        host.device.MakeCurrent();
        Assert.Equal("City", SceneManager.GetActiveScene().name);
        Assert.Equal("host car", GameObject.FindWithTag("Player")!.name);
        Assert.Equal("host car", Singleton.self!.name);
        Assert.Equal(4, Singleton.self.updates);
        Assert.Equal(4, Time.frameCount);
        SavedStateStore.SetInt("coins", 100);

        client.device.MakeCurrent();
        Assert.Equal("Lobby", SceneManager.GetActiveScene().name);
        Assert.Equal("client car", Singleton.self!.name);
        Assert.Equal(1, Singleton.self.updates);
        Assert.Equal(0.05f, Time.time, 5);
        Assert.False(SavedStateStore.HasKey("coins"));
        Assert.NotEqual(host.dataDir, client.dataDir);
    }

    [Fact]
    public void Statics_read_the_device_that_is_ticking()
    {
        using var a = new TestDevice(name: "a");
        using var b = new TestDevice(name: "b");
        var seen = new List<string>();
        // The callback never calls MakeCurrent, so ticking the device must itself select the scene
        // it sees.
        a.Load("A", _ => new GameObject("a").AddComponent<Probe>().onUpdate = _ => seen.Add(SceneManager.GetActiveScene().name));
        b.Load("B", _ => new GameObject("b").AddComponent<Probe>().onUpdate = _ => seen.Add(SceneManager.GetActiveScene().name));
        a.Tick();
        b.Tick();
        a.Tick();
        Assert.Equal(new[] { "A", "B", "A" }, seen);
    }
}

public class DeviceSlotTests
{
    [Fact]
    public void Slots_of_different_types_never_share_storage()
    {
        using var t = new TestDevice();
        var a = new DeviceSlot<string>();
        var b = new DeviceSlot<List<int>>();
        var c = new DeviceSlot<string>();
        a.value = "a";
        b.value = new List<int> { 1 };
        // All three slots are written before any is read. Were storage keyed by type alone, this
        // write would replace the "a" in the other string slot.
        c.value = "c";
        Assert.Equal("a", a.value);
        Assert.Equal(1, b.value![0]);
        Assert.Equal("c", c.value);
    }
}
