namespace Vorlith.Platform;

/// <summary>
/// Particle buffers not in use, by length, shared by an engine's particle systems: a system takes one when it starts
/// making particles and gives it back once none is alive, so playing effects allocates nothing once the shelf holds
/// as many buffers as effects play at once. The contents of a buffer taken are stale; a system writes every particle
/// it makes.
/// </summary>
internal sealed class ParticleBuffers
{
    readonly Dictionary<int, Stack<Particle[]>> _free = new();

    public Particle[] Rent(int length)
    {
        if (_free.TryGetValue(length, out var shelf) && shelf.Count > 0) return shelf.Pop();
        return new Particle[length];
    }

    public void Return(Particle[] buffer)
    {
        if (!_free.TryGetValue(buffer.Length, out var shelf)) _free[buffer.Length] = shelf = new Stack<Particle[]>();
        shelf.Push(buffer);
    }

    /// <summary>Puts buffers of the length on the shelf until it holds the count, so the effects a scene plays at once find theirs.</summary>
    public void Stock(int length, int count)
    {
        if (!_free.TryGetValue(length, out var shelf)) _free[length] = shelf = new Stack<Particle[]>();
        while (shelf.Count < count) shelf.Push(new Particle[length]);
    }

    /// <summary>Buffers waiting on the shelf (for tests and diagnostics).</summary>
    public int FreeCount
    {
        get
        {
            int n = 0;
            foreach (var shelf in _free.Values) n += shelf.Count;
            return n;
        }
    }
}
