namespace Jointwave.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Jointwave.Bench <benchmark> [options]");
        return args.Length == 0 ? 2 : 0;
    }
}
