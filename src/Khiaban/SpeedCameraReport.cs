using System.Text.Json.Nodes;
using Khiaban.Engine;
using Khiaban.Game;

namespace Khiaban;

/// <summary>The speed cameras in the run report: each camera's id, its passes at or above its threshold in this run and
/// its best speed (km/h). None in a scene without cameras.</summary>
public static class SpeedCameraReport
{
    public static void Fill(RunReport report, Device device)
    {
        device.MakeCurrent();
        var cameras = EngineObject.FindObjectsOfType<SpeedCamera>(true);
        if (cameras.Length == 0)
        {
            report.extra["speedCameras"] = null;
            return;
        }
        var list = new JsonArray();
        foreach (var camera in cameras)
            list.Add(new JsonObject
            {
                ["id"] = camera.cameraID,
                ["passes"] = camera.passes,
                ["best"] = Math.Round(camera.scoreTable.lastScore, 2),
            });
        report.extra["speedCameras"] = list;
    }
}
