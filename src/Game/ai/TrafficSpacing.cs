using System.Numerics;
using Vexlo.Platform.Core;

namespace Vexlo.Game.ai;

/// <summary>
/// Where every traffic car under this object is, for the gap keepers: once a step (before the cars
/// move) their positions are taken and kept in order along the world's X, so that a car finds its
/// neighbours by looking only at the cars within its reach along X.
/// </summary>
public sealed class TrafficSpacing : Component
{
    private readonly List<GapKeeper> _cars = new();
    private Vector3[] _positions = Array.Empty<Vector3>();

    /// <summary>Cars in order as of this step's start; a car joining or leaving waits for the next step.</summary>
    private int _ordered;

    /// <summary>Cars that keep their gap through this index.</summary>
    public int Count => _cars.Count;

    internal void Join(GapKeeper car)
    {
        if (_cars.Contains(car)) return;
        _cars.Add(car);
        _ordered = 0;
    }

    internal void Leave(GapKeeper car)
    {
        if (_cars.Remove(car)) _ordered = 0;
    }

    protected override void OnPhysicsStep()
    {
        if (_positions.Length < _cars.Count) _positions = new Vector3[_cars.Count * 2];
        for (int i = 0; i < _cars.Count; i++) _positions[i] = _cars[i].Transform.Position;
        // Insertion sort: the cars hardly move between steps, so the order is nearly kept and this is linear.
        for (int i = 1; i < _cars.Count; i++)
        {
            var car = _cars[i];
            var at = _positions[i];
            int j = i - 1;
            for (; j >= 0 && _positions[j].X > at.X; j--)
            {
                _cars[j + 1] = _cars[j];
                _positions[j + 1] = _positions[j];
            }
            _cars[j + 1] = car;
            _positions[j + 1] = at;
        }
        _ordered = _cars.Count;
    }

    /// <summary>The other cars within <paramref name="reach"/> of a point along X and Z (as of this step's start).</summary>
    internal void Near(Vector3 point, float reach, GapKeeper self, List<GapKeeper> found)
    {
        found.Clear();
        int count = _ordered;
        int lo = 0, hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (_positions[mid].X < point.X - reach) lo = mid + 1;
            else hi = mid;
        }
        for (int i = lo; i < count && _positions[i].X <= point.X + reach; i++)
            if (_cars[i] != self && MathF.Abs(_positions[i].Z - point.Z) <= reach && _cars[i].IsAlive()) found.Add(_cars[i]);
    }
}
