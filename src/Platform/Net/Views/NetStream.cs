namespace Platform.Net;

/// <summary>
/// One observed component's block of a view's stream. The owner writes values in order; the readers take them
/// back by position, each with its own type (an int stays an int). Every component has its own block, so a
/// reader that takes fewer values than were written never shifts what the next component reads.
/// </summary>
public sealed class NetStream
{
    readonly List<object?> _written;
    readonly object?[] _read;
    int _next;

    NetStream(bool writing, object?[]? read)
    {
        IsWriting = writing;
        _written = writing ? new List<object?>() : [];
        _read = read ?? [];
    }

    internal static NetStream ForWriting() => new(true, null);
    internal static NetStream ForReading(object?[] values) => new(false, values);

    public bool IsWriting { get; }
    public bool IsReading => !IsWriting;

    /// <summary>Values in this block: written so far, or received.</summary>
    public int Count => IsWriting ? _written.Count : _read.Length;

    /// <summary>Values not read yet.</summary>
    public int Remaining => IsWriting ? 0 : _read.Length - _next;

    public void SendNext(object? value)
    {
        if (!IsWriting) throw new InvalidOperationException("this stream is being read");
        _written.Add(value);
    }

    /// <summary>The next value in its received type, or null once the block is used up.</summary>
    public object? ReceiveNext()
    {
        if (IsWriting) throw new InvalidOperationException("this stream is being written");
        return _next < _read.Length ? _read[_next++] : null;
    }

    /// <summary>The next value as <typeparamref name="T"/>; <paramref name="fallback"/> when it has another form or the block is used up. The value is taken either way.</summary>
    public T ReceiveNext<T>(T fallback = default!) => ReceiveNext() is T t ? t : fallback;

    /// <summary>Takes the next value; true when it is a <typeparamref name="T"/>.</summary>
    public bool TryReceiveNext<T>(out T value)
    {
        if (ReceiveNext() is T t) { value = t; return true; }
        value = default!;
        return false;
    }

    /// <summary>The next value without taking it.</summary>
    public object? PeekNext() => !IsWriting && _next < _read.Length ? _read[_next] : null;

    /// <summary>Writes <paramref name="value"/> when writing; when reading, takes the next value into it if it is a <typeparamref name="T"/>.</summary>
    public void Serialize<T>(ref T value)
    {
        if (IsWriting) SendNext(value);
        else if (ReceiveNext() is T t) value = t;
    }

    internal object?[] ToArray() => _written.ToArray();
}
