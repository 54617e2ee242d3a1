namespace Orvanta.Simulation.Race;

/// <summary>Why a racer's taps may not jump; several can hold at once.</summary>
[Flags]
public enum TapBlock
{
    None = 0,
    /// <summary>The race manager holds every racer until the start.</summary>
    Hold = 1,
    /// <summary>Dead, from the death until the racer is back on the ground at its spawn point.</summary>
    Dead = 2,
    /// <summary>Tripped by a bumper: sliding, then lying stunned.</summary>
    Tripped = 4,
    /// <summary>Carried along a jump tile's flight.</summary>
    Flight = 8,
    /// <summary>On a tile that takes the tap instead of a jump.</summary>
    Tile = 16,
}

/// <summary>
/// A racer's input: the one pending tap (a single bit, so taps between two fixed steps count as one) and
/// the reasons it may not jump. A blocked tap stays pending: a tile or an effect may still take it, and a
/// grounded racer jumps with it once the last block is lifted.
/// </summary>
public sealed class TapGate
{
    private bool pending;
    private TapBlock blocks;

    /// <summary>A tap waits to be used.</summary>
    public bool Pending => pending;

    /// <summary>Some reason holds: a pending tap may not jump.</summary>
    public bool IsBlocked => blocks != TapBlock.None;

    /// <summary>The reasons that hold now.</summary>
    public TapBlock Blocks => blocks;

    /// <summary>A tap for the next fixed step (a pointer press, a ghost's recorded frame, a script).</summary>
    public void Press() => pending = true;

    /// <summary>Takes the pending tap; false when there was none.</summary>
    public bool Consume()
    {
        bool was = pending;
        pending = false;
        return was;
    }

    public void Block(TapBlock reason) => blocks |= reason;

    public void Unblock(TapBlock reason) => blocks &= ~reason;

    /// <summary>The racer's set-up: no tap, no block.</summary>
    public void Reset()
    {
        pending = false;
        blocks = TapBlock.None;
    }
}
