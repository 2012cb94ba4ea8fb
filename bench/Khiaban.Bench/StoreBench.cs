using System.Globalization;
using Khiaban.Engine;
using Khiaban.Game;

namespace Khiaban.Bench;

/// <summary>The saved-state store as game code calls it, on a real file in a temporary folder.</summary>
public static class StoreBench
{
    private const int Keys = 200;

    public static void Register(Bench b)
    {
        string[] intKeys = Enumerable.Range(0, Keys).Select(i => "bench/int " + i.ToString(CultureInfo.InvariantCulture)).ToArray();
        string[] textKeys = Enumerable.Range(0, Keys).Select(i => "AlphaCar/Paint " + i.ToString(CultureInfo.InvariantCulture)).ToArray();
        // Seven paints so that each write of a key changes it (a write of the same value costs nothing).
        string[] paints = Enumerable.Range(0, 7)
            .Select(i => $"FF0000FF:0000FF80:0.5:1:0:0.25:{(i + 1).ToString(CultureInfo.InvariantCulture)}").ToArray();

        var session = new Session();
        b.Add("store/SetInt", () =>
        {
            session.Start();
            return i => SavedStateStore.SetInt(intKeys[i % Keys], i);
        }, session.End, samples: 5000, warmup: 500);

        b.Add("store/GetInt", () =>
        {
            session.Start();
            foreach (var key in intKeys) SavedStateStore.SetInt(key, 1);
            return i => SavedStateStore.GetInt(intKeys[i % Keys]);
        }, session.End, samples: 2000, batch: 1000, warmup: 100_000);

        b.Add("store/SetString", () =>
        {
            session.Start();
            return i => SavedStateStore.SetString(textKeys[i % Keys], paints[i % paints.Length]);
        }, session.End, samples: 5000, warmup: 500);

        b.Add("store/SetInt same value", () =>
        {
            session.Start();
            foreach (var key in intKeys) SavedStateStore.SetInt(key, 1);
            return i => SavedStateStore.SetInt(intKeys[i % Keys], 1);
        }, session.End, samples: 2000, batch: 100, warmup: 10_000);

        // A purchase: the coins, saved at once, and what they pay for, as one commit.
        b.Add("store/purchase together", () =>
        {
            session.Start();
            return i => SavedStateStore.CommitTogether(() =>
            {
                SavedStateStore.SetInt(SaveKeys.Coins, i);
                SavedStateStore.Save();
                SavedStateStore.SetFloat("Sahand/fuel", i % 20);
            });
        }, session.End, samples: 500, warmup: 20);

        // Save after one fresh write: the checkpoint has a page to copy and sync.
        b.Add("store/Save", () =>
        {
            session.Start();
            return _ => SavedStateStore.Save();
        }, session.End, beforeSample: i => SavedStateStore.SetInt(intKeys[i % Keys], i), samples: 500, warmup: 20);

        // Opening a store of 1000 keys (the native library is loaded already).
        b.Add("store/Open", () =>
        {
            session.Start();
            for (int k = 0; k < 1000; k++) SavedStateStore.SetString(textKeys[k % Keys] + "/" + k.ToString(CultureInfo.InvariantCulture), paints[k % paints.Length]);
            return _ => GC.KeepAlive(Device.Current.store);
        }, session.End, beforeSample: _ => session.Reopen(), samples: 200, warmup: 0);
    }

    /// <summary>A device whose store lives in a fresh temporary folder.</summary>
    private sealed class Session
    {
        public string? dir;
        private Device? _device;

        public void Start()
        {
            dir = Path.Combine(Path.GetTempPath(), $"khiaban-bench-{Environment.ProcessId}-{Guid.NewGuid():N}");
            _device = new Device(new DeviceOptions { dataDir = dir, name = "bench" });
            _device.log.AddSink(e => { if (e.level != LogLevel.Info) Console.Error.WriteLine(e); });
            _ = _device.store;
        }

        /// <summary>A new device on the same folder, its store not opened yet.</summary>
        public void Reopen()
        {
            _device?.Dispose();
            _device = new Device(new DeviceOptions { dataDir = dir, name = "bench" });
            _device.log.AddSink(e => { if (e.level != LogLevel.Info) Console.Error.WriteLine(e); });
        }

        public void End()
        {
            _device?.Dispose();
            _device = null;
            try { if (dir is not null) Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
