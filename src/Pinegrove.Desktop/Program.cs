namespace Pinegrove.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Pinegrove desktop host: window not built yet.");
        return 0;
    }
}
