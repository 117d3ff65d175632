using System.Collections;
using Client.App;
using Platform;
using Platform.Audio;
using Platform.UI;

namespace Client.Fx;

/// <summary>Loads a clip from an asset bundle ("bundle^asset") and plays it on a channel, at start or on request.</summary>
public sealed class AudioPlayer : Component
{
    private string mClipPath = string.Empty;
    private AudioChannelDef mChanel = AudioChannelDef.SFX;
    private ChannelLinkingMode mChannelLinkingMode = ChannelLinkingMode.NoOverLap;
    private bool mLoop;
    private bool mPlayOnStart;
    private bool mLoadOnStart;
    private float mDelay;
    private AudioClip? mClip;
    private bool mClipLoaded;

    public string ClipPath { get => mClipPath; set => mClipPath = value ?? string.Empty; }

    public AudioChannelDef Channel { get => mChanel; set => mChanel = value; }

    public ChannelLinkingMode LinkingMode { get => mChannelLinkingMode; set => mChannelLinkingMode = value; }

    public bool Loop { get => mLoop; set => mLoop = value; }

    public bool PlayOnStart { get => mPlayOnStart; set => mPlayOnStart = value; }

    public bool LoadOnStart { get => mLoadOnStart; set => mLoadOnStart = value; }

    public AudioClip? Clip => mClip;

    /// <summary>Starts loading a clip by bundle and asset name and hands it over when loaded; the asset manager's
    /// asynchronous load unless set.</summary>
    public Action<string, string, Action<AudioClip?>> LoadClip { get; set; } = DefaultLoadClip;

    /// <summary>Where the clip plays; the audio manager unless set.</summary>
    public Func<AudioManager?> Audio { get; set; } = () => AudioManager.Instance;

    protected override void Start()
    {
        if (mPlayOnStart)
        {
            mDelay = 0;
            StartCoroutine(PlayTask());
        }
        else if (mLoadOnStart)
        {
            Load();
        }
    }

    public void Play(float delay)
    {
        mDelay = delay;
        StartCoroutine(PlayTask());
    }

    /// <summary>Starts loading the clip; only the first call loads.</summary>
    public void Load()
    {
        if (mClipLoaded)
            return;
        mClipLoaded = true;
        int caret = mClipPath.IndexOf('^');
        string bundle = caret < 0 ? mClipPath : mClipPath[..caret];
        string asset = caret < 0 ? string.Empty : mClipPath[(caret + 1)..];
        LoadClip(bundle, asset, clip => mClip = clip);
    }

    private IEnumerator PlayTask()
    {
        if (!mClipLoaded)
            Load();
        // A clip that never loads keeps the task waiting; it never plays.
        while (mClip == null)
            yield return null;
        if (mDelay > 0)
            yield return new WaitForSeconds(mDelay);
        Audio()?.PlaySound(mClip, (int)mChanel, mChannelLinkingMode, 1, mLoop);
    }

    private static void DefaultLoadClip(string bundle, string asset, Action<AudioClip?> done)
    {
        if (!GameAssetManager.HasInstance)
            return;
        LoadAssetOperation<AudioClip> operation = GameAssetManager.Instance.LoadAssetAsync<AudioClip>(bundle, asset);
        GameAssetManager.Instance.StartCoroutine(WhenDone(operation, done));
    }

    private static IEnumerator WhenDone(LoadAssetOperation<AudioClip> operation, Action<AudioClip?> done)
    {
        while (!operation.IsDone)
            yield return null;
        done(operation.GetAsset());
    }
}

/// <summary>Plays its clip on the general sound channel when its UI element is clicked.</summary>
public sealed class TouchAudioPlay : Component, IPointerClickHandler
{
    public ChannelLinkingMode LinkingMode { get; set; } = ChannelLinkingMode.OverLap;

    public AudioClip? Clip { get; set; }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Clip == null)
        {
            Logs.Common.Info(string.Format("the AudioClip of this raycast target : ({0}) is nil", GameObject.Name));
            return;
        }
        AudioManager.Instance.PlaySound(Clip, (int)AudioChannelDef.SFX, LinkingMode, 1, false);
    }
}

/// <summary>Stops every channel, or the listed ones in order, when it comes into being.</summary>
public sealed class AudioStop : Component
{
    public bool StopAll { get; set; }

    public bool FadeOut { get; set; }

    public AudioChannelDef[] StopChannels { get; set; } = [];

    protected override void Awake()
    {
        if (StopAll)
        {
            AudioManager.Instance.StopAll(FadeOut);
            return;
        }
        foreach (AudioChannelDef channel in StopChannels)
            AudioManager.Instance.Stop((int)channel, FadeOut);
    }
}
