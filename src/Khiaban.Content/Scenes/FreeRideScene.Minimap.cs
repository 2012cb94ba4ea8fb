using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;
using Khiaban.Engine.UI;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

// The minimap: a camera straight above the player's car looks down on the streets without perspective and draws
// them into a small picture, which the HUD shows as a disc in its top-right corner with the car's heading up and
// an arrow for the car in the middle. The car's controller finds the camera by name when the car starts and hangs
// it over the car; until then it hangs over the first spawn point, north up.
public static partial class FreeRideScene
{
    public const string MinimapCameraName = ObjectNames.MinimapCamera;
    public const string MinimapName = "Minimap";
    public const string MinimapMarksName = "Minimap Marks";

    /// <summary>Metres from the middle of the minimap to its top edge (it shows twice this across).</summary>
    public const float MinimapHalfSize = 70f;

    /// <summary>The minimap's picture in pixels, square; small, so drawing it costs the main view little.</summary>
    public const int MinimapPixels = 256;

    private static readonly Color MinimapLandColor = new(0.2f, 0.25f, 0.2f, 1f);
    private static readonly Color MinimapBackColor = new(0.06f, 0.07f, 0.09f, 0.85f);
    private static readonly Color MinimapRimColor = new(0.82f, 0.84f, 0.88f, 0.95f);

    /// <summary>The picture the minimap camera draws and the HUD shows (one per device, reused by every ride).</summary>
    private static RenderTexture MinimapTexture() =>
        Device.Current.GetAsset($"{Name}/Minimap texture", () => new RenderTexture(MinimapPixels, MinimapPixels, "Minimap"));

    /// <summary>"MinimapCamera": orthographic, looking straight down with its up along the parent's forward, so as a
    /// child of the car the car's heading is at the top of the picture. It leaves out pedestrians and small props,
    /// and draws every second frame.</summary>
    private static void BuildMinimapCamera()
    {
        var go = new GameObject(MinimapCameraName);
        // pitched down a quarter turn: forward becomes straight down and up becomes the old forward
        go.transform.localRotation = Quat.Euler(90f, 0f, 0f);
        go.transform.localPosition = new Vector3(0f, 60f, 0f);
        if (layout.carSpawnPoints.Count > 0) go.transform.localPosition += layout.carSpawnPoints[0].position;

        var camera = go.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = MinimapHalfSize;
        camera.nearClipPlane = 1f;
        camera.farClipPlane = 250f;
        camera.targetTexture = MinimapTexture();
        camera.backgroundColor = MinimapLandColor;
        camera.cullingMask = ~LayerMask.GetMask(Layers.Pedestrian, Layers.Props, "UI");
        camera.renderInterval = 2;
    }

    /// <summary>The minimap on the HUD's canvas: a disc 220 reference pixels across in the top-right corner, its
    /// picture inside a rim, the car's arrow in the middle. Returns the empty rectangle at the centre under which the
    /// HUD places its marks (on a circle of about 96 around it, inside the rim).</summary>
    private static RectTransform BuildMinimap(Transform hudRoot)
    {
        const float size = 220f, view = 206f;
        var panel = UiFactory.Image(hudRoot, MinimapName, MinimapBackColor, new Vector2(size, size), Sprite.Circle(256));
        panel.raycastTarget = false;
        panel.rectTransform.Place(Vector2.One, new Vector2(size, size), new Vector2(-20f, -20f));

        var pictureRect = UiFactory.CreateRect(panel.transform, "Minimap View");
        pictureRect.sizeDelta = new Vector2(view, view);
        var picture = pictureRect.gameObject.AddComponent<RawImage>();
        picture.texture = MinimapTexture();
        picture.circular = true;
        picture.raycastTarget = false;

        var rim = UiFactory.Image(panel.transform, "Rim", MinimapRimColor, new Vector2(size, size), Sprite.Ring(256, 9f));
        rim.raycastTarget = false;

        var car = UiFactory.Image(panel.transform, "Car Marker", UiFactory.AccentColor, new Vector2(18f, 22f), ArrowSprite());
        car.raycastTarget = false;

        var marks = UiFactory.CreateRect(panel.transform, MinimapMarksName);
        marks.sizeDelta = Vector2.Zero;
        return marks;
    }

    /// <summary>A white arrow head pointing up with a dark edge, to tint: the player's car on the minimap.</summary>
    private static Sprite ArrowSprite()
    {
        const int w = 36, h = 44;
        var px = new byte[w * h * 4];
        // the arrow's outline: tip at the top, two back corners, a notch in the middle of the back
        var tip = new Vector2(w * 0.5f, 1f);
        var left = new Vector2(1f, h - 1f);
        var notch = new Vector2(w * 0.5f, h * 0.72f);
        var right = new Vector2(w - 1f, h - 1f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // signed distance inside the two triangles (tip, left, notch) and (tip, notch, right)
                float d = MathF.Max(Inside(p, tip, left, notch), Inside(p, tip, notch, right));
                float alpha = Mathf.Clamp01(d + 0.5f);
                float shade = d > 2.5f ? 1f : 0.15f; // a dark edge two pixels wide round a white body
                int i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = (byte)(shade * 255f);
                px[i + 3] = (byte)(alpha * 255f + 0.5f);
            }
        return Sprite.FromRgba(w, h, px, "minimap arrow");

        // how far p lies inside the triangle (negative outside), in pixels
        static float Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
        {
            float sign = Cross(b - a, c - a) > 0f ? 1f : -1f;
            return MathF.Min(Edge(p, a, b, sign), MathF.Min(Edge(p, b, c, sign), Edge(p, c, a, sign)));
        }

        static float Edge(Vector2 p, Vector2 a, Vector2 b, float sign)
        {
            var e = b - a;
            return sign * Cross(e, p - a) / e.Length();
        }

        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
    }
}
