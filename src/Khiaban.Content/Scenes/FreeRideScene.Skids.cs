using Khiaban.Engine;
using Khiaban.Engine.Rendering;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

public static partial class FreeRideScene
{
    /// <summary>The city's one tyre-mark builder, which every car's skid-mark driver draws into.</summary>
    private static Skidmarks BuildSkidmarks()
    {
        var marks = new GameObject(CarSkidmarks.BuilderName).AddComponent<Skidmarks>();
        marks.maxMarks = 4096;
        return marks;
    }
}
