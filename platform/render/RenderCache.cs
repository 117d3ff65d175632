namespace Platform.Render;

/// <summary>Spare render textures kept by size, so atlas targets are reused rather than made again.</summary>
public sealed class RenderCache
{
    private readonly Dictionary<(int Width, int Height), LinkedList<RenderTexture>> mCache = [];

    public static RenderCache Instance { get; } = new();

    /// <summary>A spare texture of that size (disposed ones are dropped on the way), else a new one.</summary>
    public RenderTexture GetTexture(int width, int height)
    {
        if (mCache.TryGetValue((width, height), out LinkedList<RenderTexture>? list))
        {
            while (list.First is { } node)
            {
                list.RemoveFirst();
                if (!node.Value.IsDisposed)
                    return node.Value;
            }
        }
        return new RenderTexture(width, height);
    }

    /// <summary>Keeps the texture for a later <see cref="GetTexture"/> of its size.</summary>
    public void FreeTexture(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!mCache.TryGetValue((texture.Width, texture.Height), out LinkedList<RenderTexture>? list))
            mCache[(texture.Width, texture.Height)] = list = new LinkedList<RenderTexture>();
        list.AddLast(texture);
    }
}
