namespace IM;

public static partial class Utils
{
    private const string UNNAMED_RESOURCE = "(unnamed)";

    /// <summary>
    /// Reads one MS-NRBF object graph from the bytes and builds its objects through <paramref name="types"/>
    /// (<see cref="DataResourceTypes.Global"/> when none is given). When the root is not an
    /// <see cref="IDataResource"/> the result is null and nothing is called on it; otherwise its
    /// <see cref="IDataResource.Initialize"/> runs and the root is returned as a <typeparamref name="T"/>, or null when
    /// it is not one. A malformed stream, a limit exceeded or a class or member outside the list raises a
    /// <see cref="DataResourceException"/> naming <paramref name="name"/>.
    /// </summary>
    public static T? CreateDataResource<T>(
        byte[] bytes, string? name = null, DataResourceTypes? types = null, DataResourceLimits? limits = null)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(bytes);
        object? root = NrbfGraphReader.ReadRoot(
            bytes, name ?? UNNAMED_RESOURCE, types ?? DataResourceTypes.Global, limits ?? DataResourceLimits.Default);
        if (root is not IDataResource resource)
            return null;
        resource.Initialize();
        return resource as T;
    }
}
