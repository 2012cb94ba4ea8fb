using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game;

/// <summary>
/// A few words on an ad button's caption in place of its own text ("preparing the ad", "the server does
/// not answer"), for some seconds of the unscaled clock or until cleared; then the caption is back.
/// </summary>
public class AdButtonNotice : Behaviour
{
    /// <summary>The label the notice is written in: the button's caption.</summary>
    public Text? caption;

    /// <summary>The caption's own text.</summary>
    public string idleText = "";

    private double _until = double.NaN;

    /// <summary>The notice of a button, made the first time (its caption is the button's first label).</summary>
    public static AdButtonNotice? For(Button? button)
    {
        if (button is null || button.isDestroyed) return null;
        var notice = button.GetComponent<AdButtonNotice>();
        if (notice is null)
        {
            notice = button.gameObject.AddComponent<AdButtonNotice>();
            notice.caption = button.GetComponentInChildren<Text>(true);
            notice.idleText = notice.caption?.text ?? "";
        }
        return notice;
    }

    public bool isSaying => !double.IsNaN(_until);

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/> (infinity: until cleared).</summary>
    public void Say(string text, float seconds)
    {
        if (caption is null) return;
        caption.text = text;
        _until = Time.unscaledTime + (double)seconds;
    }

    /// <summary>The caption's own text again.</summary>
    public void Clear()
    {
        if (caption is not null) caption.text = idleText;
        _until = double.NaN;
    }

    protected override void Update()
    {
        if (isSaying && Time.unscaledTime >= _until) Clear();
    }
}
