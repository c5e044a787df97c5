namespace Volthaven.Tests.Desktop;

/// <summary>Comparisons of two RGBA pictures of one size.</summary>
public static class Pixels
{
    /// <summary>How many pixels differ by more than <paramref name="by"/> in a colour channel (alpha is not compared).</summary>
    public static int Apart(byte[] a, byte[] b, int by)
    {
        Assert.Equal(a.Length, b.Length);
        int n = 0;
        for (int i = 0; i < a.Length; i += 4)
            if (Math.Abs(a[i] - b[i]) > by || Math.Abs(a[i + 1] - b[i + 1]) > by || Math.Abs(a[i + 2] - b[i + 2]) > by) n++;
        return n;
    }

    /// <summary>The share of the picture <see cref="Apart"/>.</summary>
    public static double ShareApart(byte[] a, byte[] b, int by) => Apart(a, b, by) / (a.Length / 4.0);
}
