namespace Voidwing.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Voidwing");
        return 0;
    }
}
