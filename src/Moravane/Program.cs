// Entry point: parses the command line and runs the game in a window or headless.
namespace Moravane;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Moravane");
        return 0;
    }
}
