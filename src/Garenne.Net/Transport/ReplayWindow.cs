namespace Garenne.Net.Transport;

/// <summary>
/// Remembers which packet counters arrived among the last <see cref="Size"/>, so that a packet is taken once
/// and one older than the window is refused. Sends from several threads may overtake each other, hence a window.
/// </summary>
internal sealed class ReplayWindow
{
    public const int Size = 1024;

    private readonly ulong[] _bits = new ulong[Size / 64];
    private ulong _top;
    private bool _any;

    /// <summary>True when the counter is new; does not mark it.</summary>
    public bool IsFresh(ulong counter)
    {
        if (!_any || counter > _top)
        {
            return true;
        }
        var age = _top - counter;
        return age < Size && (_bits[Slot(counter)] & Bit(counter)) == 0;
    }

    /// <summary>Marks a counter that <see cref="IsFresh"/> accepted and whose packet proved authentic.</summary>
    public void Mark(ulong counter)
    {
        if (!_any || counter > _top)
        {
            var from = _any ? _top + 1 : counter;
            if (!_any || counter - _top >= Size)
            {
                Array.Clear(_bits);
            }
            else
            {
                for (var c = from; c < counter; c++)
                {
                    _bits[Slot(c)] &= ~Bit(c);
                }
            }
            _top = counter;
            _any = true;
        }
        _bits[Slot(counter)] |= Bit(counter);
    }

    private static int Slot(ulong counter) => (int)(counter % Size / 64);

    private static ulong Bit(ulong counter) => 1UL << (int)(counter % 64);
}
