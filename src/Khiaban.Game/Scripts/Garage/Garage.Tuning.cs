using Khiaban.Engine;

namespace Khiaban.Game;

public partial class Garage
{
    /// <summary>The shortest and longest suspension travel the tuning takes.</summary>
    public const float MinSuspensionDistance = 0.025f, MaxSuspensionDistance = 999f;

    /// <summary>The lowest and highest drift tendency the tuning takes.</summary>
    public const float MinDriftTendency = 0.02f, MaxDriftTendency = 99f;

    private CarPhysics? shownPhysics => car ? car!.GetComponent<CarPhysics>() : null;

    public void OnFrontSuspensionDistanceChanged()
    {
        if (front_SuspensionDostance_Sider is null || shownPhysics is not { } physics) return;
        physics.SetFrontSuspensionDistance(Math.Clamp(front_SuspensionDostance_Sider.value, MinSuspensionDistance, MaxSuspensionDistance));
    }

    public void OnRareSuspensionDistanceChanged()
    {
        if (rare_SuspensionDostance_Sider is null || shownPhysics is not { } physics) return;
        physics.SetRareSuspensionDistance(Math.Clamp(rare_SuspensionDostance_Sider.value, MinSuspensionDistance, MaxSuspensionDistance));
    }

    /// <summary>The drift limit goes to the car's numbers; the car takes it when it next loads.</summary>
    public void OnDriftTendencyChanged()
    {
        if (driftTendency_Slider is null || shownParts is not { } parts) return;
        parts.upgradedInfo.maxDriftTendency = Math.Clamp(driftTendency_Slider.value, MinDriftTendency, MaxDriftTendency);
    }

    /// <summary>Saves the shown car's front and rear travel and its drift limit as one step.</summary>
    public void SaveTuning()
    {
        if (shownParts is not { } parts || shownPhysics is not { } physics) return;
        SavedStateStore.CommitTogether(() =>
        {
            SavedStateStore.SetFloat(SaveKeys.FrontSuspension(parts.carName), physics.GetFrontSuspensionDistance());
            SavedStateStore.SetFloat(SaveKeys.RearSuspension(parts.carName), physics.GetRareSuspensionDistance());
            SavedStateStore.SetFloat(SaveKeys.DriftTendency(parts.carName), parts.upgradedInfo.maxDriftTendency);
            SavedStateStore.Save();
        });
        Log.Info($"garage: tuning of {parts.carName} saved");
    }

    /// <summary>Sets the three tuning sliders from the shown car, without moving the car.</summary>
    public void LoadTuningSliders()
    {
        if (shownParts is not { } parts) return;
        var info = parts.upgradedInfo;
        front_SuspensionDostance_Sider?.SetValueWithoutNotify(info.frontSuspensionDistance);
        rare_SuspensionDostance_Sider?.SetValueWithoutNotify(info.rareSuspensionDistance);
        driftTendency_Slider?.SetValueWithoutNotify(info.maxDriftTendency);
    }

    /// <summary>Opens the tuning panel with the shown car's values.</summary>
    public void OpenTuningPanel(GameObject panel)
    {
        LoadTuningSliders();
        ShowSidePanel(panel);
    }
}
