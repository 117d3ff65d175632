using IM;

namespace Client.View;

/// <summary>One CCD chain as configured for a body type.</summary>
public sealed class CCDIKData
{
    public bool FixTransform { get; set; }
    public float Weight { get; set; } = 1;
    public float Tolerance { get; set; }
    public int MaxIterations { get; set; } = 4;
    public bool UseRotationLimits { get; set; }
    public bool Is2D { get; set; }

    /// <summary>Bone paths below the model and their weights, root of the chain first.</summary>
    public List<(string Path, float Weight)> Bones { get; set; } = new();
}

/// <summary>The IK layout of one body type: chain 0 reaches with the left hand, chain 1 with the right.</summary>
public sealed class BodyIKData : IDataResource
{
    public int BodyType { get; set; }
    public List<CCDIKData> CCDIKData { get; set; } = new();

    public string? Path { get; set; }

    public bool Dirty { get; set; }

    public void Initialize()
    {
    }
}
