/*
 * Describes object trees as plain data that can be assembled in code or read from JSON, written
 * back to JSON and turned into live objects. Reading checks the whole description first, including
 * that each component type is registered, so a bad file fails before any object is created.
 * Building walks the template depth first, and asks the shared factory table for each component as
 * it goes. The table is process-wide and guarded by a lock on itself, and a type has to be
 * registered before a description naming it is read or built.
 */
using System.Text.Json;

namespace Platform;

/// <summary>
/// A bundle's description of an object tree: names, own active flags, components and children. Components are
/// named by a type registered in <see cref="TemplateComponents"/> and get their settings as text; a bundle never
/// carries code.
/// </summary>
public sealed class ObjectTemplate
{
    public ObjectTemplate(string name, bool active = true)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Active = active;
    }

    public string Name { get; }

    public bool Active { get; }

    /// <summary>The object's placement relative to its parent.</summary>
    public System.Numerics.Vector3 Position { get; set; }

    public System.Numerics.Quaternion Rotation { get; set; } = System.Numerics.Quaternion.Identity;

    public List<TemplateComponent> Components { get; } = [];

    public List<ObjectTemplate> Children { get; } = [];

    /// <summary>
    /// Returns this template and not the child, so chained calls add siblings; to nest deeper, fill
    /// the child before passing it in.
    /// </summary>
    public ObjectTemplate Add(ObjectTemplate child)
    {
        ArgumentNullException.ThrowIfNull(child);
        Children.Add(child);
        return this;
    }

    /// <summary>
    /// Does not check that the type is registered; an unknown one only fails when the tree is
    /// built. When a key is given twice, the last value wins.
    /// </summary>
    public ObjectTemplate With(string type, params (string Key, string Value)[] settings)
    {
        var component = new TemplateComponent(type);
        foreach ((string key, string value) in settings)
            component.Settings[key] = value;
        Components.Add(component);
        return this;
    }

    /// <summary>Builds the tree under <paramref name="parent"/> (null: a root of <paramref name="scene"/>). Held
    /// inactive while it is filled, so no component wakes before the whole tree exists.</summary>
    internal GameObject Build(Scene scene, GameObject? parent, string? rootName = null)
    {
        // A root name given by the caller replaces the template's own, which is how a scene's root
        // gets the name the scene was asked for. Children keep their template names.
        GameObject built = scene.CreateObject(rootName ?? Name, parent);
        // Must come before Fill: components added to an active object could wake while their
        // siblings and children are still missing. The template's own flag is applied as the last
        // step.
        built.Active = false;
        built.LocalPosition = Position;
        built.LocalRotation = Rotation;
        Fill(built);
        built.Active = Active;
        return built;
    }

    /// <summary>
    /// Adds this template's components and then its children to an object the caller has already
    /// made inactive. Each child is handled as Build handles the root: switched off, placed,
    /// filled, then given its own flag. A child set active here still sits under an inactive root
    /// until Build finishes.
    /// </summary>
    private void Fill(GameObject target)
    {
        foreach (TemplateComponent component in Components)
            target.AddComponent(TemplateComponents.Create(component));
        foreach (ObjectTemplate child in Children)
        {
            GameObject made = target.CreateChild(child.Name);
            made.Active = false;
            made.LocalPosition = child.Position;
            made.LocalRotation = child.Rotation;
            child.Fill(made);
            made.Active = child.Active;
        }
    }

    /// <summary>
    /// Writes one complete object value, so the writer must stand where a value may go: at the root
    /// or inside an array, as for the children here. Flushing is left to the caller.
    /// </summary>
    internal void WriteJson(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteString("name", Name);
        writer.WriteBoolean("active", Active);
        // Written only when set, so templates without a placement keep their bytes.
        if (Position != System.Numerics.Vector3.Zero)
            WriteNumbers(writer, "position", [Position.X, Position.Y, Position.Z]);
        // An exact comparison: (0, 0, 0, -1) turns nothing either, but is still written. An
        // omitted rotation reads back as the identity default.
        if (Rotation != System.Numerics.Quaternion.Identity)
            WriteNumbers(writer, "rotation", [Rotation.X, Rotation.Y, Rotation.Z, Rotation.W]);
        writer.WriteStartArray("components");
        foreach (TemplateComponent component in Components)
        {
            writer.WriteStartObject();
            writer.WriteString("type", component.Type);
            writer.WriteStartObject("settings");
            foreach ((string key, string value) in component.Settings)
                writer.WriteString(key, value);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        writer.WriteStartArray("children");
        foreach (ObjectTemplate child in Children)
            child.WriteJson(writer);
        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    /// <summary>Reads a description; every component type must be registered. Throws <see cref="InvalidDataException"/>.</summary>
    internal static ObjectTemplate ReadJson(JsonElement element, int depth = 0)
    {
        // A hostile file must not exhaust the stack.
        if (depth > 64)
            throw new InvalidDataException("object template nested too deep");
        // Checked before any property lookup, because TryGetProperty throws
        // InvalidOperationException on other kinds and callers expect InvalidDataException.
        if (element.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("object template is not an object");
        string name = element.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String
            ? n.GetString()!
            : throw new InvalidDataException("object template without a name");
        // Only a literal false makes the object inactive; a missing flag, null or 0 all read as
        // active.
        bool active = !element.TryGetProperty("active", out JsonElement a) || a.ValueKind != JsonValueKind.False;
        var template = new ObjectTemplate(name, active);
        if (element.TryGetProperty("position", out JsonElement p))
        {
            float[] v = ReadNumbers(p, 3, name);
            template.Position = new System.Numerics.Vector3(v[0], v[1], v[2]);
        }
        if (element.TryGetProperty("rotation", out JsonElement r))
        {
            float[] v = ReadNumbers(r, 4, name);
            // Brings the rotation to unit length, so (0, 0, 0, 2) becomes (0, 0, 0, 1).
            template.Rotation = System.Numerics.Quaternion.Normalize(new System.Numerics.Quaternion(v[0], v[1], v[2], v[3]));
        }
        if (element.TryGetProperty("components", out JsonElement components))
        {
            foreach (JsonElement c in Array(components))
            {
                if (c.ValueKind != JsonValueKind.Object)
                    throw new InvalidDataException($"a component of '{name}' is not an object");
                string type = c.TryGetProperty("type", out JsonElement t) && t.ValueKind == JsonValueKind.String
                    ? t.GetString()!
                    : throw new InvalidDataException($"a component of '{name}' has no type");
                if (!TemplateComponents.IsRegistered(type))
                    throw new InvalidDataException($"component type '{type}' of '{name}' is not registered");
                var component = new TemplateComponent(type);
                if (c.TryGetProperty("settings", out JsonElement settings))
                {
                    if (settings.ValueKind != JsonValueKind.Object)
                        throw new InvalidDataException($"settings of '{type}' on '{name}' are not an object");
                    // A repeated key overwrites the earlier one. Numbers and booleans are refused,
                    // not converted: "3" is accepted, 3 is not.
                    foreach (JsonProperty setting in settings.EnumerateObject())
                        component.Settings[setting.Name] = setting.Value.ValueKind == JsonValueKind.String
                            ? setting.Value.GetString()!
                            : throw new InvalidDataException($"setting '{setting.Name}' of '{type}' is not text");
                }
                template.Components.Add(component);
            }
        }
        // The outermost template has depth 0, so 65 nested levels are read and a child at depth 65
        // is refused.
        if (element.TryGetProperty("children", out JsonElement children))
        {
            foreach (JsonElement child in Array(children))
                template.Children.Add(ReadJson(child, depth + 1));
        }
        return template;
    }

    private static void WriteNumbers(Utf8JsonWriter writer, string name, float[] values)
    {
        writer.WriteStartArray(name);
        foreach (float v in values)
            writer.WriteNumberValue(v);
        writer.WriteEndArray();
    }

    private static float[] ReadNumbers(JsonElement element, int count, string name)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array. The
        // exact count also keeps the index below within bounds.
        if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() != count)
            throw new InvalidDataException($"placement of '{name}' needs {count} numbers");
        var values = new float[count];
        int i = 0;
        foreach (JsonElement e in element.EnumerateArray())
        {
            // The order matters: TryGetSingle throws on a non-number, and IsFinite looks at the
            // value it has just stored. A number too large for a float, such as 1e39, can parse as
            // infinity and is rejected here.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out values[i]) || !float.IsFinite(values[i]))
                throw new InvalidDataException($"placement of '{name}' is not a number list");
            i++;
        }
        return values;
    }

    private static JsonElement.ArrayEnumerator Array(JsonElement element) => element.ValueKind == JsonValueKind.Array
        ? element.EnumerateArray()
        : throw new InvalidDataException("expected a list");
}

/// <summary>One component of an <see cref="ObjectTemplate"/>: a registered type name and its settings.</summary>
public sealed class TemplateComponent(string type)
{
    public string Type { get; } = type ?? throw new ArgumentNullException(nameof(type));

    /// <summary>
    /// Keys are case-sensitive: "Size" and "size" are two settings.
    /// </summary>
    public Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);
}

/// <summary>The component types that bundles may name, each with the code that makes one from its settings.</summary>
public static class TemplateComponents
{
    /// <summary>
    /// Shared by all threads, so each access after initialization takes the lock on this
    /// dictionary.
    /// </summary>
    private static readonly Dictionary<string, Func<IReadOnlyDictionary<string, string>, Component>> FACTORIES =
        new(StringComparer.Ordinal)
        {
            // The platform's own components that content may carry.
            [Effects.EffectParticles.TEMPLATE_TYPE] = Effects.EffectParticles.FromSettings,
        };

    /// <summary>Registers or replaces the factory of a type name.</summary>
    public static void Register(string type, Func<IReadOnlyDictionary<string, string>, Component> factory)
    {
        // Replacing a factory affects later builds only; components already made stay as they are.
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(factory);
        lock (FACTORIES)
            FACTORIES[type] = factory;
    }

    public static bool IsRegistered(string type)
    {
        lock (FACTORIES)
            return FACTORIES.ContainsKey(type);
    }

    internal static Component Create(TemplateComponent component)
    {
        // The factory is fetched under the lock but called after it is released, so a slow factory
        // does not block other threads that register or look up types.
        Func<IReadOnlyDictionary<string, string>, Component>? factory;
        lock (FACTORIES)
            FACTORIES.TryGetValue(component.Type, out factory);
        if (factory == null)
            throw new InvalidOperationException($"component type '{component.Type}' is not registered");
        // The factory gets the template's own dictionary, not a copy, and each build from the same
        // template passes it again.
        return factory(component.Settings);
    }
}
