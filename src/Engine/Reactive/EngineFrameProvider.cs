using R3;

namespace Engine;

/// <summary>
/// Drives R3's per-frame work (EveryUpdate, EveryValueChanged, DelayFrame, ...) from the engine's
/// frame loop: once per frame for the update provider, once per fixed step for the fixed one.
/// Work registered while the list runs waits for the next tick.
/// </summary>
public sealed class EngineFrameProvider : FrameProvider
{
    private readonly Func<long> _frameCount;
    private IFrameRunnerWorkItem?[] _items = new IFrameRunnerWorkItem?[32];
    private int _count;
    private bool _shutDown;

    internal EngineFrameProvider(Func<long> frameCount) { _frameCount = frameCount; }

    /// <summary>Number of work items waiting for the next tick.</summary>
    public int RegisteredCount => _count;

    /// <inheritdoc />
    public override long GetFrameCount() => _frameCount();

    /// <inheritdoc />
    public override void Register(IFrameRunnerWorkItem callback)
    {
        if (_shutDown) return; // a finished run takes no more work
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = callback;
    }

    /// <summary>Runs every registered item once; items that finish or throw are dropped.</summary>
    internal void Run()
    {
        long frame = GetFrameCount();
        int n = _count, write = 0;
        for (int i = 0; i < n; i++)
        {
            var item = _items[i]!;
            bool keep;
            try { keep = item.MoveNext(frame); }
            catch (Exception e) { keep = false; ObservableSystem.GetUnhandledExceptionHandler()(e); }
            if (keep) _items[write++] = item;
        }
        // items added during the pass sit after n; move them down behind the survivors
        for (int i = n; i < _count; i++) _items[write++] = _items[i];
        for (int i = write; i < _count; i++) _items[i] = null;
        _count = write;
    }

    internal void Shutdown()
    {
        _shutDown = true;
        Array.Clear(_items, 0, _count);
        _count = 0;
    }
}
