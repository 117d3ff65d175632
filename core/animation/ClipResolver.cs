using System.Runtime.CompilerServices;
using static IM.AnimCtrlData;

namespace IM;

/// <summary>
/// A motion's sampled clip through clip overrides, kept per motion under the override key it was resolved with:
/// the override chain and the clip map cost several lookups a query, asked many times a step for the same states.
/// A query with no key (null) is resolved anew every time.
/// </summary>
public sealed class ClipResolver
{
    private struct Entry
    {
        public Motion? Motion;
        public object? Key;
        public SampleData.Clip? Clip;
    }

    private readonly SampleData mSampleData;
    private Entry[] mEntries = [];

    /// <param name="motions">Room for the motions of a controller (its motion count), made here rather than in play.</param>
    public ClipResolver(SampleData sampleData, int motions = 0)
    {
        mSampleData = sampleData ?? throw new ArgumentNullException(nameof(sampleData));
        if (motions > 0)
            mEntries = new Entry[motions];
    }

    /// <summary>
    /// The clip of the motion's name through the overrides, or null, logged as <see cref="SampleData.GetClipData"/>
    /// logs it, when none of that name is loaded. <paramref name="key"/> must stay the same exactly as long as the
    /// overrides map every name the same way.
    /// </summary>
    public SampleData.Clip? Find(Motion motion, IClipOverrides overrides, object? key)
    {
        int index = motion.Index;
        if (key != null && (uint)index < (uint)mEntries.Length)
        {
            ref Entry entry = ref mEntries[index];
            if (ReferenceEquals(entry.Motion, motion) && ReferenceEquals(entry.Key, key)) return entry.Clip;
        }
        return Resolve(motion, overrides, key);
    }

    // Out of line: the kept entry is a struct of references, which every caller's frame would otherwise clear on
    // each call, though the lookup almost always hits.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private SampleData.Clip? Resolve(Motion motion, IClipOverrides overrides, object? key)
    {
        int index = motion.Index;
        SampleData.Clip? clip = mSampleData.GetClipData(SampleManager.ClipName(motion, overrides));
        if (key != null && clip != null && index >= 0)
        {
            if (index >= mEntries.Length)
            {
                int size = mEntries.Length * 2;
                Array.Resize(ref mEntries, size > index ? size : index + 16);
            }
            mEntries[index] = new Entry { Motion = motion, Key = key, Clip = clip };
        }
        return clip;
    }
}
