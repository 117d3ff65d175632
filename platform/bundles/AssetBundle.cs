using System.Text;
using System.Text.Json;

namespace Platform;

/// <summary>A data asset of a bundle: its name and bytes.</summary>
public sealed class RawAsset(string name, byte[] bytes)
{
    private static readonly UTF8Encoding UTF8 = new(false);

    public string Name { get; } = name;

    public byte[] Bytes { get; } = bytes;

    public string Text => UTF8.GetString(Bytes);
}

/// <summary>
/// An open archive of named assets: data (<see cref="RawAsset"/>), object templates (<see cref="GameObject"/>, built
/// on first request and kept inactive outside every running scene, to be copied with <see cref="Scene.Instantiate"/>)
/// and scenes that <see cref="SceneManager"/> can open while the bundle is loaded. As with the engine's bundles, one
/// name can be open only once at a time; everything runs on the main thread except the reading and parsing of an
/// asynchronous open. See <see cref="AssetBundleBuilder"/> for the file layout.
/// </summary>
public sealed class AssetBundle
{
    // The open bundles by name: a flow with statics of its own (a test's host) opens and refuses in its own.
    private static readonly FlowStatic<List<AssetBundle>> LOADED = new([], static _ => []);

    private readonly BundleContents mContents;
    private readonly Dictionary<string, GameObject> mBuilt = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RawAsset> mRaw = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Audio.AudioClip?> mClips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> mDecoded = new(StringComparer.Ordinal);
    private static readonly object UNREADABLE = new();
    private Scene? mAssetScene;
    private GameObject? mHolder;

    // The registry the bundle was opened in, which its unload leaves whichever flow runs it.
    private readonly List<AssetBundle> mRegistry;

    private AssetBundle(BundleContents contents, List<AssetBundle> registry)
    {
        mContents = contents;
        mRegistry = registry;
    }

    public string Name => mContents.Name;

    /// <summary>False once <see cref="Unload"/> has run.</summary>
    public bool IsLoaded { get; private set; } = true;

    /// <summary>Opens a bundle file; null when it is missing, damaged, or a bundle of its name is open.</summary>
    public static AssetBundle? LoadFromFile(string path) => LoadFromFile(path, out _);

    /// <summary>The most a bundle file may hold unless a smaller limit is given: a file beyond it is refused as
    /// it is read, not read whole.</summary>
    public const long MAX_FILE_BYTES = 1L << 30;

    public static AssetBundle? LoadFromFile(string path, out string? error) => LoadFromFile(path, MAX_FILE_BYTES, out error);

    /// <summary>As <see cref="LoadFromFile(string, out string?)"/>, refusing a file of more than <paramref name="maxBytes"/>.</summary>
    public static AssetBundle? LoadFromFile(string path, long maxBytes, out string? error)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Open(() => BundleContents.Read(BoundedFile.Read(path, Math.Min(maxBytes, MAX_FILE_BYTES))), out error);
    }

    public static AssetBundle? LoadFromMemory(byte[] data) => LoadFromMemory(data, out _);

    public static AssetBundle? LoadFromMemory(byte[] data, out string? error)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Open(() => BundleContents.Read(data), out error);
    }

    /// <summary>Reads and parses the file on the thread pool; the bundle opens when the request is next polled.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => LoadFromFileAsync(path, MAX_FILE_BYTES);

    public static AssetBundleCreateRequest LoadFromFileAsync(string path, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        long limit = Math.Min(maxBytes, MAX_FILE_BYTES);
        return new AssetBundleCreateRequest(Background.Run(() => BundleContents.Read(BoundedFile.Read(path, limit))));
    }

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new AssetBundleCreateRequest(Background.Run(() => BundleContents.Read(data)));
    }

    /// <summary>The open bundles, in the order they were opened.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        List<AssetBundle> loaded = LOADED.Value;
        lock (loaded)
            return [.. loaded];
    }

    /// <summary>The engine's release of assets nothing refers to; the collector does that here, so it is done at once.</summary>
    public static LoadOperation UnloadUnusedAssets() => CompletedOperation.Instance;

    public bool Contains(string name) =>
        mContents.Data.ContainsKey(name) || mContents.Templates.ContainsKey(name);

    /// <summary>Names of the data assets and templates, in file order.</summary>
    public string[] GetAllAssetNames() => [.. mContents.AssetOrder];

    public string[] GetAllScenePaths() => [.. mContents.Scenes.Keys];

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>The asset of that name whose kind fits <paramref name="type"/> (<see cref="RawAsset"/>,
    /// <see cref="GameObject"/> or a base of them; a data asset also as a <see cref="Render.Sprite"/> or
    /// <see cref="Render.Texture2D"/> from its PNG, or a <see cref="UI.Font"/>); null when there is none or the
    /// bundle is unloaded.</summary>
    public object? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!IsLoaded)
            return null;
        if (type.IsAssignableFrom(typeof(RawAsset)) && mContents.Data.ContainsKey(name))
            return Raw(name);
        if (type.IsAssignableFrom(typeof(GameObject)) && mContents.Templates.ContainsKey(name))
            return Template(name);
        if (type == typeof(Audio.AudioClip) && mContents.Data.ContainsKey(name))
            return Clip(name);
        if ((type == typeof(Render.Sprite) || type == typeof(Render.Texture2D) || type == typeof(UI.Font))
            && mContents.Data.ContainsKey(name))
            return Decoded(name, type);
        return null;
    }

    // A data asset read as a picture (PNG) or a font (TrueType), once per bundle; damaged data is none.
    private object? Decoded(string name, Type type)
    {
        bool font = type == typeof(UI.Font);
        string key = (font ? "font:" : "image:") + name;
        if (!mDecoded.TryGetValue(key, out object? asset))
        {
            string? error;
            asset = font ? UI.Font.FromBytes(mContents.Data[name], out error, name)
                : Render.Sprite.FromPng(mContents.Data[name], out error, name);
            if (asset == null)
                Console.Error.WriteLine($"bundle {Name}: asset {name} is not a {(font ? "font" : "picture")}: {error}");
            // A failure is kept too, so it is reported once.
            mDecoded.Add(key, asset ??= UNREADABLE);
        }
        if (asset == UNREADABLE)
            return null;
        return type == typeof(Render.Texture2D) ? ((Render.Sprite)asset).Texture : asset;
    }

    public T[] LoadAllAssets<T>() where T : class => [.. LoadAllAssets(typeof(T)).Cast<T>()];

    /// <summary>Every asset whose kind fits <paramref name="type"/>, in file order.</summary>
    public object[] LoadAllAssets(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var found = new List<object>();
        if (!IsLoaded)
            return [];
        foreach (string name in mContents.AssetOrder)
            if (LoadAsset(name, type) is { } asset)
                found.Add(asset);
        return [.. found];
    }

    /// <summary>Assets come from memory here, so the request is done at once.</summary>
    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : class => new(LoadAsset<T>(name));

    public AssetBundleRequest LoadAssetAsync(string name, Type type) => new(LoadAsset(name, type));

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> the templates taken from it are
    /// destroyed too (copies made from them stay), else they stay usable.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsLoaded)
            return;
        IsLoaded = false;
        lock (mRegistry)
            mRegistry.Remove(this);
        if (unloadAllLoadedObjects)
            mHolder?.Destroy();
        mBuilt.Clear();
        mRaw.Clear();
        if (unloadAllLoadedObjects)
            foreach (Audio.AudioClip? clip in mClips.Values)
                clip?.Dispose();
        mClips.Clear();
        mDecoded.Clear();
    }

    public override string ToString() => Name;

    internal static ObjectTemplate? FindScene(string name)
    {
        foreach (AssetBundle bundle in GetAllLoadedAssetBundles())
            if (bundle.mContents.Scenes.TryGetValue(name, out ObjectTemplate? scene))
                return scene;
        return null;
    }

    /// <summary>Registers the parsed bundle unless one of its name is open.</summary>
    internal static AssetBundle? Register(BundleContents contents, out string? error)
    {
        List<AssetBundle> loaded = LOADED.Value;
        lock (loaded)
        {
            foreach (AssetBundle open in loaded)
            {
                if (open.Name == contents.Name)
                {
                    error = $"a bundle named '{contents.Name}' is already loaded";
                    return null;
                }
            }
            var bundle = new AssetBundle(contents, loaded);
            loaded.Add(bundle);
            error = null;
            return bundle;
        }
    }

    private static AssetBundle? Open(Func<BundleContents> read, out string? error)
    {
        BundleContents contents;
        try
        {
            contents = read();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException
                                       or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
        return Register(contents, out error);
    }

    private RawAsset Raw(string name)
    {
        if (!mRaw.TryGetValue(name, out RawAsset? raw))
        {
            raw = new RawAsset(name, mContents.Data[name]);
            mRaw.Add(name, raw);
        }
        return raw;
    }

    // A data asset asked for as a clip is decoded once, by its header: the bundle keeps no file extensions.
    private Audio.AudioClip? Clip(string name)
    {
        if (mClips.TryGetValue(name, out Audio.AudioClip? clip) && clip is not { IsDisposed: true })
            return clip;
        byte[] bytes = mContents.Data[name];
        string? type = SoundFileType(bytes);
        clip = type == null ? null : Audio.AudioClip.Load(name, type, bytes);
        mClips[name] = clip;
        return clip;
    }

    /// <summary>The file extension of sound bytes by their header; null when they are no sound file Raylib reads.</summary>
    public static string? SoundFileType(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith("RIFF"u8) && bytes.Length >= 12 && bytes[8..12].SequenceEqual("WAVE"u8) ? ".wav"
        : bytes.StartsWith("OggS"u8) ? ".ogg"
        : bytes.StartsWith("ID3"u8) || bytes is [0xFF, >= 0xE0, ..] ? ".mp3"
        : null;

    private GameObject Template(string name)
    {
        if (mBuilt.TryGetValue(name, out GameObject? built) && !built.IsDestroyed)
            return built;
        if (mAssetScene == null || mHolder == null || mHolder.IsDestroyed)
        {
            // Templates wait under an inactive holder in a scene that never runs, so none of their components wake.
            mAssetScene ??= new Scene("bundle " + Name, new GameTime(), new TouchInput());
            mHolder = mAssetScene.CreateObject(Name);
            mHolder.Active = false;
        }
        built = mContents.Templates[name].Build(mAssetScene, mHolder);
        mBuilt[name] = built;
        return built;
    }

    private sealed class CompletedOperation : LoadOperation
    {
        public static readonly CompletedOperation Instance = new();

        public override bool IsDone => true;
    }
}

/// <summary>An asynchronous open of a bundle; poll it on the main thread (yield it from a coroutine).</summary>
public sealed class AssetBundleCreateRequest : LoadOperation
{
    private readonly Task<BundleContents> mRead;
    private bool mDone;

    internal AssetBundleCreateRequest(Task<BundleContents> read) => mRead = read;

    /// <summary>Done once the file has been read and the bundle opened or refused.</summary>
    public override bool IsDone
    {
        get
        {
            if (!mDone && mRead.IsCompleted)
                Finish();
            return mDone;
        }
    }

    /// <summary>The opened bundle; null before done and when it could not be opened.</summary>
    public AssetBundle? assetBundle { get; private set; }

    /// <summary>Why the bundle could not be opened, or null.</summary>
    public string? Error { get; private set; }

    private void Finish()
    {
        mDone = true;
        if (mRead.IsCompletedSuccessfully)
        {
            assetBundle = AssetBundle.Register(Background.ResultOf(mRead), out string? error);
            Error = error;
        }
        else
        {
            Exception? failure = mRead.Exception?.GetBaseException();
            Error = failure?.Message ?? "the bundle could not be read";
        }
    }
}

/// <summary>An asynchronous asset load.</summary>
public sealed class AssetBundleRequest : LoadOperation
{
    internal AssetBundleRequest(object? asset) => mAsset = asset;

    private readonly object? mAsset;

    public override bool IsDone => true;

    /// <summary>The asset, or null when the bundle holds none of that name and kind.</summary>
    public object? asset => mAsset;
}

/// <summary>
/// Writes a bundle file. Layout, little-endian: the bytes "PBDL", format version 1 (one byte), the bundle's name,
/// the entry count (32-bit), then per entry its kind (one byte: 1 data, 2 object template, 3 scene), its name and
/// its payload as a 32-bit length and that many bytes. Names are the length-prefixed UTF-8 strings of
/// <see cref="BinaryWriter"/>. A template's or scene's payload is the UTF-8 JSON text of its object tree: objects
/// with "name", "active", "components" (each "type" and "settings", a map of texts) and "children". Names are unique
/// within data and templates together and within scenes.
/// </summary>
public sealed class AssetBundleBuilder
{
    private readonly string mName;
    private readonly List<(byte Kind, string Name, byte[] Payload)> mEntries = [];

    public AssetBundleBuilder(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        mName = name;
    }

    public AssetBundleBuilder AddData(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Add(BundleContents.DATA, name, bytes);
    }

    public AssetBundleBuilder AddText(string name, string text) => AddData(name, Encoding.UTF8.GetBytes(text));

    public AssetBundleBuilder AddTemplate(ObjectTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Add(BundleContents.TEMPLATE, template.Name, Json(template));
    }

    public AssetBundleBuilder AddScene(string name, ObjectTemplate content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return Add(BundleContents.SCENE, name, Json(content));
    }

    public byte[] Build()
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(BundleContents.MAGIC);
            writer.Write(BundleContents.FORMAT_VERSION);
            writer.Write(mName);
            writer.Write(mEntries.Count);
            foreach ((byte kind, string name, byte[] payload) in mEntries)
            {
                writer.Write(kind);
                writer.Write(name);
                writer.Write(payload.Length);
                writer.Write(payload);
            }
        }
        return stream.ToArray();
    }

    public void Save(string path) => File.WriteAllBytes(path, Build());

    private AssetBundleBuilder Add(byte kind, string name, byte[] payload)
    {
        ArgumentNullException.ThrowIfNull(name);
        mEntries.Add((kind, name, payload));
        return this;
    }

    private static byte[] Json(ObjectTemplate template)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
            template.WriteJson(writer);
        return stream.ToArray();
    }
}

/// <summary>What a bundle file holds, parsed and checked; plain data, safe to make off the main thread.</summary>
internal sealed class BundleContents
{
    public static readonly byte[] MAGIC = "PBDL"u8.ToArray();
    public const byte FORMAT_VERSION = 1;
    public const byte DATA = 1;
    public const byte TEMPLATE = 2;
    public const byte SCENE = 3;

    private BundleContents(string name) => Name = name;

    public string Name { get; }

    public Dictionary<string, byte[]> Data { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, ObjectTemplate> Templates { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, ObjectTemplate> Scenes { get; } = new(StringComparer.Ordinal);

    public List<string> AssetOrder { get; } = [];

    /// <summary>Throws <see cref="InvalidDataException"/>, and nothing else, for anything but a whole, well-formed bundle.</summary>
    public static BundleContents Read(byte[] data)
    {
        try
        {
            using var reader = new BinaryReader(new MemoryStream(data, writable: false), new UTF8Encoding(false, true));
            if (!reader.ReadBytes(MAGIC.Length).AsSpan().SequenceEqual(MAGIC))
                throw new InvalidDataException("not a bundle file");
            byte version = reader.ReadByte();
            if (version != FORMAT_VERSION)
                throw new InvalidDataException($"bundle format {version} is not supported");
            var contents = new BundleContents(reader.ReadString());
            int count = reader.ReadInt32();
            if (count < 0)
                throw new InvalidDataException("negative entry count");
            for (int i = 0; i < count; i++)
            {
                byte kind = reader.ReadByte();
                string name = reader.ReadString();
                int length = reader.ReadInt32();
                if (length < 0 || length > data.Length - reader.BaseStream.Position)
                    throw new InvalidDataException($"entry '{name}' runs past the end of the file");
                byte[] payload = reader.ReadBytes(length);
                contents.Add(kind, name, payload);
            }
            if (reader.BaseStream.Position != data.Length)
                throw new InvalidDataException("bytes after the last entry");
            return contents;
        }
        // FormatException: a string length that is no 7-bit encoded integer. InvalidOperationException: JSON that
        // parses but is not what its reader asks of it, or a string that is not valid UTF-8.
        catch (Exception e) when (e is EndOfStreamException or IOException or DecoderFallbackException or JsonException
                                       or FormatException or InvalidOperationException or ArgumentException)
        {
            throw new InvalidDataException("damaged bundle file: " + e.Message, e);
        }
    }

    private void Add(byte kind, string name, byte[] payload)
    {
        switch (kind)
        {
            case DATA:
                CheckAssetName(name);
                Data.Add(name, payload);
                AssetOrder.Add(name);
                break;
            case TEMPLATE:
                CheckAssetName(name);
                Templates.Add(name, ParseTemplate(payload));
                AssetOrder.Add(name);
                break;
            case SCENE:
                if (Scenes.ContainsKey(name))
                    throw new InvalidDataException($"scene '{name}' is listed twice");
                Scenes.Add(name, ParseTemplate(payload));
                break;
            default:
                throw new InvalidDataException($"entry '{name}' has the unknown kind {kind}");
        }
    }

    private void CheckAssetName(string name)
    {
        if (Data.ContainsKey(name) || Templates.ContainsKey(name))
            throw new InvalidDataException($"asset '{name}' is listed twice");
    }

    private static ObjectTemplate ParseTemplate(byte[] payload)
    {
        using JsonDocument document = JsonDocument.Parse(payload, new JsonDocumentOptions { MaxDepth = 256 });
        return ObjectTemplate.ReadJson(document.RootElement);
    }
}
