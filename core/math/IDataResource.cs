namespace IM;

/// <summary>A data object stored as a serialised object graph (see <see cref="Utils.CreateDataResource{T}"/>).</summary>
public interface IDataResource
{
    /// <summary>Resource path as stored with the object; may be absent in the file.</summary>
    string? Path { get; set; }

    bool Dirty { get; set; }

    /// <summary>Builds the object's derived lookup structures after it has been read.</summary>
    void Initialize();
}
