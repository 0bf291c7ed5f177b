// Entry point of the client: boots the boot scene and runs the frame loop until quit.
namespace Sorvik.App;

public static class Program
{
    public static int Main(string[] args)
    {
        System.Globalization.CultureInfo.DefaultThreadCurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        System.Globalization.CultureInfo.DefaultThreadCurrentUICulture = System.Globalization.CultureInfo.InvariantCulture;
        Console.WriteLine("sorvik: nothing to run yet");
        return 0;
    }
}
