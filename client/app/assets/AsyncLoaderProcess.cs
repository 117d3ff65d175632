using Platform;

namespace Client.App;

/// <summary>Lets a frame task wait for a staged load, stepping it once per frame and handing its progress to a
/// callback after each step.</summary>
public sealed class AsyncLoaderProcess : CustomYieldInstruction
{
    private readonly EnumeratorLoad mLoader;
    private readonly Action<float> mOnPercentChange;

    public AsyncLoaderProcess(EnumeratorLoad loader, Action<float> onChange)
    {
        mLoader = loader ?? throw new ArgumentNullException(nameof(loader));
        mOnPercentChange = onChange ?? throw new ArgumentNullException(nameof(onChange));
    }

    public override bool KeepWaiting
    {
        get
        {
            bool goesOn = mLoader.MoveNext();
            mOnPercentChange(mLoader.Current);
            return goesOn;
        }
    }
}
