using System.Numerics;

namespace Stackfire.Desktop.Rendering;

/// <summary>
/// Decides which objects get a blob shadow: those that moved recently. The shadow fades in when an object
/// starts moving and out a moment after it comes to rest, so resting stacks stay clean and nothing pops.
/// </summary>
internal sealed class MotionShadows
{
    private const float FadeInPerSecond = 6f;
    private const float FadeOutPerSecond = 1.5f;
    private const float MoveThreshold = 0.002f;

    private readonly Dictionary<object, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _stale = [];
    private long _frame;

    /// <summary>Call once per frame before <see cref="Amount"/>.</summary>
    public void BeginFrame() => _frame++;

    /// <summary>The shadow opacity 0..1 of <paramref name="key"/> at <paramref name="position"/> this frame.</summary>
    public float Amount(object key, Vector3 position, float deltaTime)
    {
        if (!_entries.TryGetValue(key, out var e))
        {
            _entries[key] = new Entry(position, 0f, _frame);
            return 0f;
        }
        var moved = Vector3.DistanceSquared(e.Position, position) > MoveThreshold * MoveThreshold;
        var amount = moved
            ? System.Math.Min(1f, e.Amount + FadeInPerSecond * deltaTime)
            : System.Math.Max(0f, e.Amount - FadeOutPerSecond * deltaTime);
        _entries[key] = new Entry(position, amount, _frame);
        return amount;
    }

    /// <summary>Forgets objects not seen this frame (destroyed or hidden); call once per frame after the last <see cref="Amount"/>.</summary>
    public void EndFrame()
    {
        if (_frame % 60 != 0)
            return;
        _stale.Clear();
        foreach (var (k, e) in _entries)
        {
            if (e.Frame != _frame)
                _stale.Add(k);
        }
        foreach (var k in _stale)
            _entries.Remove(k);
    }

    public int Tracked => _entries.Count;

    private readonly record struct Entry(Vector3 Position, float Amount, long Frame);
}
