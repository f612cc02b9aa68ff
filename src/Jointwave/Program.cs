namespace Jointwave;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--help"))
        {
            Console.WriteLine("Jointwave: a webcam full-body tracker that streams OSC trackers to a VR client.");
            return 0;
        }
        Console.WriteLine("Jointwave");
        return 0;
    }
}
