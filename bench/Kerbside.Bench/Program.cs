namespace Kerbside.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Kerbside benchmarks");
        return 0;
    }
}
