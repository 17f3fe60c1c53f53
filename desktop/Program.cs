namespace Lifeline.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("state: level 0 frame 0");
        return 0;
    }
}
