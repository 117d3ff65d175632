using System.Collections;
using Client.App;
using Platform;
using Platform.Audio;
using Platform.UI;

namespace Client.Fx;

/// <summary>Loads a clip from an asset bundle ("bundle^asset") and plays it on a channel, at start or on request.</summary>
public sealed class AudioPlayer : Component
{
    private string _clipPath = string.Empty;
    private AudioChannelDef _chanel = AudioChannelDef.SFX;
    private ChannelLinkingMode _channelLinkingMode = ChannelLinkingMode.NoOverLap;
    private bool _loop;
    private bool _playOnStart;
    private bool _loadOnStart;
    private float _delay;
    private AudioClip? _clip;
    private bool _clipLoaded;

    public string ClipPath { get => _clipPath; set => _clipPath = value ?? string.Empty; }

    public AudioChannelDef Channel { get => _chanel; set => _chanel = value; }

    public ChannelLinkingMode LinkingMode { get => _channelLinkingMode; set => _channelLinkingMode = value; }

    public bool Loop { get => _loop; set => _loop = value; }

    public bool PlayOnStart { get => _playOnStart; set => _playOnStart = value; }

    public bool LoadOnStart { get => _loadOnStart; set => _loadOnStart = value; }

    public AudioClip? Clip => _clip;

    /// <summary>Starts loading a clip by bundle and asset name and hands it over when loaded; the asset manager's
    /// asynchronous load unless set.</summary>
    public Action<string, string, Action<AudioClip?>> LoadClip { get; set; } = DefaultLoadClip;

    /// <summary>Where the clip plays; the audio manager unless set.</summary>
    public Func<AudioManager?> Audio { get; set; } = () => AudioManager.Instance;

    protected override void Start()
    {
        if (_playOnStart)
        {
            _delay = 0;
            StartCoroutine(PlayTask());
        }
        else if (_loadOnStart)
        {
            Load();
        }
    }

    public void Play(float delay)
    {
        _delay = delay;
        StartCoroutine(PlayTask());
    }

    /// <summary>Starts loading the clip; only the first call loads.</summary>
    public void Load()
    {
        if (_clipLoaded)
            return;
        _clipLoaded = true;
        int caret = _clipPath.IndexOf('^');
        string bundle = caret < 0 ? _clipPath : _clipPath[..caret];
        string asset = caret < 0 ? string.Empty : _clipPath[(caret + 1)..];
        LoadClip(bundle, asset, clip => _clip = clip);
    }

    private IEnumerator PlayTask()
    {
        if (!_clipLoaded)
            Load();
        // A clip that never loads keeps the task waiting; it never plays.
        while (_clip == null)
            yield return null;
        if (_delay > 0)
            yield return new WaitForSeconds(_delay);
        Audio()?.PlaySound(_clip, (int)_chanel, _channelLinkingMode, 1, _loop);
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
