using Platform;
using Platform.UI;

namespace Client.Fx;

/// <summary>Scrolls a raw image's texture: each frame the texture rectangle's position becomes (<see cref="x"/>,
/// <see cref="y"/>), its size kept; an animation moves the two values.</summary>
public sealed class AnimeFields : Component
{
    private UiRect mRect;

    public float x { get; set; }

    public float y { get; set; }

    public RawImage? image { get; set; }

    protected override void Start()
    {
        image ??= GameObject.GetComponent<RawImage>();
        if (image != null)
            mRect = image.UVRect;
    }

    protected override void Update()
    {
        if (image == null)
            return;
        mRect = mRect with { X = x, Y = y };
        image.UVRect = mRect;
    }
}
