using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;

namespace Khiaban.Game;

public partial class Garage
{
    /// <summary>The fresnel slider runs 0 .. 1; the paint's fresnel power is slider × 4 + 1 (1 .. 5).</summary>
    public static float FresnelPower(float slider) => slider * 4f + 1f;

    /// <summary>The fresnel slider's place for a fresnel power: the inverse of <see cref="FresnelPower"/>,
    /// kept inside the slider's 0 .. 1.</summary>
    public static float FresnelSlider(float power) => float.IsFinite(power) ? Math.Clamp((power - 1f) / 4f, 0f, 1f) : 0f;

    /// <summary>Opens the body-colour panel on the shown car's paint: the picker on its colour and the five
    /// finish sliders on its finish, all without changing the paint.</summary>
    public void OpenCarColorPanel()
    {
        carMaterial = shownParts?.carMaterial;
        if (carMaterial is null)
        {
            Log.Warning($"car '{car?.name}' has no paint to change");
            return;
        }
        if (ColorPickerRef is not null)
        {
            ShowSidePanel(PanelOf(ColorPickerRef));
            ColorPickerRef.showAlpha = false;
            ColorPickerRef.Open();
            ColorPickerRef.SetColorWithoutNotify(carMaterial.color);
        }
        metalicSlider?.SetValueWithoutNotify(carMaterial.GetFloat("_Metallic"));
        smoothnessSlider?.SetValueWithoutNotify(carMaterial.GetFloat("_Smoothness"));
        clearCoatStrengthSlider?.SetValueWithoutNotify(carMaterial.GetFloat("_ClearCoat"));
        clearCoatSmoothnessSlider?.SetValueWithoutNotify(carMaterial.GetFloat("_ClearCoatSmoothness"));
        frenselSlider?.SetValueWithoutNotify(FresnelSlider(carMaterial.GetFloat("_FresnelPower")));
    }

    /// <summary>The body picker moved: the paint takes its colour.</summary>
    public void ChangeColorOfSelectedCube(Color color)
    {
        if (carMaterial is not null) carMaterial.color = color;
    }

    /// <summary>Opens the sticker-tint panel on the shown car's tint.</summary>
    public void OpenCarStickerColorPanel()
    {
        carMaterial = shownParts?.carMaterial;
        if (carMaterial is null)
        {
            Log.Warning($"car '{car?.name}' has no paint to tint");
            return;
        }
        if (ColorStickerRef is null) return;
        ShowSidePanel(PanelOf(ColorStickerRef));
        ColorStickerRef.showAlpha = false;
        ColorStickerRef.Open();
        ColorStickerRef.SetColorWithoutNotify(carMaterial.GetColor("_TintColor"));
    }

    /// <summary>The sticker picker moved: the tint takes its colour.</summary>
    public void GetUpdatedStickerColor()
    {
        if (carMaterial is not null && ColorStickerRef is not null) carMaterial.SetColor("_TintColor", ColorStickerRef.color);
    }

    public void OnMaterialMetalicChanged() => SetFinish(metalicSlider, "_Metallic", v => v);

    public void OnMaterialSmoothnessChanged() => SetFinish(smoothnessSlider, "_Smoothness", v => v);

    public void OnMaterialClearCoatStrengthChanged() => SetFinish(clearCoatStrengthSlider, "_ClearCoat", v => v);

    public void OnMaterialClearCoatSmoothnessChanged() => SetFinish(clearCoatSmoothnessSlider, "_ClearCoatSmoothness", v => v);

    public void OnMaterialFrenselChanged() => SetFinish(frenselSlider, "_FresnelPower", FresnelPower);

    private void SetFinish(Engine.UI.Slider? slider, string property, Func<float, float> map)
    {
        if (slider is not null && carMaterial is not null) carMaterial.SetFloat(property, map(slider.value));
    }

    /// <summary>Saves the shown car's paint as its material string, and makes it the model's own paint.</summary>
    public void SaveCarMaterialChanges()
    {
        var parts = shownParts;
        carMaterial = parts?.carMaterial;
        if (parts is null || carMaterial is null)
        {
            Log.Warning($"car '{car?.name}' has no paint to save");
            return;
        }
        var finish = PaintFinish.Of(carMaterial);
        SavedStateStore.SetString(SaveKeys.Paint(parts.carName), MaterialString.Write(finish));
        SavedStateStore.Save();
        if (parts.origialCarMat is { } original && original != carMaterial) finish.ApplyTo(original);
        Log.Info($"garage: paint of {parts.carName} saved");
    }

    /// <summary>Shows the sticker on the shown car's paint for a look; only installing keeps it.</summary>
    private void PreviewSticker(PartSection sticker)
    {
        carMaterial = shownParts?.carMaterial;
        carMaterial?.SetTexture("_StickerTex", sticker.texture);
    }

    /// <summary>The side panel a picker sits in (its parent), or the picker itself.</summary>
    private static GameObject PanelOf(Engine.UI.ColorPicker picker) =>
        picker.transform.parent is { } parent && parent.GetComponent<Engine.UI.RectTransform>() is not null
            && parent.GetComponent<Engine.UI.Canvas>() is null ? parent.gameObject : picker.gameObject;
}
