using Deepcast.Desktop.Diagnostics;
using Deepcast.Desktop.Platform;
using Deepcast.Desktop.Settings;
using Deepcast.Desktop.Window;


namespace Deepcast.Desktop;

/// <summary>
/// The deepcast executable: reads the launch options, makes sure a window can open and that no other game
/// uses the data folder, opens the window and sound, builds the scene and runs it until the window closes.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        StartupPhases.Mark("main");
        ThrownExceptions.Start();
        if (args is ["--help"] or ["-h"])
        {
            Console.WriteLine(LaunchOptionsParser.Usage);
            return ExitCodes.Ok;
        }
        LaunchOptions options;
        try
        {
            options = LaunchOptionsParser.Parse(args, Environment.GetEnvironmentVariable);
        }
        catch (LaunchOptionsException e)
        {
            foreach (var failure in e.Failures)
                Console.Error.WriteLine($"deepcast: {failure}");
            Console.Error.WriteLine(LaunchOptionsParser.Usage);
            return ExitCodes.BadOptions;
        }

        if (DisplayCheck.Problem(Environment.GetEnvironmentVariable) is { } problem)
        {
            Console.Error.WriteLine($"deepcast: {problem}");
            return ExitCodes.NoWindow;
        }
        if (options.BareWindow || options.ReferenceWindow)
            return BareWindow.Run(options);

        DataFolderLock? folderLock;
        try
        {
            folderLock = DataFolderLock.TryAcquire(options.DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"deepcast: the data folder {options.DataDirectory} cannot be used: {e.Message}");
            return ExitCodes.NoDataFolder;
        }
        using (folderLock)
        {
            if (folderLock is null)
                return options.Link is { } link ? HandOver(options.DataDirectory, link) : Refuse(options.DataDirectory);
            StartupProfile.Start(options.DataDirectory);
            return DesktopSession.Run(options);
        }
    }

    private static int Refuse(string dataDirectory)
    {
        Console.Error.WriteLine($"deepcast: another Deepcast is already running with the data folder {dataDirectory}.");
        return ExitCodes.AlreadyRunning;
    }

    // A second launch with a link gives it to the game already running on the folder and leaves.
    private static int HandOver(string dataDirectory, string link)
    {
        if (LinkHandOver.Send(dataDirectory, link, TimeSpan.FromSeconds(10)) is { } problem)
        {
            Console.Error.WriteLine($"deepcast: another Deepcast is already running with the data folder {dataDirectory}, and {problem}.");
            return ExitCodes.AlreadyRunning;
        }
        Console.WriteLine("deepcast: the link was handed to the game already running with this data folder");
        return ExitCodes.Ok;
    }
}
