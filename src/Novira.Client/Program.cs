using Misc;
using Novira.Client.Platform;
using Novira.Engine;
using Novira.Engine.Window;

namespace Novira.Client;

public static class Program
{
    /// <summary>Exit code when no window can be opened (no display): nothing crashed, the game cannot show.</summary>
    public const int NoWindowExitCode = 3;

    /// <summary>The record of what the last start compiled, in the data folder.</summary>
    public const string StartupProfileFileName = "startup.jitprofile";

    public static int Main(string[] args)
    {
        CommandLine line;
        try
        {
            line = CommandLine.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (line.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        var dataFolder = GameIdentity.ResolveDataFolder(line.DataDirectory);
        CrashLog.Install(dataFolder);
        // The methods the last start compiled are compiled again on other cores while this one starts.
        System.Runtime.ProfileOptimization.SetProfileRoot(dataFolder);
        System.Runtime.ProfileOptimization.StartProfile(StartupProfileFileName);

        // Settings before the window: a bad override should not flash a window open.
        var settingsNotes = new List<string>();
        ClientSettings settings;
        try
        {
            settings = ClientSettings.Load(dataFolder, line.SettingOverrides, settingsNotes.Add);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        try
        {
            using var host = new WindowHost(GameIdentity.WindowOptions(dataFolder));
            foreach (var note in settingsNotes)
                host.Log.Warning(note);
            host.Log.Info($"{host.App.Name} {host.App.Version}, data in {dataFolder}.");

            // A player's start shows the loading screen while the back end starts beside it; a jump straight to
            // a screen (screenshots, debugging) needs it at once.
            using var backend = line.State is null
                ? EmbeddedBackend.StartBeside(host, settings, dataFolder, host.Log, host.Quit)
                : EmbeddedBackend.Start(settings, dataFolder, host.Log, host.Quit);
            GameScene.Build(host, settings);
            if (settings.Notice is { } notice)
                host.Scene.Find<Menus.PopupManager>()!.DisplayPopup(notice, 8f);
            if (line.State is { } state)
                host.Scene.Find<Menus.LoadingMenu>()!.JumpTo(state);

            return host.Run(new WindowRunOptions
            {
                ScreenshotPath = line.ScreenshotPath,
                ScreenshotAfterFrames = line.Frames,
            });
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return NoWindowExitCode;
        }
        catch (Exception e)
        {
            CrashLog.Write(dataFolder, e);
            return 1;
        }
    }
}
