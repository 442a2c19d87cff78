namespace Wreckway.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Wreckway");
        return 0;
    }
}
