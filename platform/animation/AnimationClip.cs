namespace Platform.Animation;

/// <summary>
/// Poses sampled over time. Sampling between two keys blends them; a looping clip wraps its time, another holds its
/// first and last pose outside its length.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<(float Time, Pose Pose)> mKeys = [];

    [ThreadStatic]
    private static Pose? sPlain;

    public AnimationClip(string name, float length, bool isLooping)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        if (!(length >= 0))
            throw new ArgumentOutOfRangeException(nameof(length), "a clip's length must not be negative");
        Length = length;
        IsLooping = isLooping;
    }

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public bool IsLooping { get; }

    public int KeyCount => mKeys.Count;

    /// <summary>The keys in time order.</summary>
    public IReadOnlyList<(float Time, Pose Pose)> Keys => mKeys;

    /// <summary>Adds a key; keys must be added in time order.</summary>
    public AnimationClip AddKey(float time, Pose pose)
    {
        ArgumentNullException.ThrowIfNull(pose);
        if (mKeys.Count > 0 && time < mKeys[^1].Time)
            throw new ArgumentException("keys must be added in time order", nameof(time));
        mKeys.Add((time, pose));
        return this;
    }

    /// <summary>The pose at a time in seconds, written into <paramref name="target"/>.</summary>
    public void Sample(float time, bool mirrored, Pose target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.Clear();
        if (mKeys.Count == 0)
            return;
        if (IsLooping && Length > 0)
        {
            time %= Length;
            if (time < 0)
                time += Length;
        }
        int next = 0;
        while (next < mKeys.Count && mKeys[next].Time <= time)
            next++;
        Pose pose;
        if (next == 0)
        {
            pose = mKeys[0].Pose;
            target.CopyFrom(pose);
        }
        else if (next == mKeys.Count)
        {
            target.CopyFrom(mKeys[^1].Pose);
        }
        else
        {
            (float t0, Pose p0) = mKeys[next - 1];
            (float t1, Pose p1) = mKeys[next];
            target.CopyFrom(p0);
            target.BlendToward(p1, t1 > t0 ? (time - t0) / (t1 - t0) : 1);
        }
        if (mirrored)
        {
            Pose plain = sPlain ??= new Pose();
            plain.CopyFrom(target);
            plain.MirrorInto(target);
        }
    }
}
