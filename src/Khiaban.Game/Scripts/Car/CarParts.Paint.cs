using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;

namespace Khiaban.Game;

public partial class CarParts
{
    /// <summary>Installs a sticker and paints the body with a saved paint's fields: a fresh copy of the
    /// current paint material goes into every paint slot. Fields that do not read leave the paint as it is
    /// (with a warning).</summary>
    public void LoadMaterialChanges(string[] materialProperties, string _activeSticker)
    {
        if (GetList(StickerList) is { } stickers)
        {
            stickers.activePart = _activeSticker;
            upgradedInfo.stickerTexture = FindPartSectionByName(stickers)?.texture;
        }
        if (!MaterialString.TryRead(string.Join(':', materialProperties), out var finish)) return;
        if (carMaterial is null)
        {
            Log.Warning($"car {carName} has no paint material to paint");
            return;
        }
        var paint = new Material(carMaterial);
        finish.ApplyTo(paint);
        paint.SetTexture("_StickerTex", upgradedInfo.stickerTexture);
        foreach (var slot in meshMaterials)
        {
            if (slot.mesh is not { } mesh || slot.materialIndex < 0 || slot.materialIndex >= mesh.materials.Count)
            {
                Log.Warning($"car {carName}: paint slot {slot.materialIndex} is not on its renderer");
                continue;
            }
            mesh.materials[slot.materialIndex] = paint;
            slot.clonedMat = paint;
        }
        carMaterial = paint;
    }

    /// <summary>The paint's main colour as "RRGGBBAA".</summary>
    public string GetCarColor() => ColorText.ToHex(carMaterial?.color ?? Color.clear);

    /// <summary>The colour of "RRGGBBAA" text; transparent black when it does not read.</summary>
    public Color GetSavedColor(string hex) => ColorText.FromHexOrClear(hex);
}
