namespace Harvest.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("physics"))
        {
            Physics.PhysicsBench.Run();
            return 0;
        }
        Console.WriteLine("No benchmarks yet.");
        return 0;
    }
}
