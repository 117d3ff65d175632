using System.Numerics;

namespace Platform.Render;

/// <summary>
/// A polyline through world points, drawn in the 3D pass (the gizmo pass) while the component is enabled and its
/// object active. Points are set all at once; an empty renderer draws nothing.
/// </summary>
public sealed class LineRenderer : Component, IGizmoDrawer
{
    private Vector3[] mPositions = [];
    private int mCount;

    public Color Color { get; set; } = Color.White;

    /// <summary>How many points the line has; setting it keeps the first points and zeroes new ones.</summary>
    public int PositionCount
    {
        get => mCount;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > mPositions.Length)
                Array.Resize(ref mPositions, value);
            for (int i = mCount; i < value; i++)
                mPositions[i] = Vector3.Zero;
            mCount = value;
        }
    }

    public Vector3 GetPosition(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)mCount, nameof(index));
        return mPositions[index];
    }

    public void SetPosition(int index, Vector3 position)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)mCount, nameof(index));
        mPositions[index] = position;
    }

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(mPositions);
    }

    protected override void OnEnable() => Gizmos.Register(this);

    protected override void OnDisable() => Gizmos.Unregister(this);

    protected override void OnDestroy() => Gizmos.Unregister(this);

    public void OnDrawGizmos()
    {
        Gizmos.Color = Color;
        for (int i = 1; i < mCount; i++)
            Gizmos.DrawLine(mPositions[i - 1], mPositions[i]);
    }

    protected override Component Clone()
    {
        var copy = (LineRenderer)base.Clone();
        copy.mPositions = (Vector3[])mPositions.Clone();
        return copy;
    }
}
