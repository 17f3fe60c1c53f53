using System.Runtime.CompilerServices;

namespace Lifeline.Platform.Core;

/// <summary>A slot of a <see cref="SlotPool{T}"/>: its generation grows each time it is taken.</summary>
internal abstract class PooledSlot
{
    public int Generation;
}

/// <summary>
/// Slots reused by index, so that running sequences and tweens allocate nothing once warm. A handle
/// keeps the index and the generation it was given; a slot taken again has a new generation, so an
/// old handle to it is told apart from the new one.
/// </summary>
internal sealed class SlotPool<T> where T : PooledSlot, new()
{
    private readonly List<T> _slots = new();
    private readonly Stack<int> _free = new();

    // Slots handed out at least once are [0, _used); slots made ahead wait beyond it, so a pool made
    // ready gives out the same indices in the same order as one that grows.
    private int _used;

    /// <summary>Slots handed out so far (the highest index used, plus one); those made ahead are not counted.</summary>
    public int Count
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _used;
    }

    /// <summary>Makes slots ahead until <paramref name="count"/> exist, so the first that many at once make nothing.</summary>
    public void Reserve(int count)
    {
        _slots.EnsureCapacity(count);
        _free.EnsureCapacity(count);
        while (_slots.Count < count)
        {
            _slots.Add(new T());
        }
    }

    public T this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _slots[index];
    }

    /// <summary>A free slot (a new one when none is free), its generation moved on.</summary>
    public (int Index, T Slot) Take()
    {
        int index;
        if (_free.Count > 0)
        {
            index = _free.Pop();
        }
        else
        {
            index = _used++;
            if (index == _slots.Count)
            {
                _slots.Add(new T());
            }
        }
        var s = _slots[index];
        s.Generation++;
        return (index, s);
    }

    /// <summary>Gives slot <paramref name="index"/> back for reuse; the caller has cleared it.</summary>
    public void Return(int index) => _free.Push(index);
}
