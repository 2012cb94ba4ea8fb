using Khiaban.Engine;

namespace Khiaban.Game;

/// <summary>One opponent of a level: the car template it races in, and that car's upgrades.</summary>
public sealed class ZentorInfo
{
    public Template? zentor;
    public CarUpgradeInfo upgradedInfo = new();
}
