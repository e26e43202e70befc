namespace GameHost.Engine.Rendering;

/// Up to four bones that move a vertex, with their weights (which add up to 1).
public struct BoneWeight
{
    public int BoneIndex0, BoneIndex1, BoneIndex2, BoneIndex3;
    public float Weight0, Weight1, Weight2, Weight3;
}
