using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.UI;

namespace Khiaban.Content.Scenes;

/// <summary>
/// A strip at the top of the screen (between the HUD's top row and the demo banner), over every scene, that tells the player their progress is not
/// being saved: shown while the saved state cannot reach the disk (it could not be opened for writing
/// and the game plays on what it read, or writes are failing), hidden as soon as saving works again.
/// </summary>
public sealed class SavingNotice : Behaviour
{
    public const string NoticeText = "پیشرفت بازی ذخیره نمی‌شود.";

    private static readonly DeviceSlot<SavingNotice> Slot = new();

    /// <summary>The strip (active while progress is not being saved).</summary>
    public GameObject? strip;

    /// <summary>The device's notice, made on first call; it lives across scene switches.</summary>
    public static SavingNotice Ensure()
    {
        if (Slot.value is { } existing && existing) return existing;
        var canvas = UiFactory.CreateCanvas("Saving Notice", sortingOrder: 1000);
        var notice = canvas.gameObject.AddComponent<SavingNotice>();
        var back = UiFactory.Image(canvas.transform, "Strip", new Color(0.55f, 0.08f, 0.08f, 0.92f), Vector2.Zero);
        back.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(360, 30), new Vector2(0, -78));
        UiFactory.Label(back.transform, "Text", NoticeText, 18f, TextAnchor.MiddleCenter);
        notice.strip = back.gameObject;
        notice.strip.SetActive(SavedStateStore.notSaving);
        DontDestroyOnLoad(canvas.gameObject);
        Slot.value = notice;
        return notice;
    }

    protected override void Update()
    {
        bool show = SavedStateStore.notSaving;
        if (strip is not null && strip.activeSelf != show) strip.SetActive(show);
    }

    protected override void OnDestroy()
    {
        if (Slot.value == this) Slot.value = null;
    }
}
