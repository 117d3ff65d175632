using System.Collections;

namespace Core;

/// <summary>
/// Small list that keeps its first six items inline so that building per-step lists allocates
/// nothing. The seventh <see cref="Add"/> moves every item to a heap list, which is then shared
/// by all later copies of the value.
/// </summary>
public struct StaticArray<T> : IList<T>, IReadOnlyCollection<T>
{
    public const int MAX_SIZE = 6;

    private T mItem0;
    private T mItem1;
    private T mItem2;
    private T mItem3;
    private T mItem4;
    private T mItem5;
    private List<T>? mItems;
    private int mLength;

    public StaticArray(int length)
    {
        if ((uint)length > MAX_SIZE)
            throw new IndexOutOfRangeException();
        mItem0 = default!;
        mItem1 = default!;
        mItem2 = default!;
        mItem3 = default!;
        mItem4 = default!;
        mItem5 = default!;
        mItems = null;
        mLength = length;
    }

    public int Length
    {
        readonly get => mItems != null ? mItems.Count : mLength;
        set
        {
            // Slots past the old length keep stale values; raising the length exposes them.
            if ((uint)value > MAX_SIZE)
                throw new IndexOutOfRangeException();
            mLength = value;
        }
    }

    public readonly int Count => Length;

    readonly bool ICollection<T>.IsReadOnly => false;

    public T this[int index]
    {
        readonly get
        {
            if ((uint)index >= (uint)Length)
                throw new IndexOutOfRangeException();
            if (mItems != null)
                return mItems[index];
            return index switch
            {
                0 => mItem0,
                1 => mItem1,
                2 => mItem2,
                3 => mItem3,
                4 => mItem4,
                _ => mItem5,
            };
        }
        set
        {
            if ((uint)index >= (uint)Length)
                throw new IndexOutOfRangeException();
            if (mItems != null)
            {
                mItems[index] = value;
                return;
            }
            switch (index)
            {
                case 0: mItem0 = value; break;
                case 1: mItem1 = value; break;
                case 2: mItem2 = value; break;
                case 3: mItem3 = value; break;
                case 4: mItem4 = value; break;
                default: mItem5 = value; break;
            }
        }
    }

    public void Add(T item)
    {
        if (Length == MAX_SIZE)
        {
            // A list that has shrunk back to six items is replaced too, so earlier copies stop
            // seeing this array's additions from here on.
            var items = new List<T>(MAX_SIZE * 2);
            for (int i = 0; i < MAX_SIZE; i++)
                items.Add(this[i]);
            mItems = items;
        }

        if (mItems != null)
        {
            mItems.Add(item);
            return;
        }

        mLength++;
        this[mLength - 1] = item;
    }

    public void Clear()
    {
        mLength = 0;
        mItems = null;
    }

    public readonly bool Contains(T item) => IndexOf(item) >= 0;

    public readonly int IndexOf(T item)
    {
        if (mItems != null)
            return mItems.IndexOf(item);
        var comparer = EqualityComparer<T>.Default;
        for (int i = 0; i < mLength; i++)
        {
            if (comparer.Equals(this[i], item))
                return i;
        }
        return -1;
    }

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)Length)
            throw new IndexOutOfRangeException();
        if (mItems != null)
        {
            // Stays in list mode even when six or fewer items remain.
            mItems.RemoveAt(index);
            return;
        }
        for (int i = index + 1; i < mLength; i++)
            this[i - 1] = this[i];
        mLength--;
    }

    public readonly void CopyTo(T[] array, int arrayIndex)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentOutOfRangeException.ThrowIfNegative(arrayIndex);
        int length = Length;
        if (array.Length - arrayIndex < length)
            throw new ArgumentException("Destination array is not long enough.", nameof(array));
        for (int i = 0; i < length; i++)
            array[arrayIndex + i] = this[i];
    }

    // The simulation never inserts or removes by value; the list interfaces demand the members.
    readonly void IList<T>.Insert(int index, T item) => throw new NotSupportedException();

    readonly bool ICollection<T>.Remove(T item) => throw new NotSupportedException();

    public readonly Enumerator GetEnumerator() => new(this);

    readonly IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    readonly IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Sort(IComparer<T>? comparer)
    {
        QSort(ref this, 0, Length - 1, comparer ?? Comparer<T>.Default);
    }

    /// <summary>
    /// First-element-pivot quicksort with hole filling. Not stable; the exact order of compares
    /// and moves decides where equal elements land, and every peer must land them alike.
    /// </summary>
    public static void QSort(ref StaticArray<T> array, int left, int right, IComparer<T> comparer)
    {
        if (left >= right)
            return;
        T pivot = array[left];
        int i = left;
        int j = right;
        while (true)
        {
            while (i < j && comparer.Compare(pivot, array[j]) <= 0)
                j--;
            array[i] = array[j];
            while (i < j && comparer.Compare(array[i], pivot) <= 0)
                i++;
            array[j] = array[i];
            if (i >= j)
                break;
        }
        array[i] = pivot;
        QSort(ref array, left, i - 1, comparer);
        QSort(ref array, i + 1, right, comparer);
    }

    /// <summary>A value, so a foreach over the array allocates nothing.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly StaticArray<T> mArray;
        private int mIndex;

        public Enumerator(StaticArray<T> array)
        {
            mArray = array;
            mIndex = -1;
        }

        public readonly T Current => mArray[mIndex];

        readonly object? IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (mIndex >= mArray.Length - 1)
                return false;
            mIndex++;
            return true;
        }

        public void Reset() => mIndex = -1;

        public readonly void Dispose()
        {
        }
    }
}

/// <summary>
/// Type tag: passing <c>Witness&lt;E&gt;._</c> selects the generic raise operation for event type E.
/// The field is never assigned and always holds the default of T.
/// </summary>
public static class Witness<T>
{
    public static readonly T? Default;
}
