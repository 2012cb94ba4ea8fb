namespace Khiaban.Engine.Animation;

/// <summary>The points of a figure that the full-body solver can pull onto a target, in the order scene data numbers them.</summary>
public enum FullBodyEffector
{
    Body, LeftShoulder, RightShoulder, LeftThigh, RightThigh, LeftHand, RightHand, LeftFoot, RightFoot,
}
