using Throng.Tests.Game.Persistence;

namespace Throng.Tests.Support;

/// <summary>
/// Entry point of the test assembly when a test starts it as a child process
/// (<c>dotnet Throng.Tests.dll &lt;role&gt; ...</c>); the test runner never calls it.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == ProfileSaveLoop.Role)
            return ProfileSaveLoop.Run(args[1], long.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
        Console.Error.WriteLine($"Unknown role: {string.Join(' ', args)}");
        return 2;
    }
}
