namespace ARPreview.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("arpreview");
        return 0;
    }
}
