namespace Trekka;

/// <summary>A yes/no flag that one thread may set while another reads it: a dialog's button sets it, the
/// routine that waits for the answer reads it.</summary>
public sealed class AtomicFlag
{
    int value;

    public bool Value
    {
        get => Volatile.Read(ref value) != 0;
        set => Interlocked.Exchange(ref this.value, value ? 1 : 0);
    }
}
