namespace Khiaban.Engine.Animation;

/// <summary>The two-bone limbs of a figure, in the order scene data numbers them.</summary>
public enum FullBodyChain
{
    LeftArm, RightArm, LeftLeg, RightLeg,
}
