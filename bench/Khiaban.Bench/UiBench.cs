using System.Globalization;
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Typography;
using Khiaban.Engine.UI;

namespace Khiaban.Bench;

/// <summary>
/// The UI's cost per frame without a window: the frame's UI pass (layout walk, hit test, pointer
/// events) plus building the draw list (shaping changed labels, glyph atlas look-ups, quads) for
/// 200 labels, 50 of which change every frame like the HUD's speed and engine-speed numbers.
/// The goal is under 1 ms a frame. The GPU replay of the list is not in it (no window here).
/// </summary>
public static class UiBench
{
    public static void Register(Bench b)
    {
        Device? device = null;
        string? dir = null;

        Action<int> Make(int labels, int changing)
        {
            dir = Path.Combine(Path.GetTempPath(), $"khiaban-bench-{Guid.NewGuid():N}");
            device = new Device(new DeviceOptions { dataDir = dir });
            var texts = new List<Text>();
            SceneManager.Register("ui bench", _ =>
            {
                var canvas = UiFactory.CreateCanvas();
                for (int i = 0; i < labels; i++)
                {
                    var cell = UiFactory.CreateRect(canvas.transform, $"cell {i}");
                    UiFactory.Box(cell, 10 + (i % 10) * 126, 10 + (i / 10) * 35, 120, 32);
                    string text = i < changing ? "0" : (i % 3) switch
                    {
                        0 => $"سوخت باقیمانده: {i} لیتر",
                        1 => "مسافت طی شده",
                        _ => $"{i * 37}.5 KM/H",
                    };
                    texts.Add(UiFactory.Label(cell.transform, "label", text, 18f));
                }
            });
            device.LoadSceneNow("ui bench");
            // numbers as the HUD would format them, made up front so the bench times the UI only
            var numbers = Enumerable.Range(0, 4096).Select(n => (n % 260 + n / 7 % 10 / 10f).ToString("0.0", CultureInfo.InvariantCulture)).ToArray();
            var list = new UiDrawList();
            var d = device;
            d.Tick(0.016f);
            list.Build(d, 1280, 720);
            return frame =>
            {
                for (int i = 0; i < changing; i++) texts[i].text = numbers[(frame * 13 + i * 31) & 4095];
                d.Tick(0.016f);
                list.Build(d, 1280, 720);
            };
        }

        void Cleanup()
        {
            device?.Dispose();
            if (dir is not null && Directory.Exists(dir)) Directory.Delete(dir, true);
        }

        b.Add("ui: 200 labels, 50 change a frame", () => Make(200, 50), Cleanup, samples: 2000, warmup: 300);
        b.Add("ui: 200 labels, none change", () => Make(200, 0), Cleanup, samples: 2000, warmup: 300);

        Font? font = null;
        b.Add("text: shape a HUD line", () =>
        {
            font = FontLibrary.regular;
            const string line = "مصرف سوخت خودرو به ازای هر لیتر : 20 کیلومتر";
            return _ => TextShaper.Layout(font, line, 24f);
        }, samples: 2000, batch: 10, warmup: 200);
    }
}
