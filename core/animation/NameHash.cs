namespace IM;

/// <summary>
/// An animation name carried as the 32-bit hash the data files stored beside it. Equality is by hash
/// alone; the name is fetched from <see cref="HashMapper"/> when first asked for.
/// </summary>
public struct NameHash : IEquatable<NameHash>
{
    public int Hash;
    private string? mName;

    public NameHash(int hash, string? name)
    {
        Hash = hash;
        mName = name;
    }

    public string? Name
    {
        get
        {
            if (Hash != 0 && string.IsNullOrEmpty(mName)) mName = HashMapper.GetString(Hash);
            return mName;
        }
    }

    /// <summary>Fails, as <see cref="HashMapper.GetHash"/> does, for a name no data file carried.</summary>
    public static NameHash Parse(string name) => new(HashMapper.GetHash(name), name);

    public static implicit operator int(NameHash nameHash) => nameHash.Hash;
    public static implicit operator NameHash(int hash) => new(hash, null);
    public static implicit operator NameHash(string name) => Parse(name);

    public readonly bool Equals(NameHash other) => Hash == other.Hash;
    public override readonly bool Equals(object? obj) => obj is NameHash other && Equals(other);
    public override readonly int GetHashCode() => Hash;

    public static bool operator ==(NameHash a, NameHash b) => a.Hash == b.Hash;
    public static bool operator !=(NameHash a, NameHash b) => a.Hash != b.Hash;

    public override string ToString() => string.Format("{0}({1})", Name, Hash);
}
