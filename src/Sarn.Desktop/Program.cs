namespace Sarn.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Sarn desktop client");
        return 0;
    }
}
