namespace Garagem.Audio;

/// <summary>What happens at the end of the list, or of a track.</summary>
public enum RepeatMode
{
    Desligado,
    Todas,
    Uma,
}

/// <summary>
/// The music player's list of tracks: the order they play in, the one playing, shuffle (every track once before
/// any plays again) and repeat (off: stop after the last; all: start over; one: the same track again).
/// </summary>
public sealed class Playlist
{
    private readonly List<string> _paths = new();
    private readonly List<int> _order = new();
    private readonly Random _random;
    private int _pos = -1;
    private bool _shuffle;

    public Playlist(Random? random = null) => _random = random ?? new Random();

    public IReadOnlyList<string> Paths => _paths;

    public int Count => _paths.Count;

    /// <summary>Index in <see cref="Paths"/> of the current track; −1 with none.</summary>
    public int Current => _pos >= 0 && _pos < _order.Count ? _order[_pos] : -1;

    public string? CurrentPath => Current >= 0 ? _paths[Current] : null;

    public RepeatMode Repeat { get; set; } = RepeatMode.Todas;

    public bool Shuffle
    {
        get => _shuffle;
        set
        {
            if (value == _shuffle)
                return;
            _shuffle = value;
            Reorder(Current);
        }
    }

    /// <summary>Appends tracks (a path already in the list is not added twice); the first added becomes current when none was.</summary>
    public void Add(IEnumerable<string> paths)
    {
        int current = Current;
        foreach (var p in paths)
        {
            if (!_paths.Contains(p))
                _paths.Add(p);
        }
        Reorder(current >= 0 ? current : _paths.Count > 0 ? 0 : -1);
    }

    public void Clear()
    {
        _paths.Clear();
        _order.Clear();
        _pos = -1;
    }

    /// <summary>Makes a track current by its index in <see cref="Paths"/>.</summary>
    public void Select(int index)
    {
        if (index < 0 || index >= _paths.Count)
            throw new ArgumentOutOfRangeException(nameof(index));
        Reorder(index);
    }

    /// <summary>
    /// Moves to the next track: by the player (⏭) always, at the end of a track (<paramref name="ended"/>) as the
    /// repeat mode says. Null when the list has ended (repeat off) or is empty.
    /// </summary>
    public int? Next(bool ended)
    {
        if (_paths.Count == 0)
            return null;
        if (ended && Repeat == RepeatMode.Uma)
            return Current;
        if (_pos + 1 < _order.Count)
        {
            _pos++;
            return Current;
        }
        if (ended && Repeat == RepeatMode.Desligado)
            return null;
        // Round again; a shuffled round never starts with the track that ended the last.
        int last = Current;
        Reorder(-1);
        if (_shuffle && _order.Count > 1 && _order[0] == last)
            (_order[0], _order[^1]) = (_order[^1], _order[0]);
        _pos = 0;
        return Current;
    }

    /// <summary>Back one track (the first stays first).</summary>
    public int? Previous()
    {
        if (_paths.Count == 0)
            return null;
        if (_pos > 0)
            _pos--;
        return Current;
    }

    /// <summary>Drops a track (a file that is gone); the one after it becomes current.</summary>
    public void Remove(int index)
    {
        if (index < 0 || index >= _paths.Count)
            return;
        int current = Current;
        int posOfRemoved = _order.IndexOf(index);
        _paths.RemoveAt(index);
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            if (_order[i] == index)
                _order.RemoveAt(i);
            else if (_order[i] > index)
                _order[i]--;
        }
        if (_paths.Count == 0)
        {
            _pos = -1;
            return;
        }
        if (current == index)
            _pos = Math.Min(posOfRemoved, _order.Count) - 1; // Next lands on the one after it
        else
            _pos = _order.IndexOf(current > index ? current - 1 : current);
    }

    // The play order: in list order, or (shuffled) the given track first and the rest in a random order.
    private void Reorder(int first)
    {
        _order.Clear();
        for (int i = 0; i < _paths.Count; i++)
            _order.Add(i);
        if (_shuffle)
        {
            for (int i = _order.Count - 1; i > 0; i--)
            {
                int j = _random.Next(i + 1);
                (_order[i], _order[j]) = (_order[j], _order[i]);
            }
            if (first >= 0)
            {
                int at = _order.IndexOf(first);
                (_order[0], _order[at]) = (_order[at], _order[0]);
            }
            _pos = first >= 0 ? 0 : -1;
        }
        else
            _pos = first;
    }
}
