/*
 * Follows the minimap from its camera to the disc on the screen. The first test loads the ride on
 * its own TestDevice, since draw lists must be switched on before loading, and checks the camera
 * before and after the car starts. The other two use the FreeRide wrapper, tick a few frames, and
 * let UiDrawer draw the HUD into a RecordingPainter, whose commands show what would reach the
 * screen. Camera and disc are linked by one render texture, compared by reference.
 */
using System.Numerics;
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;
using Khiaban.Engine.UI;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Scenes;

/// <summary>The ride's minimap: a camera looking down on the streets into a texture, riding above the player's car
/// with the car's heading up, and the disc in the HUD's top-right corner that shows it.</summary>
public class FreeRideMinimapTests
{
    [Fact]
    public void The_minimap_camera_looks_down_into_its_texture_and_once_the_car_starts_rides_above_it_heading_up()
    {
        using var t = new TestDevice();
        RenderWorld.Of(t.device).drawListsWithoutWindow = true; // no window: the draw lists only when asked for
        var gc = FreeRide.Load(t);
        var go = GameObject.Find(FreeRideScene.MinimapCameraName);
        Assert.NotNull(go);
        var camera = go.GetComponent<Camera>()!;
        Assert.True(camera.orthographic);
        // orthographicSize is half the height of the view, so doubling it gives the whole span: a
        // size of 70 shows 140 m.
        Assert.InRange(camera.orthographicSize * 2f, 120f, 160f);
        var picture = Assert.IsType<RenderTexture>(camera.targetTexture);
        Assert.True(picture.width <= 512 && picture.width == picture.height, $"{picture}");
        Assert.True(Vector3.Dot(go.transform.forward, -Vector3.UnitY) > 0.999f, "the minimap does not look straight down");
        // Each layer is one bit of the mask, so a non-zero result means the camera draws that
        // layer.
        foreach (var drawn in new[] { Layers.Ground, Layers.Building, Layers.NPCCar })
            Assert.NotEqual(0, camera.cullingMask & (1 << LayerMask.NameToLayer(drawn)));
        Assert.Equal(0, camera.cullingMask & (1 << LayerMask.NameToLayer(Layers.Pedestrian)));
        // The minimap camera must not be chosen as the one that draws the main view.
        Assert.NotSame(camera, RenderWorld.Of(t.device).drawCamera);

        // Up to here no frame has run; the checks below need the car to have started and taken the
        // camera as its child.
        t.Tick(3);
        var car = gc.car!;
        var icm = car.GetComponent<ICM>()!;
        Assert.Same(car.transform, go.transform.parent);
        Assert.Equal(icm.minimapOffset, go.transform.localPosition);
        // Only the Y of the offset is used, so an X or Z offset of more than 1 cm would fail the
        // comparison.
        var above = car.transform.position + car.transform.up * icm.minimapOffset.Y;
        Assert.True(Vector3.Distance(above, go.transform.position) < 0.01f, $"{go.transform.position} is not above the car at {car.transform.position}");
        Assert.True(Vector3.Dot(go.transform.forward, -car.transform.up) > 0.999f);
        Assert.True(Vector3.Dot(go.transform.up, car.transform.forward) > 0.999f, "the car's heading is not at the top of the minimap");
        Assert.True(Vector3.Dot(go.transform.right, car.transform.right) > 0.999f, "the minimap is mirrored");

        // it draws every second frame (at a level that keeps the camera's own pace), and finds the streets around the car
        t.device.quality.level = RenderQuality.levels.Count - 1;
        // With one drawing in two frames, four frames add exactly two, whichever frame the count
        // starts on.
        int before = picture.renderCount;
        t.Tick(4);
        Assert.Equal(before + 2, picture.renderCount);
        var stats = RenderWorld.Of(t.device).stats;
        // The counter is 1 only in a frame that draws the texture, so the test steps on to such a
        // frame and reads its draw items there.
        Assert.True(t.RunUntil(() => stats.textureViews == 1, maxFrames: 3));
        Assert.True(stats.textureDrawItems > 0);
    }

    [Fact]
    public void The_minimap_is_a_disc_in_the_top_right_corner_showing_the_cameras_picture_with_a_centre_for_the_marks()
    {
        using var ride = new FreeRide();
        ride.t.Tick();
        var picture = GameObject.Find(FreeRideScene.MinimapCameraName)!.GetComponent<Camera>()!.targetTexture;
        // Found by its texture, not by name; Single also fails if two images show the same
        // picture.
        var view = EngineObject.FindObjectsOfType<RawImage>().Single(r => ReferenceEquals(r.texture, picture));
        Assert.True(view.circular);

        var painter = new RecordingPainter();
        UiDrawer.Draw(painter, ride.device);
        var shown = painter.commands.Single(c => ReferenceEquals(c.texture, picture));
        // The disc must lie within 260 px of the right edge and not run past it: at a width of
        // 200, x may be 1020 to 1080 on the 1280 px screen.
        Assert.InRange(shown.x, 1280f - 260f, 1280f - shown.w);
        Assert.InRange(shown.y, 0f, 260f - shown.h);
        Assert.InRange(shown.w, 150f, 240f);
        Assert.Equal(shown.w, shown.h, 1);

        // the marks' parent sits in the middle of the picture, and the car's arrow with it
        var marks = GameObject.Find(FreeRideScene.MinimapMarksName)!.GetComponent<RectTransform>()!;
        var c = marks.GetScreenCorners();
        // Corners 0 and 2 are diagonal, so their average is the middle of the rectangle.
        var middle = (c[0] + c[2]) / 2f;
        Assert.Equal(shown.x + shown.w / 2f, middle.X, 1);
        Assert.Equal(shown.y + shown.h / 2f, middle.Y, 1);
        var arrow = GameObject.Find("Car Marker")!.GetComponent<RectTransform>()!.GetScreenCorners();
        Assert.Equal(middle.X, (arrow[0].X + arrow[2].X) / 2f, 1);
        Assert.Equal(middle.Y, (arrow[0].Y + arrow[2].Y) / 2f, 1);
    }

    [Theory]
    // what the mark points at: the object removed itself, or a node of it (a stop's flag)
    [InlineData(false)]
    [InlineData(true)]
    public void A_removed_mark_is_gone_from_the_drawn_minimap_and_the_others_stay(bool markANode)
    {
        using var ride = new FreeRide();
        ride.t.Tick(3);
        var gum = GUM.singleton!;
        var car = ride.gc.car!.transform;
        var far = new GameObject("far stop");
        // At 200 m the stop lies beyond the 120 to 160 m the camera spans, so its mark must be
        // drawn even for a target outside the picture.
        far.transform.position = car.position + car.forward * 200f;
        var flag = far.AddChild("flag");
        var other = new GameObject("other stop");
        other.transform.position = car.position - car.forward * 200f;
        // Each mark gets its own unusual colour, because colour is what Drawn uses to tell them
        // apart in the recorded commands.
        var gone = new Engine.Mathematics.Color(0.1f, 0.9f, 0.2f, 1f);
        var kept = new Engine.Mathematics.Color(0.9f, 0.1f, 0.8f, 1f);
        gum.MakeMarkPointOnMinimap(gone, markANode ? flag.transform : far.transform);
        gum.MakeMarkPointOnMinimap(kept, other.transform);
        ride.t.Tick();
        bool Drawn(Engine.Mathematics.Color c)
        {
            // A new painter for each call, so commands recorded before the removal cannot be
            // mistaken for current ones.
            var painter = new RecordingPainter();
            UiDrawer.Draw(painter, ride.device);
            return painter.commands.Any(k => k.color == c);
        }
        Assert.True(Drawn(gone) && Drawn(kept), "the marks are not on the minimap");

        // Given the stop itself in both cases, so a mark whose target is the flag must be found
        // through its parent.
        gum.RemoveMinimapMark(far);
        ride.t.Tick();
        Assert.False(Drawn(gone), "the removed mark is still drawn");
        Assert.True(Drawn(kept));
        // This message would mean that the removal found no matching mark.
        Assert.False(ride.t.Logged(LogLevel.Info, "Marker Does Not Found!"));
        // More frames show that the mark is not drawn again by a later update.
        ride.t.Tick(30);
        Assert.False(Drawn(gone));
    }
}
