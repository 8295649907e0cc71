namespace Harvest.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Harvest: the desktop host arrives with the window work.");
        return 0;
    }
}
