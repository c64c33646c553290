namespace Ostrel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("ostrel");
        return 0;
    }
}
