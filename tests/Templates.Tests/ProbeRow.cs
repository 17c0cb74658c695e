namespace Templates.Tests;

public sealed class ProbeRow
{
    public int level;
    public int taps;
}
