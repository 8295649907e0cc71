namespace Harvest.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "render") return Render.RenderBench.Run(args[1..]);
        Console.WriteLine("Benchmarks: render (needs a display: xvfb-run -a dotnet run -c Release --project bench/Harvest.Bench -- render)");
        return 0;
    }
}
