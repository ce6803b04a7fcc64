namespace Tovalia.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tovalia server: not yet built.");
        return 0;
    }
}
