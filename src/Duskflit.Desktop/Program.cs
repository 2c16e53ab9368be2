namespace Duskflit.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        System.Console.WriteLine("Duskflit: the desktop host is not built yet.");
        return 0;
    }
}
