using System.Numerics;

namespace TallyTrail.Game.Core;

/// <summary>
/// The snake's trail, newest point first, in a ring so that recording a point at the front and dropping points
/// at either end cost nothing however long the snake is. Index 0 is the newest point.
/// </summary>
public sealed class TrailBuffer
{
    private Vector3[] _items;
    private int _head;
    private int _count;

    /// <summary>An empty trail with room for capacity points before it grows.</summary>
    public TrailBuffer(int capacity = 256) => _items = new Vector3[Math.Max(4, capacity)];

    /// <summary>Number of points.</summary>
    public int Count => _count;

    /// <summary>The point at index i, 0 being the newest.</summary>
    public Vector3 this[int i]
    {
        get
        {
            if ((uint)i >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(i));
            return _items[(_head + i) % _items.Length];
        }
        set
        {
            if ((uint)i >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(i));
            _items[(_head + i) % _items.Length] = value;
        }
    }

    /// <summary>Removes every point.</summary>
    public void Clear()
    {
        _head = 0;
        _count = 0;
    }

    /// <summary>Appends a point after the oldest one.</summary>
    public void Add(Vector3 p)
    {
        Grow();
        _items[(_head + _count) % _items.Length] = p;
        _count++;
    }

    /// <summary>Puts a point in front of the newest one (it becomes index 0).</summary>
    public void PushFront(Vector3 p)
    {
        Grow();
        _head = (_head - 1 + _items.Length) % _items.Length;
        _items[_head] = p;
        _count++;
    }

    /// <summary>Inserts a copy of point 0 at index 1: the newest point is recorded and point 0 goes on following the head.</summary>
    public void DuplicateFront() => PushFront(this[0]);

    /// <summary>Removes the n newest points.</summary>
    public void RemoveFirst(int n)
    {
        n = Math.Clamp(n, 0, _count);
        _head = (_head + n) % _items.Length;
        _count -= n;
    }

    /// <summary>Keeps points 0 to index and removes every older one.</summary>
    public void KeepThrough(int index)
    {
        if (index + 1 < _count) _count = Math.Max(0, index + 1);
    }

    private void Grow()
    {
        if (_count < _items.Length) return;
        var bigger = new Vector3[_items.Length * 2];
        for (int i = 0; i < _count; i++) bigger[i] = _items[(_head + i) % _items.Length];
        _items = bigger;
        _head = 0;
    }
}
