using System.Collections;
using Client.App;
using Platform;
using Platform.UI;
using ImageHeader = Platform.Render.ImageHeader;
using Sprite = Platform.Render.Sprite;
using Texture2D = Platform.Render.Texture2D;

namespace Client.Net;

/// <summary>
/// Shows a picture from a URL (the scripted screens' portraits) on the image of its object. Setting a new
/// <see cref="Url"/> starts its load and abandons one still running; <see cref="OnLoadComplete"/> is told once with
/// the sprite, or with null when the URL is empty, the request fails or the answer is not a picture.
/// </summary>
public sealed class WWWImageGetter : Component
{
    /// <summary>Larger answers are not decoded: the picture comes from outside.</summary>
    public const int MAX_IMAGE_BYTES = 8 * 1024 * 1024;

    /// <summary>Larger pictures are refused by the size their header declares, before decoding, in either direction.</summary>
    public const int MAX_IMAGE_SIZE = 4096;

    private static readonly FlowStatic<HttpLimits> LIMITS = new(new(MAX_IMAGE_BYTES, TimeSpan.FromSeconds(15), TimeSpan.FromSeconds(15), TimeSpan.FromSeconds(60)));

    /// <summary>The fetch's bounds: the picture's bytes, and no answer, a stalled body or the whole load past its time.</summary>
    public static HttpLimits Limits
    {
        get => LIMITS.Value;
        set => LIMITS.Value = value;
    }

    private string mUrl = "";
    private Coroutine? mLoader;
    private Action<Sprite?>? mOnLoadComplete;
    private Image? mImage;
    private bool mStarted;

    public string Url
    {
        get => mUrl;
        set
        {
            value ??= "";
            if (value == mUrl)
            {
                if (value.Length == 0)
                    Complete(null);
                return;
            }
            mUrl = value;
            if (mStarted)
                StartLoad();
        }
    }

    /// <summary>Told once, then cleared.</summary>
    public Action<Sprite?>? OnLoadComplete
    {
        get => mOnLoadComplete;
        set => mOnLoadComplete = value;
    }

    public void SetImage(Sprite? sprite)
    {
        mImage ??= GameObject.GetComponent<Image>();
        if (mImage != null)
            mImage.Sprite = sprite;
    }

    protected override void Start()
    {
        mStarted = true;
        StartLoad();
    }

    private void StartLoad()
    {
        if (mLoader != null)
            StopCoroutine(mLoader);
        mLoader = StartCoroutine(Load(mUrl));
    }

    private IEnumerator Load(string url)
    {
        if (url.Length == 0)
        {
            Complete(null);
            yield break;
        }
        // The address comes from settings or scripts: only an absolute http or https link is fetched.
        if (WebLinks.Check(url, out string refused) == null)
        {
            Logs.Net.Warning("WWWImageGetter {0}: not fetched, {1}", url, refused);
            mLoader = null;
            Complete(null);
            yield break;
        }
        var loader = new WWWLoader(url, Limits);
        using HttpRequest request = loader.WWW;
        while (!request.IsDone)
            yield return null;
        if (url != mUrl)
            yield break; // a newer load reports
        mLoader = null;
        if (!request.Succeeded || request.Data is not { } data)
        {
            Logs.Net.Warning("WWWImageGetter {0}: {1}", url, request.Error);
            Complete(null);
            yield break;
        }
        // Decoding takes a while for a large picture: off the main thread, so the frame goes on.
        Task<(Sprite? Sprite, string? Error)> decode = Task.Run(() => (Decode(data, url, out string? e), e));
        while (!decode.IsCompleted)
            yield return null;
        if (url != mUrl)
            yield break;
        (Sprite? sprite, string? error) = decode.IsCompletedSuccessfully ? Background.ResultOf(decode) : (null, decode.Exception?.GetBaseException().Message);
        if (sprite == null)
        {
            Logs.Net.Warning("WWWImageGetter {0}: {1}", url, error);
            Complete(null);
            yield break;
        }
        SetImage(sprite);
        Complete(sprite);
    }

    /// <summary>The picture of an answer as a sprite over the whole texture, pivot in the centre; null with an error
    /// for an answer too large or not a picture.</summary>
    public static Sprite? Decode(byte[] data, string name, out string? error)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length > MAX_IMAGE_BYTES)
        {
            error = $"answer of {data.Length} bytes is over {MAX_IMAGE_BYTES}";
            return null;
        }
        if (!ImageHeader.TryRead(data, out string extension, out int width, out int height))
        {
            error = "not a PNG, JPEG or BMP picture";
            return null;
        }
        if (width > MAX_IMAGE_SIZE || height > MAX_IMAGE_SIZE)
        {
            error = $"picture of {width}x{height} is over {MAX_IMAGE_SIZE}";
            return null;
        }
        Texture2D? texture = Texture2D.FromImageBytes(data, out error, extension);
        if (texture == null)
            return null;
        // The decoder's answer, not the header's, is what is drawn.
        if (texture.Width > MAX_IMAGE_SIZE || texture.Height > MAX_IMAGE_SIZE)
        {
            error = $"picture of {texture.Width}x{texture.Height} is over {MAX_IMAGE_SIZE}";
            return null;
        }
        texture.Name = name;
        return Sprite.Create(texture);
    }

    private void Complete(Sprite? sprite)
    {
        Action<Sprite?>? callback = mOnLoadComplete;
        mOnLoadComplete = null;
        callback?.Invoke(sprite);
    }
}
