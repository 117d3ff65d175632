using Raylib_cs;

namespace Platform.Render;

/// <summary>
/// A picture in RGBA8 kept on the CPU, uploaded to the GPU the first time it is drawn while a window is open. Pixels
/// run row by row from the top-left corner, four bytes each.
/// </summary>
public sealed class Texture2D : IDisposable
{
    private byte[] mPixels;
    private Raylib_cs.Texture2D mGpu;
    private bool mUploaded;
    private bool mDirty = true;
    private int mDirtyTop, mDirtyBottom; // the rows to send on the next refresh

    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba != null && rgba.Length != width * height * 4)
            throw new ArgumentException($"{width}x{height} RGBA needs {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        Width = width;
        Height = height;
        mPixels = rgba ?? new byte[width * height * 4];
        mDirtyBottom = height;
    }

    public string Name { get; set; } = "";

    public int Width { get; }

    public int Height { get; }

    /// <summary>Linear filtering when drawn scaled; off for pixel art.</summary>
    public bool Bilinear { get; set; } = true;

    /// <summary>Uploaded as one channel (its red) that reads back as grey with alpha 1: a quarter of the GPU memory,
    /// so software GL's reads of a large texture stay in its caches. For grey, opaque pictures (set when decoded from
    /// a grey image); set before the first draw.</summary>
    public bool Grey { get; set; }

    /// <summary>The texture's pixels; after changing them call <see cref="Apply"/>.</summary>
    public byte[] Pixels => mPixels;

    /// <summary>Decodes a PNG (or another format the image loader knows); null with an error for damaged bytes.</summary>
    public static Texture2D? FromImageBytes(byte[] data, out string? error, string extension = ".png")
    {
        ArgumentNullException.ThrowIfNull(data);
        error = null;
        if (data.Length == 0)
        {
            error = "empty image";
            return null;
        }
        Image image = Raylib.LoadImageFromMemory(extension, data);
        unsafe
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                error = "not a readable image";
                return null;
            }
        }
        try
        {
            bool grey = image.Format == PixelFormat.UncompressedGrayscale;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            unsafe
            {
                new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            }
            return new Texture2D(image.Width, image.Height, pixels) { Grey = grey };
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The pixel at (x, y) from the top-left as red, green, blue, alpha.</summary>
    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return (mPixels[i], mPixels[i + 1], mPixels[i + 2], mPixels[i + 3]);
    }

    public void SetPixel(int x, int y, byte r, byte g, byte b, byte a)
    {
        int i = Index(x, y);
        mPixels[i] = r;
        mPixels[i + 1] = g;
        mPixels[i + 2] = b;
        mPixels[i + 3] = a;
    }

    /// <summary>Marks the pixels changed; the GPU copy is refreshed before the next draw.</summary>
    public void Apply() => Apply(0, Height);

    /// <summary>Marks the rows from <paramref name="top"/> changed: the next refresh sends only the changed rows
    /// (all of them since the last, as one band).</summary>
    public void Apply(int top, int rows)
    {
        top = Math.Clamp(top, 0, Height);
        int bottom = Math.Clamp(top + Math.Max(0, rows), top, Height);
        if (bottom == top)
            return;
        if (!mDirty)
            (mDirtyTop, mDirtyBottom) = (top, bottom);
        else
            (mDirtyTop, mDirtyBottom) = (Math.Min(mDirtyTop, top), Math.Max(mDirtyBottom, bottom));
        mDirty = true;
    }

    /// <summary>Whether every pixel's alpha is full, as of the last upload (false before it).</summary>
    internal bool Opaque { get; private set; }

    /// <summary>The GPU texture, uploaded or refreshed now if needed. Only while a window is open.</summary>
    internal Raylib_cs.Texture2D Gpu
    {
        get
        {
            if (mDirty)
                Opaque = Grey || AllOpaque(mPixels);
            if (!mUploaded)
            {
                mGpu = Upload(Grey ? GreyRows(0, Height) : mPixels, Grey);
                Raylib.SetTextureFilter(mGpu, Bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
                mUploaded = true;
                mDirty = false;
            }
            else if (mDirty)
            {
                unsafe
                {
                    if (Grey)
                    {
                        fixed (byte* p = GreyRows(mDirtyTop, mDirtyBottom))
                            Raylib.UpdateTextureRec(mGpu, new Rectangle(0, mDirtyTop, Width, mDirtyBottom - mDirtyTop), p);
                    }
                    else
                    {
                        // Whole rows lie together in the pixels, so a band of them goes up without a copy.
                        fixed (byte* p = mPixels)
                            Raylib.UpdateTextureRec(mGpu, new Rectangle(0, mDirtyTop, Width, mDirtyBottom - mDirtyTop),
                                p + (long)mDirtyTop * Width * 4);
                    }
                }
                mDirty = false;
            }
            return mGpu;
        }
    }

    public void Dispose()
    {
        if (mUploaded && Raylib.IsWindowReady())
            Raylib.UnloadTexture(mGpu);
        mUploaded = false;
    }

    private static bool AllOpaque(byte[] rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255)
                return false;
        return true;
    }

    // The red channel of rows top to bottom (exclusive), one byte a pixel.
    private byte[] GreyRows(int top, int bottom)
    {
        var grey = new byte[(bottom - top) * Width];
        for (int i = 0, o = top * Width * 4; i < grey.Length; i++, o += 4)
            grey[i] = mPixels[o];
        return grey;
    }

    // Raylib copies the data when it makes the texture, so pinning it for the call is enough. A grey upload reads
    // back as (r, r, r, 1).
    private unsafe Raylib_cs.Texture2D Upload(byte[] data, bool grey)
    {
        fixed (byte* p = data)
        {
            var image = new Image
            {
                Data = p,
                Width = Width,
                Height = Height,
                Mipmaps = 1,
                Format = grey ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}x{Height}");
        return (y * Width + x) * 4;
    }
}

/// <summary>
/// A GPU drawing target. Between <see cref="Begin"/> and <see cref="End"/> all drawing goes into it instead of the
/// window; <see cref="ReadPixels"/> copies what was drawn back to the CPU. Only while a window is open.
/// </summary>
public sealed class RenderTexture : IDisposable
{
    private RenderTexture2D mTarget;
    private bool mLoaded;

    /// <summary>A colour target of that size, with a depth buffer for the depth test.</summary>
    public RenderTexture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("render textures need an open window");
        Width = width;
        Height = height;
        mTarget = Raylib.LoadRenderTexture(width, height);
        UseBgra(mTarget);
        UseDepthStencil(ref mTarget);
        mLoaded = true;
    }

    private RenderTexture? mColorOnly;
    private readonly bool mView;

    // A second target over the same colour image, without depth.
    private RenderTexture(RenderTexture owner, RenderTexture2D target)
    {
        Width = owner.Width;
        Height = owner.Height;
        mTarget = target;
        mView = true;
        mLoaded = true;
    }

    /// <summary>A target drawing into this one's colour image with no depth buffer (what software GL's fast paths
    /// need); made once, disposed with this one. Its own draws never test depth.</summary>
    internal RenderTexture ColorOnly()
    {
        if (mView)
            return this;
        if (mColorOnly != null)
            return mColorOnly;
        Rlgl.DrawRenderBatchActive();
        uint id = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(id, mTarget.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferComplete(id);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D { Id = id, Texture = mTarget.Texture };
        return mColorOnly = new RenderTexture(this, target);
    }

    private const int GL_FRAMEBUFFER = 0x8D40, GL_RENDERBUFFER = 0x8D41, GL_DEPTH24_STENCIL8 = 0x88F0,
        GL_DEPTH_ATTACHMENT = 0x8D00, GL_DEPTH_STENCIL_ATTACHMENT = 0x821A, GL_TEXTURE_2D = 0x0DE1, GL_RGBA = 0x1908,
        GL_BGRA = 0x80E1, GL_UNSIGNED_BYTE = 0x1401;

    // Raylib's colour image is sized RGBA8, which software GL stores in RGBA order. Its fast paths (a plain copy,
    // a blend of one texture read, worked in 8 bits rather than floats) take BGRA images only, into targets
    // without depth; an unsized RGBA image given as BGRA bytes is stored that way. The pixels read the same.
    private static unsafe void UseBgra(in RenderTexture2D target)
    {
        if (!OperatingSystem.IsLinux())
            return;
        Rlgl.DrawRenderBatchActive();
        GlBindTexture(GL_TEXTURE_2D, target.Texture.Id);
        GlTexImage2D(GL_TEXTURE_2D, 0, GL_RGBA, target.Texture.Width, target.Texture.Height, 0, GL_BGRA, GL_UNSIGNED_BYTE, null);
        GlBindTexture(GL_TEXTURE_2D, 0);
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static extern void GlBindTexture(int target, uint id);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glTexImage2D")]
    private static extern unsafe void GlTexImage2D(int target, int level, int internalFormat, int width, int height, int border,
        int format, int type, void* pixels);

    // Raylib's depth buffer has no stencil, and software GL clears a depth format with unused bits by reading and
    // rewriting every texel; with stencil cleared alongside (Graphics.Clear) the whole texel is written at once,
    // a plain fill. The unloading of the target deletes whichever renderbuffer is attached.
    private static unsafe void UseDepthStencil(ref RenderTexture2D target)
    {
        if (!OperatingSystem.IsLinux())
            return;
        uint depth;
        GlGenRenderbuffers(1, &depth);
        if (depth == 0)
            return;
        GlBindRenderbuffer(GL_RENDERBUFFER, depth);
        GlRenderbufferStorage(GL_RENDERBUFFER, GL_DEPTH24_STENCIL8, target.Texture.Width, target.Texture.Height);
        GlBindRenderbuffer(GL_RENDERBUFFER, 0);
        Rlgl.EnableFramebuffer(target.Id);
        GlFramebufferRenderbuffer(GL_FRAMEBUFFER, GL_DEPTH_ATTACHMENT, GL_RENDERBUFFER, 0);
        GlFramebufferRenderbuffer(GL_FRAMEBUFFER, GL_DEPTH_STENCIL_ATTACHMENT, GL_RENDERBUFFER, depth);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        // The check leaves the window's framebuffer bound.
        Rlgl.EnableFramebuffer(target.Id);
        if (complete)
        {
            uint old = target.Depth.Id;
            GlDeleteRenderbuffers(1, &old);
            target.Depth.Id = depth;
        }
        else
        {
            // Back to Raylib's own buffer.
            GlFramebufferRenderbuffer(GL_FRAMEBUFFER, GL_DEPTH_STENCIL_ATTACHMENT, GL_RENDERBUFFER, 0);
            GlFramebufferRenderbuffer(GL_FRAMEBUFFER, GL_DEPTH_ATTACHMENT, GL_RENDERBUFFER, target.Depth.Id);
            GlDeleteRenderbuffers(1, &depth);
        }
        Rlgl.DisableFramebuffer();
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glGenRenderbuffers")]
    private static extern unsafe void GlGenRenderbuffers(int n, uint* ids);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glDeleteRenderbuffers")]
    private static extern unsafe void GlDeleteRenderbuffers(int n, uint* ids);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glBindRenderbuffer")]
    private static extern void GlBindRenderbuffer(int target, uint id);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glRenderbufferStorage")]
    private static extern void GlRenderbufferStorage(int target, int format, int width, int height);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFramebufferRenderbuffer")]
    private static extern void GlFramebufferRenderbuffer(int target, int attachment, int renderbufferTarget, uint id);

    public int Width { get; }

    public int Height { get; }

    internal RenderTexture2D Target => mTarget;

    /// <summary>Nearest-texel sampling when read (shadow maps); linear otherwise.</summary>
    public bool Point
    {
        get => mPoint;
        set
        {
            mPoint = value;
            Raylib.SetTextureFilter(mTarget.Texture, value ? TextureFilter.Point : TextureFilter.Bilinear);
        }
    }

    private bool mPoint;

    /// <summary>Reads past the edges repeat the edge texels rather than wrapping round (blur taps).</summary>
    public void ClampEdges() => Raylib.SetTextureWrap(mTarget.Texture, TextureWrap.Clamp);

    public void Begin()
    {
        Graphics.SetHeldAside(this);
        Raylib.BeginTextureMode(mTarget);
        sDrawing = this;
    }

    public void End()
    {
        Raylib.EndTextureMode();
        sDrawing = null;
        // A picture held as the window takes the draws that follow again.
        if (Graphics.ResumeHeld())
            sDrawing = Graphics.Held;
    }

    private static RenderTexture? sDrawing;

    /// <summary>The height in pixels of what is drawn to now: the render texture begun, else the window. The
    /// renderer's own framebuffer height keeps the last texture's after it ends.</summary>
    public static int TargetHeight => sDrawing?.Height ?? Raylib.GetRenderHeight();

    /// <summary>What was drawn, as a CPU texture with the top row first.</summary>
    public Texture2D ReadPixels()
    {
        Image image = Raylib.LoadImageFromTexture(mTarget.Texture);
        try
        {
            // Render targets are stored bottom-up.
            Raylib.ImageFlipVertical(ref image);
            bool grey = image.Format == PixelFormat.UncompressedGrayscale;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            unsafe
            {
                new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            }
            return new Texture2D(image.Width, image.Height, pixels) { Grey = grey };
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>True once disposed; the target can no longer be drawn into.</summary>
    public bool IsDisposed => !mLoaded;

    public void Dispose()
    {
        mColorOnly?.Dispose();
        mColorOnly = null;
        // A view unloads its framebuffer alone: the colour image is its owner's.
        if (mLoaded && Raylib.IsWindowReady())
        {
            if (mView)
                Rlgl.UnloadFramebuffer(mTarget.Id);
            else
                Raylib.UnloadRenderTexture(mTarget);
        }
        mLoaded = false;
    }
}
