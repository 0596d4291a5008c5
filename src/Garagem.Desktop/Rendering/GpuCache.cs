namespace Garagem.Desktop.Rendering;

/// <summary>
/// GPU copies of runtime objects (meshes, textures) keyed by the object, uploaded again when its version changes
/// and unloaded when it has not been drawn for a while.
/// </summary>
public abstract class GpuCache<TSource, TGpu> : IDisposable where TSource : class
{
    /// <summary>Frames an entry may go unused before it is unloaded.</summary>
    public const int EvictAfterFrames = 600;

    private const int SweepEveryFrames = 120;

    private readonly Dictionary<TSource, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<TSource> _stale = new();
    private long _frame;

    private sealed class Entry
    {
        public TGpu Gpu = default!;
        public int Version;
        public long LastUsedFrame;
        public bool Failed;
    }

    public int Count => _entries.Count;

    /// <summary>The GPU copy for this frame, uploading or re-uploading as needed; false if it cannot be made.</summary>
    public bool TryGet(TSource source, out TGpu gpu)
    {
        int version = VersionOf(source);
        if (_entries.TryGetValue(source, out var e))
        {
            e.LastUsedFrame = _frame;
            if (e.Version != version)
            {
                if (!e.Failed)
                    Unload(e.Gpu);
                e.Version = version;
                e.Failed = !TryUpload(source, out e.Gpu);
            }
            gpu = e.Gpu;
            return !e.Failed;
        }
        e = new Entry { Version = version, LastUsedFrame = _frame };
        e.Failed = !TryUpload(source, out e.Gpu);
        _entries.Add(source, e);
        gpu = e.Gpu;
        return !e.Failed;
    }

    /// <summary>Call once a frame after drawing: unloads what has gone unused too long.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % SweepEveryFrames != 0)
            return;
        foreach (var pair in _entries)
            if (_frame - pair.Value.LastUsedFrame > EvictAfterFrames)
                _stale.Add(pair.Key);
        for (int i = 0; i < _stale.Count; i++)
        {
            var e = _entries[_stale[i]];
            if (!e.Failed)
                Unload(e.Gpu);
            _entries.Remove(_stale[i]);
        }
        _stale.Clear();
    }

    /// <summary>Calls <paramref name="action"/> on every GPU copy that uploaded (for settings changed after the upload).</summary>
    protected void ForEachUploaded(Action<TSource, TGpu> action)
    {
        foreach (var pair in _entries)
            if (!pair.Value.Failed)
                action(pair.Key, pair.Value.Gpu);
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            if (!e.Failed)
                Unload(e.Gpu);
        _entries.Clear();
        GC.SuppressFinalize(this);
    }

    protected abstract int VersionOf(TSource source);

    /// <summary>Makes the GPU copy; false (after logging why) when the source cannot be drawn.</summary>
    protected abstract bool TryUpload(TSource source, out TGpu gpu);

    protected abstract void Unload(TGpu gpu);
}
