using System.Globalization;
using Client.App;
using Platform;
using Platform.Render;
using Platform.Spring;
using NVector3 = System.Numerics.Vector3;
using NVector4 = System.Numerics.Vector4;

namespace Client.View;

/// <summary>
/// Meshes, materials and textures from the bundles (asset references "bundle^asset"), each loaded once, and the
/// component types that model templates may carry: "MeshRenderer", "SkinnedMeshRenderer" (settings "mesh",
/// "materials" as a comma list, "castShadows", "receiveShadows", for skinned ones "root", the ancestor the bones
/// are found under), "Light", "ShadowMapRenderer", "ShadowMapSwitcher", "ShadowMapColor", "SpringBone", "SpringBoneCollider",
/// "BasketAnimator" and "SignSprite".
/// </summary>
public static class ModelAssets
{
    // Per flow with statics of its own (a test's host), as the install it loads from is.
    private static readonly FlowStatic<Loaded> LOADED = new(new(), static _ => new());
    // Readers go on only once every type is in: a bundle naming one not yet registered would fail to load.
    private static readonly Once REGISTERED = new();

    /// <summary>Makes the model component types known to bundle templates; call before loading model bundles.</summary>
    public static void RegisterTemplateTypes() => REGISTERED.Run(RegisterAll);

    private static void RegisterAll()
    {
        TemplateComponents.Register("MeshRenderer", s => Fill(new MeshRenderer(), s));
        TemplateComponents.Register("SkinnedMeshRenderer", s =>
        {
            var renderer = Fill(new SkinnedMeshRenderer(), s);
            renderer.RootBoneName = s.GetValueOrDefault("root");
            return renderer;
        });
        TemplateComponents.Register("Light", s => new Light
        {
            Color = Vector3Of(s, "color", new NVector3(0.85f, 0.82f, 0.75f)),
            Ambient = Vector3Of(s, "ambient", new NVector3(0.45f, 0.47f, 0.52f)),
        });
        TemplateComponents.Register("ShadowMapRenderer", s => new ShadowMapRenderer
        {
            OrthographicSize = FloatOf(s, "size", 10),
            FarClip = FloatOf(s, "far", 40),
            Strength = FloatOf(s, "strength", 0.55f),
        });
        TemplateComponents.Register("ShadowMapSwitcher", _ => new Client.Fx.ShadowMapSwitcher());
        TemplateComponents.Register("ShadowMapColor", s =>
        {
            float[] c = Floats(s.GetValueOrDefault("color"), 4) ?? [0, 0, 0, 1];
            return new ShadowMapColor { ShadowColor = new NVector4(c[0], c[1], c[2], c[3]) };
        });
        TemplateComponents.Register("SpringBone", _ => new SpringBone());
        TemplateComponents.Register("SpringBoneCollider", s => new SpringBoneCollider { Radius = FloatOf(s, "radius", 0.1f) });
        TemplateComponents.Register("BasketAnimator", _ => new BasketAnimator());
        TemplateComponents.Register("SignSprite", _ => new SignSprite());
    }

    /// <summary>A copy of the template <paramref name="template"/> of bundle <paramref name="bundle"/> under
    /// <paramref name="parent"/>; null (logged) when the bundle or template is missing.</summary>
    public static GameObject? Instantiate(string bundle, string template, GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        RegisterTemplateTypes();
        // Views built without an install (tests, tools) keep their stand-ins.
        if (!GameAssetManager.HasInstance)
            return null;
        if (GameAssetManager.Instance.LoadAsset<GameObject>(bundle, template) is not { } source)
        {
            Logs.Res.Error("Model template {0}^{1} not found", bundle, template);
            return null;
        }
        GameObject copy = parent.Scene.Instantiate(source, parent);
        copy.Name = template;
        return copy;
    }

    public static Mesh? LoadMesh(string reference) => Cached(LOADED.Value.Meshes, reference, bytes =>
    {
        Mesh? mesh = Mesh.FromBytes(bytes, out string? error);
        if (mesh == null)
            Logs.Res.Error("Mesh {0}: {1}", reference, error);
        return mesh;
    });

    public static Texture2D? LoadTexture(string reference) => Cached(LOADED.Value.Textures, reference, bytes =>
    {
        Texture2D? texture = Texture2D.FromImageBytes(bytes, out string? error);
        if (texture == null)
            Logs.Res.Error("Texture {0}: {1}", reference, error);
        else
            texture.Name = reference;
        return texture;
    });

    /// <summary>The shared material of that reference; change a <see cref="Material.Clone"/> of it, not it.</summary>
    public static Material? LoadMaterial(string reference) => Cached(LOADED.Value.Materials, reference, bytes =>
    {
        Material? material = Material.Parse(System.Text.Encoding.UTF8.GetString(bytes), LoadTexture, out string? error);
        if (material == null)
            Logs.Res.Error("Material {0}: {1}", reference, error);
        else
            material.Name = reference;
        return material;
    });

    /// <summary>Forgets every loaded asset (a new install, tests).</summary>
    public static void Clear()
    {
        Loaded loaded = LOADED.Value;
        loaded.Meshes.Clear();
        loaded.Materials.Clear();
        foreach (Texture2D? texture in loaded.Textures.Values)
            texture?.Dispose();
        loaded.Textures.Clear();
    }

    private static T? Cached<T>(Dictionary<string, T?> cache, string reference, Func<byte[], T?> make) where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(reference);
        if (cache.TryGetValue(reference, out T? found))
            return found;
        T? made = null;
        if (!GameAssetManager.HasInstance)
            return null;
        if (!GameAssetManager.ResolveAssetPath(reference, out string bundle, out string asset))
            Logs.Res.Error("Bad asset reference {0}", reference);
        else if (GameAssetManager.Instance.LoadAsset<RawAsset>(bundle, asset) is not { } raw)
            Logs.Res.Error("Asset {0} not found", reference);
        else
            made = make(raw.Bytes);
        cache[reference] = made;
        return made;
    }

    private static T Fill<T>(T renderer, IReadOnlyDictionary<string, string> settings) where T : MeshRenderer
    {
        if (settings.TryGetValue("mesh", out string? mesh))
            renderer.Mesh = LoadMesh(mesh);
        if (settings.TryGetValue("materials", out string? materials))
        {
            foreach (string reference in materials.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                if (LoadMaterial(reference) is { } material)
                    renderer.Materials.Add(material);
        }
        renderer.CastShadows = settings.GetValueOrDefault("castShadows", "1") != "0";
        renderer.ReceiveShadows = settings.GetValueOrDefault("receiveShadows", "0") == "1";
        return renderer;
    }

    private static float FloatOf(IReadOnlyDictionary<string, string> s, string key, float fallback) =>
        s.TryGetValue(key, out string? text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v)
            ? v
            : fallback;

    private static NVector3 Vector3Of(IReadOnlyDictionary<string, string> s, string key, NVector3 fallback) =>
        Floats(s.GetValueOrDefault(key), 3) is { } v ? new NVector3(v[0], v[1], v[2]) : fallback;

    private static float[]? Floats(string? text, int count)
    {
        if (text == null)
            return null;
        string[] parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != count)
            return null;
        var values = new float[count];
        for (int i = 0; i < count; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]))
                return null;
        return values;
    }

    private sealed class Loaded
    {
        public readonly Dictionary<string, Mesh?> Meshes = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Material?> Materials = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Texture2D?> Textures = new(StringComparer.Ordinal);
    }
}
