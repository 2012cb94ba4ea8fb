using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;
using Khiaban.Engine.Typography;
using Khiaban.Engine.UI;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

/// <summary>"OfflineScene", the multiplayer lobby: until games on the local network can be hosted and joined,
/// a plain screen that says so, with the way back to the garage.</summary>
public static class OfflineScene
{
    public const string Name = SceneNames.Offline;
    public const string BackButtonName = "Back To Garage Button";
    public const string Message = "بازی چندنفره به‌زودی...";

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Scene scene)
    {
        if (PlayerData.self is null) new GameObject(ObjectNames.PlayerData).AddComponent<PlayerData>();
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        go.AddComponent<Camera>().backgroundColor = new Color(0.07f, 0.08f, 0.11f);

        var canvas = UiFactory.CreateCanvas("Lobby UI");
        canvas.scaleMode = CanvasScaleMode.Expand;
        var title = UiFactory.Label(canvas.transform, "Title", Message, 44f, TextAnchor.MiddleCenter);
        title.fontStyle = FontStyle.Bold;
        title.raycastTarget = false;
        title.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(800, 80), new Vector2(0, 70));
        var note = UiFactory.Label(canvas.transform, "Note", "به‌زودی می‌توانی با دوستانت در یک شبکه با هم در شهر برانی.", 22f, TextAnchor.MiddleCenter,
            color: new Color(0.75f, 0.78f, 0.82f));
        note.raycastTarget = false;
        note.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 44), new Vector2(0, 10));
        var back = UiFactory.Button(canvas.transform, BackButtonName, "بازگشت به گاراژ", () => SceneManager.LoadScene(SceneNames.Garage), 24f);
        back.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(280, 64), new Vector2(0, -80));
        SavingNotice.Ensure();
    }
}
